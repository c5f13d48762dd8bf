using System.Numerics;
using Raylib_cs;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Packs the small textures of static geometry into a few large pages, so blocks in a hundred facade
/// textures merge into one mesh per page. Each texture keeps a one-texel border copied from its edge,
/// so filtering never reaches a neighbour. Pages are filled in shelves; a texture whose pixels change
/// (<see cref="EngineTexture.Version"/>) is copied again in place.
/// </summary>
public sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>Textures wider or taller than this stay on their own.</summary>
    public const int LargestTile = 256;

    private readonly List<Page> pages = new();
    private readonly Dictionary<EngineTexture, Slot> slots = new(ReferenceEqualityComparer.Instance);

    public static bool Fits(EngineTexture t) => t.Width <= LargestTile && t.Height <= LargestTile;

    /// <summary>The page holding <paramref name="texture"/> and where in it the texture lies (u, v start; width, height).</summary>
    public (int page, Vector4 rect) Place(EngineTexture texture)
    {
        if (slots.TryGetValue(texture, out var slot)) return (slot.Page, slot.Rect);
        bool sharp = TextureCache.KeepsSharp(texture);
        int w = texture.Width + 2, h = texture.Height + 2;
        int index = -1;
        for (int i = 0; i < pages.Count && index < 0; i++)
            if (pages[i].Sharp == sharp && pages[i].TryReserve(w, h, out _, out _)) index = i;
        if (index < 0)
        {
            pages.Add(new Page(sharp));
            index = pages.Count - 1;
        }
        var page = pages[index];
        page.Reserve(w, h, out int x, out int y);
        slot = new Slot(index, x, y, texture.Version,
            new Vector4((x + 1f) / PageSize, (y + 1f) / PageSize, (float)texture.Width / PageSize, (float)texture.Height / PageSize));
        slots[texture] = slot;
        Write(page, x, y, texture);
        page.Dirty = true;
        return (index, slot.Rect);
    }

    /// <summary>The page's GPU texture, uploaded (again) if anything in it changed.</summary>
    public Texture2D Gpu(int page)
    {
        var p = pages[page];
        if (p.Gpu.Id == 0)
        {
            fixed (byte* data = p.Pixels)
            {
                var image = new Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                p.Gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(p.Gpu, p.Sharp ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(p.Gpu, TextureWrap.Clamp);
            p.Dirty = false;
        }
        else if (p.Dirty)
        {
            fixed (byte* data = p.Pixels) Raylib.UpdateTexture(p.Gpu, data);
            p.Dirty = false;
        }
        return p.Gpu;
    }

    /// <summary>Copies again the textures whose pixels changed since they were placed.</summary>
    public void Refresh()
    {
        foreach (var (texture, slot) in slots)
        {
            if (slot.Version == texture.Version) continue;
            // Same size only: a texture cannot be resized in place, and ours never are.
            Write(pages[slot.Page], slot.X, slot.Y, texture);
            pages[slot.Page].Dirty = true;
            slot.Version = texture.Version;
        }
    }

    /// <summary>Forgets every placement (a new scene); the pages are reused.</summary>
    public void Clear()
    {
        slots.Clear();
        foreach (var p in pages) p.Reset();
    }

    private void Write(Page page, int x0, int y0, EngineTexture t)
    {
        var src = t.Pixels;
        int w = t.Width, h = t.Height;
        for (int y = -1; y <= h; y++)
        for (int x = -1; x <= w; x++)
        {
            var c = src[Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)];
            int i = ((y0 + 1 + y) * PageSize + (x0 + 1 + x)) * 4;
            page.Pixels[i] = TextureCache.ToByte(c.R);
            page.Pixels[i + 1] = TextureCache.ToByte(c.G);
            page.Pixels[i + 2] = TextureCache.ToByte(c.B);
            page.Pixels[i + 3] = TextureCache.ToByte(c.A);
        }
    }

    public void Dispose()
    {
        foreach (var p in pages)
            if (p.Gpu.Id != 0) Raylib.UnloadTexture(p.Gpu);
        pages.Clear();
        slots.Clear();
    }

    private sealed class Slot(int page, int x, int y, int version, Vector4 rect)
    {
        public readonly int Page = page, X = x, Y = y;
        public readonly Vector4 Rect = rect;
        public int Version = version;
    }

    /// <summary>Rows of tiles ("shelves"), each as tall as its tallest tile.</summary>
    private sealed class Page(bool sharp)
    {
        public readonly bool Sharp = sharp;
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 4];
        public Texture2D Gpu;
        public bool Dirty;
        private int shelfY, shelfHeight, cursorX;

        public bool TryReserve(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > PageSize || h > PageSize) return false;
            if (cursorX + w <= PageSize && shelfY + Math.Max(shelfHeight, h) <= PageSize)
            {
                x = cursorX;
                y = shelfY;
                return true;
            }
            int next = shelfY + shelfHeight;
            if (next + h > PageSize) return false;
            x = 0;
            y = next;
            return true;
        }

        public void Reserve(int w, int h, out int x, out int y)
        {
            TryReserve(w, h, out x, out y);
            if (x == 0 && y != shelfY)
            {
                shelfY = y;
                shelfHeight = 0;
                cursorX = 0;
            }
            cursorX = x + w;
            shelfHeight = Math.Max(shelfHeight, h);
        }

        public void Reset()
        {
            shelfY = shelfHeight = cursorX = 0;
            Dirty = true;
        }
    }
}
