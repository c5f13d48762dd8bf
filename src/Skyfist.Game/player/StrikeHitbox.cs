using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Sound;

namespace Skyfist.Game.Player;

/// <summary>A trigger on the hero's fist or foot that hurts a street enemy while its strike window is open.</summary>
public abstract class StrikeHitbox : Component
{
    public const int Damage = 3;

    public SceneObject? PunchParticle;
    public AudioClip? ImpactSound;

    /// <summary>The impact of a kick, whichever box it lands through first; the punch's when unset.</summary>
    public AudioClip? KickImpactSound;

    /// <summary>The heavier impact of the blow that takes the last of an enemy's health.</summary>
    public AudioClip? FinishImpactSound;

    protected abstract bool WindowOpen { get; }

    private Collider? reach;
    private MoveBehaviour? striker;

    protected override void OnFirstFrame()
    {
        reach = GetComponent<Collider>();
        striker = Owner.Parent?.GetComponent<MoveBehaviour>();
        if (PunchParticle is not null) Runtime.Reserve(PunchParticle, HitFeedback.SparksAtOnce);
    }

    // The box sits still on the hero, so an enemy already in reach would never enter it again. It
    // is switched on only while its window is open: every strike is a fresh entry.
    protected override void OnPhysicsStep()
    {
        if (reach is not null) reach.Enabled = WindowOpen;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var target = other.Owner;
        if (!target.CompareTag("Enemy")) return;
        if (!WindowOpen) return;
        var brain = target.GetComponent<EnemyAI>();
        if (brain is null) return;
        // A kick touches through both boxes: each takes its points, but the body reacts and grunts once.
        bool first = brain.FirstTouch((object?)striker ?? this, striker?.BlowCount ?? 0);
        if (first)
        {
            brain.gotHit();
            brain.HitSoundPlay();
            bool kick = MoveBehaviour.IsFightKick;
            // A kick lands through both boxes, so it takes twice the points.
            bool finishing = brain.Health > 0 && brain.Health <= Damage * (kick ? 2 : 1);
            var impact = finishing && FinishImpactSound is not null ? FinishImpactSound : kick ? KickImpactSound ?? ImpactSound : ImpactSound;
            if (impact is not null) SfxPlayer.Play(Runtime, impact, Transform.Position, 0.8f);
        }
        brain.Health -= Damage;
        if (PunchParticle is not null) Runtime.Spawn(PunchParticle, Transform.Position, Transform.Rotation);
        if (first) HitFeedback.Landed(target, Transform.Position, MoveBehaviour.IsFightKick, Owner.Parent, spark: PunchParticle is null);
    }
}

/// <summary>The punch hit-box: lands during a punch or a kick.</summary>
public sealed class Enemyfight : StrikeHitbox
{
    protected override bool WindowOpen => MoveBehaviour.IsFight || MoveBehaviour.IsFightKick;
}

/// <summary>The kick hit-box: lands during a kick only.</summary>
public sealed class PlayerKickP : StrikeHitbox
{
    protected override bool WindowOpen => MoveBehaviour.IsFightKick;
}
