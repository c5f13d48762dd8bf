using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.Player;

/// <summary>
/// What a landed blow looks like: a burst of sparks where it landed, the struck body lit up for a
/// moment, a short shake of the camera, and for a kick a brief hit-stop that holds both fighters'
/// animation still.
/// </summary>
public static class HitFeedback
{
    public const float ShakeMetres = 0.06f, ShakeSeconds = 0.18f;
    public const float KickShakeMetres = 0.12f;
    public const float KickStopSeconds = 0.08f;

    /// <summary>Spark bursts a fight has in the air at once: a kick lands through two boxes, blows come a few tenths apart.</summary>
    public const int SparksAtOnce = 6;

    /// <summary>The spark burst: a template copied where a blow lands.</summary>
    public static SceneObject Spark => spark.Value;

    private static readonly Lazy<SceneObject> spark = new(NewSpark);

    public static SceneObject NewSpark()
    {
        var o = new SceneObject("PunchParticle");
        var p = o.AddComponent<ParticleEffect>();
        p.Burst = 18;
        p.Lifetime = 0.45f;
        p.Speed = 4f;
        p.Spread = 70f;
        p.StartColor = new Color(1f, 0.9f, 0.4f);
        p.EndColor = new Color(1f, 0.35f, 0.1f, 0f);
        p.StartSize = 0.18f;
        p.EndSize = 0.04f;
        p.GravityScale = 0.6f;
        p.DestroyWhenDone = true;
        return o;
    }

    /// <summary>
    /// A blow landed on <paramref name="struck"/> at <paramref name="at"/>. With <paramref name="spark"/>
    /// the sparks are placed here (leave it off where the striker places its own); a kick also holds
    /// <paramref name="striker"/> and the struck body still for a moment.
    /// </summary>
    public static void Landed(SceneObject struck, Vector3 at, bool kick, SceneObject? striker = null, bool spark = true)
    {
        var rt = struck.Runtime;
        if (rt is null) return;
        if (spark) rt.Spawn(Spark, at, Quaternion.Identity);
        var flash = FlashOf(struck);
        flash.Flash(at);
        if (kick && rt.Options.HitStop)
        {
            flash.Freeze(KickStopSeconds);
            if (striker is { Runtime: not null }) FlashOf(striker).Freeze(KickStopSeconds);
        }
        rt.FindFirst<OrbitCamera>()?.Shake(kick ? KickShakeMetres : ShakeMetres, ShakeSeconds);
    }

    /// <summary>
    /// Gives a fighter its flash when it is built: a component added at the first blow would make its
    /// animator look for its event receivers again in the middle of the fight.
    /// </summary>
    public static HitFlash FlashOf(SceneObject o) => o.GetComponent<HitFlash>() ?? o.AddComponent<HitFlash>();
}

/// <summary>
/// Lights up a struck figure for a moment and holds its animation still for a hit-stop. Both count
/// real time, so they end even while the game stands still.
/// </summary>
public sealed class HitFlash : Component
{
    public float FlashSeconds = 0.14f;
    public Color FlashColor = new(1f, 0.95f, 0.85f);

    // Sized when the fighter is built, so its first blow fills them without growing them.
    private readonly List<RigRenderer> rigs = new(8);
    private readonly List<Skyfist.Engine.Animation.Animator> animators = new(8);
    private readonly List<float> speeds = new(8);
    private double flashStart = double.NegativeInfinity;
    private double frozenUntil = double.NegativeInfinity;
    private bool frozen, found;

    public bool IsFlashing => Amount(Time.UnscaledTime) > 0f;
    public bool IsFrozen => frozen;

    /// <summary>How far from the blow the flash reaches over the figure, metres.</summary>
    public float FlashReach = 0.6f;

    /// <summary>Lights the figure: only round <paramref name="at"/> when given (where a blow landed), else all of it.</summary>
    public void Flash(Vector3? at = null)
    {
        Find();
        flashStart = Time.UnscaledTime;
        for (int i = 0; i < rigs.Count; i++)
        {
            if (at is { } p) rigs[i].FlashAround(p, FlashReach);
            else rigs[i].FlashWhole();
        }
        Apply(1f);
    }

    /// <summary>Holds the figure's animation for <paramref name="seconds"/> of real time.</summary>
    public void Freeze(float seconds)
    {
        Find();
        frozenUntil = Math.Max(frozenUntil, Time.UnscaledTime + seconds);
        if (frozen) return;
        frozen = true;
        speeds.Clear();
        for (int i = 0; i < animators.Count; i++)
        {
            speeds.Add(animators[i].Speed);
            animators[i].Speed = 0f;
        }
    }

    protected override void OnFrame()
    {
        double now = Time.UnscaledTime;
        Apply(Amount(now));
        if (frozen && now >= frozenUntil) Thaw();
    }

    protected override void OnDisabled()
    {
        Apply(0f);
        if (frozen) Thaw();
    }

    private void Thaw()
    {
        frozen = false;
        for (int i = 0; i < animators.Count && i < speeds.Count; i++)
            if (!animators[i].IsDestroyed) animators[i].Speed = speeds[i];
    }

    private float Amount(double now) => FlashSeconds > 0f ? MathF.Max(0f, 1f - (float)((now - flashStart) / FlashSeconds)) : 0f;

    private void Apply(float amount)
    {
        for (int i = 0; i < rigs.Count; i++)
        {
            if (rigs[i].Flash == amount) continue;
            rigs[i].FlashColor = FlashColor;
            rigs[i].Flash = amount;
        }
    }

    private void Find()
    {
        if (found) return;
        found = true;
        Owner.GetComponentsInChildren(rigs, includeInactive: true);
        Owner.GetComponentsInChildren(animators, includeInactive: true);
    }
}

/// <summary>On the hero: every hit an enemy lands shows on the hero.</summary>
public sealed class HeroHitFeedback : Component
{
    /// <summary>Hits of at least this much damage count as kicks and stop the fight for a moment.</summary>
    public int HeavyDamage = 15;

    private PlayerCombatUnit? unit;

    protected override void OnFirstFrame()
    {
        unit = GetComponent<PlayerCombatUnit>();
        if (unit is not null) unit.Hit += OnHit;
        // A crowd's blows land on the hero close together.
        Runtime.Reserve(HitFeedback.Spark, HitFeedback.SparksAtOnce);
    }

    protected override void OnDestroyed()
    {
        if (unit is not null) unit.Hit -= OnHit;
    }

    private void OnHit(int damage, Vector3 from)
    {
        var chest = Transform.Position + new Vector3(0f, 1.3f, 0f);
        var toward = from - chest;
        toward.Y = 0f;
        var at = toward.LengthSquared() > 1e-6f ? chest + Vector3.Normalize(toward) * 0.3f : chest;
        HitFeedback.Landed(Owner, at, damage >= HeavyDamage);
    }
}
