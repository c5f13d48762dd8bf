using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Game.Player;

/// <summary>A health pickup: the hero walking in hides it and gains 10 points, past the maximum if need be.</summary>
public sealed class Health : Component
{
    public const int Amount = 10;

    private HealthTracker? HS;
    public SceneObject? HealthC;

    protected override void OnFirstFrame() => HS = Runtime.FindFirst<HealthTracker>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Owner.CompareTag("Player")) return;
        HealthC?.SetActive(false);
        // Written directly: no cap and no change notification.
        if (HS is not null) HS.CurrentHealth += Amount;
    }
}
