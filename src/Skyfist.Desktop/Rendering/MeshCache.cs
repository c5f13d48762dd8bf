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

    private readonly DrawnCache<(Primitive, Vector3, int), Mesh> meshes = new(KeepFrames, Raylib.UnloadMesh);
    private readonly GeometryBuffer scratch = new();

    public void BeginFrame(long frameNumber) => meshes.BeginFrame(frameNumber);

    /// <summary>The mesh to draw and the matrix (System.Numerics convention) that sizes it, to go before the object's own.</summary>
    public Mesh Get(Primitive primitive, Vector3 size, out Matrix4x4 shapeScale) =>
        Get(primitive, size, PrimitiveGeometry.FullSegments, out shapeScale);

    /// <summary>As <see cref="Get(Primitive, Vector3, out Matrix4x4)"/>, with <paramref name="segments"/> round a round shape (fewer for far ones).</summary>
    public Mesh Get(Primitive primitive, Vector3 size, int segments, out Matrix4x4 shapeScale)
    {
        shapeScale = PrimitiveGeometry.ShapeScale(primitive, size, out var made);
        if (primitive is Primitive.Box or Primitive.Plane) segments = 0;
        var key = (primitive, made, segments);
        if (meshes.TryGet(key, out var mesh)) return mesh;
        if (meshes.Count >= SweepAbove) meshes.Sweep();
        scratch.Clear();
        PrimitiveGeometry.Append(scratch, primitive, made, Matrix4x4.Identity, segments == 0 ? PrimitiveGeometry.FullSegments : segments);
        mesh = GpuMesh.Upload(scratch);
        meshes.Set(key, mesh);
        return mesh;
    }

    public void Dispose() => meshes.Dispose();
}
