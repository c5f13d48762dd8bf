using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Physics;

internal enum WatchResult { Same, Moved, Reparented }

/// <summary>
/// Remembers the local poses of a transform and its ancestors up to (not including) a stop, so that
/// a move anywhere along the chain, or a new parent, is noticed with a few compares per level
/// instead of working out world matrices every step. One array of entries keeps a level in one
/// cache line: thousands of statics are checked every step.
/// </summary>
internal sealed class TransformWatch
{
    private struct Level
    {
        public Transform Transform;
        public SceneObject? Parent;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    private Level[] levels = new Level[2];
    private int count;

    public void Capture(Transform from, Transform? stopAt)
    {
        count = 0;
        for (var t = from; t is not null && t != stopAt; t = t.Parent)
        {
            if (count == levels.Length) Array.Resize(ref levels, count * 2);
            ref var l = ref levels[count++];
            l.Transform = t;
            l.Parent = t.Owner.Parent;
            l.Position = t.LocalPosition;
            l.Rotation = t.LocalRotation;
            l.Scale = t.LocalScale;
        }
    }

    /// <summary>What changed along the chain since the capture: nothing, a local pose, or a parent.</summary>
    public WatchResult Check()
    {
        var result = WatchResult.Same;
        var span = levels.AsSpan(0, count);
        for (int i = 0; i < span.Length; i++)
        {
            ref var l = ref span[i];
            var t = l.Transform;
            if (t.Owner.Parent != l.Parent) return WatchResult.Reparented;
            if (t.LocalPosition != l.Position || t.LocalRotation != l.Rotation || t.LocalScale != l.Scale) result = WatchResult.Moved;
        }
        return result;
    }

    public void Clear()
    {
        Array.Clear(levels, 0, count);
        count = 0;
    }
}
