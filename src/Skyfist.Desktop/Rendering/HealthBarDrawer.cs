using System.Numerics;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// The small health bars over the heads of the enemies fighting the hero, drawn under the UI: a dark
/// frame and a fill from green to red. Near bars are drawn full size, far ones smaller.
/// </summary>
public sealed class HealthBarDrawer : IScreenDrawer
{
    private const float Width = 64f, Height = 8f, Border = 2f;
    private const float FullSizeWithin = 8f, MaxDistance = 40f;
    private static readonly Color Frame = new(12, 14, 20, 220);
    private static readonly Color Empty = new(60, 20, 20, 200);

    public void DrawScreen(RenderFrame frame)
    {
        var bars = frame.Scene.HealthBars;
        if (bars.Count == 0 || frame.Camera.View is null) return;
        var screen = frame.Screen;
        var vp = frame.Camera.ViewProjection;
        var eye = frame.Camera.Position;
        for (int i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var at = bar.Anchor;
            float distance = Vector3.Distance(at, eye);
            if (distance > MaxDistance) continue;
            var clip = Vector4.Transform(new Vector4(at, 1f), vp);
            if (clip.W <= 0.05f) continue;
            float x = (clip.X / clip.W + 1f) * 0.5f * screen.Width;
            float y = (1f - clip.Y / clip.W) * 0.5f * screen.Height;
            float size = screen.Scale * Math.Clamp(FullSizeWithin / MathF.Max(distance, 0.01f), 0.55f, 1f);
            float w = Width * size, h = Height * size, b = MathF.Max(1f, MathF.Round(Border * size));
            var outer = new Rectangle(x - w / 2 - b, y - h / 2 - b, w + 2 * b, h + 2 * b);
            if (outer.X > screen.Width || outer.Y > screen.Height || outer.X + outer.Width < 0 || outer.Y + outer.Height < 0) continue;
            Raylib.DrawRectangleRec(outer, Frame);
            Raylib.DrawRectangleRec(new Rectangle(x - w / 2, y - h / 2, w, h), Empty);
            float f = Math.Clamp(bar.Fraction, 0f, 1f);
            if (f > 0f) Raylib.DrawRectangleRec(new Rectangle(x - w / 2, y - h / 2, w * f, h), Fill(f));
        }
    }

    /// <summary>Green when whole, through yellow, to red when nearly beaten.</summary>
    private static Color Fill(float f)
    {
        float r = f > 0.5f ? (1f - f) * 2f : 1f;
        float g = f > 0.5f ? 1f : f * 2f;
        return new Color((byte)(40 + 200 * r), (byte)(40 + 180 * g), (byte)40, (byte)255);
    }
}
