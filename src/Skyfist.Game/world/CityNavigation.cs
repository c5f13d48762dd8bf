using Skyfist.Engine.Core;

using Skyfist.Game.Cityscape;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.World;

/// <summary>Bakes the city's walking grid once every building stands, so street enemies go round them.</summary>
public sealed class CityNavigation : Component
{
    public Bounds Area = CityArea;

    public float AgentRadius = 0.4f;

    /// <summary>The whole city at street level, up to head height.</summary>
    public static Bounds CityArea => new(new(-City.Size / 2, City.GroundHeight, -City.Size / 2), new(City.Size / 2, City.GroundHeight + 2f, City.Size / 2));

    protected override void OnFirstFrame() => Runtime.Navigation.BakeFromScene(Area, AgentRadius);
}
