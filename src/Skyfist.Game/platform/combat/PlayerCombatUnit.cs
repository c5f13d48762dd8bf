using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// The hero's side of a fight: whether the hero stands on the environment, the punch and kick buttons
/// turned into the strike animations (whose events open and close the strike windows and play the
/// sounds), and the hits that enemy units land, taken off the hero's <see cref="HealthTracker"/>.
/// A strike turns the hero toward the nearest enemy in front of him within reach, or at his shoulder
/// or back close enough to touch (a soft lock): a short turn while the blow winds up, so a fist thrown
/// at an enemy by the shoulder or behind lands.
/// </summary>
public sealed class PlayerCombatUnit : Component
{
    public const string PunchTrigger = "Punch";
    public const string KickTrigger = "Kick";

    private TouchInput? touch;
    private int punchButton = -1, kickButton = -1;
    private int punchId, kickId;
    private double nextStrikeAt = double.NegativeInfinity;
    private SceneObject? lockTarget;
    private double lockUntil = double.NegativeInfinity;
    private float lockRate;
    private RigidBody? body;
    private BehaviourManager? manager;
    // Sized for a level's whole cast, so the first strike of a level grows neither.
    private readonly List<ILockOnTarget> brains = new(64);
    private readonly List<CombatUnitBase> units = new(64);

    /// <summary>On the environment as of the last physics step; the level shows the strike buttons only then.</summary>
    public bool IsGrounded;

    /// <summary>Least game time between two strikes, so mashing a button does not restart the strike each frame.</summary>
    public float StrikeCooldown = 0.4f;

    /// <summary>Strikes start only on the ground.</summary>
    public bool StrikeOnlyWhenGrounded = true;

    /// <summary>How far below the collider's bottom the ground may be and still count.</summary>
    public float GroundReach = 0.1f;

    /// <summary>How far the soft lock looks, metres between the hero's and the enemy's middles.</summary>
    public float LockReach = 2.2f;

    /// <summary>Half the angle of the cone in front of the hero the soft lock looks in, degrees.</summary>
    public float LockConeDegrees = 110f;

    /// <summary>Within this many metres the soft lock looks all round, behind the hero too: an enemy that close is in the fight.</summary>
    public float LockCloseReach = 1.6f;

    /// <summary>How fast the soft lock turns the hero, degrees per second: a quick turn, not a snap.</summary>
    public float LockTurnSpeed = 600f;

    /// <summary>The longest the soft lock's turn may take, seconds: a wide turn goes faster, so the blow still lands.</summary>
    public float LockTurnSeconds = 0.2f;

    /// <summary>How long after a strike starts the soft lock keeps turning the hero, seconds.</summary>
    public float LockSeconds = 0.35f;

    public Animator? Animator;
    public HealthTracker? Health;
    public CapsuleCollider? Capsule;

    /// <summary>Damage taken so far and where the last hit came from.</summary>
    public int DamageTaken { get; private set; }
    public Vector3 LastHitFrom { get; private set; }

    /// <summary>The enemy the last strike turned toward, while the turn lasts; null when none was in front.</summary>
    public SceneObject? LockTarget => Time.Time < lockUntil ? lockTarget : null;

    /// <summary>Raised for every hit taken: the damage and the attacker's position.</summary>
    public event Action<int, Vector3>? Hit;

    protected override void OnCreate()
    {
        Animator ??= GetComponent<Animator>();
        Health ??= GetComponent<HealthTracker>();
        Capsule ??= GetComponent<CapsuleCollider>();
        body = GetComponent<RigidBody>();
        manager = GetComponent<BehaviourManager>();
        punchId = Animator.ParameterId(PunchTrigger);
        kickId = Animator.ParameterId(KickTrigger);
        touch = TouchInput.Of(Runtime);
        punchButton = touch.Id(VirtualButtons.Punch);
        kickButton = touch.Id(VirtualButtons.Kick);
    }

    protected override void OnPhysicsStep()
    {
        IsGrounded = ProbeGround();
        TurnToLock();
    }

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
        lockTarget = NearestInFront();
        lockUntil = lockTarget is null ? double.NegativeInfinity : now + LockSeconds;
        if (lockTarget is not null)
        {
            var to = Flat(lockTarget.Transform.Position - Transform.Position);
            float off = to == Vector3.Zero ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(to, Flat(Transform.Forward)), -1f, 1f)) * Angles.Rad2Deg;
            lockRate = MathF.Max(LockTurnSpeed, off / LockTurnSeconds);
        }
        return true;
    }

    /// <summary>
    /// The nearest living enemy within <see cref="LockReach"/> inside the cone in front of the hero, or
    /// within <see cref="LockCloseReach"/> on any side.
    /// </summary>
    public SceneObject? NearestInFront()
    {
        var here = Transform.Position;
        var facing = Flat(Transform.Forward);
        if (facing == Vector3.Zero) return null;
        float cos = MathF.Cos(LockConeDegrees * Angles.Deg2Rad);
        float close2 = LockCloseReach * LockCloseReach;
        SceneObject? best = null;
        float bestD = LockReach * LockReach;
        brains.Clear();
        Runtime.FindAll(brains);
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (b.Lockable) Consider(b.Owner, here, facing, cos, close2, ref best, ref bestD);
        }
        units.Clear();
        Runtime.FindAll(units);
        for (int i = 0; i < units.Count; i++)
            if (units[i].IsLive && !units[i].isDead) Consider(units[i].Owner, here, facing, cos, close2, ref best, ref bestD);
        brains.Clear();
        units.Clear();
        return best;
    }

    private static void Consider(SceneObject o, Vector3 here, Vector3 facing, float cos, float close2, ref SceneObject? best, ref float bestD)
    {
        if (!o.ActiveInHierarchy) return;
        var d = o.Transform.Position - here;
        if (MathF.Abs(d.Y) > 1.5f) return;
        d.Y = 0f;
        float d2 = d.LengthSquared();
        if (d2 >= bestD) return;
        // Close by, any side counts (standing in the hero's own body too).
        if (d2 > close2 && Vector3.Dot(d / MathF.Sqrt(d2), facing) < cos) return;
        best = o;
        bestD = d2;
    }

    /// <summary>A step of the soft lock's turn; the facing it asks for is also the one the hero keeps after.</summary>
    private void TurnToLock()
    {
        var target = LockTarget;
        if (target is null || body is not { IsLive: true } || !target.ActiveInHierarchy) return;
        var to = Flat(target.Transform.Position - Transform.Position);
        if (to == Vector3.Zero) return;
        if (manager is not null) manager.LastDirection = to;
        var from = body.Rotation;
        var desired = Angles.LookRotation(to, Axes.Up);
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, desired)));
        float angle = 2f * MathF.Acos(dot) * Angles.Rad2Deg;
        if (angle < 0.05f) return;
        float t = MathF.Min(1f, lockRate * Time.FixedDeltaTime / angle);

        body.MoveRotation(Quaternion.Slerp(from, desired, t));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>A short ray down from the middle of the collider, just past its bottom, against the environment only.</summary>
    private bool ProbeGround()
    {
        if (Capsule is { IsLive: true } capsule)
        {
            var box = capsule.WorldBounds;
            return GroundProbe.Under(Runtime.Physics, box.Center, box.Extents.Y, GroundReach);
        }
        return GroundProbe.Under(Runtime.Physics, Transform.Position + Axes.Up * 0.1f, 0.1f, GroundReach);
    }
}
