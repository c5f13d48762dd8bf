using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Player;

namespace Skyfist.Game.Enemies;

/// <summary>
/// On a street enemy's fist, beside the hit reaction: a blow that reaches the hero shows on the hero
/// (spark, flash, camera shake). It costs no health: only tactical enemies' attacks do that. Both
/// fists of one enemy share a <see cref="Gate"/>, so a swing shows once however many fists touch.
/// </summary>
public sealed class StreetBlow : Component
{
    /// <summary>When the enemy that owns the fists may show a blow again; shared by its fists.</summary>
    public sealed class Gate
    {
        public double NextAt = double.NegativeInfinity;
    }

    /// <summary>Least game time between two shown blows of the same enemy, seconds.</summary>
    public float Interval = 1.2f;

    public Gate Shared = new();

    protected override void OnTriggerEntered(Collider other)
    {
        var o = other.Owner;
        // The hero's body, not its own triggers (hit-boxes, fly colliders).
        if (!o.CompareTag("Player") || other.IsTrigger) return;
        double now = Time.Time;
        if (now < Shared.NextAt) return;
        Shared.NextAt = now + Interval;
        var from = Owner.Parent?.Transform.Position ?? Transform.Position;
        HeroHitFeedback.Show(o, from, heavy: false);
    }
}
