using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Rendering;
using EngineColor = Skyfist.Engine.Rendering.Color;
using Skyfist.Engine.Core;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Merges static renderers into a few large meshes, one set per texture page and 64 m ground cell, the
/// colours carried in the vertices, because one draw per block is what makes a city slow in software
/// GL. Small textures share pages of a <see cref="TextureAtlas"/>; what casts sun shadows is kept apart
/// from what only receives them, and small things apart from large, so far cells send only the large. While merging, the foot of every
/// upright box is darkened and a soft dark skirt is laid on the ground round it, where light would
/// not reach. The merge is redone only when the set of static renderers changes (a scene load,
/// objects turned on or off); a static object is trusted not to move, though a change to its own
/// position, rotation, scale, shape or material is seen.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const float CellSize = 64f;
    private const int RoundSegments = 8;
    /// <summary>Height of the darkened band at a wall's foot, and width of the skirt round it, metres.</summary>
    private const float FootBand = 1.4f;
    private const float SkirtWidth = 1.1f;
    private const float FootShade = 0.58f;
    private const float ShortFootShade = 0.75f;
    private const float UndersideShade = 0.6f;
    private const byte SkirtAlpha = 110;
    /// <summary>Things smaller than this (metres) count as detail, drawn only within <see cref="DetailRange"/>; fog hides the rest.</summary>
    private const float DetailSize = 4f;
    private const float DetailRange = 110f;

    private readonly List<Signature> current = new();
    private readonly List<Batch> batches = new();
    private readonly Dictionary<BatchKey, List<MeshRenderer>> groups = new();
    private readonly Dictionary<(int, int), List<(Vector3 min, Vector3 max)>> feet = new();
    private readonly GeometryBuffer buffer = new();
    private readonly TextureAtlas atlas = new();
    private int[] order = new int[64];
    private float[] distance = new float[64];

    public int Rebuilds { get; private set; }

    /// <summary>Rebuilds the merged meshes if the static renderers differ from the last build.</summary>
    public void Sync(List<MeshRenderer> statics)
    {
        if (Matches(statics))
        {
            atlas.Refresh();
            return;
        }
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
        atlas.Clear();
        current.Clear();
        foreach (var list in groups.Values) list.Clear();
        foreach (var list in feet.Values) list.Clear();
        foreach (var r in statics)
        {
            current.Add(Signature.Of(r));
            var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            var p = world.Translation;
            var texture = r.Material.MainTexture;
            int page = -1;
            Engine.Rendering.Texture? own = null;
            if (texture is not null)
            {
                if (TextureAtlas.Fits(texture)) page = atlas.Place(texture).page;
                else own = texture;
            }
            var key = new BatchKey(page, own, r.Material.Color.A < 0.999f, Casts(r, world), IsDetail(r, world),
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
                if (buffer.VertexCount + PrimitiveGeometry.VertexCount(r.Primitive, RoundSegments) > GeometryBuffer.MaxVertices) Flush(key);
                var texture = r.Material.MainTexture;
                buffer.UvRect = key.Page >= 0 && texture is not null ? atlas.Place(texture).rect : LitShader.FullRegion;
                var c = r.Material.Color;
                buffer.Paint = (TextureCache.ToByte(c.R), TextureCache.ToByte(c.G), TextureCache.ToByte(c.B), TextureCache.ToByte(c.A));
                var shape = PrimitiveGeometry.ShapeScale(r.Primitive, r.Size, out var made);
                var world = shape * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
                int first = buffer.VertexCount;
                if (r.Primitive == Primitive.Box && Upright(world, out float height) && !key.SeeThrough)
                {
                    // Short things darken over their whole height: an extra row would cost more than it shows.
                    bool tall = height >= 2f * FootBand;
                    PrimitiveGeometry.Append(buffer, r.Primitive, made, world, RoundSegments, tall ? FootBand / height : 0f);
                    ShadeFoot(first, tall ? FootShade : ShortFootShade);
                    if (height >= 2f) Foot(key.CellX, key.CellZ).Add((buffer.BoundsMinOf(first), buffer.BoundsMaxOf(first)));
                }
                else PrimitiveGeometry.Append(buffer, r.Primitive, made, world, RoundSegments);
            }
            Flush(key);
        }
        BuildSkirts();
        // Keys of a scene that is gone would pile up.
        if (groups.Count > 4 * Math.Max(16, batches.Count)) groups.Clear();
    }

    /// <summary>
    /// Whether a renderer is worth drawing into the shadow map: ground slabs, pavements and markings
    /// only receive, and leaving them out spares the shadow pass most of its pixels.
    /// </summary>
    private static bool Casts(MeshRenderer r, in Matrix4x4 world)
    {
        if (r.Primitive == Primitive.Plane) return false;
        var size = WorldSize(r, world);
        return size.Y >= 0.25f * MathF.Min(size.X, size.Z);
    }

    /// <summary>Small things (lamps, benches, markings, roof kit) that are left out beyond <see cref="DetailRange"/>.</summary>
    private static bool IsDetail(MeshRenderer r, in Matrix4x4 world)
    {
        var size = WorldSize(r, world);
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < DetailSize;
    }

    /// <summary>The renderer's extent along each of its own axes, in world metres.</summary>
    private static Vector3 WorldSize(MeshRenderer r, in Matrix4x4 world)
    {
        var size = PrimitiveShape.LocalBounds(r.Primitive, r.Size).Size;
        return new Vector3(
            size.X * new Vector3(world.M11, world.M12, world.M13).Length(),
            size.Y * new Vector3(world.M21, world.M22, world.M23).Length(),
            size.Z * new Vector3(world.M31, world.M32, world.M33).Length());
    }

    private List<(Vector3, Vector3)> Foot(int cx, int cz)
    {
        if (!feet.TryGetValue((cx, cz), out var list)) feet[(cx, cz)] = list = new List<(Vector3, Vector3)>();
        return list;
    }

    /// <summary>An upright box: its up axis stays vertical, so its foot is its bottom.</summary>
    private static bool Upright(in Matrix4x4 world, out float height)
    {
        var upAxis = new Vector3(world.M21, world.M22, world.M23);
        height = upAxis.Length();
        return height > 0.3f && upAxis.Y > 0.97f * height;
    }

    /// <summary>Darkens the bottom row of the sides and the underside of the box just written.</summary>
    private void ShadeFoot(int first, float footShade)
    {
        float bottom = float.MaxValue;
        for (int v = first; v < buffer.VertexCount; v++) bottom = MathF.Min(bottom, buffer.Position(v).Y);
        for (int v = first; v < buffer.VertexCount; v++)
        {
            var n = buffer.Normal(v);
            if (n.Y < -0.7f) buffer.Shade(v, UndersideShade);
            else if (MathF.Abs(n.Y) < 0.3f && buffer.Position(v).Y < bottom + 0.01f) buffer.Shade(v, footShade);
        }
    }

    /// <summary>
    /// A ring of see-through quads on the ground round every tall box, dark at the wall and clear at
    /// the outer edge, drawn over whatever the ground is.
    /// </summary>
    private void BuildSkirts()
    {
        foreach (var ((cx, cz), list) in feet)
        {
            if (list.Count == 0) continue;
            var key = new BatchKey(-1, null, true, false, true, cx, cz);
            buffer.Clear();
            buffer.UvRect = LitShader.FullRegion;
            foreach (var (min, max) in list)
            {
                if (buffer.VertexCount + 16 > GeometryBuffer.MaxVertices) Flush(key);
                float y = min.Y + 0.03f;
                var a = new Vector3(min.X, y, min.Z);
                var b = new Vector3(max.X, y, min.Z);
                var c = new Vector3(max.X, y, max.Z);
                var d = new Vector3(min.X, y, max.Z);
                Strip(a, b, new Vector3(0, 0, -SkirtWidth), new Vector3(-SkirtWidth, 0, 0), new Vector3(SkirtWidth, 0, 0));
                Strip(b, c, new Vector3(SkirtWidth, 0, 0), new Vector3(0, 0, -SkirtWidth), new Vector3(0, 0, SkirtWidth));
                Strip(c, d, new Vector3(0, 0, SkirtWidth), new Vector3(SkirtWidth, 0, 0), new Vector3(-SkirtWidth, 0, 0));
                Strip(d, a, new Vector3(-SkirtWidth, 0, 0), new Vector3(0, 0, SkirtWidth), new Vector3(0, 0, -SkirtWidth));
            }
            Flush(key);
        }
    }

    /// <summary>One side of a skirt: the wall's edge from p to q, pushed outward, its ends mitred into the corners.</summary>
    private void Strip(Vector3 p, Vector3 q, Vector3 outward, Vector3 alongP, Vector3 alongQ)
    {
        var up = Axes.Up;
        buffer.Paint = (0, 0, 0, SkirtAlpha);
        int a = buffer.AddVertex(p, up, Vector2.Zero);
        int b = buffer.AddVertex(q, up, Vector2.Zero);
        buffer.Paint = (0, 0, 0, 0);
        int c = buffer.AddVertex(q + outward + alongQ, up, Vector2.Zero);
        int d = buffer.AddVertex(p + outward + alongP, up, Vector2.Zero);
        // Wound to face up whichever way round the box the side runs.
        var n = Vector3.Cross(buffer.Position(b) - buffer.Position(a), buffer.Position(c) - buffer.Position(a));
        if (n.Y >= 0)
        {
            buffer.AddTriangle(a, b, c);
            buffer.AddTriangle(a, c, d);
        }
        else
        {
            buffer.AddTriangle(a, c, b);
            buffer.AddTriangle(a, d, c);
        }
    }

    private void Flush(BatchKey key)
    {
        if (buffer.VertexCount == 0) return;
        batches.Add(new Batch(GpuMesh.Upload(buffer), key, buffer.BoundsMin, buffer.BoundsMax));
        buffer.Clear();
    }

    public void DrawOpaque(RenderFrame frame) => Draw(frame, seeThrough: false);

    public void DrawSeeThrough(RenderFrame frame) => Draw(frame, seeThrough: true);

    /// <summary>Opaque batches into the shadow map.</summary>
    public void DrawShadow(RenderFrame frame, ShadowMap shadow)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Key.SeeThrough || !b.Key.Casts || !shadow.SeesBox(b.Min, b.Max)) continue;
            frame.Surfaces.Draw(b.Mesh, Matrix4x4.Identity, Engine.Rendering.Color.White, default(Texture2D));
        }
    }

    private void Draw(RenderFrame frame, bool seeThrough)
    {
        var eye = frame.Camera.Position;
        int n = 0;
        if (order.Length < batches.Count)
        {
            order = new int[batches.Count];
            distance = new float[batches.Count];
        }
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Key.SeeThrough != seeThrough || !frame.Camera.SeesBox(b.Min, b.Max)) continue;
            var nearest = Vector3.Clamp(eye, b.Min, b.Max);
            if (b.Key.Detail && Vector3.DistanceSquared(eye, nearest) > DetailRange * DetailRange) continue;
            order[n] = i;
            // Near first, so the depth test skips what they hide; see-through far first, to blend right.
            distance[n++] = (seeThrough ? -1f : 1f) * Vector3.DistanceSquared(eye, nearest);
        }
        Array.Sort(distance, order, 0, n);
        for (int k = 0; k < n; k++)
        {
            var b = batches[order[k]];
            var texture = b.Key.Page >= 0 ? atlas.Gpu(b.Key.Page) : b.Key.Own is { } own ? frame.Textures.Get(own) : default;
            frame.Surfaces.Draw(b.Mesh, Matrix4x4.Identity, Engine.Rendering.Color.White, texture);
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
        atlas.Dispose();
        current.Clear();
    }

    /// <summary>Page -1 is no texture, or <see cref="Own"/> when the texture is too large for a page.</summary>
    private readonly record struct BatchKey(int Page, EngineTexture? Own, bool SeeThrough, bool Casts, bool Detail, int CellX, int CellZ);

    private readonly record struct Batch(Mesh Mesh, BatchKey Key, Vector3 Min, Vector3 Max);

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
