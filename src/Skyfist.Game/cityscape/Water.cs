using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Game.Cityscape;

/// <summary>A water zone: only records that the hero went in. What water does to the hero is not decided yet.</summary>
public sealed class Water : Component
{
    private bool aa;

    public bool Entered => aa;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("Player")) aa = true;
    }
}
