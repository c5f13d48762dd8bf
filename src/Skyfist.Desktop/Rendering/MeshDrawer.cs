using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Renderers that may move, through the shared primitive meshes, culled against the view. Opaque ones
/// are drawn instanced, one call per mesh and texture; see-through ones after, one by one, far to near.
/// </summary>
public sealed class MeshDrawer
{
    private readonly InstanceBatcher instances = new();
    private readonly List<(float distance, MeshRenderer renderer, Matrix4x4 world, Raylib_cs.Mesh mesh)> seeThrough = new();
    // A cached delegate: List.Sort with an IComparer makes a new delegate on every call.
    private static readonly Comparison<(float distance, MeshRenderer renderer, Matrix4x4 world, Raylib_cs.Mesh mesh)> FarFirst =
        static (a, b) => b.distance.CompareTo(a.distance);

    public void DrawOpaque(RenderFrame frame)
    {
        seeThrough.Clear();
        var list = frame.Scene.MovingMeshes;
        var camera = frame.Camera;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = frame.Meshes.Get(r.Primitive, r.Size, out var shape);
            var world = shape * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            if (!camera.SeesSphere(world.Translation, BoundingRadius(r.Primitive, r.Size, world))) continue;
            var color = r.DrawColor;
            if (color.A < 0.999f)
            {
                seeThrough.Add((Vector3.DistanceSquared(world.Translation, camera.Position), r, world, mesh));
                continue;
            }
            instances.Add(mesh, r.Material.MainTexture, LitShader.FullRegion, world, color);
        }
        instances.Flush(frame.Surfaces);
    }

    /// <summary>Adds what the shadow pass would draw this frame: where each opaque renderer is, its shape and size.</summary>
    public static void AddShadowCasters(RenderFrame frame, ref MotionHash hash)
    {
        var list = frame.Scene.MovingMeshes;
        hash.Add((uint)list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            bool casts = r.Material.Color.A >= 0.999f;
            hash.Add(casts);
            if (!casts) continue;
            hash.Add((uint)r.Primitive);
            hash.Add(r.Size.X); hash.Add(r.Size.Y); hash.Add(r.Size.Z);
            hash.Add(Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld);
        }
    }

    /// <summary>Opaque renderers into the shadow map.</summary>
    public void DrawShadow(RenderFrame frame, ShadowMap shadow)
    {
        var list = frame.Scene.MovingMeshes;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Material.Color.A < 0.999f) continue;
            var mesh = frame.Meshes.Get(r.Primitive, r.Size, 8, out var shape);
            var world = shape * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            if (!shadow.Sees(world.Translation, BoundingRadius(r.Primitive, r.Size, world))) continue;
            instances.Add(mesh, null, LitShader.FullRegion, world, Color.White);
        }
        instances.Flush(frame.Surfaces);
    }

    public void DrawSeeThrough(RenderFrame frame)
    {
        if (seeThrough.Count == 0) return;
        seeThrough.Sort(FarFirst);
        for (int i = 0; i < seeThrough.Count; i++)
        {
            var (_, r, world, mesh) = seeThrough[i];
            frame.Surfaces.Draw(mesh, world, r.DrawColor, r.Material.MainTexture);
        }
        seeThrough.Clear();
    }

    /// <summary>
    /// Unit primitives fit in a sphere of radius √3/2 before their matrix; capsules are made one wide
    /// and fit in one of half their length (a little more for an elliptic cross-section's sizing).
    /// </summary>
    public static float BoundingRadius(Primitive primitive, Vector3 size, in Matrix4x4 m)
    {
        float local = primitive is Primitive.Capsule or Primitive.TaperedCapsule
            ? (size.X <= 0f ? 0.5f * size.Y : 0.5f * PrimitiveGeometry.CapsuleRatio(size) + 0.1f)
            : 0.867f;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return local * MathF.Max(sx, MathF.Max(sy, sz)) + 1e-3f;
    }
}
