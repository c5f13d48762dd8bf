using System.Numerics;
using Raylib_cs;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Characters' textures stacked one above another in tall pages, one page per width and filter, so the
/// parts of characters who wear different faces or suits share one instanced draw: a part's band of its
/// own texture's rows becomes a band of the page's, which travels with each copy. Each texture keeps a
/// row above and below it copied from its far edge, so it wraps as it did on its own. When every page is
/// full the stack starts again from empty; a texture whose pixels change is copied again in place.
/// </summary>
public sealed unsafe class TextureStack : IDisposable
{
    public const int PageRows = 4096;
    public const int MaxPages = 6;

    /// <summary>Textures wider or taller than this are drawn on their own.</summary>
    public const int LargestWidth = 256, LargestHeight = 512;

    private readonly List<Page> pages = new();
    private readonly Dictionary<EngineTexture, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private bool full;

    /// <summary>Starts again from empty if the pages filled up last frame (never mid-frame: its draws still name them).</summary>
    public void BeginFrame()
    {
        if (!full) return;
        full = false;
        Clear();
    }

    /// <summary>
    /// The page that holds <paramref name="texture"/> and where <paramref name="region"/> of it (u, v start;
    /// width, height) lies in that page; false for a texture too large to stack.
    /// </summary>
    public bool TryPlace(EngineTexture texture, Vector4 region, out Page page, out Vector4 inPage)
    {
        inPage = region;
        page = null!;
        if (texture.Width > LargestWidth || texture.Height > LargestHeight) return false;
        if (!slots.TryGetValue(texture, out var slot))
        {
            if (!TryPlace(texture, out slot)) return false;
        }
        else if (slot.Version != texture.Version)
        {
            Write(slot.Page, slot.Top, texture);
            slots[texture] = slot with { Version = texture.Version };
        }
        page = slot.Page;
        float rows = texture.Height;
        inPage = new Vector4(region.X, (slot.Top + region.Y * rows) / PageRows, region.Z, region.W * rows / PageRows);
        return true;
    }

    private bool TryPlace(EngineTexture texture, out Slot slot)
    {
        slot = default;
        bool sharp = TextureCache.KeepsSharp(texture);
        int need = texture.Height + 2;
        Page? page = null;
        foreach (var p in pages)
            if (p.Width == texture.Width && p.Sharp == sharp && p.Used + need <= PageRows)
            {
                page = p;
                break;
            }
        if (page is null)
        {
            if (pages.Count >= MaxPages)
            {
                full = true;
                return false;
            }
            page = new Page(texture.Width, sharp);
            pages.Add(page);
        }
        slot = new Slot(page, page.Used + 1, texture.Version);
        page.Used += need;
        slots[texture] = slot;
        Write(page, slot.Top, texture);
        return true;
    }

    /// <summary>The texture's rows at <paramref name="top"/>, the last one again above them and the first below.</summary>
    private static void Write(Page page, int top, EngineTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        for (int row = -1; row <= h; row++)
        {
            int from = (row + h) % h;
            int at = (top + row) * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = texture.Pixels[from * w + x];
                int i = at + x * 4;
                page.Texels[i] = TextureCache.ToByte(c.R);
                page.Texels[i + 1] = TextureCache.ToByte(c.G);
                page.Texels[i + 2] = TextureCache.ToByte(c.B);
                page.Texels[i + 3] = TextureCache.ToByte(c.A);
            }
        }
        page.Dirty = true;
    }

    private void Clear()
    {
        foreach (var p in pages) p.Release();
        pages.Clear();
        slots.Clear();
    }

    public void Dispose() => Clear();

    private readonly record struct Slot(Page Page, int Top, int Version);

    /// <summary>One tall texture of stacked rows.</summary>
    public sealed class Page(int width, bool sharp)
    {
        public readonly int Width = width;
        public readonly bool Sharp = sharp;
        private readonly byte[] pixels = new byte[width * PageRows * 4];

        /// <summary>The page's texels, red, green, blue and alpha, row 0 (v = 0) first.</summary>
        public ReadOnlySpan<byte> Pixels => pixels;

        internal byte[] Texels => pixels;
        internal int Used;
        internal bool Dirty = true;
        private Texture2D gpu;

        /// <summary>The page on the GPU, uploaded (again) if anything in it changed.</summary>
        public Texture2D Gpu()
        {
            if (!Dirty) return gpu;
            fixed (byte* data = pixels)
            {
                if (gpu.Id == 0)
                {
                    var image = new Image { Data = data, Width = Width, Height = PageRows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
                    Raylib.SetTextureFilter(gpu, Sharp ? TextureFilter.Point : TextureFilter.Bilinear);
                }
                else Raylib.UpdateTexture(gpu, data);
            }
            Dirty = false;
            return gpu;
        }

        internal void Release()
        {
            if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
            gpu = default;
        }
    }
}
