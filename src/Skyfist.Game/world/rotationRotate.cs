using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.World;

/// <summary>Spins an object in its own space by fixed angles (degrees) every frame.</summary>
public sealed class rotationRotate : Component
{
    public float x;
    public float y;
    public float z;

    protected override void OnFrame() => Transform.Rotate(new Vector3(x, y, z));
}
