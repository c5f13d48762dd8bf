using System.Collections;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.Platform.Combat;

/// <summary>One attack a unit can make: the animator trigger that plays it, the damage it deals, how
/// long it lasts, when in it the blow lands, and the sound played when it does.</summary>
public sealed record UnitAttack(string Trigger, int Damage, float Duration, float HitTime, string? Sound = null);

/// <summary>
/// The base of a side-on brawler unit: its tuning, its moves (ready, walk to a distance, attack, hit,
/// knock-down and the hit while lying), the velocity the physics step gives its body, and the
/// class-wide notice that a unit is done. A subclass decides which move to make when; the base only
/// carries them out. Fights run along X; depth (Z) only decides whether a blow can reach.
/// </summary>
public abstract class CombatUnitBase : Component
{
    // Animator parameters the unit's graph is expected to have; the attack triggers come from the attack list.
    public const string WalkingBool = "Walking";
    public const string HitTrigger = "Hit";
    public const string KnockDownTrigger = "KnockDown";
    public const string StandUpTrigger = "StandUp";
    public const string GroundHitTrigger = "GroundHit";

    // ---- tuning, set per scene ------------------------------------------------------------

    /// <summary>Largest X distance at which a blow reaches.</summary>
    public float attackRange = 1.2f;
    public float closeRange = 2.5f;
    public float midRange = 4f;
    public float farRange = 6.5f;
    /// <summary>Slack of the walk step: a unit backs off only when nearer than its distance minus this.</summary>
    public float rangeMargin = 1f;
    /// <summary>Distance at which the unit notices its target.</summary>
    public float sightDistance = 10f;
    /// <summary>Least game time between two attacks, seconds.</summary>
    public float attackInterval = 1.2f;
    /// <summary>Largest depth (Z) difference at which a blow reaches.</summary>
    public float depthHitTolerance = 0.6f;
    /// <summary>Scales how far apart in depth the units line up.</summary>
    public float depthSpreadMultiplier = 1f;
    public float walkSpeed = 1.95f;
    /// <summary>Vary the tuning a little at start, so a crowd does not move in step.</summary>
    public bool randomizeValues;
    /// <summary>Seed of that variation; 0 takes one from the object's name and place.</summary>
    public int randomSeed;

    public List<UnitAttack> attacks =
    [
        new("Punch", 10, 0.6f, 0.25f, SfxNames.EnemyPunch),
        new("Kick", 15, 0.8f, 0.35f, SfxNames.EnemyKick),
    ];

    public float hitRecoverTime = 0.4f;
    public float knockDownTime = 0.6f;
    public float groundTime = 1.5f;
    public float groundHitTime = 0.4f;
    public float standUpTime = 0.6f;
    /// <summary>How far past its radius the unit looks for a wall or a drop before it steps.</summary>
    public float lookAhead = 0.4f;
    /// <summary>A step down deeper than this counts as a drop.</summary>
    public float dropDepth = 1f;
    /// <summary>How far below the feet the ground may be and still count as under them.</summary>
    public float groundReach = 0.15f;

    // ---- state ----------------------------------------------------------------------------

    /// <summary>Who the unit fights; the start-up takes the object tagged "Player" when none is set.</summary>
    public SceneObject? target;
    public UNITSTATE unitState = UNITSTATE.IDLE;
    public RANGE range = RANGE.FARRANGE;
    public ENEMYTACTIC tactic = ENEMYTACTIC.ENGAGE;
    public bool targetSpotted;
    /// <summary>The last walk step found a drop the way it wanted to go.</summary>
    public bool cliffSpotted;
    public bool isDead;
    /// <summary>3D distance to the target when last measured.</summary>
    public float distance;
    /// <summary>The unit's place in depth around its target's line.</summary>
    public float depthOffset;
    /// <summary>Target position minus own position when last measured.</summary>
    public Vector3 distanceToTarget;
    /// <summary>Game time (seconds since start) of the last attack.</summary>
    public float lastAttackTime;

    public CapsuleCollider? capsule;
    public UnitAnimatorLink? unitAnimator;
    public RigidBody? body;
    public HealthTracker? health;

    private const float SettleDistance = 0.01f;
    // The least depth of a band, and how far off its aim's depth a unit may stand.
    private const float BandInset = 0.1f;
    private const float DepthSlack = 0.05f;
    // A unit walking into reach lines up this much inside the depth tolerance.
    private const float DepthInset = 0.15f;

    private Vector3 moveVelocity;
    private Routine? action;
    private int nextAttack;
    private bool randomized;
    private int environmentMask = 1 << Layers.Environment;
    private SceneObject? struckTarget;
    private PlayerCombatUnit? struckUnit;
    private HealthTracker? struckHealth;

    /// <summary>The bar over the head, shown while the unit fights its target near by.</summary>
    public HealthBar? Bar;

    /// <summary>Within this distance of its spotted target the unit counts as engaged, metres.</summary>
    public float engagedDistance = 7f;

    /// <summary>The attack the last attack step made (null before the first).</summary>
    public UnitAttack? CurrentAttack { get; private set; }

    /// <summary>The horizontal velocity the move step last set.</summary>
    public Vector3 MoveVelocity => moveVelocity;

    protected override void OnFirstFrame()
    {
        if (randomizeValues) RandomizeValues();
        StartUp();
    }

    protected override void OnPhysicsStep() => ApplyMovement();

    protected override void OnLateFrame()
    {
        if (Bar is null || health is null) return;
        Bar.Show(!isDead && targetSpotted && distance < engagedDistance, health.CurrentHealth, health.MaxHealth);
    }

    protected override void OnDisabled()
    {
        if (Bar is not null) Bar.Engaged = false;
    }

    /// <summary>Varies the tuning once: attack interval ±20 %, walk speed, sight and the outer bands ±10 %, the bands kept in order.</summary>
    public void RandomizeValues()
    {
        if (randomized) return;
        randomized = true;
        var rng = new Random(randomSeed != 0 ? randomSeed : PlaceSeed());
        attackInterval *= Vary(rng, 0.2f);
        walkSpeed *= Vary(rng, 0.1f);
        sightDistance *= Vary(rng, 0.1f);
        midRange = MathF.Max(closeRange + 0.1f, midRange * Vary(rng, 0.1f));
        farRange = MathF.Max(midRange + 0.1f, farRange * Vary(rng, 0.1f));
    }

    /// <summary>Finds the target and the unit's own parts, then stands ready.</summary>
    public void StartUp()
    {
        target ??= Runtime.FindWithTag("Player");
        body ??= GetComponent<RigidBody>();
        capsule ??= GetComponent<CapsuleCollider>();
        unitAnimator ??= GetComponent<UnitAnimatorLink>();
        health ??= GetComponent<HealthTracker>();
        Bar ??= HealthBar.Of(Owner);
        environmentMask = 1 << Layers.Environment;
        // The unit turns itself toward its target; contacts must not tip it over.
        if (body is not null) body.FreezeRotation = true;
        Ready();
    }

    /// <summary>Stands idle. A dead unit only stops: its state stays DEATH.</summary>
    public void Ready()
    {
        Move(Vector3.Zero, 0f);
        if (isDead) return;
        StopAction();
        unitState = UNITSTATE.IDLE;
    }

    /// <summary>Sets the horizontal velocity the physics step applies: <paramref name="direction"/> (flattened, normalised) times <paramref name="speed"/>.</summary>
    public void Move(Vector3 direction, float speed)
    {
        direction.Y = 0f;
        moveVelocity = direction.LengthSquared() > 1e-12f && speed != 0f && float.IsFinite(speed)
            ? Vector3.Normalize(direction) * speed
            : Vector3.Zero;
        unitAnimator?.SetBool(WalkingBool, moveVelocity != Vector3.Zero);
    }

    /// <summary>
    /// Walks toward the target (its aim shifted in depth by <see cref="depthOffset"/>) while farther
    /// than <paramref name="proximity"/>, backs off while nearer than proximity − margin, and stands in
    /// between; it also stands rather than walk into a wall, over a drop or while in the air.
    /// </summary>
    /// <remarks>
    /// Fights run side-on, so the distance kept is the one along X, the way the bands are measured,
    /// and the unit lines up on its aim's depth while it walks. It aims at the middle of its band rather
    /// than at an edge, so a unit walking into its attack range ends up in the attack band; and a unit
    /// walking into reach lines up within the depth tolerance, wherever the depth spread put it.
    /// </remarks>
    public void WalkTo(float proximity, float margin)
    {
        unitState = UNITSTATE.WALK;
        if (target is null)
        {
            Move(Vector3.Zero, 0f);
            return;
        }
        var pos = Transform.Position;
        float offset = depthOffset;
        float reach = MathF.Max(0f, depthHitTolerance - DepthInset);
        if (proximity <= attackRange) offset = Math.Clamp(offset, -reach, reach);
        var aim = target.Transform.Position + new Vector3(0f, 0f, offset);
        float dx = pos.X - aim.X;
        float ax = MathF.Abs(dx);
        // A band with no margin is given a little depth, so there is a place to stop inside it.
        float low = MathF.Max(0f, proximity - MathF.Max(margin, MathF.Min(BandInset, proximity * 0.5f)));
        float dz = aim.Z - pos.Z;
        bool inBand = ax <= proximity && ax >= low;
        bool inLine = MathF.Abs(dz) <= DepthSlack;
        if (inBand && inLine)
        {
            Move(Vector3.Zero, 0f);
            return;
        }

        float keep = (proximity + low) * 0.5f;
        float side = ax > 1e-4f ? MathF.Sign(dx) : (Flat(Transform.Forward).X > 0f ? -1f : 1f);
        float goalX = inBand ? pos.X : aim.X + side * keep;
        var to = new Vector3(goalX - pos.X, 0f, dz);
        float gap = to.Length();
        // Within a centimetre of the goal counts as on it, so the slow-down below ends.
        if (gap < SettleDistance)
        {
            Move(Vector3.Zero, 0f);
            return;
        }
        var dir = to / gap;

        if (!IsGrounded() || WallAhead(dir))
        {
            Move(Vector3.Zero, 0f);
            return;
        }
        cliffSpotted = DropAhead(dir);
        if (cliffSpotted)
        {
            Move(Vector3.Zero, 0f);
            return;
        }
        // Slow down for the last bit, so the unit stops on its goal instead of stepping over it.
        float step = MathF.Max(Time.FrameDeltaTime, Time.FixedDeltaTime);
        Move(dir, MathF.Min(walkSpeed, gap / step));
    }

    /// <summary>
    /// Stops and makes the next attack of the list: its trigger, the time noted, the blow landed on
    /// the target at the attack's hit time if it is still in reach, and ready again after its duration.
    /// </summary>
    public void Attack()
    {
        if (isDead) return;
        StopAction();
        unitState = UNITSTATE.ATTACK;
        Move(Vector3.Zero, 0f);
        lastAttackTime = (float)Time.Time;
        if (attacks.Count == 0)
        {
            Ready();
            return;
        }
        var attack = attacks[nextAttack % attacks.Count];
        nextAttack = (nextAttack + 1) % attacks.Count;
        CurrentAttack = attack;
        unitAnimator?.SetTrigger(attack.Trigger);
        action = StartRoutine(AttackSequence(attack));
    }

    /// <summary>
    /// A blow taken: points off the unit's health, then the reaction: the hit while lying if it is
    /// down, a knock-down when asked, otherwise a short stagger.
    /// </summary>
    public void TakeHit(int damage, Vector3 from, bool knockDown = false)
    {
        if (isDead) return;
        if (damage > 0) health?.Damage(damage);
        if (isDead) return; // the health tracker's "Death" already ran
        if (unitState is UNITSTATE.KNOCKDOWNGROUNDED or UNITSTATE.GROUNDHIT)
        {
            GroundHit();
            return;
        }
        if (knockDown)
        {
            KnockDown();
            return;
        }
        StopAction();
        unitState = UNITSTATE.HIT;
        Move(Vector3.Zero, 0f);
        FaceTowards(from);
        unitAnimator?.SetTrigger(HitTrigger);
        action = StartRoutine(HitSequence());
    }

    /// <summary>Falls down, lies for a while and gets up again.</summary>
    public void KnockDown()
    {
        if (isDead) return;
        StopAction();
        unitState = UNITSTATE.KNOCKDOWN;
        Move(Vector3.Zero, 0f);
        unitAnimator?.SetTrigger(KnockDownTrigger);
        action = StartRoutine(KnockDownSequence());
    }

    /// <summary>The reaction to a hit (or death) while lying: a jolt on the ground; a living unit then lies on and gets up.</summary>
    public void GroundHit()
    {
        StopAction();
        unitState = UNITSTATE.GROUNDHIT;
        Move(Vector3.Zero, 0f);
        unitAnimator?.SetTrigger(GroundHitTrigger);
        action = StartRoutine(GroundHitSequence());
    }

    /// <summary>Turns the unit, kept upright, to look at the target.</summary>
    public void FaceTarget()
    {
        if (target is not null) FaceTowards(target.Transform.Position);
    }

    /// <summary>Ground under the unit's feet, on the environment layer.</summary>
    public bool IsGrounded()
    {
        var (centre, feet, _) = Shape();
        const float lift = 0.25f;
        return GroundProbe.Under(Runtime.Physics, new Vector3(centre.X, feet + lift, centre.Z), lift, groundReach);
    }

    /// <summary>An environment collider within a short step along <paramref name="direction"/>, at the unit's middle.</summary>
    public bool WallAhead(Vector3 direction)
    {
        var (centre, _, radius) = Shape();
        return Runtime.Physics.Raycast(centre, Flat(direction), radius + lookAhead, environmentMask);
    }

    /// <summary>No ground a short step along <paramref name="direction"/> within <see cref="dropDepth"/> below the feet.</summary>
    public bool DropAhead(Vector3 direction)
    {
        var (centre, feet, radius) = Shape();
        const float lift = 0.25f;
        var ahead = centre + Flat(direction) * (radius + lookAhead);
        return !GroundProbe.Under(Runtime.Physics, new Vector3(ahead.X, feet + lift, ahead.Z), lift, dropDepth);
    }

    /// <summary>The physics step's share: the velocity of the last move step, keeping what gravity gives.</summary>
    protected void ApplyMovement()
    {
        if (body is { IsLive: true, IsKinematic: false })
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(moveVelocity.X, v.Y, moveVelocity.Z);
        }
        else if (body is { IsLive: true })
        {
            body.MovePosition(body.Position + moveVelocity * Time.FixedDeltaTime);
        }
        else if (body is null)
        {
            Transform.Position += moveVelocity * Time.FixedDeltaTime;
        }
    }

    private IEnumerator AttackSequence(UnitAttack attack)
    {
        float duration = MathF.Max(0f, attack.Duration);
        float hitAt = Math.Clamp(attack.HitTime, 0f, duration);
        if (hitAt > 0f) yield return Wait.Seconds(hitAt);
        LandBlow(attack);
        if (duration > hitAt) yield return Wait.Seconds(duration - hitAt);
        action = null;
        if (unitState == UNITSTATE.ATTACK) Ready();
    }

    private IEnumerator HitSequence()
    {
        yield return Wait.Seconds(hitRecoverTime);
        action = null;
        if (unitState == UNITSTATE.HIT) Ready();
    }

    private IEnumerator KnockDownSequence()
    {
        yield return Wait.Seconds(knockDownTime);
        unitState = UNITSTATE.KNOCKDOWNGROUNDED;
        yield return Wait.Seconds(groundTime);
        yield return StandUpSequence();
    }

    private IEnumerator GroundHitSequence()
    {
        yield return Wait.Seconds(groundHitTime);
        if (isDead) yield break;
        unitState = UNITSTATE.KNOCKDOWNGROUNDED;
        yield return Wait.Seconds(groundTime);
        yield return StandUpSequence();
    }

    private IEnumerator StandUpSequence()
    {
        if (isDead) yield break;
        unitState = UNITSTATE.STANDUP;
        unitAnimator?.SetTrigger(StandUpTrigger);
        yield return Wait.Seconds(standUpTime);
        action = null;
        if (unitState == UNITSTATE.STANDUP) Ready();
    }

    /// <summary>The blow reaches when the target is within attack range along X and inside the depth tolerance.</summary>
    private void LandBlow(UnitAttack attack)
    {
        if (isDead || target is not { IsAlive: true }) return;
        var pos = Transform.Position;
        var d = target.Transform.Position - pos;
        if (MathF.Abs(d.X) > attackRange || MathF.Abs(d.Z) >= depthHitTolerance) return;
        if (!ReferenceEquals(struckTarget, target))
        {
            struckTarget = target;
            struckUnit = target.GetComponent<PlayerCombatUnit>();
            struckHealth = target.GetComponent<HealthTracker>();
        }
        if (struckUnit is not null) struckUnit.TakeHit(attack.Damage, pos);
        else struckHealth?.Damage(attack.Damage);
        if (attack.Sound is { } sound) PlaySound(sound, pos);
    }

    /// <summary>Plays one of the <see cref="SfxNames"/> at a point; the game holds the clips behind the names.</summary>
    protected abstract void PlaySound(string name, Vector3 at);

    private void StopAction()
    {
        action?.Stop();
        action = null;
    }

    private void FaceTowards(Vector3 point)
    {
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-8f) return;
        var look = Angles.LookRotation(d, Axes.Up);
        // An unchanged facing is not written back, so a body at rest is not moved every frame.
        if (MathF.Abs(Quaternion.Dot(look, Transform.Rotation)) < 0.999999f) Transform.Rotation = look;
    }

    /// <summary>World centre, the height of the feet and the radius of the unit's capsule (a person-sized guess without one).</summary>
    private (Vector3 centre, float feet, float radius) Shape()
    {
        if (capsule is { IsLive: true } c)
        {
            var box = c.WorldBounds;
            return (box.Center, box.Min.Y, MathF.Min(box.Extents.X, box.Extents.Z));
        }
        var p = Transform.Position;
        return (p + new Vector3(0f, 0.9f, 0f), p.Y, 0.3f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private static float Vary(Random rng, float spread) => 1f + spread * (2f * (float)rng.NextDouble() - 1f);

    private int PlaceSeed()
    {
        uint h = 2166136261;
        foreach (char ch in Owner.Name) h = (h ^ ch) * 16777619;
        var p = Transform.Position;
        h = (h ^ (uint)(int)MathF.Round(p.X * 100f)) * 16777619;
        h = (h ^ (uint)(int)MathF.Round(p.Z * 100f)) * 16777619;
        return (int)(h | 1);
    }
}
