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

    /// <summary>
    /// A brick walk-up: courses of brick with mortar lines, tall windows with white lintels and
    /// sills, <paramref name="floors"/> rows by <paramref name="columns"/>.
    /// </summary>
    public static Texture Brick(int floors, int columns, Color brick, int seed, int width = 64, int height = 128)
    {
        Check(width, height);
        var t = new Texture($"brick-{seed}-{floors}x{columns}", width, height);
        var mortar = Color.Lerp(brick, new Color(0.8f, 0.78f, 0.74f), 0.55f);
        var stone = new Color(0.9f, 0.88f, 0.84f);
        var glass = new Color(0.14f, 0.19f, 0.25f);
        var lit = new Color(0.96f, 0.82f, 0.5f);
        var rng = new Dice(seed);
        var on = new bool[floors * columns];
        for (int i = 0; i < on.Length; i++) on[i] = rng.Float() < 0.22f;
        float cellW = (float)width / columns, cellH = (float)height / floors;
        for (int y = 0; y < height; y++)
        {
            int floor = Math.Min((int)(y / cellH), floors - 1);
            float fy = (y - floor * cellH) / cellH;
            for (int x = 0; x < width; x++)
            {
                int column = Math.Min((int)(x / cellW), columns - 1);
                float fx = (x - column * cellW) / cellW;
                Color c;
                bool window = fx is > 0.28f and < 0.72f && fy is > 0.2f and < 0.78f;
                if (window)
                    c = on[floor * columns + column] ? lit : fx is > 0.48f and < 0.52f || fy is > 0.5f and < 0.53f ? stone : glass;
                else if (fx is > 0.24f and < 0.76f && (fy is > 0.78f and < 0.86f || fy is > 0.14f and < 0.2f))
                    c = stone; // lintel above, sill below
                else
                {
                    // Courses two pixels high, bricks four long, every other course offset by half.
                    int course = y / 2;
                    bool joint = y % 2 == 0 || (x + (course % 2) * 2) % 4 == 0;
                    c = joint ? mortar : Grain(brick, x / 4, course, seed, 0.12f);
                }
                t.Pixels[y * width + x] = c;
            }
        }
        return t;
    }

    /// <summary>A curtain wall of glass: panes a storey high between thin mullions, the sky caught in them brighter toward the top.</summary>
    public static Texture Glass(int floors, int columns, Color tint, int seed, int width = 64, int height = 128)
    {
        Check(width, height);
        var t = new Texture($"glass-{seed}-{floors}x{columns}", width, height);
        var mullion = new Color(0.22f, 0.25f, 0.28f);
        float cellW = (float)width / columns, cellH = (float)height / floors;
        for (int y = 0; y < height; y++)
        {
            int floor = Math.Min((int)(y / cellH), floors - 1);
            float fy = (y - floor * cellH) / cellH;
            float sky = (float)y / height;
            for (int x = 0; x < width; x++)
            {
                int column = Math.Min((int)(x / cellW), columns - 1);
                float fx = (x - column * cellW) / cellW;
                Color c;
                if (fy < 0.1f || fx < 0.06f) c = mullion;
                else
                {
                    // A diagonal sheen across the face, and panes that differ a little one from the next.
                    float sheen = ((x + y * 0.6f) % 48f) < 6f ? 0.18f : 0f;
                    float pane = Grain(new Color(0.5f, 0.5f, 0.5f), column, floor, seed, 0.16f).R - 0.5f;
                    c = Color.Lerp(tint, new Color(0.78f, 0.86f, 0.94f), 0.15f + sky * 0.35f + sheen + pane);
                }
                t.Pixels[y * width + x] = c;
            }
        }
        return t;
    }

    /// <summary>An office with bands: a concrete band under each storey, a strip of windows above it, split by slim posts.</summary>
    public static Texture Bands(int floors, int columns, Color band, int seed, int width = 64, int height = 128)
    {
        Check(width, height);
        var t = new Texture($"bands-{seed}-{floors}x{columns}", width, height);
        var glass = new Color(0.17f, 0.24f, 0.31f);
        var lit = new Color(0.93f, 0.9f, 0.72f);
        var post = Color.Lerp(band, new Color(0.2f, 0.2f, 0.22f), 0.5f);
        var rng = new Dice(seed);
        var on = new bool[floors * columns * 2];
        for (int i = 0; i < on.Length; i++) on[i] = rng.Float() < 0.3f;
        float cellH = (float)height / floors, cellW = (float)width / (columns * 2);
        for (int y = 0; y < height; y++)
        {
            int floor = Math.Min((int)(y / cellH), floors - 1);
            float fy = (y - floor * cellH) / cellH;
            for (int x = 0; x < width; x++)
            {
                int pane = Math.Min((int)(x / cellW), columns * 2 - 1);
                float fx = (x - pane * cellW) / cellW;
                Color c;
                if (fy < 0.38f) c = Grain(band, x, y, seed, 0.05f);
                else if (fx < 0.08f) c = post;
                else c = on[floor * columns * 2 + pane] ? lit : Color.Lerp(glass, new Color(0.5f, 0.6f, 0.7f), (fy - 0.38f) * 0.5f);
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
