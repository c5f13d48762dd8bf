using Skyfist.Engine.Core;

namespace Skyfist.Game.World;

/// <summary>Holds the aeroplane's points and the hero's points as the scene set them.</summary>
public sealed class MovePoints : Component
{
    public Transform[] MovePointsOfPlane = [];
    public Transform[] MovePointsOfSir = [];
}
