using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Game.Enemies;

/// <summary>
/// On a street enemy's fist, beside the hit reaction: a blow that reaches the hero costs the hero
/// health points, as a tactical enemy's does. Both fists of one enemy share a <see cref="Gate"/>, so
/// a swing hurts once however many fists touch.
/// </summary>
public sealed class StreetBlow : Component
{
    /// <summary>When the enemy that owns the fists may hurt again; shared by its fists.</summary>
    public sealed class Gate
    {
        public double NextAt = double.NegativeInfinity;
    }

    public int Damage = 4;

    /// <summary>Least game time between two hurting blows of the same enemy, seconds.</summary>
    public float Interval = 1.2f;

    public Gate Shared = new();

    private PlayerCombatUnit? hero;
    private SceneObject? heroObject;

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.Owner;
        // The hero's body, not its own triggers (hit-boxes, fly colliders).
        if (!o.CompareTag("Player") || other.IsTrigger) return;
        double now = Time.Time;
        if (now < Shared.NextAt) return;
        if (!ReferenceEquals(heroObject, o))
        {
            heroObject = o;
            hero = o.GetComponent<PlayerCombatUnit>();
        }
        if (hero is null) return;
        Shared.NextAt = now + Interval;
        var from = Owner.Parent?.Transform.Position ?? Transform.Position;
        hero.TakeHit(Damage, from);
    }
}
