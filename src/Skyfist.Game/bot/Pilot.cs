using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;

namespace Skyfist.Game.Bot;

/// <summary>
/// Plays the running level with the controls a player has: the move and look axes and the buttons.
/// It reads the scene the way a player reads the minimap and the arrows (where the objectives and
/// enemies are, where the hero and the camera point) and writes only input. Steering is a closed
/// loop on what it sees each frame, so it holds whatever the hero's speeds and the camera's
/// sensitivity are: turn the camera toward the way to go, push the stick toward it, slow near it.
/// </summary>
public sealed class Pilot
{
    private enum Goal { Ring, Checkpoint, Cash, Injured, Hospital, Enemy, HealthPack }

    private readonly record struct Target(Goal Kind, SceneObject Object, StreetBrain? Enemy);

    // Steering figures: the bot flies no faster than this, so a pickup is never jumped over.
    private const float TopFlightSpeed = 18f;
    private const float WalkRange = 22f;
    private const float StrikeRange = 1.15f;
    private const float Clearance = 5f;
    private const float ReplanSeconds = 0.5f;
    private const double GiveUpSeconds = 20;
    private const float MinStick = BehaviourManager.MoveThreshold + 0.05f;

    private readonly Runtime rt;
    private readonly GamePlay gp;
    private readonly Transform hero;
    private readonly OrbitCamera? camera;
    private readonly FlyBehaviour? flight;
    private readonly HealthTracker? health;
    private readonly int run, sprint, jump, fly, punch, kick, rise, sink;
    private readonly int environment = 1 << Layers.Environment;

    private readonly List<Rings> rings = new();
    private readonly List<Particles> checkpoints = new();
    private readonly List<SceneObject> tagged = new();
    private readonly List<EnemyAI> gangsters = new();
    private readonly List<Hospital> hospitals = new();
    private readonly List<Health> packs = new();
    private readonly SoldierFight soldiers;

    private Target? target;
    private SceneObject? described;
    private double replanAt, flyToggleAt, strikeAt, stuckCheckAt;
    private Vector3 lastPosition, stuckMark, velocity, hopFrom;
    private int stuckCount;
    private StreetBrain? lastEnemy;
    private int enemyHealth;
    private double landedAt, sidestepUntil, hopUntil;
    private float perchedFor;
    private SceneObject? shunned;
    private double shunUntil, lastScoreAt;
    private int lastScore = -1;
    private float requiredHeight;
    private double heightCheckAt;

    // Learnt from the camera's answer to the last look, so any sensitivity is steered right.
    private float yawPerUnit = 0.25f, pitchPerUnit = 0.2f;
    private float lastYaw, lastPitch;
    private Vector2 lastLook;

    public Pilot(Runtime rt, GamePlay gp)
    {
        this.rt = rt;
        this.gp = gp;
        hero = gp.Player!.Transform;
        camera = gp.tpsooo;
        flight = gp.Player.GetComponent<FlyBehaviour>();
        health = gp.Health;
        var touch = TouchInput.Of(rt);
        run = touch.Id(VirtualButtons.Run);
        sprint = touch.Id(VirtualButtons.Sprint);
        jump = touch.Id(VirtualButtons.Jump);
        fly = touch.Id(VirtualButtons.Fly);
        punch = touch.Id(VirtualButtons.Punch);
        kick = touch.Id(VirtualButtons.Kick);
        rise = touch.Id(VirtualButtons.Rise);
        sink = touch.Id(VirtualButtons.Sink);
        soldiers = new SoldierFight(rt, gp.Player, camera, d => Steer(d, -12f));
        lastPosition = stuckMark = hero.Position;
        stuckCheckAt = rt.Time.Time + 1.5;
        if (camera is not null)
        {
            lastYaw = camera.Yaw;
            lastPitch = camera.VerticalAngle;
        }
    }

    /// <summary>Metres the hero has moved while the level ran.</summary>
    public float Travelled { get; private set; }

    /// <summary>What the bot goes for now, for its log.</summary>
    public string Doing { get; private set; } = "";

    private double Now => rt.Time.Time;

    private bool Flying => flight?.Flying ?? false;

    /// <summary>The level offers the fly button (levels whose briefing counts the enemies do not).</summary>
    private bool CanFly => gp.Fly is { } button && button.ActiveInHierarchy;

    /// <summary>Measures the frame just run; call before deciding the next.</summary>
    public void Observe()
    {
        var p = hero.Position;
        float dt = rt.Time.FrameDeltaTime;
        if (dt > 0f)
        {
            var step = p - lastPosition;
            // A jump of the whole scene (start point, intro hand-over) is not travel.
            if (step.Length() < 5f) Travelled += step.Length();
            velocity = step / dt;
        }
        lastPosition = p;
        LearnCamera();
        soldiers.Tally();
    }

    /// <summary>Lets go of every control: the level is decided or a panel is up.</summary>
    public void Idle()
    {
        var input = rt.Input;
        input.Move = Vector2.Zero;
        input.Look = Vector2.Zero;
        lastLook = Vector2.Zero;
        foreach (int id in (ReadOnlySpan<int>)[run, sprint, jump, punch, kick, rise, sink]) input.SetButton(id, false);
        described = null;
        Doing = "waiting";
    }

    /// <summary>One frame of play: pick what to go for, and steer toward it.</summary>
    public void Play()
    {
        // A soldier in sight is dealt with first: nothing else the hero does harms one.
        if (soldiers.Fight()) return;
        var input = rt.Input;
        // No cash for a long while: whatever is being gone for cannot be had from here; try
        // something else for a time, and get off the ground.
        if (GamePlay.Score != lastScore)
        {
            lastScore = GamePlay.Score;
            lastScoreAt = Now;
        }
        else if (Now - lastScoreAt > GiveUpSeconds && target is { } hopeless)
        {
            shunned = hopeless.Object;
            shunUntil = Now + GiveUpSeconds;
            lastScoreAt = Now;
            target = null;
            if (CanFly)
            {
                hopUntil = Now + 2.0;
                hopFrom = hero.Position;
            }
            rt.Log.Info("bot", $"no cash for {GiveUpSeconds} s: leaving {hopeless.Kind} '{hopeless.Object.Name}' for a while");
        }
        if (Now >= replanAt || target is not { } t || !Alive(t))
        {
            replanAt = Now + ReplanSeconds;
            target = Choose();
        }
        if (target is not { } goal)
        {
            Idle();
            Doing = "looking round";
            input.Look = new Vector2(-8f, 0f);
            return;
        }
        var aim = AimPoint(goal);
        if (goal.Object != described)
        {
            described = goal.Object;
            Doing = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{goal.Kind} at {aim.X:0},{aim.Z:0}");
        }
        var here = hero.Position;
        var flat = new Vector2(aim.X - here.X, aim.Z - here.Z);
        float reach = flat.Length();
        float ground = SurfaceAt(aim.X, aim.Z);
        bool up = aim.Y - ground > 1.2f || goal.Kind == Goal.Ring;
        bool canFly = CanFly;
        bool hopping = Now < hopUntil;
        bool wantFlight;
        if (!canFly) wantFlight = false;
        else if (hopping) wantFlight = true;
        else if (Flying)
        {
            // Stay up until low over the goal, then come down and walk the last metres.
            float landing = goal.Kind == Goal.Enemy ? 6f : 3f;
            wantFlight = up || reach > landing || here.Y - SurfaceAt(here.X, here.Z) > 2.5f;
        }
        else wantFlight = up || reach > WalkRange || Blocked(here, aim);

        if (wantFlight != Flying && Now >= flyToggleAt)
        {
            input.Tap(fly);
            flyToggleAt = Now + 0.6;
        }
        // Standing on someone (not on the city) the hero cannot walk: up and off again.
        if (!Flying && canFly && Now >= hopUntil && MathF.Abs(velocity.Y) < 0.2f && here.Y - SurfaceAt(here.X, here.Z) > 0.8f)
        {
            perchedFor += rt.Time.FrameDeltaTime;
            if (perchedFor > 0.5f)
            {
                hopUntil = Now + 2.0;
                hopFrom = here;
                perchedFor = 0f;
            }
        }
        else perchedFor = 0f;

        if (Flying) Fly(goal, aim, ground, reach);
        else Walk(goal, aim, reach);
    }

    // ---- choosing ------------------------------------------------------------------------------

    // The choice being made: fields, so choosing makes no closure.
    private Target? best;
    private float bestCost;

    private void Consider(Goal kind, SceneObject o, StreetBrain? enemy = null, float bias = 0f)
    {
        if (o == shunned && Now < shunUntil) return;
        float cost = Vector3.Distance(o.Transform.Position, hero.Position);
        // Keep to the current goal unless another is much nearer.
        if (target is { } t && t.Object == o) cost *= 0.7f;
        cost += bias;
        if (cost < bestCost)
        {
            bestCost = cost;
            best = new Target(kind, o, enemy);
        }
    }

    private Target? Choose()
    {
        var here = hero.Position;
        best = null;
        bestCost = float.MaxValue;

        Fill(rings);
        Fill(checkpoints);
        // A ring or checkpoint may open the next stage at a set level cash: those come first.
        bool stagesFirst = GamePlay.Score < Rings.RevealScore && (rings.Count > 0 || checkpoints.Count > 0);
        foreach (var r in rings) if (r.IsLive) Consider(Goal.Ring, r.Owner);
        foreach (var c in checkpoints) if (c.IsLive) Consider(Goal.Checkpoint, c.Owner);

        Fill(gangsters);
        EnemyAI? elbow = null;
        foreach (var g in gangsters)
        {
            if (!IsFightable(g)) continue;
            float d = Vector3.Distance(g.Transform.Position, here);
            // Those at the hero's elbow are fought first, whatever else is planned: the weakest
            // first, so the crowd thins fastest.
            if (d < 3f && !(g.Owner == shunned && Now < shunUntil))
            {
                if (elbow is null || g.Health < elbow.Health) elbow = g;
                continue;
            }
            if (!stagesFirst) Consider(Goal.Enemy, g.Owner, g);
        }
        if (elbow is not null) return new Target(Goal.Enemy, elbow.Owner, elbow);
        if (stagesFirst && best is not null) return best;

        tagged.Clear();
        rt.FindAllWithTag("Money", tagged);
        foreach (var o in tagged) if (o.ActiveInHierarchy) Consider(Goal.Cash, o);
        tagged.Clear();
        rt.FindAllWithTag("Rescue", tagged);
        foreach (var o in tagged) if (o.ActiveInHierarchy) Consider(Goal.Injured, o);
        Fill(hospitals);
        foreach (var h in hospitals) if (h.IsLive) Consider(Goal.Hospital, h.Owner);

        // Hurt between fights: a health pack on the way is worth a detour.
        if (health is not null && health.CurrentHealth < health.MaxHealth * 0.6f)
        {
            Fill(packs);
            foreach (var p in packs) if (p.IsLive) Consider(Goal.HealthPack, p.Owner, bias: -60f);
        }
        return best;
    }

    private void Fill<T>(List<T> list) where T : class
    {
        list.Clear();
        rt.FindAll(list);
    }

    private static bool IsFightable(StreetBrain g) => g.IsLive && g.Health > 0 && !g.Death && g.Owner.ActiveInHierarchy;

    private static bool Alive(Target t) => !t.Object.IsDestroyed && t.Object.ActiveInHierarchy && (t.Enemy is null || IsFightable(t.Enemy));

    private static Vector3 AimPoint(Target t)
    {
        var p = t.Object.Transform.Position;
        return t.Kind switch
        {
            Goal.Ring => p + new Vector3(0, 1.7f, 0),
            Goal.Cash => p + new Vector3(0, 0.3f, 0),
            _ => p,
        };
    }

    // ---- on foot -------------------------------------------------------------------------------

    private void Walk(Target goal, Vector3 aim, float reach)
    {
        var input = rt.Input;
        var here = hero.Position;
        var dir = new Vector3(aim.X - here.X, 0, aim.Z - here.Z);
        if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);

        float push = reach > 2f ? 1f : Math.Clamp(reach / 2f, 0.5f, 1f);
        bool enemyGoal = goal.Kind == Goal.Enemy;
        // Blows only once in reach: a strike holds the hero's feet while it lasts.
        bool fighting = enemyGoal && reach < StrikeRange + 1.5f;
        bool inReach = enemyGoal && reach <= StrikeRange;
        if (enemyGoal)
        {
            // Walk up to the enemy, then only turn to keep facing it while the blows go.
            push = reach > StrikeRange ? (reach > 3f ? 1f : 0.7f) : MinStick;
        }
        if (fighting && goal.Enemy is { } enemy)
        {
            // Kicks: a kick swings the foot and the fist together, so one can land twice. Asked for
            // again as soon as the last one has gone, so the next follows the moment it ends.
            if (inReach && Now >= strikeAt)
            {
                input.Tap(kick);
                strikeAt = Now + 0.42;
            }
            // Blows that do not land for a while: step round the enemy and come in again.
            if (enemy.Health != enemyHealth || enemy != lastEnemy)
            {
                enemyHealth = enemy.Health;
                lastEnemy = enemy;
                landedAt = Now;
            }
            if (Now - landedAt > 2.5)
            {
                sidestepUntil = Now + 0.6;
                landedAt = Now;
            }
            if (Now < sidestepUntil)
            {
                dir = Vector3.Normalize(dir + new Vector3(-dir.Z, 0, dir.X) * 2f);
                push = 0.8f;
            }
        }
        Steer(dir, -12f);
        var (right, forward) = CameraBasisFlat();
        var stick = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward)) * push;
        // The hero turns only for a stick pushed past the dead zone on one axis at least.
        float most = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (most > 1e-4f && most < MinStick) stick *= MinStick / most;
        input.Move = stick;
        input.SetButton(rise, false);
        input.SetButton(sink, false);
        input.SetButton(run, !fighting && reach > 4f);
        input.SetButton(sprint, !fighting && reach > 12f);
        input.SetButton(jump, false);

        // Caught on a kerb or a corner: hop, and after that take to the air.
        if (Now < sidestepUntil && !fighting)
        {
            // Off the thing that holds the hero: sideways, with a hop.
            var side = new Vector3(-dir.Z, 0, dir.X);
            input.Move = new Vector2(Vector3.Dot(side, right), Vector3.Dot(side, forward));
        }
        if (Now >= stuckCheckAt)
        {
            bool moving = Vector3.Distance(here, stuckMark) > 0.8f;
            bool onFeet = MathF.Abs(velocity.Y) < 0.3f;
            stuckCount = moving || fighting || push < 0.5f || !onFeet ? 0 : stuckCount + 1;
            if (stuckCount == 1) input.Tap(jump);
            if (stuckCount >= 2)
            {
                // Stuck for good: over the top when the hero can fly, round the side when not.
                if (CanFly)
                {
                    hopUntil = Now + 2.0;
                    hopFrom = here;
                }
                else sidestepUntil = Now + 0.8;
                stuckCount = 0;
            }
            stuckMark = here;
            // A hop takes the hero off its feet for a while: judge again once it is down.
            stuckCheckAt = Now + (stuckCount > 0 ? 2.5 : 1.5);
        }
    }

    // ---- in the air ----------------------------------------------------------------------------

    private void Fly(Target goal, Vector3 aim, float ground, float reach)
    {
        var input = rt.Input;
        var here = hero.Position;
        input.SetButton(run, false);
        input.SetButton(jump, false);

        // Clear the roofs between here and there, then come down over the goal.
        if (Now >= heightCheckAt)
        {
            requiredHeight = RequiredHeight(here, aim);
            heightCheckAt = Now + 0.25;
        }
        var waypoint = aim;
        if (goal.Kind == Goal.Enemy)
        {
            // Come down beside the enemy, not on its head: on the near side, or to one side when right above it.
            var back = reach > 0.5f ? new Vector3(here.X - aim.X, 0, here.Z - aim.Z) / reach : CameraBasisFlat().Right;
            waypoint += back * 2.5f;
        }
        if (Now < hopUntil)
        {
            // Up and off to one side of whatever held the hero.
            var away = new Vector3(aim.X - here.X, 0, aim.Z - here.Z);
            var side = away.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(-away.Z, 0, away.X)) : Axes.Right;
            waypoint = hopFrom + Axes.Up * 4f + side * 3f;
            requiredHeight = float.NegativeInfinity;
        }
        bool upThere = aim.Y - ground > 1.2f || goal.Kind == Goal.Ring;
        if (!upThere && Now >= hopUntil) waypoint.Y = ground + (reach < 4f ? 0.4f : 1.5f);
        if (reach > 3f && requiredHeight > waypoint.Y) waypoint.Y = requiredHeight;
        if (here.Y < requiredHeight - 1.5f && reach > 3f)
        {
            // Straight up first: a building may stand between here and the goal.
            var flatDir = Vector3.Normalize(new Vector3(aim.X - here.X, 0, aim.Z - here.Z));
            waypoint = new Vector3(here.X, requiredHeight + 1f, here.Z) + flatDir * 0.5f;
        }

        var to = waypoint - here;
        float dist = to.Length();
        float speed = MathF.Min(TopFlightSpeed, 0.9f * dist + 0.3f);
        var wanted = dist > 1e-3f ? to / dist * speed : Vector3.Zero;
        // Lead with the wanted velocity, correct with the error: works whether the stick sets a
        // speed or pushes a force.
        var command = wanted / 20f + (wanted - velocity) * 0.08f;
        float size = command.Length();
        if (size < 1e-4f)
        {
            input.Move = Vector2.Zero;
            return;
        }
        // Mostly up or down: the rise and sink controls do it, the camera stays level on the goal.
        var flatTo = new Vector2(to.X, to.Z);
        bool straightUp = to.Y > 2f && flatTo.Length() < MathF.Max(3f, to.Y * 0.5f);
        bool straightDown = to.Y < -2f && flatTo.Length() < MathF.Max(3f, -to.Y * 0.5f);
        input.SetButton(rise, straightUp);
        input.SetButton(sink, straightDown);
        if (straightUp || straightDown) command.Y = 0f;
        size = command.Length();
        var dir = size > 1e-4f ? command / size : Vector3.Zero;
        float pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * Angles.Rad2Deg;
        var flatCmd = new Vector3(dir.X, 0, dir.Z);
        if (flatCmd.LengthSquared() < 0.04f) flatCmd = new Vector3(aim.X - here.X, 0, aim.Z - here.Z);
        Steer(flatCmd.LengthSquared() > 1e-6f ? Vector3.Normalize(flatCmd) : CameraBasisFlat().Forward, Math.Clamp(pitch, -55f, 55f));

        var camForward = camera?.Transform.Forward ?? Axes.Forward;
        var (right, _) = CameraBasisFlat();
        var stick = new Vector2(Vector3.Dot(command, right), Vector3.Dot(command, camForward));
        input.Move = Vector2.Clamp(stick, new Vector2(-1f), Vector2.One);
        input.SetButton(sprint, false);
    }

    /// <summary>The height that clears every roof between the hero and the goal, leaving out the goal's own spot.</summary>
    private float RequiredHeight(Vector3 from, Vector3 to)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        float length = flat.Length();
        float top = float.NegativeInfinity;
        int samples = (int)(length / 2.5f);
        for (int i = 0; i <= samples; i++)
        {
            float f = samples == 0 ? 0f : i / (float)samples;
            var p = new Vector2(from.X, from.Z) + flat * f;
            if (Vector2.Distance(p, new Vector2(to.X, to.Z)) < 3f) continue;
            top = MathF.Max(top, SurfaceAt(p.X, p.Y));
        }
        return float.IsFinite(top) ? top + Clearance : float.NegativeInfinity;
    }

    // ---- the camera ----------------------------------------------------------------------------

    /// <summary>Turns the camera toward <paramref name="direction"/> (flat) and the given pitch, through the look axes.</summary>
    private void Steer(Vector3 direction, float pitch)
    {
        if (camera is null) return;
        float yaw = MathF.Atan2(-direction.X, -direction.Z) * Angles.Rad2Deg;
        float yawError = Angles.Wrap360(yaw - camera.Yaw + 180f) - 180f;
        float pitchError = pitch - camera.VerticalAngle;
        // Half the error a frame, at most a sixth of a turn.
        float lookX = -0.5f * yawError / yawPerUnit;
        float lookY = -0.5f * pitchError / pitchPerUnit;
        var look = Vector2.Clamp(new Vector2(lookX, lookY), new Vector2(-240f), new Vector2(240f));
        rt.Input.Look = look;
        lastLook = look;
    }

    private void LearnCamera()
    {
        if (camera is null) return;
        float yaw = camera.Yaw, pitch = camera.VerticalAngle;
        float turned = Angles.Wrap360(yaw - lastYaw + 180f) - 180f;
        if (MathF.Abs(lastLook.X) > 4f && MathF.Abs(turned) > 0.05f)
        {
            float seen = -turned / lastLook.X;
            if (seen > 0.01f && seen < 10f) yawPerUnit += (seen - yawPerUnit) * 0.2f;
        }
        float tilted = pitch - lastPitch;
        if (MathF.Abs(lastLook.Y) > 4f && MathF.Abs(tilted) > 0.05f && pitch > camera.MinVerticalAngle + 1f && pitch < camera.MaxVerticalAngle - 1f)
        {
            float seen = -tilted / lastLook.Y;
            if (seen > 0.01f && seen < 10f) pitchPerUnit += (seen - pitchPerUnit) * 0.2f;
        }
        lastYaw = yaw;
        lastPitch = pitch;
    }

    private (Vector3 Right, Vector3 Forward) CameraBasisFlat()
    {
        var f = camera?.Transform.Forward ?? Axes.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : new Vector3(0, 0, -1);
        return (new Vector3(-f.Z, 0, f.X), f);
    }

    // ---- the city ------------------------------------------------------------------------------

    private float SurfaceAt(float x, float z) =>
        rt.Physics.Raycast(new Vector3(x, 400f, z), -Axes.Up, 800f, environment, out var hit) ? hit.Point.Y : Scenes.City.GroundHeight;

    /// <summary>A wall stands between the hero and the goal at waist height.</summary>
    private bool Blocked(Vector3 from, Vector3 to)
    {
        var a = from + new Vector3(0, 1f, 0);
        var d = new Vector3(to.X, a.Y, to.Z) - a;
        float length = d.Length();
        return length > 0.5f && rt.Physics.Raycast(a, d / length, length, environment);
    }
}
