using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// One GPU mesh per primitive, made size (see <see cref="PrimitiveGeometry.ShapeScale"/>) and number of
/// segments round it, shared by every renderer that draws it. Only capsules differ by size; sizes that stop being drawn are let go
/// when the cache grows, so an animated capsule size cannot fill the GPU.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private const int SweepAbove = 256;
    private const long KeepFrames = 120;

    private readonly Dictionary<(Primitive, Vector3, int), Entry> meshes = new();
    private readonly List<(Primitive, Vector3, int)> sweep = new();
    private readonly GeometryBuffer scratch = new();
    private long frame;

    public int Count => meshes.Count;

    public void BeginFrame(long frameNumber) => frame = frameNumber;

    /// <summary>The mesh to draw and the matrix (System.Numerics convention) that sizes it, to go before the object's own.</summary>
    public Mesh Get(Primitive primitive, Vector3 size, out Matrix4x4 shapeScale) =>
        Get(primitive, size, PrimitiveGeometry.FullSegments, out shapeScale);

    /// <summary>As <see cref="Get(Primitive, Vector3, out Matrix4x4)"/>, with <paramref name="segments"/> round a round shape (fewer for far ones).</summary>
    public Mesh Get(Primitive primitive, Vector3 size, int segments, out Matrix4x4 shapeScale)
    {
        shapeScale = PrimitiveGeometry.ShapeScale(primitive, size, out var made);
        if (primitive is Primitive.Box or Primitive.Plane) segments = 0;
        var key = (primitive, made, segments);
        if (meshes.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Mesh;
        }
        if (meshes.Count >= SweepAbove) Sweep();
        scratch.Clear();
        PrimitiveGeometry.Append(scratch, primitive, made, Matrix4x4.Identity, segments == 0 ? PrimitiveGeometry.FullSegments : segments);
        entry = new Entry { Mesh = GpuMesh.Upload(scratch), LastUsed = frame };
        meshes[key] = entry;
        return entry.Mesh;
    }

    private void Sweep()
    {
        sweep.Clear();
        foreach (var (key, e) in meshes)
            if (frame - e.LastUsed > KeepFrames) sweep.Add(key);
        foreach (var key in sweep)
        {
            Raylib.UnloadMesh(meshes[key].Mesh);
            meshes.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.Mesh);
        meshes.Clear();
    }

    private sealed class Entry
    {
        public Mesh Mesh;
        public long LastUsed;
    }
}
