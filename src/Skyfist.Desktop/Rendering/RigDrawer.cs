using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Characters built from primitives: every visible part of every live <see cref="RigRenderer"/>, lit,
/// in its material's colour and main texture (the part's region of it), placed by the matrices the
/// renderer fills for its pose. Parts are culled one by one; see-through parts go after the opaque
/// ones, far to near.
/// </summary>
public sealed class RigDrawer : IWorldDrawer
{
    private static readonly Comparison<(float distance, RigPart part, Matrix4x4 world, RigRenderer rig)> FarFirst =
        static (a, b) => b.distance.CompareTo(a.distance);

    private readonly List<(float distance, RigPart part, Matrix4x4 world, RigRenderer rig)> seeThrough = new();
    private Matrix4x4[] matrices = new Matrix4x4[32];

    public int DrawnLastFrame { get; private set; }

    public void DrawWorld(RenderFrame frame)
    {
        DrawnLastFrame = 0;
        var rigs = frame.Scene.Rigs;
        if (rigs.Count == 0) return;
        var camera = frame.Camera;
        seeThrough.Clear();
        int drawn = 0;
        for (int r = 0; r < rigs.Count; r++)
        {
            var rig = rigs[r];
            int n = rig.PartCount;
            if (matrices.Length < n) matrices = new Matrix4x4[Math.Max(n, matrices.Length * 2)];
            rig.FillPartMatrices(matrices);
            var parts = rig.Parts;
            for (int i = 0; i < n; i++)
            {
                var part = parts[i];
                if (!part.Visible) continue;
                var mesh = frame.Meshes.Get(part.Primitive, part.Size, out var shape);
                var world = shape * matrices[i];
                if (!camera.SeesSphere(world.Translation, MeshDrawer.BoundingRadius(part.Primitive, part.Size, world))) continue;
                var color = rig.PartColor(part);
                if (color.A < 0.999f)
                {
                    seeThrough.Add((Vector3.DistanceSquared(world.Translation, camera.Position), part, world, rig));
                    continue;
                }
                frame.Surfaces.Draw(mesh, world, color, rig.ShowsTexture ? part.Material.MainTexture : null, Region(part.Region));
                drawn++;
            }
        }
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort(FarFirst);
            for (int i = 0; i < seeThrough.Count; i++)
            {
                var (_, part, world, rig) = seeThrough[i];
                var mesh = frame.Meshes.Get(part.Primitive, part.Size, out _);
                frame.Surfaces.Draw(mesh, world, rig.PartColor(part), rig.ShowsTexture ? part.Material.MainTexture : null, Region(part.Region));
                drawn++;
            }
            seeThrough.Clear();
        }
        DrawnLastFrame = drawn;
    }

    private static Vector4 Region(TextureRegion r) => new(r.U, r.V, r.Width, r.Height);
}
