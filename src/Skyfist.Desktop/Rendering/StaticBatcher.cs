using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using EngineColor = Skyfist.Engine.Rendering.Color;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Merges static renderers into a few large meshes, one set per texture page and ground cell (64 m in
/// the playable square, a 256 m block beyond it, where nothing is near enough to be culled finer), the
/// colours carried in the vertices, because one draw per block is what makes a city slow in software
/// GL. Small textures share pages of a <see cref="TextureAtlas"/>; small things are kept apart from
/// large, so far cells send only the large. What casts sun shadows is merged a second time, all pages
/// together, for the shadow pass alone: the view draws casters and receivers in one call. While merging, the foot of every
/// upright box is darkened and a soft dark skirt is laid on the ground round it, where light would
/// not reach. The merge is redone only when the set of static renderers changes (a scene load,
/// objects turned on or off); a static object is trusted not to move, though a change to its own
/// position, rotation, scale, shape or material is seen.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const float CellSize = 64f;
    /// <summary>Past this far from the middle along x or z, the cells are <see cref="FarCellSize"/> across.</summary>
    private const float FarFrom = 3 * CellSize;
    private const float FarCellSize = 4 * CellSize;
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
    private readonly List<Batch> casters = new();
    private readonly Dictionary<BatchKey, List<MeshRenderer>> groups = new();
    private readonly Dictionary<Cell, List<MeshRenderer>> casterGroups = new();
    private readonly Dictionary<Cell, List<(Vector3 min, Vector3 max)>> feet = new();
    private readonly GeometryBuffer buffer = new();
    private readonly TextureAtlas atlas = new();
    private int[] order = new int[64];
    private float[] distance = new float[64];

    public int Rebuilds { get; private set; }

    /// <summary>The street level of the last merge (see <see cref="StreetLevel"/>); not finite when nothing stands.</summary>
    public float Street { get; private set; } = float.NaN;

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
        foreach (var list in casterGroups.Values) list.Clear();
        foreach (var list in feet.Values) list.Clear();
        float street = Street = StreetLevel(statics);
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
            bool seeThrough = r.Material.Color.A < 0.999f;
            var cell = CellOf(p);
            var key = new BatchKey(page, own, seeThrough, IsDetail(r, world), cell);
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new List<MeshRenderer>();
            group.Add(r);
            if (seeThrough || !Casts(r, world, street)) continue;
            if (!casterGroups.TryGetValue(cell, out var cast)) casterGroups[cell] = cast = new List<MeshRenderer>();
            cast.Add(r);
        }
        foreach (var (key, group) in groups)
        {
            if (group.Count == 0) continue;
            buffer.Clear();
            foreach (var r in group)
            {
                if (buffer.VertexCount + PrimitiveGeometry.VertexCount(r.Primitive, RoundSegments) > GeometryBuffer.MaxVertices) Flush(batches, key);
                var texture = r.Material.MainTexture;
                buffer.UvRect = key.Page >= 0 && texture is not null ? atlas.Place(texture).rect : LitShader.FullRegion;
                var c = r.Material.Color;
                buffer.Paint = (TextureCache.ToByte(c.R), TextureCache.ToByte(c.G), TextureCache.ToByte(c.B), TextureCache.ToByte(c.A));
                Append(r, key.SeeThrough, key.Cell, shade: true);
            }
            Flush(batches, key);
        }
        // Depth only: the same faces as in view, so a surface meets its own shadow exactly.
        foreach (var (cell, group) in casterGroups)
        {
            if (group.Count == 0) continue;
            var key = new BatchKey(-1, null, false, false, cell);
            buffer.Clear();
            buffer.UvRect = LitShader.FullRegion;
            buffer.Paint = (255, 255, 255, 255);
            foreach (var r in group)
            {
                if (buffer.VertexCount + PrimitiveGeometry.VertexCount(r.Primitive, RoundSegments) > GeometryBuffer.MaxVertices) Flush(casters, key);
                Append(r, seeThrough: false, cell, shade: false);
            }
            Flush(casters, key);
        }
        BuildSkirts();
        // Keys of a scene that is gone would pile up.
        if (groups.Count > 4 * Math.Max(16, batches.Count)) groups.Clear();
        if (casterGroups.Count > 4 * Math.Max(16, casters.Count)) casterGroups.Clear();
    }

    /// <summary>
    /// Writes one renderer's faces into the buffer; an upright opaque box gets a row at its foot, which
    /// <paramref name="shade"/> darkens and notes for the skirts.
    /// </summary>
    private void Append(MeshRenderer r, bool seeThrough, Cell cell, bool shade)
    {
        var shape = PrimitiveGeometry.ShapeScale(r.Primitive, r.Size, out var made);
        var world = shape * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
        int first = buffer.VertexCount;
        if (r.Primitive == Primitive.Box && Upright(world, out float height) && !seeThrough)
        {
            // Short things darken over their whole height: an extra row would cost more than it shows.
            bool tall = height >= 2f * FootBand;
            PrimitiveGeometry.Append(buffer, r.Primitive, made, world, RoundSegments, tall ? FootBand / height : 0f);
            if (!shade) return;
            ShadeFoot(first, tall ? FootShade : ShortFootShade);
            if (height >= 2f) Foot(cell).Add((buffer.BoundsMinOf(first), buffer.BoundsMaxOf(first)));
        }
        else PrimitiveGeometry.Append(buffer, r.Primitive, made, world, RoundSegments);
    }

    /// <summary>The ground cell of a point: fine in the playable square, coarse past <see cref="FarFrom"/>.</summary>
    private static Cell CellOf(Vector3 p)
    {
        if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < FarFrom)
            return new Cell((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), false);
        // Offset by half a block, so the middle block is the playable square's and the far ones ring it.
        return new Cell((int)MathF.Floor(p.X / FarCellSize + 0.5f), (int)MathF.Floor(p.Z / FarCellSize + 0.5f), true);
    }

    /// <summary>
    /// Whether a renderer is worth drawing into the shadow map: ground slabs, pavements and markings
    /// only receive, and leaving them out spares the shadow pass most of its pixels. A flat thing held
    /// up above the street (a roof slab, an awning) casts like any other: left out, the sun shone
    /// through the layer it fills and drew a line of light behind it.
    /// </summary>
    public static bool Casts(MeshRenderer r, in Matrix4x4 world, float street)
    {
        if (r.Primitive == Primitive.Plane) return false;
        var size = WorldSize(r, world);
        if (size.Y >= 0.25f * MathF.Min(size.X, size.Z)) return true;
        return world.Translation.Y - 0.5f * size.Y > street + RaisedAbove;
    }

    /// <summary>Metres over the street a flat thing's underside must be to count as held up.</summary>
    public const float RaisedAbove = 1f;

    /// <summary>
    /// The street the buildings stand on: the middle foot height of the tall upright boxes (the lowest
    /// would be a sea wall or a hill past the city's edge).
    /// </summary>
    public static float StreetLevel(List<MeshRenderer> statics)
    {
        var feet = new List<float>();
        foreach (var r in statics)
        {
            if (r.Primitive != Primitive.Box) continue;
            var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            var size = WorldSize(r, world);
            if (size.Y >= 2f && Upright(world, out _)) feet.Add(world.Translation.Y - 0.5f * size.Y);
        }
        if (feet.Count == 0) return float.PositiveInfinity;
        feet.Sort();
        return feet[feet.Count / 2];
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

    private List<(Vector3, Vector3)> Foot(Cell cell)
    {
        if (!feet.TryGetValue(cell, out var list)) feet[cell] = list = new List<(Vector3, Vector3)>();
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
        foreach (var (cell, list) in feet)
        {
            if (list.Count == 0) continue;
            var key = new BatchKey(-1, null, true, true, cell);
            buffer.Clear();
            buffer.UvRect = LitShader.FullRegion;
            foreach (var (min, max) in list)
            {
                if (buffer.VertexCount + 16 > GeometryBuffer.MaxVertices) Flush(batches, key);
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
            Flush(batches, key);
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

    private void Flush(List<Batch> into, BatchKey key)
    {
        if (buffer.VertexCount == 0) return;
        into.Add(new Batch(GpuMesh.Upload(buffer), key, buffer.BoundsMin, buffer.BoundsMax));
        buffer.Clear();
    }

    public void DrawOpaque(RenderFrame frame) => Draw(frame, seeThrough: false);

    public void DrawSeeThrough(RenderFrame frame) => Draw(frame, seeThrough: true);

    /// <summary>Opaque batches into the shadow map.</summary>
    public void DrawShadow(RenderFrame frame, ShadowMap shadow)
    {
        for (int i = 0; i < casters.Count; i++)
        {
            var b = casters[i];
            if (!shadow.SeesBox(b.Min, b.Max)) continue;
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
        foreach (var b in casters) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        casters.Clear();
    }

    public void Dispose()
    {
        Release();
        atlas.Dispose();
        current.Clear();
    }

    /// <summary>Page -1 is no texture, or <see cref="Own"/> when the texture is too large for a page.</summary>
    private readonly record struct BatchKey(int Page, EngineTexture? Own, bool SeeThrough, bool Detail, Cell Cell);

    /// <summary>A square of ground: <see cref="CellSize"/> across, or <see cref="FarCellSize"/> when <see cref="Far"/>.</summary>
    private readonly record struct Cell(int X, int Z, bool Far);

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
