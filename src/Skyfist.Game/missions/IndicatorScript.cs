using Skyfist.Engine.Core;

namespace Skyfist.Game.Missions;

/// <summary>Registers its object as an objective: an arrow at the screen edge points at it while it is off screen.</summary>
public sealed class IndicatorScript : Component
{
    protected override void OnFirstFrame()
    {
        var markers = Objectives.Markers();
        if (markers is null)
        {
            Log.Warn("objectives", $"no level controller with off-screen arrows; '{Owner.Name}' gets no arrow");
            return;
        }
        markers.AddIndicator(Transform, 0);
    }
}
