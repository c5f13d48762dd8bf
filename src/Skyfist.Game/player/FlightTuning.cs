using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Player;

/// <summary>
/// How flight handles, beside the flight behaviour's push: the air drag that bounds the cruise speed
/// and brings the hero to a hover once the stick is let go, a hard speed cap, the rise and sink
/// controls, and a slower precise speed for threading rings between buildings: while the run control
/// is held, or while something (a ring close by) asks for it. On foot the body keeps its ground drag,
/// so falls and jumps are not slowed. Rise and sink push gently at first and build to full over a
/// fraction of a second, and what they built up is braked away once they are let go, so a tap moves
/// the hero a little and a hold still climbs at full speed, without coasting on past a ring's height.
/// </summary>
/// <remarks>
/// With a steady push a and drag d the body settles at a ÷ d metres per second and loses speed as
/// e^(−d·t) once the push stops: a push of 50 m/s² and a drag of 2 cruise at 25 m/s and hover
/// within two seconds.
/// </remarks>
public sealed class FlightTuning : Component
{
    /// <summary>Drag per second while the flight behaviour runs.</summary>
    public float AirDrag = 2f;

    /// <summary>Drag per second on foot and falling.</summary>
    public float GroundDrag = 0.05f;

    /// <summary>Never faster than this in flight, metres per second.</summary>
    public float MaxSpeed = 80f;

    /// <summary>Upward (or downward) push of the rise and sink controls, m/s²; with the air drag it settles at 15 m/s.</summary>
    public float ClimbAcceleration = 30f;

    /// <summary>The share of the climb push a rise or sink starts with; it builds to all of it over <see cref="ClimbEaseSeconds"/>.</summary>
    public float ClimbStartShare = 0.25f;

    /// <summary>How long a held rise or sink takes to build to its full push, seconds.</summary>
    public float ClimbEaseSeconds = 0.4f;

    /// <summary>How hard the climb built up by rise or sink is braked once they are let go, m/s².</summary>
    public float ClimbStopBrake = 40f;

    /// <summary>
    /// Within this many metres of the body's middle a surface (a facade, the street) turns the flight
    /// push along it: the part pressing into it goes, so a low flight slides on instead of sticking.
    /// </summary>
    public float SlideReach = 1.4f;

    /// <summary>The precise flight speed, metres per second.</summary>
    public float PreciseSpeed = 8f;

    /// <summary>Braking beside the air drag while a faster flight comes down to the precise speed, m/s²: from cruise in about half a second.</summary>
    public float PreciseBrake = 16f;

    private RigidBody? body;
    private BehaviourManager? manager;
    private FlyBehaviour? fly;
    private TouchInput? touch;
    private int riseButton, sinkButton, runButton;
    private bool preciseAsked;
    private Vector3 middle;
    private int surfaceMask;
    private float climbHeld, climbSign;

    /// <summary>The upward speed rise and sink have built up and not yet given back, m/s (down is negative).</summary>
    public float ClimbSpeed { get; private set; }

    /// <summary>Whether the last physics step ran as flight.</summary>
    public bool InFlight { get; private set; }

    /// <summary>Whether the last physics step held flight to the precise speed.</summary>
    public bool Precise { get; private set; }

    /// <summary>Holds the next physics step of flight to the precise speed; ask in every step it should last.</summary>
    public void AskPrecise() => preciseAsked = true;

    /// <summary>
    /// The share of a flight push of <paramref name="push"/> m/s² to apply at the precise speed, flying
    /// at <paramref name="speed"/>: as much as reaches the precise speed within the step (so a hover near a
    /// ring still sets off briskly) and no more, then as much as holds it against the air drag.
    /// </summary>
    public float PrecisePush(float push, float speed, float dt)
    {
        if (!(push > 0f) || !(dt > 0f)) return 1f;
        float wanted = MathF.Max(0f, PreciseSpeed - speed) / dt + AirDrag * MathF.Min(speed, PreciseSpeed);
        return Math.Clamp(wanted / push, 0f, 1f);
    }

    protected override void OnFirstFrame()
    {
        body = GetComponent<RigidBody>();
        manager = GetComponent<BehaviourManager>();
        fly = GetComponent<FlyBehaviour>();
        touch = TouchInput.Of(Runtime);
        riseButton = touch.Id(VirtualButtons.Rise);
        sinkButton = touch.Id(VirtualButtons.Sink);
        runButton = touch.Id(VirtualButtons.Run);
        middle = GetComponent<CapsuleCollider>()?.Center ?? Vector3.Zero;
        surfaceMask = 1 << Layers.Environment;
    }

    /// <summary>
    /// The flight push <paramref name="push"/> with the part that presses into a surface close by taken
    /// off: looked for straight ahead, either side of the way (where a facade is met at a slant) and
    /// below a dive. Friction against a facade the hero is pushed into is what pinned him to it.
    /// </summary>
    public Vector3 AlongSurfaces(Vector3 push)
    {
        float length = push.Length();
        if (!(length > 1e-6f) || !IsLive) return push;
        var from = Transform.TransformPoint(middle);
        var dir = push / length;
        push = Off(push, from, dir, SlideReach);
        var flat = new Vector3(dir.X, 0f, dir.Z);
        if (flat.LengthSquared() > 1e-4f)
        {
            flat = Vector3.Normalize(flat);
            for (int i = 0; i < Slants.Length; i++) push = Off(push, from, Vector3.Transform(flat, Slants[i]), SlideReach);
        }
        if (dir.Y < -0.1f) push = Off(push, from, -Axes.Up, SlideReach);
        return push;
    }

    // Either side of the way: a facade met at a slant, and the corner at its end that the body's side would catch.
    private static readonly Quaternion[] Slants =
    [
        Quaternion.CreateFromAxisAngle(Axes.Up, 25f * Angles.Deg2Rad), Quaternion.CreateFromAxisAngle(Axes.Up, -25f * Angles.Deg2Rad),
        Quaternion.CreateFromAxisAngle(Axes.Up, 55f * Angles.Deg2Rad), Quaternion.CreateFromAxisAngle(Axes.Up, -55f * Angles.Deg2Rad),
    ];

    private Vector3 Off(Vector3 push, Vector3 from, Vector3 ray, float reach)
    {
        if (!Runtime.Physics.Raycast(from, ray, reach, surfaceMask, out var hit)) return push;
        var n = hit.Normal;
        if (n.LengthSquared() < 1e-6f) return push;
        float into = Vector3.Dot(push, n);
        return into < 0f ? push - n * into : push;
    }

    protected override void OnPhysicsStep()
    {
        if (body is null || manager is null || fly is null || touch is null) return;
        bool flying = fly.Flying && manager.CurrentBehaviour == fly.GetBehaviourCode();
        float drag = flying ? AirDrag : GroundDrag;
        if (body.Drag != drag) body.Drag = drag;
        InFlight = flying;
        Precise = flying && (preciseAsked || touch.Held(runButton));
        preciseAsked = false;
        if (!flying)
        {
            climbHeld = 0f;
            ClimbSpeed = 0f;
            return;
        }

        Climb((touch.Held(riseButton) ? 1f : 0f) - (touch.Held(sinkButton) ? 1f : 0f));

        var v = body.Velocity;
        float speed = v.Length();
        float limit = MaxSpeed;
        // Braked rather than cut, so slowing for a ring never jolts.
        if (Precise) limit = MathF.Max(PreciseSpeed, MathF.Min(MaxSpeed, speed - PreciseBrake * Time.DeltaTime));
        if (speed > limit) body.Velocity = v * (limit / speed);
    }

    private void Climb(float climb)
    {
        float dt = Time.DeltaTime;
        float vy = body!.Velocity.Y;
        // What the climb built up is only ever part of the body's own upward (or downward) speed: a
        // ceiling, a wall or the look's own climb may have taken it.
        if (ClimbSpeed * vy <= 0f) ClimbSpeed = 0f;
        else if (MathF.Abs(ClimbSpeed) > MathF.Abs(vy)) ClimbSpeed = vy;
        if (climb != 0f)
        {
            if (climb != climbSign) climbHeld = 0f;
            climbSign = climb;
            climbHeld += dt;
            float share = ClimbEaseSeconds > 0f ? MathF.Min(1f, ClimbStartShare + (1f - ClimbStartShare) * climbHeld / ClimbEaseSeconds) : 1f;
            float push = climb * ClimbAcceleration * share;
            body.AddForce(Axes.Up * push, ForceMode.Acceleration);
            ClimbSpeed += (push - AirDrag * ClimbSpeed) * dt;
            return;
        }
        climbHeld = 0f;
        climbSign = 0f;
        if (ClimbSpeed == 0f) return;
        // Let go: the climb stops within a few tenths of a second instead of coasting on in the thin drag.
        float take = MathF.Min(MathF.Abs(ClimbSpeed), ClimbStopBrake * dt) * MathF.Sign(ClimbSpeed);
        var v = body.Velocity;
        body.Velocity = new Vector3(v.X, v.Y - take, v.Z);
        ClimbSpeed -= take;
        ClimbSpeed -= AirDrag * ClimbSpeed * dt;
    }
}
