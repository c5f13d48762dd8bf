using System.Numerics;

namespace Skyfist.Engine.Core;

/// <summary>World directions by name: Y up, forward -Z, right +X (right-handed).</summary>
public static class Axes
{
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Forward = new(0f, 0f, -1f);
    public static readonly Vector3 Back = new(0f, 0f, 1f);
}
