using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Beam;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;

namespace Skyfist.Game.Bot;

/// <summary>
/// The bot against soldiers, whom punches and kicks do not hurt. A soldier the player would see (in
/// the camera's view, within sight, no wall between) is turned to and beamed; one at the hero's
/// elbow is slammed: a jump, and the landing beside it. Like the rest of the bot it writes only the
/// stick, the camera and the buttons.
/// </summary>
public sealed class SoldierFight
{
    /// <summary>Metres within which a soldier in view is fought.</summary>
    public const float Sight = 30f;

    private const float SlamReach = 2f;
    // The hero's facing must be this close to the soldier (cosine of about 3 degrees) to shoot.
    private const float AimCos = 0.9986f;
    // The camera shows about this far either side of its forward (cosine of 50 degrees).
    private const float ViewCos = 0.64f;
    // A beam attack's length and a little, so the next shot does not cut the last one off.
    private const double ShotGap = 0.9;
    private const double JumpGap = 1.4;
    private const float MinStick = BehaviourManager.MoveThreshold + 0.05f;

    private readonly Runtime rt;
    private readonly Transform hero;
    private readonly OrbitCamera? camera;
    private readonly FlyBehaviour? flight;
    private readonly PlayerCombatUnit? unit;
    private readonly Action<Vector3> steer;
    private readonly int beam, jump, run, sprint;
    private readonly int environment = 1 << Layers.Environment;
    private double shotAt = double.NegativeInfinity, jumpAt = double.NegativeInfinity;
    private readonly SlamLanding? landing;
    private readonly string? impactName;
    private readonly List<EnemyAIN> seen = new();
    private int slams;
    private double slamAt = double.NegativeInfinity;
    // A soldier that will not be lined up (the hero held on a kerb, say) is left alone for a while.
    private EnemyAIN? fought;
    private double foughtSince, ignoreUntil;
    private EnemyAIN? ignored;
    private const double GiveUpSeconds = 8, IgnoreSeconds = 10;

    /// <param name="steer">Turns the camera toward a flat direction, the way the pilot does.</param>
    public SoldierFight(Runtime rt, SceneObject hero, OrbitCamera? camera, Action<Vector3> steer)
    {
        this.rt = rt;
        this.hero = hero.Transform;
        this.camera = camera;
        this.steer = steer;
        flight = hero.GetComponent<FlyBehaviour>();
        unit = hero.GetComponent<PlayerCombatUnit>();
        landing = hero.GetComponent<SlamLanding>();
        impactName = hero.GetComponent<BehaviourManager>()?.StartBeam2?.GetComponent<BeamMovement>()?.ImapctParticle?.Name;
        var touch = TouchInput.Of(rt);
        beam = touch.Id(VirtualButtons.Beam1);
        jump = touch.Id(VirtualButtons.Jump);
        run = touch.Id(VirtualButtons.Run);
        sprint = touch.Id(VirtualButtons.Sprint);
    }

    /// <summary>Soldiers felled by the bot's beams, and by its slams, in this level.</summary>
    public int ByBeam { get; private set; }
    public int BySlam { get; private set; }

    /// <summary>The soldier being fought, for the bot's log.</summary>
    public EnemyAIN? Facing { get; private set; }

    /// <summary>
    /// One frame against the nearest soldier in view, on foot: true when it drove the controls this
    /// frame (the pilot then leaves them be).
    /// </summary>
    public bool Fight()
    {
        Facing = null;
        if (flight is { Flying: true } || camera is null) return false;
        var soldier = NearestInView();
        if (soldier is null) return false;
        double now = rt.Time.Time;
        if (soldier != fought)
        {
            fought = soldier;
            foughtSince = now;
        }
        else if (now - foughtSince > GiveUpSeconds)
        {
            ignored = soldier;
            ignoreUntil = now + IgnoreSeconds;
            fought = null;
            rt.Log.Info("bot", $"soldier '{soldier.Owner.Name}' will not be lined up: leaving it for a while");
            return false;
        }
        Facing = soldier;

        var input = rt.Input;
        input.SetButton(run, false);
        input.SetButton(sprint, false);
        var here = hero.Position;
        var to = soldier.Transform.Position - here;
        to.Y = 0f;
        float reach = to.Length();
        var dir = reach > 1e-4f ? to / reach : Flat(hero.Forward);
        steer(dir);
        // The hero turns to the stick: pushed gently toward the soldier, it faces it without running in.
        var (right, forward) = CameraBasis();
        var stick = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward));
        float most = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        input.Move = most > 1e-4f ? stick * (MinStick / most) : Vector2.Zero;

        bool grounded = unit?.IsGrounded ?? true;
        if (reach <= SlamReach)
        {
            if (grounded && now - jumpAt >= JumpGap)
            {
                input.Tap(jump);
                jumpAt = now;
            }
            return true;
        }
        if (Vector3.Dot(Flat(hero.Forward), dir) >= AimCos && now - shotAt >= ShotGap)
        {
            input.Tap(beam);
            shotAt = now;
        }
        return true;
    }

    /// <summary>The nearest living soldier inside the camera's view and sight, with nothing solid between.</summary>
    private EnemyAIN? NearestInView()
    {
        var eye = camera!.Transform.Position;
        var look = camera.Transform.Forward;
        var chest = hero.Position + new Vector3(0f, 1.3f, 0f);
        EnemyAIN? best = null;
        float bestDistance = Sight;
        // The roster holds the soldiers on duty; only those the player could see count.
        var units = EnemyRoster.EnemyList;
        for (int i = 0; i < units.Count; i++)
        {
            var o = units[i];
            if (!o.IsAlive || !o.ActiveInHierarchy || o.GetComponent<EnemyAIN>() is not { isDead: false } soldier) continue;
            if (soldier == ignored && rt.Time.Time < ignoreUntil) continue;
            var at = o.Transform.Position + new Vector3(0f, 1.3f, 0f);
            float d = Vector3.Distance(at, chest);
            if (d >= bestDistance) continue;
            var ray = at - eye;
            if (Vector3.Dot(Vector3.Normalize(ray), look) < ViewCos) continue;
            if (rt.Physics.Raycast(chest, (at - chest) / MathF.Max(d, 1e-4f), d, environment)) continue;
            if (!seen.Contains(soldier)) seen.Add(soldier);
            best = soldier;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// Counts the soldiers seen that have fallen since, and says in the log what felled each: the
    /// beam when its flash sits on the body, a slam when the hero struck the ground just before.
    /// Called every frame, also once the fight is over.
    /// </summary>
    public void Tally()
    {
        if (landing is not null && landing.Slams != slams)
        {
            slams = landing.Slams;
            slamAt = rt.Time.Time;
        }
        for (int i = seen.Count - 1; i >= 0; i--)
        {
            var soldier = seen[i];
            if (!soldier.isDead) continue;
            seen.RemoveAt(i);
            float metres = Vector3.Distance(soldier.Transform.Position, hero.Position);
            string by;
            if (HasImpact(soldier.Owner))
            {
                ByBeam++;
                by = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the beam at {metres:0} m ({ByBeam} so far)");
            }
            else if (rt.Time.Time - slamAt < 0.5)
            {
                BySlam++;
                by = $"a slam ({BySlam} so far)";
            }
            else by = "something else";
            rt.Log.Info("bot", $"soldier '{soldier.Owner.Name}' felled by {by}");
        }
    }

    private bool HasImpact(SceneObject soldier)
    {
        string? name = impactName;
        if (name is null) return false;
        var children = soldier.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return true;
        return false;
    }

    private (Vector3 Right, Vector3 Forward) CameraBasis()
    {
        var f = Flat(camera!.Transform.Forward);
        if (f == Vector3.Zero) f = new Vector3(0, 0, -1);
        return (new Vector3(-f.Z, 0, f.X), f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
