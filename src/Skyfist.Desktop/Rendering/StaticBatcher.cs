using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Rendering;
using EngineColor = Skyfist.Engine.Rendering.Color;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Merges static renderers into a few large meshes, one set per colour, texture and 64 m ground cell,
/// because one draw per block is what makes a city slow in software GL. The merge is redone only when
/// the set of static renderers changes (a scene load, objects turned on or off); a static object is
/// trusted not to move, though a change to its own position, rotation, scale, shape or material is seen.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const float CellSize = 64f;

    private readonly List<Signature> current = new();
    private readonly List<Batch> batches = new();
    private readonly Dictionary<BatchKey, List<MeshRenderer>> groups = new();
    private readonly GeometryBuffer buffer = new();

    public int BatchCount => batches.Count;

    public int Rebuilds { get; private set; }

    public int DrawnLastFrame { get; private set; }

    /// <summary>Rebuilds the merged meshes if the static renderers differ from the last build.</summary>
    public void Sync(List<MeshRenderer> statics)
    {
        if (Matches(statics)) return;
        Rebuild(statics);
    }

    private bool Matches(List<MeshRenderer> statics)
    {
        if (statics.Count != current.Count) return false;
        for (int i = 0; i < statics.Count; i++)
            if (!current[i].Matches(statics[i])) return false;
        return true;
    }

    private void Rebuild(List<MeshRenderer> statics)
    {
        Rebuilds++;
        Release();
        current.Clear();
        foreach (var list in groups.Values) list.Clear();
        foreach (var r in statics)
        {
            current.Add(Signature.Of(r));
            var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            var p = world.Translation;
            var key = new BatchKey(r.Material.Color, r.Material.MainTexture,
                (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new List<MeshRenderer>();
            group.Add(r);
        }
        foreach (var (key, group) in groups)
        {
            if (group.Count == 0) continue;
            buffer.Clear();
            foreach (var r in group)
            {
                if (buffer.VertexCount + PrimitiveGeometry.VertexCount(r.Primitive) > GeometryBuffer.MaxVertices) Flush(key);
                var shape = PrimitiveGeometry.ShapeScale(r.Primitive, r.Size, out var made);
                var world = shape * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
                PrimitiveGeometry.Append(buffer, r.Primitive, made, world);
            }
            Flush(key);
        }
        // Keys of a scene that is gone would pile up.
        if (groups.Count > 4 * Math.Max(16, batches.Count)) groups.Clear();
    }

    private void Flush(BatchKey key)
    {
        if (buffer.VertexCount == 0) return;
        batches.Add(new Batch(GpuMesh.Upload(buffer), key.Color, key.Texture, buffer.BoundsMin, buffer.BoundsMax));
        buffer.Clear();
    }

    public void DrawOpaque(RenderFrame frame) => Draw(frame, seeThrough: false);

    public void DrawSeeThrough(RenderFrame frame) => Draw(frame, seeThrough: true);

    private void Draw(RenderFrame frame, bool seeThrough)
    {
        if (!seeThrough) DrawnLastFrame = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((b.Color.A < 0.999f) != seeThrough) continue;
            if (!frame.Camera.SeesBox(b.Min, b.Max)) continue;
            frame.Surfaces.Draw(b.Mesh, Matrix4x4.Identity, b.Color, b.Texture);
            DrawnLastFrame++;
        }
    }

    private void Release()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
    }

    public void Dispose()
    {
        Release();
        current.Clear();
    }

    private readonly record struct BatchKey(EngineColor Color, EngineTexture? Texture, int CellX, int CellZ);

    private readonly record struct Batch(Mesh Mesh, EngineColor Color, EngineTexture? Texture, Vector3 Min, Vector3 Max);

    /// <summary>What the merge was made from, per renderer.</summary>
    private readonly record struct Signature(
        MeshRenderer Renderer, Primitive Primitive, Vector3 Size, Vector3 Offset, EngineColor Color, EngineTexture? Texture,
        Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Signature Of(MeshRenderer r)
        {
            var t = r.Transform;
            return new(r, r.Primitive, r.Size, r.Offset, r.Material.Color, r.Material.MainTexture, t.LocalPosition, t.LocalRotation, t.LocalScale);
        }

        public bool Matches(MeshRenderer r)
        {
            if (!ReferenceEquals(Renderer, r)) return false;
            var t = r.Transform;
            var m = r.Material;
            return Primitive == r.Primitive && Size == r.Size && Offset == r.Offset && Color == m.Color
                   && ReferenceEquals(Texture, m.MainTexture) && Position == t.LocalPosition
                   && Rotation == t.LocalRotation && Scale == t.LocalScale;
        }
    }
}
