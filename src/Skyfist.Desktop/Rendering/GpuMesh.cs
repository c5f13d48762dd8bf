/*
 * Allocates raylib memory for each vertex stream and the indices, copies the buffer's spans in and
 * sends them to the GPU as a static mesh. The caller owns the returned mesh and releases it with
 * UnloadMesh.
 */
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>Copies a <see cref="GeometryBuffer"/> into raylib-owned memory and uploads it.</summary>
public static unsafe class GpuMesh
{
    public static Mesh Upload(GeometryBuffer geometry)
    {
        var mesh = new Mesh
        {
            VertexCount = geometry.VertexCount,
            TriangleCount = geometry.IndexCount / 3,
        };
        // UnloadMesh frees these with raylib's allocator, so they must come from it.
        mesh.Vertices = Copy(geometry.Positions);
        mesh.Normals = Copy(geometry.Normals);
        mesh.TexCoords = Copy(geometry.TexCoords);
        // Left null otherwise; raylib then feeds the shader constant white, so an unpainted mesh
        // costs no colour buffer.
        if (geometry.HasColors)
        {
            var colors = (byte*)Raylib.MemAlloc((uint)geometry.Colors.Length);
            geometry.Colors.CopyTo(new Span<byte>(colors, geometry.Colors.Length));
            mesh.Colors = colors;
        }
        var indices = (ushort*)Raylib.MemAlloc((uint)(geometry.IndexCount * sizeof(ushort)));
        geometry.Indices.CopyTo(new Span<ushort>(indices, geometry.IndexCount));
        mesh.Indices = indices;
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float* Copy(ReadOnlySpan<float> source)
    {
        // At least one float is requested, so an empty source still yields a real allocation.
        var p = (float*)Raylib.MemAlloc((uint)(Math.Max(1, source.Length) * sizeof(float)));
        source.CopyTo(new Span<float>(p, source.Length));
        return p;
    }
}
