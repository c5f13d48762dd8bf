using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Sound;

namespace Skyfist.Game.Enemies;

/// <summary>
/// A tactical enemy: it registers with the roster and the off-screen arrows, lines up in depth with
/// the other units, and once it has seen the hero picks a move each frame from its distance band and
/// its tactic. Its death pays the level cash.
/// </summary>
public sealed class EnemyAIN : CombatUnitBase, ITacticalUnit
{
    public const int ScorePerKill = LevelPayout.Reward;

    /// <summary>The decision step runs only while set (per scene).</summary>
    public bool enableAI;

    // A new decision is taken only while idle or walking; other moves run to their end undisturbed.
    private readonly List<UNITSTATE> ActiveAIStates = [UNITSTATE.IDLE, UNITSTATE.WALK];

    /// <summary>The warning before each blow lands (a soldier's glint and rifle rack); none on a plain unit.</summary>
    public WindUpTell? tell;

    // Death may come twice (the slam volume and the health tracker, or two beam contacts); it pays once.
    private bool paid;

    protected override void OnFirstFrame()
    {
        LevelMarkers()?.AddIndicator(Transform, 0);
        var roster = EnemyRoster.Of(Runtime);
        roster.Add(Owner);
        depthOffset = roster.EnemyList.Count - 1;
        // Units starting in the same frame must all be on the list before the spread is worked out.
        CallLater(nameof(SetZSpread), 0.1f);
        if (randomizeValues) RandomizeValues();
        StartUp();
    }

    public void SetEnemyTactic(ENEMYTACTIC tactic) => this.tactic = tactic;

    protected override void PlaySound(string name, Vector3 at) => SfxPlayer.Play(Runtime, name, at);

    /// <summary>Lines the units up in depth around 0, one capsule width apart, in the order they registered.</summary>
    public void SetZSpread()
    {
        int n = EnemyRoster.Of(Runtime).EnemyList.Count;
        float r = capsule?.Radius ?? 0f;
        float i = depthOffset;
        depthOffset = depthSpreadMultiplier * (2f * r * (i - (n - 1) * 0.5f));
        // Only the far side is held inside reach.
        if (depthOffset > attackRange) depthOffset = attackRange - 0.1f;
    }

    protected override void OnFrame()
    {
        bool hasTarget = target is { IsAlive: true };
        if (unitState != UNITSTATE.KNOCKDOWNGROUNDED && hasTarget) FaceTarget();
        if (!hasTarget || !enableAI)
        {
            Ready();
            return;
        }
        range = GetDistanceToTarget();
        if (isDead) return;
        // A blow broken off (a hit, a knock-down) takes its warning with it.
        if (tell is { Warning: true } && unitState != UNITSTATE.ATTACK) tell.Stop();
        if (ActiveAIStates.Contains(unitState) && targetSpotted)
        {
            AI();
            return;
        }
        if (distanceToTarget.Length() < sightDistance)
        {
            targetSpotted = true;
            if (tell is not null) SfxPlayer.Play(Runtime, SfxNames.SoldierAlert, Transform.Position);
        }
    }

    /// <summary>The distance band to the target, measured along X; depth only decides whether a blow reaches.</summary>
    public RANGE GetDistanceToTarget()
    {
        if (target is null) return RANGE.FARRANGE;
        var own = Transform.Position;
        var other = target.Transform.Position;
        distanceToTarget = other - own;
        distance = distanceToTarget.Length();
        float ax = MathF.Abs(distanceToTarget.X);
        float az = MathF.Abs(distanceToTarget.Z);
        if (ax <= attackRange) return az < depthHitTolerance ? RANGE.ATTACKRANGE : RANGE.CLOSERANGE;
        if (ax < midRange) return RANGE.CLOSERANGE;
        if (ax > closeRange && distance < farRange) return RANGE.MIDRANGE;
        return RANGE.FARRANGE;
    }

    /// <summary>The decision: in reach, attack whenever the interval allows (unless at a drop); otherwise keep the tactic's distance.</summary>
    private void AI()
    {
        if (range != RANGE.ATTACKRANGE)
        {
            if (tactic == ENEMYTACTIC.ENGAGE) WalkTo(attackRange, 0f);
            if (tactic == ENEMYTACTIC.KEEPCLOSEDISTANCE) WalkTo(closeRange, rangeMargin);
        }
        else
        {
            Log.Write("Attack Range");
            if (!cliffSpotted)
            {
                if ((float)Time.Time - lastAttackTime > attackInterval)
                {
                    Attack();
                    // Everything up to the moment the blow lands is the wind-up the hero is warned of.
                    if (CurrentAttack is { } blow) tell?.Warn(blow.HitTime);
                }
                else Ready();
                return;
            }
            if (tactic == ENEMYTACTIC.KEEPCLOSEDISTANCE) WalkTo(closeRange, 1f);
        }

        switch (tactic)
        {
            case ENEMYTACTIC.KEEPMEDIUMDISTANCE: WalkTo(midRange, rangeMargin); break;
            case ENEMYTACTIC.KEEPFARDISTANCE: WalkTo(farRange, rangeMargin); break;
            case ENEMYTACTIC.STANDSTILL: Ready(); break;
        }
    }

    /// <summary>
    /// The death sequence. Called by the health tracker's "Death" message, the slam volume and the
    /// beam; every call runs it, but only the first pays.
    /// </summary>
    public void Death()
    {
        StopAllRoutines();
        CancelAllCalls();
        tell?.Stop();
        enableAI = false;
        isDead = true;
        unitAnimator?.SetBool("isDead", true);
        Move(System.Numerics.Vector3.Zero, 0f);
        EnemyRoster.Of(Runtime).Remove(Owner);
        Owner.Layer = Layers.Default;
        if (unitState == UNITSTATE.KNOCKDOWNGROUNDED) GroundHit();
        else unitAnimator?.SetTrigger("Death");
        SfxPlayer.Play(Runtime, SfxNames.EnemyDeath, Transform.Position);
        unitAnimator?.Flicker(2f);
        unitState = UNITSTATE.DEATH;
        if (!paid)
        {
            paid = true;
            GamePlay.Score += ScorePerKill;
        }
        LevelMarkers()?.RemoveIndicator(Transform);
        GetComponent<MinimapMarker>()?.HideItem();
    }

    private static OffscreenMarkers? LevelMarkers() => GamePlay.manager?.Owner.GetComponent<OffscreenMarkers>();
}
