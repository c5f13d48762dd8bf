using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Characters built from primitives: every visible part of every live <see cref="RigRenderer"/>, lit,
/// in its material's colour and main texture (the part's region of it), placed by the matrices the
/// renderer fills for its pose. Opaque parts of all rigs are drawn instanced, one call per shared mesh,
/// texture and region, whatever parts a rig has, the textures stacked in a <see cref="TextureStack"/> so
/// that a crowd in different faces and suits still shares those calls; a rig far from the camera uses
/// meshes with fewer segments. See-through parts go after the opaque ones, one by one, far to near.
/// </summary>
public sealed class RigDrawer : IWorldDrawer, IDisposable
{
    private static readonly Comparison<(float distance, RigPart part, Matrix4x4 world, Raylib_cs.Mesh mesh, RigRenderer rig)> FarFirst =
        static (a, b) => b.distance.CompareTo(a.distance);

    /// <summary>Segments round a part for rigs nearer than each distance (metres); beyond the last, the last count.</summary>
    private static readonly (float within, int segments)[] Detail = { (9f, 16), (22f, 10), (50f, 7), (float.MaxValue, 5) };

    private readonly List<(float distance, RigPart part, Matrix4x4 world, Raylib_cs.Mesh mesh, RigRenderer rig)> seeThrough = new();
    private readonly InstanceBatcher instances = new();
    private readonly TextureStack stack = new();
    private Matrix4x4[] matrices = new Matrix4x4[256];
    private int[] firstMatrix = new int[32];
    private int[] segmentsOf = new int[32];
    private long preparedFrame = -1;

    /// <summary>Rigs drawn with this many segments or fewer show capsules as stretched spheres: alike from afar, and one mesh for all.</summary>
    private const int CapsulesAsSpheresAt = 7;

    /// <summary>The mesh a part is drawn with at <paramref name="segments"/>, and the matrix that sizes it.</summary>
    private static Raylib_cs.Mesh MeshFor(RenderFrame frame, RigPart part, int segments, out Matrix4x4 shape, out float radius)
    {
        if (part.Primitive == Primitive.Capsule && segments <= CapsulesAsSpheresAt)
        {
            var size = part.Size;
            var box = new Vector3(size.X, MathF.Max(size.Y, size.X), size.Z == 0 ? size.X : size.Z);
            var sphere = frame.Meshes.Get(Primitive.Sphere, box, segments, out shape);
            radius = 0.5f * MathF.Max(box.X, MathF.Max(box.Y, box.Z));
            return sphere;
        }
        var mesh = frame.Meshes.Get(part.Primitive, part.Size, segments, out shape);
        radius = -1f;
        return mesh;
    }

    /// <summary>Radius round the part's centre that holds it, in world metres.</summary>
    private static float Reach(RigPart part, float radius, in Matrix4x4 world, in Matrix4x4 partToWorld)
    {
        if (radius < 0f) return MeshDrawer.BoundingRadius(part.Primitive, part.Size, world);
        // The sphere's own scale is in world; measure the part's matrix instead.
        return MeshDrawer.BoundingRadius(Primitive.Box, Vector3.One, partToWorld) / 0.867f * radius + 1e-3f;
    }

    /// <summary>Segments round a round part of a rig <paramref name="distance"/> metres from the camera.</summary>
    public static int SegmentsAt(float distance)
    {
        foreach (var (within, segments) in Detail)
            if (distance < within) return segments;
        return Detail[^1].segments;
    }

    /// <summary>Poses every rig once for the frame, for the shadow pass and the view alike.</summary>
    public void Prepare(RenderFrame frame)
    {
        if (preparedFrame == frame.Number) return;
        preparedFrame = frame.Number;
        stack.BeginFrame();
        var rigs = frame.Scene.Rigs;
        if (firstMatrix.Length < rigs.Count + 1)
        {
            firstMatrix = new int[Math.Max(rigs.Count + 1, firstMatrix.Length * 2)];
            segmentsOf = new int[firstMatrix.Length];
        }
        int used = 0;
        var eye = frame.Camera.Position;
        for (int r = 0; r < rigs.Count; r++)
        {
            var rig = rigs[r];
            int n = rig.PartCount;
            if (matrices.Length < used + n) Array.Resize(ref matrices, Math.Max(used + n, matrices.Length * 2));
            firstMatrix[r] = used;
            rig.FillPartMatrices(matrices.AsSpan(used, n));
            segmentsOf[r] = SegmentsAt(Vector3.Distance(rig.Transform.Position, eye));
            used += n;
        }
        firstMatrix[rigs.Count] = used;
    }

    /// <summary>Adds what the shadow pass would draw this frame: every rig's pose, detail and which parts cast.</summary>
    public void AddShadowCasters(RenderFrame frame, ref MotionHash hash)
    {
        Prepare(frame);
        var rigs = frame.Scene.Rigs;
        hash.Add((uint)rigs.Count);
        for (int r = 0; r < rigs.Count; r++)
        {
            var rig = rigs[r];
            var parts = rig.Parts;
            int first = firstMatrix[r], n = firstMatrix[r + 1] - first;
            hash.Add((uint)Math.Min(segmentsOf[r], 7));
            for (int i = 0; i < n; i++)
            {
                var part = parts[i];
                hash.Add(part.Visible && rig.PartColor(part).A >= 0.999f);
                hash.Add(matrices[first + i]);
            }
        }
    }

    /// <summary>Opaque parts into the shadow map, a step coarser than in view.</summary>
    public void DrawShadow(RenderFrame frame, ShadowMap shadow)
    {
        Prepare(frame);
        var rigs = frame.Scene.Rigs;
        for (int r = 0; r < rigs.Count; r++)
        {
            var rig = rigs[r];
            var parts = rig.Parts;
            int first = firstMatrix[r], n = firstMatrix[r + 1] - first;
            int segments = Math.Min(segmentsOf[r], 7);
            for (int i = 0; i < n; i++)
            {
                var part = parts[i];
                if (!part.Visible || rig.PartColor(part).A < 0.999f) continue;
                var mesh = MeshFor(frame, part, segments, out var shape, out float radius);
                var world = shape * matrices[first + i];
                if (!shadow.Sees(world.Translation, Reach(part, radius, world, matrices[first + i]))) continue;
                instances.Add(mesh, null, LitShader.FullRegion, world, Engine.Rendering.Color.White);
            }
        }
        instances.Flush(frame.Surfaces);
    }

    public void DrawWorld(RenderFrame frame)
    {
        var rigs = frame.Scene.Rigs;
        if (rigs.Count == 0) return;
        Prepare(frame);
        var camera = frame.Camera;
        seeThrough.Clear();
        for (int r = 0; r < rigs.Count; r++)
        {
            var rig = rigs[r];
            var parts = rig.Parts;
            int first = firstMatrix[r], n = firstMatrix[r + 1] - first;
            int segments = segmentsOf[r];
            for (int i = 0; i < n; i++)
            {
                var part = parts[i];
                if (!part.Visible) continue;
                var mesh = MeshFor(frame, part, segments, out var shape, out float radius);
                var world = shape * matrices[first + i];
                if (!camera.SeesSphere(world.Translation, Reach(part, radius, world, matrices[first + i]))) continue;
                var color = rig.PartColor(part);
                if (color.A < 0.999f)
                {
                    seeThrough.Add((Vector3.DistanceSquared(world.Translation, camera.Position), part, world, mesh, rig));
                    continue;
                }
                var texture = rig.ShowsTextureOn(part) ? part.Material.MainTexture : null;
                var region = Region(part.Region);
                // Stacked, the faces and suits of a crowd share the calls of their meshes.
                if (texture is not null && stack.TryPlace(texture, region, out var page, out var inPage)) instances.AddStacked(mesh, page, inPage, world, color);
                else instances.Add(mesh, texture, region, world, color);
            }
        }
        instances.Flush(frame.Surfaces);
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarFirst);
            for (int i = 0; i < seeThrough.Count; i++)
            {
                var (_, part, world, mesh, rig) = seeThrough[i];
                frame.Surfaces.Draw(mesh, world, rig.PartColor(part), rig.ShowsTextureOn(part) ? part.Material.MainTexture : null, Region(part.Region));
            }
            seeThrough.Clear();
        }
    }

    private static Vector4 Region(TextureRegion r) => new(r.U, r.V, r.Width, r.Height);

    public void Dispose() => stack.Dispose();
}
