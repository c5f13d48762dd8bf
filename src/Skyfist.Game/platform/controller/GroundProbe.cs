using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Game.Platform.Controller;

/// <summary>
/// What anyone on foot in the city stands on: a ray straight down that meets the layer "Environment"
/// only, so a car roof or a crate is not ground. The hero's behaviours, the hero's fight side and the
/// combat units each cast it from their own height with their own reach.
/// </summary>
public static class GroundProbe
{
    /// <summary>
    /// Ground within <paramref name="reach"/> under a bottom <paramref name="toBottom"/> below
    /// <paramref name="from"/>, cast straight down from there.
    /// </summary>
    public static bool Under(PhysicsWorld physics, Vector3 from, float toBottom, float reach) =>
        physics.Raycast(from, -Axes.Up, toBottom + reach, 1 << Layers.Environment);
}
