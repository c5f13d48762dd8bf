using System.Numerics;
using Raylib_cs;
using EngineColor = Skyfist.Engine.Rendering.Color;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Gathers opaque copies of shared meshes over a frame and draws each mesh and texture once, instanced
/// (a region other than a band of whole rows splits the call), so twenty characters of fifteen parts cost a few dozen draws instead of hundreds.
/// The groups and their matrix arrays are kept from frame to frame, so gathering allocates nothing.
/// </summary>
public sealed class InstanceBatcher
{
    private const int PruneAbove = 512;

    private readonly Dictionary<GroupKey, Group> groups = new();
    private readonly List<Group> order = new();

    public void Add(Mesh mesh, EngineTexture? texture, Vector4 region, in Matrix4x4 toWorld, EngineColor color) =>
        Add(mesh, (object?)texture, region, toWorld, color);

    /// <summary>A copy wearing a band of a <see cref="TextureStack"/> page.</summary>
    public void AddStacked(Mesh mesh, TextureStack.Page page, Vector4 region, in Matrix4x4 toWorld, EngineColor color) =>
        Add(mesh, (object)page, region, toWorld, color);

    private void Add(Mesh mesh, object? texture, Vector4 region, in Matrix4x4 toWorld, EngineColor color)
    {
        // Bands of rows across the whole texture travel with each copy, so the parts of a body share a call.
        bool rows = region.X == 0f && region.Z == 1f;
        var key = new GroupKey(mesh.VaoId, texture, rows ? SurfaceDrawer.RowsPerInstance : region);
        if (!groups.TryGetValue(key, out var g))
        {
            if (groups.Count >= PruneAbove) Prune();
            g = new Group(key);
            groups[key] = g;
            order.Add(g);
        }
        // A vertex array id may be reused by a newer mesh once an old one is let go.
        g.Mesh = mesh;
        if (g.Count == g.Transforms.Length) Array.Resize(ref g.Transforms, g.Transforms.Length * 2);
        g.Transforms[g.Count++] = rows ? SurfaceDrawer.InstanceMatrix(toWorld, color, region.Y, region.W) : SurfaceDrawer.InstanceMatrix(toWorld, color);
    }

    /// <summary>Draws what was gathered and empties the groups.</summary>
    public void Flush(SurfaceDrawer surfaces)
    {
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (g.Count == 0) continue;
            if (g.Key.Texture is TextureStack.Page page) surfaces.DrawInstanced(g.Mesh, surfaces.ShadowPass ? default : page.Gpu(), g.Key.Region, g.Transforms, g.Count);
            else surfaces.DrawInstanced(g.Mesh, (EngineTexture?)g.Key.Texture, g.Key.Region, g.Transforms, g.Count);
            g.Count = 0;
        }
    }

    private void Prune()
    {
        order.RemoveAll(g => g.Count == 0);
        groups.Clear();
        foreach (var g in order) groups[g.Key] = g;
    }

    /// <summary><see cref="Texture"/> is an engine texture, a stack's page, or null for none.</summary>
    private readonly record struct GroupKey(uint Vao, object? Texture, Vector4 Region);

    private sealed class Group(GroupKey key)
    {
        public readonly GroupKey Key = key;
        public Mesh Mesh;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
    }
}
