using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Player;

/// <summary>
/// How flight handles, beside the flight behaviour's push: the air drag that bounds the cruise speed
/// and brings the hero to a hover once the stick is let go, a hard speed cap, and the rise and sink
/// controls. On foot the body keeps its ground drag, so falls and jumps are not slowed.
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

    private RigidBody? body;
    private BehaviourManager? manager;
    private FlyBehaviour? fly;
    private TouchInput? touch;
    private int riseButton, sinkButton;

    /// <summary>Whether the last physics step ran as flight.</summary>
    public bool InFlight { get; private set; }

    protected override void OnFirstFrame()
    {
        body = GetComponent<RigidBody>();
        manager = GetComponent<BehaviourManager>();
        fly = GetComponent<FlyBehaviour>();
        touch = TouchInput.Of(Runtime);
        riseButton = touch.Id(VirtualButtons.Rise);
        sinkButton = touch.Id(VirtualButtons.Sink);
    }

    protected override void OnPhysicsStep()
    {
        if (body is null || manager is null || fly is null || touch is null) return;
        bool flying = fly.Flying && manager.CurrentBehaviour == fly.GetBehaviourCode();
        float drag = flying ? AirDrag : GroundDrag;
        if (body.Drag != drag) body.Drag = drag;
        InFlight = flying;
        if (!flying) return;

        float climb = (touch.Held(riseButton) ? 1f : 0f) - (touch.Held(sinkButton) ? 1f : 0f);
        if (climb != 0f) body.AddForce(Axes.Up * (climb * ClimbAcceleration), ForceMode.Acceleration);

        var v = body.Velocity;
        float speed = v.Length();
        if (speed > MaxSpeed) body.Velocity = v * (MaxSpeed / speed);
    }
}
