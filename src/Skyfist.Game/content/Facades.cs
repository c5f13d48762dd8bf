using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Content;

/// <summary>The look of a building's face.</summary>
public readonly record struct FacadeStyle(Color Wall, Color Window, Color LitWindow, Color Frame, int Floors, int Columns, float LitShare)
{
    public static FacadeStyle Default => new(new Color(0.62f, 0.6f, 0.57f), new Color(0.16f, 0.22f, 0.3f),
        new Color(0.98f, 0.86f, 0.52f), new Color(0.42f, 0.4f, 0.38f), 8, 4, 0.3f);
}

/// <summary>
/// The city's building faces, drawn in code. Row 0 is the bottom of a face. The same arguments give
/// the same pixels on every machine.
/// </summary>
public static class Facades
{
    /// <summary>A wall with <see cref="FacadeStyle.Floors"/> rows of framed windows, some lit, chosen by the seed.</summary>
    public static Texture Windows(FacadeStyle style, int seed, int width = 64, int height = 128)
    {
        if (style.Floors < 1 || style.Columns < 1) throw new ArgumentOutOfRangeException(nameof(style), "a facade needs at least one floor and one column");
        Check(width, height);
        var t = new Texture($"facade-{seed}-{style.Floors}x{style.Columns}", width, height);
        var lit = new bool[style.Floors * style.Columns];
        var rng = new Dice(seed);
        for (int i = 0; i < lit.Length; i++) lit[i] = rng.Float() < style.LitShare;
        float cellW = (float)width / style.Columns, cellH = (float)height / style.Floors;
        for (int y = 0; y < height; y++)
        {
            int floor = Math.Min((int)(y / cellH), style.Floors - 1);
            float fy = y - floor * cellH;
            for (int x = 0; x < width; x++)
            {
                int column = Math.Min((int)(x / cellW), style.Columns - 1);
                float fx = x - column * cellW;
                // Window: the middle of its cell, frame one pixel round it; sill side down.
                bool inFrame = fx >= cellW * 0.2f - 1 && fx < cellW * 0.8f + 1 && fy >= cellH * 0.25f - 1 && fy < cellH * 0.85f + 1;
                bool inGlass = fx >= cellW * 0.2f && fx < cellW * 0.8f && fy >= cellH * 0.25f && fy < cellH * 0.85f;
                Color c;
                if (inGlass)
                {
                    c = lit[floor * style.Columns + column] ? style.LitWindow : style.Window;
                    // Sky caught in the upper part of dark glass.
                    if (!lit[floor * style.Columns + column] && fy > cellH * 0.62f) c = Color.Lerp(c, style.Frame, 0.25f);
                }
                else if (inFrame) c = style.Frame;
                else c = Grain(style.Wall, x, y, seed, 0.06f);
                t.Pixels[y * width + x] = c;
            }
        }
        return t;
    }

    /// <summary>
    /// A ground floor of shops: <paramref name="shops"/> wide windows with a door beside each, under a
    /// plain band where the signs hang.
    /// </summary>
    public static Texture ShopFront(int shops, int seed, int width = 64, int height = 32)
    {
        if (shops < 1) throw new ArgumentOutOfRangeException(nameof(shops), shops, "at least one shop");
        Check(width, height);
        var t = new Texture($"shops-{shops}-{seed}", width, height);
        var wall = new Color(0.8f, 0.78f, 0.74f);
        var glass = new Color(0.2f, 0.27f, 0.33f);
        var shine = new Color(0.45f, 0.55f, 0.62f);
        var door = new Color(0.3f, 0.2f, 0.14f);
        var frame = new Color(0.25f, 0.25f, 0.27f);
        float cell = (float)width / shops;
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            for (int x = 0; x < width; x++)
            {
                float u = (x - (int)(x / cell) * cell) / cell;
                Color c;
                bool frameBand = v is > 0.05f and < 0.08f or > 0.70f and < 0.74f;
                if (v < 0.05f) c = frame;                                     // plinth
                else if (v > 0.74f) c = Grain(wall, x, y, seed, 0.05f);      // the band the sign hangs on
                else if (frameBand || u < 0.06f || u > 0.94f) c = frame;
                else if (u > 0.70f && u < 0.90f) c = v < 0.62f ? door : frame;
                else if (u < 0.68f) c = (u + v * 0.5f) % 0.3f < 0.05f ? shine : glass; // glass with a streak of light
                else c = frame;
                t.Pixels[y * width + x] = c;
            }
        }
        return t;
    }

    private static void Check(int width, int height)
    {
        if (width < 1) throw new ArgumentOutOfRangeException(nameof(width), width, "a texture is at least 1 pixel wide");
        if (height < 1) throw new ArgumentOutOfRangeException(nameof(height), height, "a texture is at least 1 pixel high");
    }

    private static Color Grain(Color c, int x, int y, int seed, float amount)
    {
        // A hash of the pixel, not a generator: the grain does not depend on the order pixels are drawn in.
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        float n = (h >> 8) * (1f / (1 << 24)) * amount - amount / 2;
        return new Color(c.R + n, c.G + n, c.B + n, c.A);
    }
}
