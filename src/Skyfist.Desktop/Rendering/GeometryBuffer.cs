using System.Numerics;

namespace Skyfist.Desktop.Rendering;

/// <summary>Vertices and triangles on the managed side, grown as needed and reused between builds.</summary>
public sealed class GeometryBuffer
{
    /// <summary>raylib meshes index with 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private float[] positions = new float[3 * 256];
    private float[] normals = new float[3 * 256];
    private float[] texCoords = new float[2 * 256];
    private ushort[] indices = new ushort[3 * 256];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<float> Positions => positions.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Normals => normals.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> TexCoords => texCoords.AsSpan(0, VertexCount * 2);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);
    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (VertexCount >= MaxVertices) throw new InvalidOperationException("a mesh holds at most 65,536 vertices");
        if (VertexCount * 3 + 3 > positions.Length)
        {
            int size = positions.Length * 2;
            Array.Resize(ref positions, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref texCoords, size / 3 * 2);
        }
        int p = VertexCount * 3;
        positions[p] = position.X;
        positions[p + 1] = position.Y;
        positions[p + 2] = position.Z;
        normals[p] = normal.X;
        normals[p + 1] = normal.Y;
        normals[p + 2] = normal.Z;
        texCoords[VertexCount * 2] = uv.X;
        texCoords[VertexCount * 2 + 1] = uv.Y;
        BoundsMin = Vector3.Min(BoundsMin, position);
        BoundsMax = Vector3.Max(BoundsMax, position);
        return VertexCount++;
    }

    /// <summary>Counter-clockwise seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[IndexCount++] = (ushort)a;
        indices[IndexCount++] = (ushort)b;
        indices[IndexCount++] = (ushort)c;
    }
}
