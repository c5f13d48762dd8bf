using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Game.Player;

/// <summary>
/// The hero's slam: coming down hard from a jump or a flight, the hero's landing switches the slam
/// volume on for a moment, so every soldier standing round the spot falls, and leaves a shock ring
/// on the ground where it struck.
/// </summary>
public sealed class SlamLanding : Component
{
    /// <summary>The slam volume, off between landings.</summary>
    public SlamKill? Volume;

    /// <summary>The ring spread on the ground at each slam (a copy that fades, kept to be spread again).</summary>
    public SceneObject? Shockwave;

    /// <summary>A landing slams after at least this long in the air, coming down at least this fast (m/s).</summary>
    public float MinAirTime = 0.3f, MinFallSpeed = 2f;

    /// <summary>How long the volume stays on: a few physics steps, so the soldiers in it are met.</summary>
    public float PulseSeconds = 0.12f;

    private PlayerCombatUnit? unit;
    private FlyBehaviour? fly;
    private Vector3 last;
    private bool started, wasGrounded = true;
    private float airTime, fallSpeed;
    private double offAt = double.NegativeInfinity;

    /// <summary>Slams made so far in this level.</summary>
    public int Slams { get; private set; }

    protected override void OnFirstFrame()
    {
        unit = GetComponent<PlayerCombatUnit>();
        fly = GetComponent<FlyBehaviour>();
        // On once and off: the volume joins the physics world with the level, and a slam only switches it on.
        Volume?.Owner.SetActive(true);
        Volume?.Owner.SetActive(false);
        if (Shockwave is not null) Runtime.Reserve(Shockwave, 2);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameDeltaTime;
        var position = Transform.Position;
        if (!started || dt <= 0f)
        {
            last = position;
            started = true;
            return;
        }
        var step = position - last;
        last = position;
        // A jump of the whole scene (a start point, the intro's hand-over) is no fall.
        float down = step.Length() > 8f ? 0f : -step.Y / dt;

        bool grounded = (unit?.IsGrounded ?? true) && !(fly?.Flying ?? false);
        if (!grounded)
        {
            airTime += dt;
            fallSpeed = MathF.Max(fallSpeed, down);
        }
        else
        {
            if (!wasGrounded && airTime >= MinAirTime && fallSpeed >= MinFallSpeed) Slam(position);
            airTime = 0f;
            fallSpeed = 0f;
        }
        wasGrounded = grounded;
        if (Time.Time >= offAt && Volume is { } v && v.Owner.ActiveSelf) v.Owner.SetActive(false);
    }

    /// <summary>Strikes the ground now: the volume on for its pulse, the ring at the feet.</summary>
    public void Slam(Vector3 at)
    {
        Slams++;
        offAt = Time.Time + PulseSeconds;
        Volume?.Owner.SetActive(true);
        if (Shockwave is not null) Runtime.Spawn(Shockwave, at + new Vector3(0f, 0.06f, 0f), Quaternion.Identity);
    }
}
