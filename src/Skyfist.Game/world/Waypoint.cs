using Skyfist.Engine.Core;

namespace Skyfist.Game.World;

/// <summary>A point of a waypoint-record path: how long to wait there and the speed to leave with.</summary>
public sealed class Waypoint : Component
{
    public float waitSeconds;
    public float speedOut;
}
