using System.Numerics;
using Raylib_cs;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Packs the small textures of static geometry into a few large pages, so blocks in a hundred facade
/// textures merge into one mesh per page. Each texture sits in a cell of whole <see cref="Gutter"/>
/// blocks with a gutter that wide round it, copied from its edge, and each page carries
/// <see cref="MipLevels"/> levels of detail made by averaging blocks of two by two: down to the last
/// level a texel of one texture never mixes with a neighbour's, so far facades are filtered without
/// bleeding into each other. Pages are filled in shelves; a texture whose pixels change
/// (<see cref="EngineTexture.Version"/>) is copied again in place.
/// </summary>
public sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>Texels a side of a page; a page of small sharp textures (see <see cref="TextureCache.KeepsSharp"/>) is a quarter of it.</summary>
    public const int PageSize = 2048;

    public const int SharpPageSize = 1024;

    /// <summary>Texels a side of <paramref name="page"/>.</summary>
    public int SizeOf(int page) => pages[page].Size;

    /// <summary>Textures wider or taller than this stay on their own.</summary>
    public const int LargestTile = 512;

    /// <summary>Texels of edge copied round each texture; cells start on multiples of it.</summary>
    public const int Gutter = 8;

    /// <summary>Levels of detail a page has, the full size included: the last still has a gutter of one texel.</summary>
    public const int MipLevels = 4;

    private readonly List<Page> pages = new();
    private readonly Dictionary<EngineTexture, Slot> slots = new(ReferenceEqualityComparer.Instance);

    public static bool Fits(EngineTexture t) => t.Width <= LargestTile && t.Height <= LargestTile;

    /// <summary>The page holding <paramref name="texture"/> and where in it the texture lies (u, v start; width, height).</summary>
    public (int page, Vector4 rect) Place(EngineTexture texture)
    {
        if (slots.TryGetValue(texture, out var slot)) return (slot.Page, slot.Rect);
        bool sharp = TextureCache.KeepsSharp(texture);
        int w = Cell(texture.Width), h = Cell(texture.Height);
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
            new Vector4((float)(x + Gutter) / page.Size, (float)(y + Gutter) / page.Size, (float)texture.Width / page.Size, (float)texture.Height / page.Size));
        slots[texture] = slot;
        Write(page, x, y, texture);
        page.Dirty = true;
        return (index, slot.Rect);
    }

    /// <summary>Texels a side of the cell a texture of <paramref name="size"/> takes: gutters both sides, rounded up to whole gutters.</summary>
    public static int Cell(int size) => (size + 2 * Gutter + Gutter - 1) / Gutter * Gutter;

    public int PageCount => pages.Count;

    /// <summary>
    /// A page's pixels (RGBA, rows from the bottom) at <paramref name="level"/> of detail, 0 the full
    /// size, each level half the one before; made again when the page has changed.
    /// </summary>
    public ReadOnlySpan<byte> Level(int page, int level)
    {
        var p = pages[page];
        p.MakeLevels();
        return p.Levels.AsSpan(LevelStart(p.Size, level), LevelBytes(p.Size, level));
    }

    private static int LevelStart(int size, int level)
    {
        int start = 0;
        for (int l = 0; l < level; l++) start += LevelBytes(size, l);
        return start;
    }

    private static int LevelBytes(int size, int level) => (size >> level) * (size >> level) * 4;

    /// <summary>The page's GPU texture, uploaded (again) if anything in it changed.</summary>
    public Texture2D Gpu(int page)
    {
        var p = pages[page];
        if (p.Gpu.Id != 0 && !p.Dirty) return p.Gpu;
        // A changed page is sent again whole: its levels of detail all change with it, and pages change rarely.
        if (p.Gpu.Id != 0) Raylib.UnloadTexture(p.Gpu);
        p.MakeLevels();
        fixed (byte* data = p.Levels)
        {
            var image = new Image { Data = data, Width = p.Size, Height = p.Size, Mipmaps = MipLevels, Format = PixelFormat.UncompressedR8G8B8A8 };
            p.Gpu = Raylib.LoadTextureFromImage(image);
        }
        TextureCache.Filter(p.Gpu, p.Sharp, MipLevels);
        Raylib.SetTextureWrap(p.Gpu, TextureWrap.Clamp);
        p.Dirty = false;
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
        int cw = Cell(w), ch = Cell(h);
        // The whole cell: the texture, then its edge carried out to the cell's border.
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                var c = src[Math.Clamp(y - Gutter, 0, h - 1) * w + Math.Clamp(x - Gutter, 0, w - 1)];
                int i = ((y0 + y) * page.Size + (x0 + x)) * 4;
                page.Pixels[i] = TextureCache.ToByte(c.R);
                page.Pixels[i + 1] = TextureCache.ToByte(c.G);
                page.Pixels[i + 2] = TextureCache.ToByte(c.B);
                page.Pixels[i + 3] = TextureCache.ToByte(c.A);
            }
        page.LevelsMade = false;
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
        /// <summary>Every level of detail, the full size first: <see cref="Pixels"/> is the start of it.</summary>
        public readonly int Size = sharp ? SharpPageSize : PageSize;
        public readonly byte[] Levels = new byte[LevelStart(sharp ? SharpPageSize : PageSize, MipLevels)];
        public Span<byte> Pixels => Levels.AsSpan(0, LevelBytes(Size, 0));
        public Texture2D Gpu;
        public bool Dirty;
        public bool LevelsMade;

        /// <summary>Each level from the one above, every texel the mean of the four under it.</summary>
        public void MakeLevels()
        {
            if (LevelsMade) return;
            for (int l = 1; l < MipLevels; l++)
            {
                int from = LevelStart(Size, l - 1), to = LevelStart(Size, l), size = Size >> l, above = size * 2;
                for (int y = 0; y < size; y++)
                    for (int x = 0; x < size; x++)
                        for (int k = 0; k < 4; k++)
                        {
                            int a = from + ((2 * y) * above + 2 * x) * 4 + k, b = a + above * 4;
                            Levels[to + (y * size + x) * 4 + k] = (byte)((Levels[a] + Levels[a + 4] + Levels[b] + Levels[b + 4] + 2) / 4);
                        }
            }
            LevelsMade = true;
        }
        private int shelfY, shelfHeight, cursorX;

        public bool TryReserve(int w, int h, out int x, out int y)
        {
            x = y = 0;
            if (w > Size || h > Size) return false;
            if (cursorX + w <= Size && shelfY + Math.Max(shelfHeight, h) <= Size)
            {
                x = cursorX;
                y = shelfY;
                return true;
            }
            int next = shelfY + shelfHeight;
            if (next + h > Size) return false;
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
            LevelsMade = false;
        }
    }
}
