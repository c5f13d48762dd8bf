using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Text through raylib without a native string per call: the text is encoded into a reused buffer.
/// Uses DejaVu from the system when it is installed (fonts-dejavu-core), else raylib's built-in font.
/// raylib's shapes are drawn from a white corner of the game font's texture, as its own font does,
/// so panels, icons and text go to the GPU in one batch instead of one per change between them.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    private static readonly string[] SansCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] MonoCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "/usr/share/fonts/TTF/DejaVuSansMono.ttf",
    ];

    private byte[] buffer = new byte[256];
    private readonly bool ownsSans, ownsMono;
    private readonly bool shapesFromSans;

    public TextDrawer()
    {
        Sans = LoadFirst(SansCandidates, 48, out ownsSans);
        Mono = LoadFirst(MonoCandidates, 32, out ownsMono);
        if (ownsSans && WhiteCorner(Sans.Texture, out var white))
        {
            Raylib.SetShapesTexture(Sans.Texture, white);
            shapesFromSans = true;
        }
    }

    /// <summary>
    /// The white block raylib leaves in the bottom-right corner of a font atlas it builds (3 × 3 texels), if it is
    /// there. Shapes read a speck at its middle: spread over a whole texel, a small shape would read the
    /// mip-maps, where the block is blurred into the glyphs round it.
    /// </summary>
    private static bool WhiteCorner(Texture2D texture, out Rectangle white)
    {
        const float speck = 1f / 64;
        white = new Rectangle(texture.Width - 1.5f - speck / 2, texture.Height - 1.5f - speck / 2, speck, speck);
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Width != texture.Width || image.Height != texture.Height) return false;
            for (int y = texture.Height - 3; y < texture.Height; y++)
                for (int x = texture.Width - 3; x < texture.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return false;
                }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The font for game text.</summary>
    public Font Sans { get; }

    /// <summary>A fixed-width font for the console.</summary>
    public Font Mono { get; }

    public void Draw(Font font, string text, Vector2 position, float size, Raylib_cs.Color color) => Draw(font, text.AsSpan(), position, size, color);

    /// <summary>Draws a part of a string (one line of several) without cutting it out.</summary>
    public void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, size, Spacing(font, size), color);
    }

    public Vector2 Measure(Font font, string text, float size) => Measure(font, text.AsSpan(), size);

    public Vector2 Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(font, size));
    }

    // raylib's own font wants a little air between its bitmap glyphs; outline fonts do not.
    private float Spacing(Font font, float size) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < max) buffer = new byte[Math.Max(max, buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        return buffer;
    }

    private static Font LoadFirst(string[] paths, int baseSize, out bool owned)
    {
        // Latin-1 and the punctuation game text tends to use.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        var cps = codepoints.ToArray();
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, baseSize, cps, cps.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            owned = true;
            return font;
        }
        owned = false;
        return Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        // Back to raylib's own white texel before the texture it points at goes.
        if (shapesFromSans) Raylib.SetShapesTexture(default, default);
        if (ownsSans) Raylib.UnloadFont(Sans);
        if (ownsMono) Raylib.UnloadFont(Mono);
    }
}
