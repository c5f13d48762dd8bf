using Skyfist.Engine.Core;

namespace Skyfist.Game.World;

/// <summary>Spins a wheel about its own x axis, a fixed angle every frame.</summary>
public sealed class wheelRotate : Component
{
    public const float DegreesPerFrame = 7f;

    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(DegreesPerFrame, 0f, 0f));
}
