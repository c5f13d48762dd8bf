using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// The ring round the control the keyboard or pad would press, drawn over the UI: a bright band a
/// few pixels outside the control between two dark edges, so it shows on light and dark buttons
/// alike.
/// </summary>
public sealed class FocusRingDrawer : IScreenDrawer
{
    private static readonly Color Band = new(255, 221, 0, 255);
    private static readonly Color Edge = new(8, 10, 18, 255);

    public void DrawScreen(RenderFrame frame)
    {
        var ui = frame.Runtime.UI;
        if (ui.ElementCount == 0 || !ui.TryGetFocusRing(out var r)) return;
        float scale = MathF.Max(1f, ui.Canvas.Scale);
        float gap = 3f * scale, width = 5f * scale, edge = MathF.Max(1f, MathF.Round(1.5f * scale));
        var band = new Rectangle(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        Raylib.DrawRectangleLinesEx(Grow(band, edge), edge, Edge);
        Raylib.DrawRectangleLinesEx(band, width, Band);
        Raylib.DrawRectangleLinesEx(Grow(band, -width), edge, Edge);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
