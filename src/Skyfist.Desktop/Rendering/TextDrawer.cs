using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Text through raylib without a native string per call: the text is encoded into a reused buffer.
/// Uses DejaVu from the system when it is installed (fonts-dejavu-core), else raylib's built-in font.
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

    public TextDrawer()
    {
        Sans = LoadFirst(SansCandidates, 48, out ownsSans);
        Mono = LoadFirst(MonoCandidates, 32, out ownsMono);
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
        if (ownsSans) Raylib.UnloadFont(Sans);
        if (ownsMono) Raylib.UnloadFont(Mono);
    }
}
