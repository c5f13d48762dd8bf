using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Every placed <see cref="ClothRenderer"/> as a lit strip, both sides (the back side's normals
/// turned round, so the inside of a cape is lit as its own face): one dynamic mesh per cloth of the
/// frame, its positions and normals sent again each frame, drawn in world space. Meshes are kept by
/// the cloth's place in the frame's list and its grid, so the same cloths reuse the same meshes.
/// </summary>
public sealed unsafe class ClothDrawer : IWorldDrawer, IDisposable
{
    private readonly List<(int columns, int rows, Mesh mesh)> slots = new();
    private Vector3[] centres = new Vector3[4];
    private float[] radii = new float[4];
    private long preparedFrame = -1;

    /// <summary>Sends every cloth's shape of this frame, once, for the shadow pass and the view alike.</summary>
    public void Prepare(RenderFrame frame)
    {
        if (preparedFrame == frame.Number) return;
        preparedFrame = frame.Number;
        var cloths = frame.Scene.Cloths;
        if (centres.Length < cloths.Count)
        {
            centres = new Vector3[Math.Max(cloths.Count, centres.Length * 2)];
            radii = new float[centres.Length];
        }
        for (int i = 0; i < cloths.Count; i++)
        {
            var sheet = cloths[i].Sheet;
            var mesh = MeshFor(i, sheet.Columns, sheet.Rows);
            Fill(mesh, sheet, cloths[i].DrawOffset, out centres[i], out radii[i]);
        }
    }

    public void DrawShadow(RenderFrame frame, ShadowMap shadow)
    {
        Prepare(frame);
        var cloths = frame.Scene.Cloths;
        // A sheet has no far side to hold its shadow off its own lit face: it casts from a texel
        // further from the sun, so it shades what lies behind it, not itself.
        var away = Matrix4x4.CreateTranslation(Vector3.Normalize(frame.Lighting.SunDirection) * (shadow.Extent / shadow.Size));
        for (int i = 0; i < cloths.Count; i++)
        {
            if (cloths[i].Color.A < 0.999f || !shadow.Sees(centres[i], radii[i])) continue;
            frame.Surfaces.Draw(slots[i].mesh, away, Engine.Rendering.Color.White, null);
        }
    }

    public void DrawWorld(RenderFrame frame)
    {
        var cloths = frame.Scene.Cloths;
        if (cloths.Count == 0) return;
        Prepare(frame);
        for (int i = 0; i < cloths.Count; i++)
        {
            var cloth = cloths[i];
            if (!frame.Camera.SeesSphere(centres[i], radii[i])) continue;
            frame.Surfaces.Draw(slots[i].mesh, Matrix4x4.Identity, cloth.Color, cloth.ShowsTexture ? cloth.Material!.MainTexture : null);
        }
    }

    /// <summary>Slot <paramref name="slot"/>'s mesh, made anew when it is missing or of another grid.</summary>
    private Mesh MeshFor(int slot, int columns, int rows)
    {
        while (slots.Count <= slot) slots.Add((0, 0, default));
        var s = slots[slot];
        if (s.columns == columns && s.rows == rows) return s.mesh;
        if (s.mesh.VaoId != 0) Raylib.UnloadMesh(s.mesh);
        var mesh = Make(columns, rows);
        slots[slot] = (columns, rows, mesh);
        return mesh;
    }

    /// <summary>Two faces of the grid: the front wound to face its normals, the back (the second half of the vertices) the other way.</summary>
    private static Mesh Make(int columns, int rows)
    {
        int n = columns * rows;
        int quads = (columns - 1) * (rows - 1);
        var mesh = new Mesh { VertexCount = 2 * n, TriangleCount = 4 * quads };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(2 * n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(2 * n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(2 * n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(12 * quads * sizeof(ushort)));
        for (int side = 0; side < 2; side++)
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    int v = side * n + r * columns + c;
                    mesh.TexCoords[2 * v] = c / (columns - 1f);
                    mesh.TexCoords[2 * v + 1] = r / (rows - 1f);
                }
        new Span<float>(mesh.Vertices, 2 * n * 3).Clear();
        new Span<float>(mesh.Normals, 2 * n * 3).Clear();
        int k = 0;
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < columns; c++)
            {
                ushort a = (ushort)(r * columns + c), b = (ushort)(a + 1), d = (ushort)(a + columns), e = (ushort)(d + 1);
                // Front: down × across is the normal, so (a, d, b) turns counter-clockwise seen from it.
                mesh.Indices[k++] = a; mesh.Indices[k++] = d; mesh.Indices[k++] = b;
                mesh.Indices[k++] = b; mesh.Indices[k++] = d; mesh.Indices[k++] = e;
                ushort o = (ushort)n;
                mesh.Indices[k++] = (ushort)(a + o); mesh.Indices[k++] = (ushort)(b + o); mesh.Indices[k++] = (ushort)(d + o);
                mesh.Indices[k++] = (ushort)(b + o); mesh.Indices[k++] = (ushort)(e + o); mesh.Indices[k++] = (ushort)(d + o);
            }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>The sheet's points and normals into the mesh (the back face's normals reversed), and a sphere round them.</summary>
    private static void Fill(Mesh mesh, ClothSheet sheet, Vector3 offset, out Vector3 centre, out float radius)
    {
        var points = sheet.Points;
        var normals = sheet.Normals;
        int n = points.Length;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = points[i] + offset;
            var q = normals[i];
            int f = 3 * i, b = 3 * (n + i);
            mesh.Vertices[f] = mesh.Vertices[b] = p.X;
            mesh.Vertices[f + 1] = mesh.Vertices[b + 1] = p.Y;
            mesh.Vertices[f + 2] = mesh.Vertices[b + 2] = p.Z;
            mesh.Normals[f] = q.X;
            mesh.Normals[f + 1] = q.Y;
            mesh.Normals[f + 2] = q.Z;
            mesh.Normals[b] = -q.X;
            mesh.Normals[b + 1] = -q.Y;
            mesh.Normals[b + 2] = -q.Z;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        int bytes = 2 * n * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, bytes, 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, bytes, 0);
        centre = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f + 0.05f;
    }

    public void Dispose()
    {
        foreach (var s in slots)
            if (s.mesh.VaoId != 0) Raylib.UnloadMesh(s.mesh);
        slots.Clear();
    }
}
