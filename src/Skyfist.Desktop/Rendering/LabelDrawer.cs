/*
 * Walks the scene's labels in list order each frame, converts position and font size to pixels,
 * and draws each text twice, so later labels cover earlier ones.
 */
using System.Numerics;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>Scene labels, in the reference space scaled to the target, with a soft shadow so they read on any sky.</summary>
public sealed class LabelDrawer : IScreenDrawer
{
    public void DrawScreen(RenderFrame frame)
    {
        var labels = frame.Scene.Labels;
        var text = frame.Text;
        var screen = frame.Screen;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (string.IsNullOrEmpty(label.Text)) continue;
            var pos = screen.ToPixels(label.Position);
            float size = screen.SizeToPixels(label.FontSize);
            var color = TextureCache.ToRaylib(label.Color);
            if (color.A == 0) continue;
            // A twentieth of the size, so 40 pixels gives 2; below 20 it stays at one pixel.
            float offset = MathF.Max(1f, size / 20f);
            // Follows the label's own alpha, so the shadow fades with it.
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
            text.Draw(text.Sans, label.Text, pos + new Vector2(offset, offset), size, shadow);
            text.Draw(text.Sans, label.Text, pos, size, color);
        }
    }
}
