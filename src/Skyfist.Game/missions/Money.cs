using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>Travels with the hero and collects the cash pickups (tagged "Money") it touches; every one pays.</summary>
public sealed class Money : Component
{
    public MoveBehaviour? MoveBehaviourScript;

    /// <summary>The cash burst, placed 2 m above this object at every pickup (a copy kept and thrown again).</summary>
    public ParticleEffect? PS;

    public static readonly Vector3 BurstOffset = new(0, 2, 0);

    protected override void OnFirstFrame() => MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();

    protected override void OnTriggerEntered(Collider other)
    {
        var cash = other.Owner;
        if (!cash.CompareTag("Money")) return;
        GamePlay.Score += Objectives.Payment;
        if (PS is not null) Runtime.Spawn(PS.Owner, Transform.Position + BurstOffset, Transform.Rotation);
        cash.GetComponent<MinimapMarker>()?.HideItem();
        Runtime.Destroy(cash);
        MoveBehaviourScript?.MoneySoundE();
    }
}
