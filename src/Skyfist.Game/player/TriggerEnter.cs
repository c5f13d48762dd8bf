using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Game.Player;

/// <summary>On an enemy's attack collider: tells the hero it was struck.</summary>
public sealed class TriggerEnter : Component
{
    private MoveBehaviour? MoveBehaviourScript;

    protected override void OnFirstFrame() => MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("Player")) MoveBehaviourScript?.PlayerHit();
    }
}
