using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Minimap;

namespace Skyfist.Game.Enemies;

/// <summary>
/// What street gangsters and police officers share: chase the hero on the navigation grid by
/// distance band and height, strike, react to hits, lie down and go after 5 seconds. Only a few
/// strike the hero at once (<see cref="AttackSlots"/>); the others wait their turn on a ring round
/// him, in front of him or to his sides as the camera sees him, never on the camera's side.
/// </summary>
public abstract class StreetBrain : Component, ILockOnTarget
{
    public Transform? Player;
    public Animator? EnemyAnimator;
    public NavAgent? agent;
    public RigidBody? EnemyRigdbody;
    public bool Death;
    public bool IsHit;
    public int Health;
    public AudioClip? HitSound, DeathSound, DeathSoundF, HitSoundF;
    public AudioSource? HitAudioSource;
    public SceneObject? Money;
    public GamePlay? GameplayScript;
    public bool Male = true;
    public SceneObject[] AttackCollider = Array.Empty<SceneObject>();

    /// <summary>The hero's lock-on may pick it out while it lives and stands.</summary>
    public bool Lockable => IsLive && !Death && Health > 0;

    /// <summary>The bar over the head: shown while engaged with the hero.</summary>
    public HealthBar? Bar;

    /// <summary>Health at the start, the bar's full length.</summary>
    public int StartHealth;

    public const float ChaseSpeed = 5f;
    public const float BodyRemovalSeconds = 5f;

    /// <summary>Squared distance within which a place to attack is taken, and past which a holder gives it up.</summary>
    public const float EngageBand = 16f, ReleaseBand = 49f;

    /// <summary>Where the waiting stand round the hero, metres from him, and how fast they walk there.</summary>
    public const float RingRadius = 2.6f, CircleSpeed = 2.5f;

    /// <summary>How far round from the far side of the hero (as the camera looks) the waiting may stand, degrees.</summary>
    public const float SideDegrees = 100f;

    /// <summary>How fast the waiting drift round the ring, degrees per second.</summary>
    public const float DriftDegrees = 12f;

    /// <summary>A striking enemy keeps striking until the hero is this far along the ground, metres.</summary>
    public const float AttackHold = 1.3f;

    /// <summary>Struck this recently, the bar stays up, seconds.</summary>
    public const float StruckShowSeconds = 3f;

    private int runBool, kickPunchBool, hitTrigger, deathTrigger;
    private AttackSlots? slots;
    private Transform? view;
    private bool attacking;
    private bool hasBearing;
    private float bearing;
    private float drift = 1f;
    private float stuckFor;
    private double struckAt = double.NegativeInfinity;
    private object? lastStriker;
    private int lastBlow = -1;

    /// <summary>Band limits on the squared distance, and the hero heights at which a chase starts.</summary>
    protected abstract float AttackBand { get; }
    /// <summary>
    /// Compared with a squared distance, so 150 means about 12.2 units and 50 about 7.1.
    /// </summary>
    protected abstract float ChaseBand { get; }
    protected abstract bool KickPunchWhenFar { get; }
    protected abstract bool InHeightWindow(float y);

    /// <summary>Holds one of the hero's places to attack.</summary>
    public bool IsAttacker => slots is not null && slots.Holds(this);

    /// <summary>Waiting on the ring for a place to attack, as of the last frame.</summary>
    public bool IsWaiting { get; private set; }

    protected override void OnFirstFrame()
    {
        GameplayScript = Runtime.FindFirst<GamePlay>();
        var hero = Runtime.FindWithTag("Player");
        Player = hero?.Transform;
        slots = hero is null ? null : AttackSlots.Of(hero);
        view = Runtime.FindFirst<OrbitCamera>()?.Transform;
        EnemyAnimator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        EnemyRigdbody = GetComponent<RigidBody>();
        runBool = Animator.ParameterId("Run");
        kickPunchBool = Animator.ParameterId("KickPunch");
        hitTrigger = Animator.ParameterId("Hit");
        deathTrigger = Animator.ParameterId("Death");
        Death = false;
        IsHit = false;
        if (StartHealth <= 0) StartHealth = Math.Max(1, Health);
        Bar ??= HealthBar.Of(Owner);
        Bar.Show(false, Health, StartHealth);
        // The fists join the physics world now and are put away until the first swing, which then
        // costs nothing; a swing only switches them on.
        foreach (var fist in AttackCollider)
        {
            if (fist is not { ActiveSelf: false }) continue;
            fist.SetActive(true);
            fist.SetActive(false);
        }
    }

    protected override void OnDisabled()
    {
        slots?.Release(this);
        IsWaiting = false;
        Bar?.Show(false, Health, StartHealth);
    }

    protected override void OnFrame()
    {
        if (IsHit && !Death)
        {
            EnemyAnimator?.SetBool(runBool, false);
            EnemyAnimator?.SetBool(kickPunchBool, false);
            EnemyAnimator?.SetTrigger(hitTrigger);
            IsHit = false;
        }
        if (Health <= 0)
        {
            if (Death) return;
            Die();
            return;
        }
        if (Death || Player is null || agent is null) return;

        IsWaiting = false;
        var hero = Player.Position;
        var me = Transform.Position;
        float d2 = Vector3.DistanceSquared(hero, me);
        float flat2 = (hero.X - me.X) * (hero.X - me.X) + (hero.Z - me.Z) * (hero.Z - me.Z);
        // Along the ground, so a kerb between the two does not keep an enemy running on the spot.
        float reach2 = attacking ? AttackHold * AttackHold : AttackBand;
        bool inReach = flat2 <= reach2 && MathF.Abs(hero.Y - me.Y) < 1.2f;
        if (d2 >= 500f)
        {
            Leave();
            agent.SetDestination(hero);
            SetPose(run: false, kickPunch: KickPunchWhenFar);
            agent.Speed = 0;
        }
        else if (inReach || (stuckFor > 0.4f && flat2 < 2.56f))
        {
            if (TakePlace(me, hero)) Strike(hero);
            else Wait(me, hero, MathF.Sqrt(flat2));
        }
        else if (d2 < ChaseBand)
        {
            attacking = false;
            if (!InHeightWindow(hero.Y))
            {
                Leave();
                agent.SetDestination(hero);
                agent.Speed = 0;
                SetPose(run: false, kickPunch: false);
            }
            else
            {
                if (IsAttacker && d2 > ReleaseBand) slots!.Release(this);
                if (IsAttacker || (d2 < EngageBand && TakePlace(me, hero))) Chase(hero);
                else Wait(me, hero, MathF.Sqrt(flat2));
            }
        }
        // Between the chase band and 500 the last band's choice holds.
        Bar?.Show(Engaged(flat2), Health, StartHealth);
    }

    /// <summary>Whether the hero's blows can wear this one down, so its bar is worth showing.</summary>
    protected virtual bool ShowsBar => true;

    private bool Engaged(float flat2) =>
        ShowsBar && (IsAttacker || (IsWaiting && flat2 < 36f) || Time.Time - struckAt < StruckShowSeconds);

    /// <summary>A free place to attack, taken only from where the camera sees the fight.</summary>
    private bool TakePlace(Vector3 me, Vector3 hero)
    {
        if (slots is null) return true;
        if (slots.Holds(this)) return true;
        return InSight(Bearing(me - hero)) && slots.TryTake(this);
    }

    private void Leave()
    {
        attacking = false;
        stuckFor = 0f;
        slots?.Release(this);
    }

    private void Strike(Vector3 hero)
    {
        attacking = true;
        stuckFor = 0f;
        agent!.Speed = 0;
        agent.SetDestination(hero);
        Transform.LookAt(hero);
        SetPose(run: false, kickPunch: true);
    }

    private void Chase(Vector3 hero)
    {
        agent!.SetDestination(hero);
        agent.Speed = ChaseSpeed;
        bool moving = Moving();
        // Pressed against the hero with nowhere to go: count it, so it strikes instead of running on the spot.
        stuckFor = moving ? 0f : stuckFor + Time.DeltaTime;
        SetPose(run: moving, kickPunch: false);
    }

    /// <summary>Out of a place to attack: stand on the ring round the hero, drifting slowly along it.</summary>
    private void Wait(Vector3 me, Vector3 hero, float flat)
    {
        attacking = false;
        stuckFor = 0f;
        IsWaiting = true;
        float own = Bearing(me - hero);
        if (!hasBearing)
        {
            hasBearing = true;
            bearing = own;
            drift = view is null || Angles.DeltaDegrees(Bearing(ViewForward()), own) >= 0f ? 1f : -1f;
        }
        bearing += drift * DriftDegrees * Time.DeltaTime;
        if (view is not null)
        {
            float centre = Bearing(ViewForward());
            float off = Angles.DeltaDegrees(centre, bearing);
            if (MathF.Abs(off) >= SideDegrees)
            {
                bearing = centre + MathF.Sign(off) * SideDegrees;
                drift = -MathF.Sign(off);
            }
        }
        // Closer in than the ring but where the camera sees it: stand, rather than back off from a hero walking up.
        bool holdGround = flat < RingRadius && InSight(own);
        if (holdGround) bearing = own;
        var goal = hero + FromBearing(bearing) * RingRadius;
        goal.Y = me.Y;
        bool there = holdGround || Vector3.DistanceSquared(goal, me) < 0.09f;
        if (there)
        {
            agent!.Speed = 0;
            agent.SetDestination(me);
            var look = hero;
            look.Y = me.Y;
            Transform.LookAt(look);
            SetPose(run: false, kickPunch: false);
            return;
        }
        agent!.SetDestination(goal);
        agent.Speed = flat > RingRadius * 2f ? ChaseSpeed : CircleSpeed;
        SetPose(run: Moving(), kickPunch: false);
    }

    private bool Moving() => agent is not null && agent.Velocity.LengthSquared() > 0.25f;

    /// <summary>A bearing from the hero the camera sees: ahead of the hero or to his sides.</summary>
    private bool InSight(float fromHero) =>
        view is null || MathF.Abs(Angles.DeltaDegrees(Bearing(ViewForward()), fromHero)) <= SideDegrees;

    private Vector3 ViewForward() => view!.Forward;

    private static float Bearing(Vector3 v) => MathF.Atan2(v.X, v.Z) * Angles.Rad2Deg;

    private static Vector3 FromBearing(float degrees)
    {
        float r = degrees * Angles.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    private void SetPose(bool run, bool kickPunch)
    {
        EnemyAnimator?.SetBool(runBool, run);
        EnemyAnimator?.SetBool(kickPunchBool, kickPunch);
    }

    private void Die()
    {
        IsHit = false;
        Death = true;
        Leave();
        Bar?.Show(false, Health, StartHealth);
        if (agent is not null) agent.Enabled = false;
        SetPose(run: false, kickPunch: false);
        DeathSoundpPlay();
        if (EnemyRigdbody is not null) EnemyRigdbody.UseGravity = true;
        LieDown(GetComponent<CapsuleCollider>());
        EnemyAnimator?.SetTrigger(deathTrigger);
        GetComponent<MinimapMarker>()?.HideItem();
        Enabled = false;
        Runtime.Destroy(Owner, BodyRemovalSeconds);
        if (GameplayScript is not null) GameplayScript.TotalEnemy--;
        OnKilled();
    }

    /// <summary>Turns the capsule so the body lies on the ground.</summary>
    protected abstract void LieDown(CapsuleCollider? capsule);

    /// <summary>What the kill pays.</summary>
    protected abstract void OnKilled();

    /// <summary>
    /// Whether this is the first touch of blow number <paramref name="blow"/> of <paramref name="striker"/>
    /// on this body. A blow may touch through several hit-boxes; the reaction and the grunt come once.
    /// </summary>
    public bool FirstTouch(object striker, int blow)
    {
        if (ReferenceEquals(striker, lastStriker) && blow == lastBlow) return false;
        lastStriker = striker;
        lastBlow = blow;
        return true;
    }

    /// <summary>Marks a hit for the reaction next frame; the grunt is <see cref="HitSoundPlay"/>'s.</summary>
    public virtual void gotHit()
    {
        if (Health <= 0) return;
        IsHit = true;
        struckAt = Time.Time;
    }

    public void HitSoundPlay() => HitAudioSource?.PlayOneShot(Male ? HitSound : HitSoundF);

    public void DeathSoundpPlay() => HitAudioSource?.PlayOneShot(Male ? DeathSound : DeathSoundF);

    /// <summary>Bound by name to the attack animation: switches the two attack colliders.</summary>
    public void FncAttack(bool isOn)
    {
        // Needs at least two entries; the default empty array would throw here.
        AttackCollider[0].SetActive(isOn);
        AttackCollider[1].SetActive(isOn);
    }
}

/// <summary>A street gangster: pays 30 level cash when beaten.</summary>
public sealed class EnemyAI : StreetBrain
{
    public bool ScoreAd;

    protected override float AttackBand => 1f;
    protected override float ChaseBand => 150f;
    protected override bool KickPunchWhenFar => false;

    /// <summary>
    /// The bounds are exclusive: a hero at y = 20 is chased, while at 27 or exactly 9 the enemy
    /// stands. Striking inside the attack band ignores height.
    /// </summary>
    protected override bool InHeightWindow(float y) => (y > 9 && y < 25) || (y > 29 && y < 32) || (y > 35 && y < 38);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        ScoreAd = true;
    }

    protected override void LieDown(CapsuleCollider? capsule)
    {
        if (capsule is not null) capsule.Direction = CapsuleDirection.Z;
    }

    protected override void OnKilled()
    {
        if (ScoreAd) GamePlay.Score += LevelPayout.Reward;
        ScoreAd = false;
    }
}

/// <summary>A police officer: pays nothing itself but drops a cash pickup.</summary>
public sealed class PoliceMan : StreetBrain
{
    protected override float AttackBand => 0.6f;

    // The hero's blows do not hurt officers: a bar that never shortens would only mislead.
    protected override bool ShowsBar => false;
    protected override float ChaseBand => 50f;
    protected override bool KickPunchWhenFar => true;

    /// <summary>
    /// The first window ends at 14, so a hero at y = 20 draws gangsters but not officers.
    /// </summary>
    protected override bool InHeightWindow(float y) => (y > 9 && y < 14) || (y > 29 && y < 32) || (y > 35 && y < 38);

    protected override void LieDown(CapsuleCollider? capsule)
    {
        if (capsule is null) return;
        capsule.Direction = CapsuleDirection.X;
        capsule.Center = new Vector3(0, 1.38f, 0);
        capsule.Height = 0.8f;
    }

    protected override void OnKilled()
    {
        // The offset is in world axes, so the pickup lands 2 units along X and 1 up whichever way
        // the body faces.
        if (Money is not null) Runtime.Instantiate(Money, Transform.Position + new Vector3(2, 1, 0), Transform.Rotation);
    }

    public override void gotHit()
    {
        base.gotHit();
        // Only an officer still alive schedules the later sound. With Male set, that call also
        // reopens audiocheck, so a hit after it can sound at once again.
        if (Health > 0) CallLater(nameof(HitSoundPlay), 2f);
    }
}
