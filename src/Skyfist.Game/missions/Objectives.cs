using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Offscreen;

namespace Skyfist.Game.Missions;

/// <summary>What every mission object shares: the payment per event and the level's off-screen arrows.</summary>
public static class Objectives
{
    /// <summary>Level cash for one pick-up, delivery, ring, checkpoint or cash pickup.</summary>
    public const int Payment = 30;

    /// <summary>The arrows service on the running level controller's object, or null without one.</summary>
    public static OffscreenMarkers? Markers() => GamePlay.manager?.Owner.GetComponent<OffscreenMarkers>();

    /// <summary>Takes the arrow of <paramref name="target"/> away; nothing happens when it has none.</summary>
    public static void RemoveArrow(Transform target) => Markers()?.RemoveIndicator(target);
}
