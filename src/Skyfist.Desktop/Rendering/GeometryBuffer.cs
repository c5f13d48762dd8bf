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
    private byte[] colors = new byte[4 * 256];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public ReadOnlySpan<float> Positions => positions.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Normals => normals.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> TexCoords => texCoords.AsSpan(0, VertexCount * 2);
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<byte> Colors => colors.AsSpan(0, VertexCount * 4);

    /// <summary>The colour given to vertices added from now on (red, green, blue, alpha).</summary>
    public (byte R, byte G, byte B, byte A) Paint { get; set; } = (255, 255, 255, 255);

    /// <summary>Texture coordinates of vertices added from now on are moved into this rectangle (x, y start; z, w extent).</summary>
    public Vector4 UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>True once a vertex was painted other than white, so the colours are worth uploading.</summary>
    public bool HasColors { get; private set; }

    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);
    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        HasColors = false;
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
            Array.Resize(ref colors, size / 3 * 4);
        }
        int p = VertexCount * 3;
        positions[p] = position.X;
        positions[p + 1] = position.Y;
        positions[p + 2] = position.Z;
        normals[p] = normal.X;
        normals[p + 1] = normal.Y;
        normals[p + 2] = normal.Z;
        var rect = UvRect;
        texCoords[VertexCount * 2] = rect.X + uv.X * rect.Z;
        texCoords[VertexCount * 2 + 1] = rect.Y + uv.Y * rect.W;
        var c = Paint;
        int q = VertexCount * 4;
        colors[q] = c.R;
        colors[q + 1] = c.G;
        colors[q + 2] = c.B;
        colors[q + 3] = c.A;
        HasColors |= (c.R & c.G & c.B & c.A) != 255;
        BoundsMin = Vector3.Min(BoundsMin, position);
        BoundsMax = Vector3.Max(BoundsMax, position);
        return VertexCount++;
    }

    public Vector3 Position(int vertex) => new(positions[vertex * 3], positions[vertex * 3 + 1], positions[vertex * 3 + 2]);

    /// <summary>The box round the vertices from <paramref name="first"/> on.</summary>
    public Vector3 BoundsMinOf(int first)
    {
        var m = new Vector3(float.MaxValue);
        for (int v = first; v < VertexCount; v++) m = Vector3.Min(m, Position(v));
        return m;
    }

    public Vector3 BoundsMaxOf(int first)
    {
        var m = new Vector3(float.MinValue);
        for (int v = first; v < VertexCount; v++) m = Vector3.Max(m, Position(v));
        return m;
    }

    public Vector3 Normal(int vertex) => new(normals[vertex * 3], normals[vertex * 3 + 1], normals[vertex * 3 + 2]);

    /// <summary>Darkens (or, above 1, brightens) one vertex's colour, alpha kept.</summary>
    public void Shade(int vertex, float factor)
    {
        int q = vertex * 4;
        for (int k = 0; k < 3; k++) colors[q + k] = (byte)Math.Clamp(colors[q + k] * factor + 0.5f, 0f, 255f);
        HasColors = true;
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
