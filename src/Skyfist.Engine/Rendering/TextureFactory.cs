namespace Skyfist.Engine.Rendering;

/// <summary>The colours of a character's suit.</summary>
public readonly record struct CharacterPalette(Color Skin, Color Suit, Color Trim, Color Emblem, Color Hair);

/// <summary>
/// Textures made in code. The same arguments and seed always give the same pixels, on every machine.
/// Rows count from row 0, which the renderer puts at the bottom of a mesh face (v = 0), so the
/// character layout below is given bottom up.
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

    /// <summary><paramref name="count"/> stripes of each colour, across the rows or (vertical) across the columns, starting with <paramref name="a"/>.</summary>
    public static Texture Stripes(Color a, Color b, int count = 4, bool vertical = false, int size = 64)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "at least one stripe");
        var t = Make($"stripes-{count}-{(vertical ? "v" : "h")}-{Hex(a)}-{Hex(b)}", size, size);
        int bands = count * 2;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            t.Pixels[y * size + x] = ((vertical ? x : y) * bands / size) % 2 == 0 ? a : b;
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

    /// <summary>
    /// A hero's suit wrapped round an upright capsule (u round the body, v up): boots, legs, a belt,
    /// the chest with its emblem at the front (u = 0.25, the capsule's -Z side), then the face and hair.
    /// The seed shapes the emblem and the weave of the cloth.
    /// </summary>
    public static Texture CharacterSkin(CharacterPalette palette, int seed, int width = 64, int height = 128)
    {
        var t = Make($"character-{seed}", width, height);
        var rng = new SeededRandom(seed);
        int emblem = rng.Below(3);
        float emblemSize = 0.05f + rng.Float() * 0.03f;
        bool stripe = rng.Float() < 0.5f;
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width;
                Color c;
                if (v < 0.12f) c = palette.Trim;                                   // boots
                else if (v < 0.46f) c = stripe && Near(u, 0.0f, 0.03f) ? palette.Trim : palette.Suit; // legs, side stripe
                else if (v < 0.51f) c = palette.Trim;                              // belt
                else if (v < 0.84f) c = palette.Suit;                              // chest
                else if (v < 0.87f) c = palette.Trim;                              // collar
                else c = Near(u, 0.75f, 0.22f) || v > 0.96f ? palette.Hair : palette.Skin; // face at the front, hair behind and on top
                if (v >= 0.12f && v < 0.84f)
                {
                    // A faint weave so flat cloth catches the light.
                    float n = Hash(x, y, seed) * 0.08f - 0.04f;
                    c = new Color(c.R + n, c.G + n, c.B + n, c.A);
                }
                if (v >= 0.51f && v < 0.84f && InEmblem(emblem, (u - 0.25f) / emblemSize, (v - 0.67f) / (emblemSize * 0.9f)))
                    c = palette.Emblem;
                t.Pixels[y * width + x] = c;
            }
        }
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

    private static bool Near(float u, float centre, float half)
    {
        float d = MathF.Abs(u - centre);
        return MathF.Min(d, 1f - d) < half; // u wraps round the body
    }

    private static bool InEmblem(int shape, float x, float y) => shape switch
    {
        0 => x * x + y * y < 1f,                                   // disc
        1 => MathF.Abs(x) + MathF.Abs(y) < 1f,                     // diamond
        _ => y > -1f && y < 1f && MathF.Abs(x - y * 0.35f) < 0.35f, // slanted bolt
    };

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
