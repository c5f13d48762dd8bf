using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.UI;
using EngineColor = Skyfist.Engine.Rendering.Color;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// The runtime's UI draw list, bottom first: quads (colour, or a texture's source part tinted,
/// turned about their centre) and text placed in its box by its alignment, each clipped when asked.
/// The list comes in window pixels, which are the target's pixels. The list and the measured text
/// widths are kept between frames.
/// </summary>
public sealed class UiDrawer : IScreenDrawer
{
    // Text widths are kept per string instance; strings rebuilt every frame (a timer) fill the cache, so it is cleared now and then.
    private const int MaxCachedWidths = 1024;

    private readonly List<UiDrawItem> items = new();
    private readonly Dictionary<string, float> unitWidths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string text, int width), string> wrapped = new(WrapKeyComparer.Instance);
    private bool scissor;
    private RectF scissorRect;

    /// <summary>Gap between the tops of two lines of one text, in font sizes.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public void DrawScreen(RenderFrame frame)
    {
        var ui = frame.Runtime.UI;
        if (ui.ElementCount == 0) return;
        ui.BuildDrawList(items);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Clip(item.HasClip, item.Clip);
            if (item.Kind == UiDrawKind.Quad)
            {
                if (item.Radius > 0f || item.BorderWidth > 0f) DrawPanel(item);
                else DrawQuad(frame, item);
            }
            else if (item.Kind == UiDrawKind.Icon) IconShapes.Draw(item.Icon, item.Rect, TextureCache.ToRaylib(item.Color));
            else DrawText(frame.Text, item);
        }
        Clip(false, default);
        // Elements may go away before the next frame; do not keep them alive through the list.
        items.Clear();
    }

    private static void DrawQuad(RenderFrame frame, in UiDrawItem item)
    {
        var r = item.Rect;
        var color = TextureCache.ToRaylib(item.Color);
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        // raylib turns about the origin it is given, measured from the destination's corner.
        var around = new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height);
        if (item.Texture is { } texture)
        {
            var gpu = frame.Textures.Get(texture);
            var s = item.Source;
            Raylib.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height), around, half, item.Rotation, color);
        }
        else if (item.Rotation == 0f) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
        else Raylib.DrawRectanglePro(around, half, item.Rotation, color);
    }

    /// <summary>Rounded panels are drawn as geometry in window pixels, so they stay sharp at every size.</summary>
    private static void DrawPanel(in UiDrawItem item)
    {
        var r = item.Rect;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortSide = MathF.Max(1f, MathF.Min(r.Width, r.Height));
        float roundness = Math.Clamp(2f * item.Radius / shortSide, 0f, 1f);
        // More segments for bigger corners; a few are plenty for small ones.
        int segments = Math.Clamp((int)(item.Radius * 0.5f) + 3, 4, 16);
        if (item.Color.A > 0f)
        {
            if (roundness > 0f) Raylib.DrawRectangleRounded(rec, roundness, segments, TextureCache.ToRaylib(item.Color));
            else Raylib.DrawRectangleRec(rec, TextureCache.ToRaylib(item.Color));
        }
        if (item.BorderWidth > 0f && item.Border.A > 0f)
        {
            float w = item.BorderWidth;
            // raylib strokes outside the rectangle; pull it in so the outline stays within the panel.
            var inner = new Rectangle(rec.X + w, rec.Y + w, MathF.Max(0f, rec.Width - 2 * w), MathF.Max(0f, rec.Height - 2 * w));
            float innerRound = Math.Clamp(2f * MathF.Max(0f, item.Radius - w) / MathF.Max(1f, MathF.Min(inner.Width, inner.Height)), 0f, 1f);
            Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, segments, w, TextureCache.ToRaylib(item.Border));
        }
    }

    private void DrawText(TextDrawer text, in UiDrawItem item)
    {
        var s = item.Text;
        float size = item.FontSize;
        if (string.IsNullOrEmpty(s) || !(size > 0.5f)) return;
        var color = TextureCache.ToRaylib(item.Color);
        var font = text.Sans;
        var r = item.Rect;
        float ax = item.Alignment.Horizontal(), ay = item.Alignment.Vertical();
        // Light text gets a soft shadow so it reads over a bright sky; dark text is meant for light panels.
        bool shadow = Luminance(item.Color) > 0.55f;
        var shadowColor = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        float shadowOffset = MathF.Max(1f, size / 20f);

        // A line wider than its box breaks at spaces; the broken text is kept for the next frames.
        if (r.Width > 0 && s.IndexOf('\n') < 0 && UnitWidth(text, font, s) * size > r.Width)
            s = Wrap(text, font, s, size, r.Width);

        int lines = 1;
        foreach (char c in s)
            if (c == '\n') lines++;
        float lineStep = size * LineSpacing;
        float height = size + (lines - 1) * lineStep;
        float y = r.Y + (r.Height - height) * ay;
        if (lines == 1)
        {
            float width = UnitWidth(text, font, s) * size;
            var at = Snap(new Vector2(r.X + (r.Width - width) * ax, y));
            if (shadow) text.Draw(font, s, at + new Vector2(shadowOffset), size, shadowColor);
            text.Draw(font, s, at, size, color);
            return;
        }
        // Several lines: each is placed across the box on its own, so centred text stays centred.
        var rest = s.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('\n');
            var line = cut < 0 ? rest : rest[..cut];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            float width = text.Measure(font, line, size).X;
            var at = Snap(new Vector2(r.X + (r.Width - width) * ax, y));
            if (shadow) text.Draw(font, line, at + new Vector2(shadowOffset), size, shadowColor);
            text.Draw(font, line, at, size, color);
            if (cut < 0) break;
            rest = rest[(cut + 1)..];
            y += lineStep;
        }
    }

    private string Wrap(TextDrawer text, Font font, string s, float size, float maxWidth)
    {
        var key = (s, (int)(maxWidth / size * 64f));
        if (wrapped.TryGetValue(key, out var done)) return done;
        if (wrapped.Count >= MaxCachedWidths) wrapped.Clear();
        var words = s.Split(' ');
        var result = new System.Text.StringBuilder(s.Length + 8);
        var line = new System.Text.StringBuilder();
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && text.Measure(font, candidate, size).X > maxWidth)
            {
                if (result.Length > 0) result.Append('\n');
                result.Append(line);
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }
        if (line.Length > 0)
        {
            if (result.Length > 0) result.Append('\n');
            result.Append(line);
        }
        done = result.ToString();
        wrapped[key] = done;
        return done;
    }

    private sealed class WrapKeyComparer : IEqualityComparer<(string text, int width)>
    {
        public static readonly WrapKeyComparer Instance = new();
        public bool Equals((string text, int width) a, (string text, int width) b) => ReferenceEquals(a.text, b.text) && a.width == b.width;
        public int GetHashCode((string text, int width) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.text), k.width);
    }

    /// <summary>Width of one line at font size 1: outline fonts scale linearly, and so does the built-in font's spacing.</summary>
    private float UnitWidth(TextDrawer text, Font font, string s)
    {
        if (unitWidths.TryGetValue(s, out float w)) return w;
        if (unitWidths.Count >= MaxCachedWidths) unitWidths.Clear();
        float probe = Math.Max(8, font.BaseSize);
        w = text.Measure(font, s, probe).X / probe;
        unitWidths[s] = w;
        return w;
    }

    private void Clip(bool on, RectF rect)
    {
        if (on == scissor && (!on || rect == scissorRect)) return;
        if (scissor) Raylib.EndScissorMode();
        scissor = on;
        scissorRect = rect;
        if (!on) return;
        int x = (int)MathF.Floor(rect.Left), y = (int)MathF.Floor(rect.Top);
        int w = Math.Max(0, (int)MathF.Ceiling(rect.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(rect.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    private static float Luminance(EngineColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
