/*
 * Runs a street enemy as one decision per frame: a pending hit is shown first, then death is
 * checked, and only a living enemy with a hero and an agent goes on to pick a distance band. A hit
 * only raises a flag for the next frame to consume; Health is read here but not lowered, so
 * whoever lands a blow must change it. The base class holds this sequence, while the subclasses
 * supply band limits, height windows, the lying pose and the payout. A subclass that overrides the
 * first-frame step must call the base, which finds the components and animator ids.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;

namespace Skyfist.Game.Enemies;

/// <summary>
/// What street gangsters and police officers share: chase the hero on the navigation grid by
/// distance band and height, strike, react to hits, lie down and go after 5 seconds.
/// </summary>
public abstract class StreetBrain : Component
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
    /// <summary>
    /// Gate for the sound in gotHit: closed once it has played, and reopened by the Male branch of
    /// HitSoundPlay or DeathSoundpPlay, so quick repeated hits don't stack the clip.
    /// </summary>
    public bool audiocheck;
    public SceneObject? Money;
    public GamePlay? GameplayScript;
    public bool Male = true;
    public SceneObject[] AttackCollider = Array.Empty<SceneObject>();

    public const float ChaseSpeed = 5f;
    public const float BodyRemovalSeconds = 5f;

    private int runBool, kickPunchBool, hitTrigger, deathTrigger;

    /// <summary>Band limits on the squared distance, and the hero heights at which a chase starts.</summary>
    protected abstract float AttackBand { get; }
    /// <summary>
    /// Compared with a squared distance, so 150 means about 12.2 units and 50 about 7.1.
    /// </summary>
    protected abstract float ChaseBand { get; }
    protected abstract bool KickPunchWhenFar { get; }
    protected abstract bool InHeightWindow(float y);

    protected override void OnFirstFrame()
    {
        GameplayScript = Runtime.FindFirst<GamePlay>();
        Player = Runtime.FindWithTag("Player")?.Transform;
        EnemyAnimator = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        EnemyRigdbody = GetComponent<RigidBody>();
        runBool = Animator.ParameterId("Run");
        kickPunchBool = Animator.ParameterId("KickPunch");
        hitTrigger = Animator.ParameterId("Hit");
        deathTrigger = Animator.ParameterId("Death");
        Death = false;
        IsHit = false;
        audiocheck = true;
    }

    protected override void OnFrame()
    {
        // Comes before the health check, so if Health runs out while a hit is pending, the hit
        // trigger fires ahead of the death one.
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

        agent.SetDestination(Player.Position);
        float d2 = Vector3.DistanceSquared(Player.Position, Transform.Position);
        // Also squared: 500 is about 22.4 units. Speed 0 is what holds the enemy back, since the
        // destination is renewed above whatever the band.
        if (d2 >= 500f)
        {
            SetPose(run: false, kickPunch: KickPunchWhenFar);
            agent.Speed = 0;
        }
        else if (d2 > AttackBand && d2 < ChaseBand)
        {
            agent.Speed = ChaseSpeed;
            if (InHeightWindow(Player.Position.Y))
            {
                SetPose(run: true, kickPunch: false);
            }
            else
            {
                agent.Speed = 0;
                SetPose(run: false, kickPunch: false);
            }
        }
        else if (d2 <= AttackBand)
        {
            agent.Speed = 0;
            Transform.LookAt(Player.Position);
            SetPose(run: false, kickPunch: true);
        }
        // Between the chase band and 500 the last band's choice holds.
    }

    private void SetPose(bool run, bool kickPunch)
    {
        EnemyAnimator?.SetBool(runBool, run);
        EnemyAnimator?.SetBool(kickPunchBool, kickPunch);
    }

    /// <summary>
    /// Runs once, because OnFrame returns early when Death is set and disabling the component ends
    /// its updates. The removal is delayed, so OnKilled can still read the Transform for its drop.
    /// </summary>
    private void Die()
    {
        IsHit = false;
        Death = true;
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
    /// Ignored once Health is at zero: a caller that lowers Health to 0 first gets only the death
    /// sequence, with no hit flag or hit sound.
    /// </summary>
    public virtual void gotHit()
    {
        if (Health <= 0) return;
        IsHit = true;
        if (audiocheck)
        {
            HitAudioSource?.PlayOneShot(HitSound);
            audiocheck = false;
        }
    }

    public void HitSoundPlay()
    {
        if (Male)
        {
            audiocheck = true;
            HitAudioSource?.PlayOneShot(HitSound);
        }
        else
        {
            HitAudioSource?.PlayOneShot(HitSoundF);
        }
    }

    public void DeathSoundpPlay()
    {
        if (Male)
        {
            audiocheck = true;
            HitAudioSource?.PlayOneShot(DeathSound);
        }
        else
        {
            HitAudioSource?.PlayOneShot(DeathSoundF);
        }
    }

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
        // ScoreAd is cleared after paying, so a second call would add nothing.
        if (ScoreAd) GamePlay.Score += 30;
        ScoreAd = false;
    }
}

/// <summary>A police officer: pays nothing itself but drops a cash pickup.</summary>
public sealed class PoliceMan : StreetBrain
{
    protected override float AttackBand => 0.6f;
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
