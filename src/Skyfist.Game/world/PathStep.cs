using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.World;

/// <summary>Straight-line steps shared by the walkers and the intro flight.</summary>
internal static class PathStep
{
    /// <summary>Points closer than this count as the same point.</summary>
    public const float SamePoint = 0.00001f;

    /// <summary>A step from <paramref name="from"/> toward <paramref name="to"/> of at most <paramref name="maxStep"/>; it never passes the target.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }

    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePoint * SamePoint;

    /// <summary>
    /// Turns <paramref name="current"/> toward <paramref name="target"/> by at most <paramref name="maxRadians"/>,
    /// keeping the length of <paramref name="current"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float cl = current.Length(), tl = target.Length();
        if (cl < 1e-9f || tl < 1e-9f) return current;
        var a = current / cl;
        var b = target / tl;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle <= maxRadians) return b * cl;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis at right angles will do; prefer turning about up.
            axis = Vector3.Cross(a, Axes.Up);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(a, Vector3.UnitX);
        }
        var turned = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians));
        return turned * cl;
    }
}
