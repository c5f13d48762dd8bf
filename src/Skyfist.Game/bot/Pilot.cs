using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Bot;

/// <summary>
/// Plays the running level with the controls a player has: the move and look axes and the buttons.
/// What it knows is the <see cref="View"/>; it writes only input. Steering is a closed loop on what it
/// sees each frame, so it holds whatever the hero's speeds and the camera's sensitivity are: turn the
/// camera toward the way to go, push the stick toward it, slow near it. The parts: what to go for
/// (<see cref="TargetChoice"/>), on foot (<see cref="GroundTravel"/>), in the air
/// (<see cref="FlightTravel"/>), the camera (<see cref="CameraLearning"/>), soldiers (<see cref="SoldierFight"/>).
/// </summary>
public sealed class Pilot
{
    private const float WalkRange = 22f;
    private const float ReplanSeconds = 0.5f;
    private const double GiveUpSeconds = 20;
    private const float Arrived = 2.5f;
    private const float CruiseHeight = 25f;
    private const float LookRoundDegreesPerFrame = 2.5f;

    /// <summary>A full turn of the camera at the look-round rate, at the fixed step.</summary>
    private const double LookRoundSeconds = 360.0 / LookRoundDegreesPerFrame / 60.0;

    private readonly View view;
    private readonly Hands hands;
    private readonly CameraLearning camera;
    private readonly TargetChoice choice;
    private readonly GroundTravel ground;
    private readonly FlightTravel flight;
    private readonly SoldierFight soldiers;
    private readonly Explorer explorer = new(Cityscape.City.Size);

    private bool hasTarget;
    private Sighting target;
    private object? described;
    private double replanAt, flyToggleAt, lastCashAt, lookRoundSince = -1;
    private int lastCash = int.MinValue, lastHealth = -1;
    private double hurtAt = double.NegativeInfinity;
    private float perchedFor;

    /// <param name="seed">Seeds the unsure hand of a skill that has one; the same seed plays the same.</param>
    public Pilot(Runtime rt, View view, Skill skill, int seed)
    {
        ArgumentNullException.ThrowIfNull(rt);
        this.view = view ?? throw new ArgumentNullException(nameof(view));
        hands = new Hands(rt, skill ?? throw new ArgumentNullException(nameof(skill)));
        view.Delay = skill.ReactionSeconds;
        camera = new CameraLearning(view, hands.Input, new AimNoise(seed, skill.AimNoiseDegrees));
        choice = new TargetChoice(view);
        ground = new GroundTravel(view, hands, camera, new AimNoise(seed + 7919, skill.AimNoiseDegrees));
        flight = new FlightTravel(view, hands, camera, new AimNoise(seed + 104729, skill.AimNoiseDegrees));
        soldiers = new SoldierFight(view, hands, camera);
    }

    /// <summary>Where the pilot says what it changes its mind about.</summary>
    public Action<string>? Log
    {
        get => log;
        set
        {
            log = value;
            soldiers.Log = value;
        }
    }

    private Action<string>? log;

    /// <summary>Metres the hero has moved while the level ran.</summary>
    public float Travelled { get; private set; }

    /// <summary>What the bot goes for now, for its log: put into words only when read.</summary>
    public string Doing => doing ??= doingExploring
        ? string.Create(CultureInfo.InvariantCulture, $"exploring toward {doingAt.X:0},{doingAt.Z:0}")
        : string.Create(CultureInfo.InvariantCulture, $"{doingKind} at {doingAt.X:0},{doingAt.Z:0}");

    private string? doing = "";
    private bool doingExploring;
    private Seen doingKind;
    private Vector3 doingAt;

    /// <summary>Takes in the frame just run; call before deciding the next.</summary>
    public void Observe()
    {
        view.Update();
        Travelled += view.HeroStep;
        if (view.HasHero) explorer.Pass(view.Hero);
        soldiers.Tally();
        camera.Learn();
    }

    /// <summary>Lets go of every control: the level is decided or a panel is up.</summary>
    public void Idle()
    {
        hands.Release();
        camera.Look(Vector2.Zero);
        described = null;
        doing = "waiting";
    }

    /// <summary>One frame of play: pick what to go for, and steer toward it.</summary>
    public void Play()
    {
        if (!view.HasHero) return;
        // A soldier in sight is dealt with first (nothing else the hero does harms one), unless a
        // gangster at the elbow is: the fists for him first, or he beats the hero while it aims.
        if (!EnemyInSight(TargetChoice.Elbow, soldiersToo: false) && soldiers.Fight()) return;
        double now = hands.Now;
        var input = hands.Input;
        if (view.Cash != lastCash)
        {
            lastCash = view.Cash;
            lastCashAt = now;
        }
        // No cash for a long while: whatever is being gone for cannot be had from here; try
        // something else for a time, and get off the ground.
        else if (hands.Skill.Retries && now - lastCashAt > GiveUpSeconds && hasTarget)
        {
            choice.Shun(target.Key, now + GiveUpSeconds);
            lastCashAt = now;
            hasTarget = false;
            if (view.FlyOffered) hands.Hop(view.Hero);
            log?.Invoke(string.Create(CultureInfo.InvariantCulture, $"no cash for {GiveUpSeconds} s: leaving the {target.Kind} at {target.Position.X:0},{target.Position.Z:0} for a while"));
        }
        // Hit by someone out of the picture: turn round to find them, as anyone would.
        if (view.HeroHealth >= 0 && lastHealth >= 0 && view.HeroHealth < lastHealth) hurtAt = now;
        lastHealth = view.HeroHealth;
        if (now - hurtAt < 1.2 && !view.Flying && !EnemyInSight(TargetChoice.Elbow + 1f, soldiersToo: true))
        {
            hands.Release();
            doing = "turning to whoever hits";
            described = null;
            camera.Sweep(6f, -15f);
            return;
        }
        if (hasTarget) Track();
        if (now >= replanAt || !hasTarget)
        {
            replanAt = now + ReplanSeconds;
            hasTarget = choice.Choose(hasTarget ? target.Key : null, now, out target);
        }
        bool exploring = false;
        if (!hasTarget)
        {
            if (lookRoundSince < 0) lookRoundSince = now;
            // First a look round where the hero stands; then off to a part of the city not yet seen.
            if (now - lookRoundSince < LookRoundSeconds)
            {
                LookRound();
                return;
            }
            var place = explorer.Next(view.Hero);
            target = new Sighting { Kind = Seen.ObjectiveDot, By = SeenBy.Bearing, Position = new Vector3(place.X, view.Hero.Y, place.Y), Key = explorer, Bar = -1f };
            exploring = true;
        }
        else lookRoundSince = -1;
        var aim = AimPoint(target);
        if (!ReferenceEquals(target.Key, described))
        {
            described = target.Key;
            (doing, doingExploring, doingKind, doingAt) = (null, exploring, target.Kind, aim);
        }
        var here = view.Hero;
        float reach = new Vector2(aim.X - here.X, aim.Z - here.Z).Length();
        if (!view.TrySurfaceAt(aim.X, aim.Z, out float surface)) surface = aim.Y;
        bool exact = target.By is SeenBy.Sight or SeenBy.Memory;
        bool up = exact && (aim.Y - surface > 1.2f || target.Kind == Seen.Ring);
        if (exploring)
        {
            // High enough over the streets for the map and the eye to reach far.
            aim.Y = MathF.Max(surface, view.SurfaceUnderHero()) + CruiseHeight;
            up = true;
        }
        bool canFly = view.FlyOffered;
        bool wantFlight;
        if (!canFly) wantFlight = false;
        else if (hands.Hopping) wantFlight = true;
        else if (view.Flying)
        {
            // Stay up until low over the goal, then come down and walk the last metres.
            float landing = target.Kind == Seen.Gangster ? 6f : 3f;
            wantFlight = up || !exact || reach > landing || here.Y - view.SurfaceUnderHero() > 2.5f;
        }
        else wantFlight = up || reach > WalkRange || view.WallAhead(aim);

        if (wantFlight != view.Flying && now >= flyToggleAt)
        {
            input.Tap(hands.Fly);
            flyToggleAt = now + 0.6;
        }
        // Standing on someone (not on the city) the hero cannot walk: up and off again.
        if (!view.Flying && canFly && !hands.Hopping && MathF.Abs(view.HeroVelocity.Y) < 0.2f && here.Y - view.SurfaceUnderHero() > 0.8f)
        {
            perchedFor += hands.FrameSeconds;
            if (perchedFor > 0.5f)
            {
                hands.Hop(here);
                perchedFor = 0f;
            }
        }
        else perchedFor = 0f;

        if (view.Flying) flight.Fly(target, aim, surface, reach, up);
        else ground.Walk(target, aim, reach);
    }

    /// <summary>Follows the goal on the screen; a remembered or marked place reached with nothing there is let go.</summary>
    private void Track()
    {
        if (!view.TryFind(target.Key, out var now) || now.Down)
        {
            hasTarget = false;
            return;
        }
        target = now;
        if (target.By is SeenBy.Memory or SeenBy.Map or SeenBy.Arrow
            && new Vector2(target.Position.X - view.Hero.X, target.Position.Z - view.Hero.Z).Length() < Arrived
            && target.Kind is not (Seen.Injured or Seen.Hospital or Seen.Ring or Seen.Checkpoint or Seen.Cash))
        {
            view.Forget(target.Key);
            hasTarget = false;
        }
    }

    /// <summary>Nothing on the screen to go for: stand and turn the camera round once.</summary>
    private void LookRound()
    {
        hands.Release();
        doing = "looking round";
        camera.Sweep(LookRoundDegreesPerFrame, -20f);
    }

    /// <summary>A standing enemy in the picture within <paramref name="metres"/> of the hero: a gangster, or a soldier too.</summary>
    private bool EnemyInSight(float metres, bool soldiersToo)
    {
        foreach (ref readonly var s in view.Things)
            if (s.By == SeenBy.Sight && !s.Down && (s.Kind == Seen.Gangster || soldiersToo && s.Kind == Seen.Soldier)
                && Vector3.Distance(s.Position, view.Hero) < metres) return true;
        return false;
    }

    private static Vector3 AimPoint(in Sighting t) => t.Kind switch
    {
        Seen.Ring => t.Position + new Vector3(0, 1.7f, 0),
        Seen.Cash => t.Position + new Vector3(0, 0.3f, 0),
        _ => t.Position,
    };
}
