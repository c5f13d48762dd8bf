using System.Numerics;

namespace Skyfist.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: nothing asked yet, no grid, or no walkable ground at all.</summary>
    Invalid,

    /// <summary>The path ends at the destination (or at the walkable point nearest to it when the destination itself is blocked).</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// A walked line: straight segments between corners at ground height, the first corner where the walk
/// starts. Its buffers are kept and reused from one path to the next.
/// </summary>
public sealed class NavPath
{
    // Room for a winding street route from the start, so paths rarely grow once agents walk.
    private Vector3[] corners = new Vector3[64];
    private float[] tail = new float[64];
    private int count;

    public int Count => count;

    public Vector3 this[int index] => (uint)index < (uint)count ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, count);

    public NavPathStatus Status { get; internal set; }

    /// <summary>Length of the whole line on XZ.</summary>
    public float Length => count > 0 ? tail[0] : 0f;

    /// <summary>The first corner is the start point, the last the end point; at least two corners when valid.</summary>
    public Vector3 End => count > 0 ? corners[count - 1] : default;

    /// <summary>Length on XZ from corner <paramref name="index"/> to the end.</summary>
    public float LengthFrom(int index) => (uint)index < (uint)count ? tail[index] : 0f;

    public void Clear()
    {
        count = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 corner)
    {
        if (count == corners.Length)
        {
            Array.Resize(ref corners, count * 2);
            Array.Resize(ref tail, count * 2);
        }
        corners[count++] = corner;
    }

    internal void Set(int index, Vector3 corner) => corners[index] = corner;

    internal void InsertFirst(Vector3 corner)
    {
        Add(corner);
        Array.Copy(corners, 0, corners, 1, count - 1);
        corners[0] = corner;
    }

    /// <summary>Works out the lengths to the end once the corners stand.</summary>
    internal void Finish(NavPathStatus status)
    {
        Status = status;
        if (count == 0) return;
        tail[count - 1] = 0f;
        for (int i = count - 2; i >= 0; i--) tail[i] = tail[i + 1] + FlatDistance(corners[i], corners[i + 1]);
    }

    internal void CopyFrom(NavPath other)
    {
        count = 0;
        for (int i = 0; i < other.count; i++) Add(other.corners[i]);
        Finish(other.Status);
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
