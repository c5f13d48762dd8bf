using Skyfist.Engine.Core;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// Something that stands in the walkers' way when the grid is baked from the scene: a static
/// collider adds its world box, a level's city-block table adds its blocks. Components of the scene
/// that implement it are asked by <see cref="NavigationSystem.BakeFromScene"/>; other sources are
/// added with <see cref="NavigationSystem.AddObstacleSource"/>.
/// </summary>
public interface INavObstacleSource
{
    /// <summary>Adds this source's obstacle boxes (world space); adds nothing when it does not block (a trigger, a moving body).</summary>
    void CollectNavObstacles(List<Bounds> obstacles);
}
