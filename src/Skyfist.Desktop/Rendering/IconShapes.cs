/*
 * Paints one small symbol into a given rectangle with immediate raylib calls, so it must run while
 * a raylib drawing pass is open. The icon value picks a fixed recipe of shapes, laid out on a unit
 * square that is scaled to the box. Within a recipe, order matters: later shapes paint over
 * earlier ones, so details in the darker shade come after the body they mark. Bent lines, filled
 * triangles and the star go through small helpers that handle round ends and corner order. Nothing
 * is kept between calls.
 */
using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.UI;

namespace Skyfist.Desktop.Rendering;

/// <summary>The UI's icons drawn from circles, rings, lines and triangles in window pixels.</summary>
internal static class IconShapes
{
    /// <summary>
    /// An icon value with no case draws nothing and raises no error.
    /// </summary>
    public static void Draw(UiIcon icon, RectF box, Color c)
    {
        float s = MathF.Min(box.Width, box.Height);
        // The square takes the shorter side and is centred along the longer one, so icons never
        // stretch: a box 40 by 24 gives s = 24 and moves the origin 8 pixels right.
        var o = new Vector2(box.X + (box.Width - s) * 0.5f, box.Y + (box.Height - s) * 0.5f);
        // Points on a 0..1 square.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // Follows the caller's colour at 55% brightness, truncated to whole steps (100 becomes
        // 55), and keeps its alpha so details fade with the icon.
        var dark = new Color((byte)(c.R * 0.55f), (byte)(c.G * 0.55f), (byte)(c.B * 0.55f), c.A);
        switch (icon)
        {
            case UiIcon.Lock:
                // Angles run clockwise from the right because y grows downward, so 180 to 360 is
                // the upper half. The legs below match the ring's thickness: its left side spans
                // 0.5 - 0.27 = 0.23 to 0.5 - 0.17 = 0.33.
                Raylib.DrawRing(P(0.5f, 0.42f), s * 0.17f, s * 0.27f, 180f, 360f, 16, c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.23f, 0.3f), s * 0.1f, s * 0.14f), c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.67f, 0.3f), s * 0.1f, s * 0.14f), c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.14f, 0.42f), s * 0.72f, s * 0.52f), 0.3f, 6, c);
                Raylib.DrawCircleV(P(0.5f, 0.62f), s * 0.075f, dark);
                Raylib.DrawRectangleRec(new Rectangle(P(0.47f, 0.64f), s * 0.06f, s * 0.15f), dark);
                break;
            case UiIcon.Coin:
                // Both discs touch the top at 0.03, but the dark one reaches 0.97 and the light
                // one only 0.91, which leaves a thicker rim at the bottom.
                Raylib.DrawCircleV(P(0.5f, 0.5f), s * 0.47f, dark);
                Raylib.DrawCircleV(P(0.5f, 0.47f), s * 0.44f, c);
                Raylib.DrawRing(P(0.5f, 0.47f), s * 0.3f, s * 0.36f, 0f, 360f, 24, dark);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.44f, 0.3f), s * 0.12f, s * 0.34f), 0.5f, 4, dark);
                break;
            case UiIcon.Pause:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.22f, 0.15f), s * 0.2f, s * 0.7f), 0.4f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.58f, 0.15f), s * 0.2f, s * 0.7f), 0.4f, 4, c);
                break;
            case UiIcon.Tick:
                Stroke(P(0.15f, 0.52f), P(0.4f, 0.77f), s * 0.14f, c);
                Stroke(P(0.4f, 0.77f), P(0.86f, 0.24f), s * 0.14f, c);
                break;
            case UiIcon.ChevronLeft:
                Stroke(P(0.64f, 0.15f), P(0.32f, 0.5f), s * 0.13f, c);
                Stroke(P(0.32f, 0.5f), P(0.64f, 0.85f), s * 0.13f, c);
                break;
            case UiIcon.ChevronRight:
                Stroke(P(0.36f, 0.15f), P(0.68f, 0.5f), s * 0.13f, c);
                Stroke(P(0.68f, 0.5f), P(0.36f, 0.85f), s * 0.13f, c);
                break;
            case UiIcon.Fist:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.2f, 0.38f), s * 0.6f, s * 0.46f), 0.35f, 6, c);
                for (int i = 0; i < 4; i++) Raylib.DrawCircleV(P(0.27f + i * 0.153f, 0.34f), s * 0.1f, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.12f, 0.5f), s * 0.22f, s * 0.14f), 0.5f, 4, c);
                // Starts at 1 because 0 would fall on the fist's left edge; the three lines land
                // roughly midway between the four knuckles.
                for (int i = 1; i < 4; i++) Stroke(P(0.2f + i * 0.153f, 0.3f), P(0.2f + i * 0.153f, 0.44f), s * 0.025f, dark);
                break;
            case UiIcon.Cross:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.37f, 0.12f), s * 0.26f, s * 0.76f), 0.25f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.12f, 0.37f), s * 0.76f, s * 0.26f), 0.25f, 4, c);
                break;
            case UiIcon.Ring:
                Raylib.DrawRing(P(0.5f, 0.5f), s * 0.27f, s * 0.42f, 0f, 360f, 28, c);
                Raylib.DrawRing(P(0.5f, 0.5f), s * 0.27f, s * 0.31f, 200f, 300f, 10, dark);
                break;
            case UiIcon.Crown:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.14f, 0.66f), s * 0.72f, s * 0.16f), 0.3f, 4, c);
                // The bases reach 0.68, just inside the band that starts at 0.66, so no gap shows
                // between them.
                Triangle(P(0.14f, 0.68f), P(0.14f, 0.28f), P(0.38f, 0.68f), c);
                Triangle(P(0.3f, 0.68f), P(0.5f, 0.2f), P(0.7f, 0.68f), c);
                Triangle(P(0.62f, 0.68f), P(0.86f, 0.28f), P(0.86f, 0.68f), c);
                Raylib.DrawCircleV(P(0.14f, 0.26f), s * 0.06f, c);
                Raylib.DrawCircleV(P(0.5f, 0.18f), s * 0.06f, c);
                Raylib.DrawCircleV(P(0.86f, 0.26f), s * 0.06f, c);
                break;
            case UiIcon.Bolt:
                Triangle(P(0.58f, 0.06f), P(0.22f, 0.56f), P(0.52f, 0.56f), c);
                Triangle(P(0.48f, 0.44f), P(0.42f, 0.94f), P(0.78f, 0.44f), c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.36f, 0.44f), s * 0.3f, s * 0.12f), c);
                break;
            case UiIcon.Badge:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.2f, 0.1f), s * 0.6f, s * 0.48f), 0.3f, 6, c);
                // Starts above the plate's lower edge at 0.58 to cover its rounded bottom corners.
                Triangle(P(0.2f, 0.5f), P(0.5f, 0.92f), P(0.8f, 0.5f), c);
                Star(P(0.5f, 0.45f), s * 0.2f, dark);
                break;
            case UiIcon.Cash:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.06f, 0.24f), s * 0.88f, s * 0.52f), 0.2f, 4, c);
                Raylib.DrawRing(P(0.5f, 0.5f), s * 0.1f, s * 0.16f, 0f, 360f, 16, dark);
                Raylib.DrawCircleV(P(0.2f, 0.5f), s * 0.05f, dark);
                Raylib.DrawCircleV(P(0.8f, 0.5f), s * 0.05f, dark);
                break;
            case UiIcon.Person:
                Raylib.DrawCircleV(P(0.5f, 0.22f), s * 0.14f, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.3f, 0.4f), s * 0.4f, s * 0.34f), 0.45f, 6, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.33f, 0.66f), s * 0.13f, s * 0.28f), 0.5f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.54f, 0.66f), s * 0.13f, s * 0.28f), 0.5f, 4, c);
                break;
            case UiIcon.Hospital:
                Raylib.DrawRectangleRounded(new Rectangle(P(0.2f, 0.12f), s * 0.18f, s * 0.76f), 0.3f, 4, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(0.62f, 0.12f), s * 0.18f, s * 0.76f), 0.3f, 4, c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.3f, 0.42f), s * 0.4f, s * 0.16f), c);
                break;
            case UiIcon.Flag:
                Raylib.DrawRectangleRec(new Rectangle(P(0.22f, 0.1f), s * 0.08f, s * 0.82f), c);
                Triangle(P(0.3f, 0.12f), P(0.3f, 0.56f), P(0.84f, 0.34f), c);
                break;
            case UiIcon.Pin:
                Raylib.DrawCircleV(P(0.5f, 0.38f), s * 0.28f, c);
                // At y = 0.5 the disc spans about 0.25 to 0.75, so the triangle's upper corners
                // stay hidden inside it.
                Triangle(P(0.27f, 0.5f), P(0.5f, 0.94f), P(0.73f, 0.5f), c);
                Raylib.DrawCircleV(P(0.5f, 0.38f), s * 0.11f, dark);
                break;
        }
    }

    /// <summary>
    /// The end circles carry the stroke half its width past both points, so points near the box's
    /// edge need that margin.
    /// </summary>
    private static void Stroke(Vector2 a, Vector2 b, float width, Color c)
    {
        Raylib.DrawLineEx(a, b, width, c);
        // Round the joints so strokes meet cleanly.
        Raylib.DrawCircleV(a, width * 0.5f, c);
        Raylib.DrawCircleV(b, width * 0.5f, c);
    }

    /// <summary>raylib fills triangles given counter-clockwise on screen; either order is accepted here.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y downward a positive cross product means clockwise, which back-face culling would
        // hide, so two corners swap. The crown's left point gives 0.4 * 0.24 = 0.096 and is
        // swapped; the flag gives a negative value and is not.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Builds five kites around the centre, each from an outer and an inner triangle.
    /// </summary>
    private static void Star(Vector2 centre, float radius, Color c)
    {
        for (int i = 0; i < 5; i++)
        {
            // Minus a quarter turn points the first tip straight up; the others follow every 72
            // degrees.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            var tip = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            // 0.63 radians is about 36 degrees, half the step between tips, so neighbouring kites
            // meet at a shared notch.
            var left = centre + new Vector2(MathF.Cos(a0 - 0.63f), MathF.Sin(a0 - 0.63f)) * radius * 0.42f;
            var right = centre + new Vector2(MathF.Cos(a0 + 0.63f), MathF.Sin(a0 + 0.63f)) * radius * 0.42f;
            Triangle(tip, left, right, c);
            // This winds the opposite way from the outer triangle, so it relies on the corner swap
            // in Triangle to be visible.
            Triangle(centre, left, right, c);
        }
    }
}
