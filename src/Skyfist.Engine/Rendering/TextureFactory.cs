namespace Skyfist.Engine.Rendering;

/// <summary>
/// Textures made in code. The same arguments and seed always give the same pixels, on every machine.
/// Rows count from row 0, which the renderer puts at the bottom of a mesh face (v = 0), so the
/// layouts are given bottom up.
/// </summary>
public static class TextureFactory
{
    public static Texture Solid(Color color, int width = 4, int height = 4)
    {
        var t = Make($"solid-{Hex(color)}", width, height);
        Array.Fill(t.Pixels, color);
        return t;
    }

    /// <summary>A board of <paramref name="cells"/> × <paramref name="cells"/> squares, <paramref name="a"/> in the bottom-left one.</summary>
    public static Texture Checker(Color a, Color b, int cells = 8, int size = 64)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), cells, "at least one cell");
        var t = Make($"checker-{cells}-{Hex(a)}-{Hex(b)}", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b;
        return t;
    }

    /// <summary>
    /// <paramref name="count"/> stripes of each colour, across the rows or (vertical) across the columns,
    /// starting with <paramref name="a"/>, over <paramref name="size"/> pixels. Along the stripes the
    /// texture is <paramref name="across"/> pixels (0: square); a few are enough, and they keep a long
    /// thin mark from being filtered as if it were seen edge-on.
    /// </summary>
    public static Texture Stripes(Color a, Color b, int count = 4, bool vertical = false, int size = 64, int across = 0)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "at least one stripe");
        if (across <= 0) across = size;
        int width = vertical ? size : across, height = vertical ? across : size;
        var t = Make($"stripes-{count}-{(vertical ? "v" : "h")}-{across}-{Hex(a)}-{Hex(b)}", width, height);
        int bands = count * 2;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Pixels[y * width + x] = ((vertical ? x : y) * bands / size) % 2 == 0 ? a : b;
        return t;
    }

    /// <summary>Smooth value noise between two colours that tiles seamlessly; <paramref name="cells"/> is the coarsest grid.</summary>
    public static Texture Noise(Color dark, Color light, int seed, int size = 64, int cells = 4, int octaves = 3)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells), cells, "at least one cell");
        var t = Make($"noise-{seed}-{cells}-{octaves}", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = Color.Lerp(dark, light, Fractal(x, y, size, cells, octaves, seed));
        return t;
    }

    private static Texture Make(string name, int width, int height)
    {
        if (width < 1) throw new ArgumentOutOfRangeException(nameof(width), width, "a texture is at least 1 pixel wide");
        if (height < 1) throw new ArgumentOutOfRangeException(nameof(height), height, "a texture is at least 1 pixel high");
        return new Texture(name, width, height);
    }

    private static string Hex(Color c) =>
        $"{ToByte(c.R):x2}{ToByte(c.G):x2}{ToByte(c.B):x2}{ToByte(c.A):x2}";

    private static int ToByte(float v) => (int)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>0..1 from a lattice point and a seed; the same everywhere (no runtime random generator involved).</summary>
    private static float Hash(int x, int y, int seed)
    {
        ulong h = (ulong)(uint)x * 0x9E3779B185EBCA87UL ^ (ulong)(uint)y * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)seed * 0x165667B19E3779F9UL;
        h = SeededRandom.Mix(h);
        return (h >> 40) * (1f / (1 << 24));
    }

    private static float Fractal(int x, int y, int size, int cells, int octaves, int seed)
    {
        float sum = 0f, weight = 0f, amplitude = 1f;
        int period = cells;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += amplitude * ValueNoise(x * (float)period / size, y * (float)period / size, period, seed + o * 7919);
            weight += amplitude;
            amplitude *= 0.5f;
            period *= 2;
        }
        return sum / weight;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wrapping the lattice makes the texture tile.
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float top = Lerp(Hash(xa, ya, seed), Hash(xb, ya, seed), fx);
        float bottom = Lerp(Hash(xa, yb, seed), Hash(xb, yb, seed), fx);
        return Lerp(top, bottom, fy);
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
