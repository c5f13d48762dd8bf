using System.Numerics;
using Skyfist.Engine.Rendering;
using Color = Skyfist.Engine.Rendering.Color;

namespace Skyfist.Game.Content;

/// <summary>
/// The game's icon, painted from shapes: a dusk sky over a skyline, and the hero's emblem, a bolt
/// in a ring. Drawn in code like every other picture of the game, so a release needs no image file.
/// </summary>
public static class GameIcon
{
    private const int Samples = 4;

    private static readonly Color SkyTop = new(0.16f, 0.36f, 0.78f);
    private static readonly Color SkyLow = new(0.98f, 0.62f, 0.36f);
    private static readonly Color Skyline = new(0.1f, 0.12f, 0.2f);
    private static readonly Color Ring = new(0.86f, 0.14f, 0.16f);
    private static readonly Color Disc = new(1f, 0.84f, 0.2f);
    private static readonly Color Bolt = new(1f, 1f, 1f);

    // Roof heights of the skyline, left to right, as a share of the icon's height from the bottom.
    private static readonly float[] Roofs = [0.3f, 0.42f, 0.24f, 0.5f, 0.36f, 0.28f, 0.46f, 0.32f];

    // The bolt, in the emblem's unit circle (x right, y up).
    private static readonly Vector2[] BoltShape =
    [
        new(0.18f, 0.78f), new(-0.38f, -0.06f), new(-0.02f, -0.06f),
        new(-0.2f, -0.8f), new(0.4f, 0.12f), new(0.04f, 0.12f),
    ];

    /// <summary>A square icon of <paramref name="size"/> pixels, transparent outside its rounded corners.</summary>
    public static Texture Draw(int size = 256)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "at least 16 pixels");
        var t = new Texture($"icon-{size}", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Supersampled so the edges are smooth at any size.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / size;
                        float v = 1f - (y + (sy + 0.5f) / Samples) / size;
                        if (!InsideRoundedSquare(u, v, 0.18f)) continue;
                        var c = Shade(u, v);
                        r += c.R; g += c.G; b += c.B; a += 1f;
                    }
                if (a == 0) continue;
                float n = Samples * Samples;
                t.SetPixel(x, y, new Color(r / a, g / a, b / a, a / n));
            }
        t.Changed();
        return t;
    }

    /// <summary>The colour at (u, v), both 0..1 with v up.</summary>
    private static Color Shade(float u, float v)
    {
        var emblem = (new Vector2(u, v) - new Vector2(0.5f, 0.58f)) / 0.3f;
        float d = emblem.Length();
        if (d <= 1f)
        {
            if (InsidePolygon(emblem, BoltShape)) return Bolt;
            return d > 0.82f ? Ring : Disc;
        }
        int column = Math.Clamp((int)(u * Roofs.Length), 0, Roofs.Length - 1);
        if (v < Roofs[column])
        {
            // Lit windows in rows on the towers.
            bool window = (int)(u * 48) % 3 == 1 && (int)(v * 40) % 3 == 1 && v < Roofs[column] - 0.03f;
            return window ? new Color(1f, 0.85f, 0.5f) : Skyline;
        }
        return Color.Lerp(SkyLow, SkyTop, Math.Clamp((v - 0.2f) / 0.8f, 0f, 1f));
    }

    private static bool InsideRoundedSquare(float u, float v, float radius)
    {
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - radius), 0f);
        float dy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - radius), 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    private static bool InsidePolygon(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
