using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// The hero's side of a fight: whether the hero stands on the environment, the punch and kick buttons
/// turned into the strike animations (whose events open and close the strike windows and play the
/// sounds), and the hits that enemy units land, taken off the hero's <see cref="HealthTracker"/>.
/// </summary>
public sealed class PlayerCombatUnit : Component
{
    public const string PunchTrigger = "Punch";
    public const string KickTrigger = "Kick";

    private TouchInput? touch;
    private int punchButton = -1, kickButton = -1;
    private int punchId, kickId;
    private int groundMask;
    private double nextStrikeAt = double.NegativeInfinity;

    /// <summary>On the environment as of the last physics step; the level shows the strike buttons only then.</summary>
    public bool IsGrounded;

    /// <summary>Least game time between two strikes, so mashing a button does not restart the strike each frame.</summary>
    public float StrikeCooldown = 0.4f;

    /// <summary>Strikes start only on the ground.</summary>
    public bool StrikeOnlyWhenGrounded = true;

    /// <summary>How far below the collider's bottom the ground may be and still count.</summary>
    public float GroundReach = 0.1f;

    public Animator? Animator;
    public HealthTracker? Health;
    public CapsuleCollider? Capsule;

    /// <summary>Damage taken so far and where the last hit came from.</summary>
    public int DamageTaken { get; private set; }
    public Vector3 LastHitFrom { get; private set; }

    /// <summary>Raised for every hit taken: the damage and the attacker's position.</summary>
    public event Action<int, Vector3>? Hit;

    protected override void OnCreate()
    {
        Animator ??= GetComponent<Animator>();
        Health ??= GetComponent<HealthTracker>();
        Capsule ??= GetComponent<CapsuleCollider>();
        punchId = Animator.ParameterId(PunchTrigger);
        kickId = Animator.ParameterId(KickTrigger);
        groundMask = 1 << Layers.Index("Environment");
        touch = TouchInput.Of(Runtime);
        punchButton = touch.Id(VirtualButtons.Punch);
        kickButton = touch.Id(VirtualButtons.Kick);
    }

    protected override void OnPhysicsStep() => IsGrounded = ProbeGround();

    protected override void OnFrame()
    {
        if (touch is null) return;
        if (touch.Pressed(punchButton)) Punch();
        else if (touch.Pressed(kickButton)) Kick();
    }

    /// <summary>Starts the punch animation unless a strike is cooling down (or the hero is in the air).</summary>
    public bool Punch() => Strike(punchId);

    public bool Kick() => Strike(kickId);

    /// <summary>An enemy's strike landed: the damage comes off the hero's points.</summary>
    public void TakeHit(int damage, Vector3 from)
    {
        if (damage <= 0) return;
        DamageTaken += damage;
        LastHitFrom = from;
        Health?.Damage(damage);
        Hit?.Invoke(damage, from);
    }

    private bool Strike(int trigger)
    {
        if (Animator is null) return false;
        if (StrikeOnlyWhenGrounded && !IsGrounded) return false;
        double now = Time.Time;
        if (now < nextStrikeAt) return false;
        nextStrikeAt = now + StrikeCooldown;
        Animator.SetTrigger(trigger);
        return true;
    }

    /// <summary>A short ray down from the middle of the collider, just past its bottom, against the environment only.</summary>
    private bool ProbeGround()
    {
        var physics = Runtime.Physics;
        if (Capsule is { IsLive: true } capsule)
        {
            var box = capsule.WorldBounds;
            return physics.Raycast(box.Center, -Axes.Up, box.Extents.Y + GroundReach, groundMask);
        }
        return physics.Raycast(Transform.Position + Axes.Up * 0.1f, -Axes.Up, 0.1f + GroundReach, groundMask);
    }
}
