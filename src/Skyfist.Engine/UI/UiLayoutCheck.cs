using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

public enum UiLayoutFaultKind : byte
{
    /// <summary>Two widgets of the top layer, neither holding the other, cover the same pixels.</summary>
    Overlap,

    /// <summary>A text runs past the card it sits on (or off the canvas, when it sits on none).</summary>
    TextOutside,

    /// <summary>A widget of another panel is drawn over the backdrop of the panel on top (it should be under it, or away).</summary>
    OverBackdrop,

    /// <summary>The panel that has the keys and the pad is drawn under another's backdrop: the player drives what they cannot see.</summary>
    FocusCovered,
}

/// <summary>One layout fault of the screen as drawn: which objects, and where, in window pixels.</summary>
public readonly record struct UiLayoutFault(UiLayoutFaultKind Kind, SceneObject First, SceneObject? Second, RectF Where)
{
    public override string ToString() => Kind switch
    {
        UiLayoutFaultKind.Overlap => $"{UiLayoutCheck.PathOf(First)} overlaps {UiLayoutCheck.PathOf(Second!)} at {Where}",
        UiLayoutFaultKind.TextOutside => $"text of {UiLayoutCheck.PathOf(First)} runs outside {(Second is null ? "the screen" : UiLayoutCheck.PathOf(Second))} at {Where}",
        UiLayoutFaultKind.OverBackdrop => $"{UiLayoutCheck.PathOf(First)} is drawn over the backdrop of {UiLayoutCheck.PathOf(Second!)} at {Where}",
        _ => $"{UiLayoutCheck.PathOf(First)}, which has the keys, is drawn under the backdrop of {UiLayoutCheck.PathOf(Second!)}",
    };
}

/// <summary>
/// Reads the screen as drawn and finds what a player would see as broken: two widgets of the top
/// layer on top of each other, and text that runs out of its card. The top layer is everything
/// drawn after the last backdrop that covers the whole canvas (a dimmed screen, a loading curtain),
/// so the play screen under a pause panel does not count; a widget of the backdrop's own root that
/// is not part of that panel is then out of order (overlays of other roots, such as ads, are not).
/// The panel that has the keyboard's focus must be that top panel (or hold it).
/// A widget never overlaps its own ancestors or descendants (a caption on its button, a card's
/// title), nor another part of the same control (a slider's fill and handle); elements marked
/// <see cref="UiElement.Decorative"/> and backdrops are no widgets. Text is measured with
/// <see cref="UiSystem.TextWidth"/> when the host set it, else estimated.
/// </summary>
public static class UiLayoutCheck
{
    /// <summary>Window pixels two rectangles may share before it counts (anti-aliased edges, rounding).</summary>
    public const float Tolerance = 1.5f;

    /// <summary>A widget as drawn; for a text, <see cref="Box"/> is the box it is laid out in and <see cref="Rect"/> the ink.</summary>
    private readonly record struct Widget(UiElement Element, RectF Rect, bool IsText, RectF Box = default);

    /// <summary>Adds the faults of the screen as it would be drawn now to <paramref name="faults"/>; returns how many widgets were looked at.</summary>
    public static int Find(UiSystem ui, List<UiLayoutFault> faults)
    {
        var items = new List<UiDrawItem>();
        ui.BuildDrawList(items);
        var canvas = ui.Canvas.ReferenceToWindow(ui.Canvas.Rect);
        int top = 0;
        UiElement? backdrop = null;
        for (int i = 0; i < items.Count; i++)
            if (items[i].Kind == UiDrawKind.Quad && items[i].Element is { } e && IsBackdrop(e, ui.Canvas, canvas))
            {
                top = i + 1;
                backdrop = e;
            }

        var widgets = new List<Widget>();
        var seen = new HashSet<UiElement>(ReferenceEqualityComparer.Instance);
        var seenOver = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        for (int i = top; i < items.Count; i++)
        {
            var item = items[i];
            var e = item.Element;
            if (e is null || e.Decorative || IsBackdrop(e, ui.Canvas, canvas)) continue;
            if (item.Kind == UiDrawKind.Text)
            {
                var r = TextExtent(ui, item);
                if (item.HasClip) r = r.Intersect(item.Clip);
                if (r.Width > Tolerance && r.Height > Tolerance) widgets.Add(new Widget(e, r, true, item.Rect));
                continue;
            }
            if (!seen.Add(e)) continue;
            var rect = ui.Canvas.ReferenceToWindow(e.Rect);
            if (item.HasClip) rect = rect.Intersect(item.Clip);
            if (rect.Width > Tolerance && rect.Height > Tolerance) widgets.Add(new Widget(e, rect, false));
        }

        if (backdrop is not null && ui.ActiveFocusGroup is { } group && !Related(group.Owner, backdrop.Owner))
            faults.Add(new UiLayoutFault(UiLayoutFaultKind.FocusCovered, group.Owner, backdrop.Owner, default));

        if (backdrop is not null)
        {
            var panel = backdrop.Owner;
            var root = RootOf(panel);
            foreach (var w in widgets)
            {
                var o = w.Element.Owner;
                if (RootOf(o) == root && !IsUnder(o, panel) && !seenOver.Contains(o))
                {
                    seenOver.Add(o);
                    faults.Add(new UiLayoutFault(UiLayoutFaultKind.OverBackdrop, o, panel, w.Rect));
                }
            }
        }

        for (int a = 0; a < widgets.Count; a++)
            for (int b = a + 1; b < widgets.Count; b++)
            {
                var wa = widgets[a];
                var wb = widgets[b];
                if (Related(wa.Element.Owner, wb.Element.Owner) || SameControl(wa.Element.Owner, wb.Element.Owner)) continue;
                var shared = wa.Rect.Intersect(wb.Rect);
                if (shared.Width > Tolerance && shared.Height > Tolerance)
                    faults.Add(new UiLayoutFault(UiLayoutFaultKind.Overlap, wa.Element.Owner, wb.Element.Owner, shared));
            }

        foreach (var w in widgets)
        {
            if (!w.IsText) continue;
            var card = CardOf(w, widgets);
            var bounds = card?.Rect ?? canvas;
            if (!Inside(w.Rect, bounds))
                faults.Add(new UiLayoutFault(UiLayoutFaultKind.TextOutside, w.Element.Owner, card?.Element.Owner, w.Rect));
        }
        return widgets.Count;
    }

    /// <summary>The object's name with its parents', "Canvas/PausePnl/Card/Title".</summary>
    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p is not null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The box a drawn text takes, in window pixels, broken into lines the way the drawer breaks it.</summary>
    public static RectF TextExtent(UiSystem ui, in UiDrawItem item)
    {
        var text = item.Text ?? "";
        float size = item.FontSize;
        var box = item.Rect;
        var lines = Lines(ui, text, size, box.Width);
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, ui.MeasureText(line, size));
        float height = size + (lines.Count - 1) * size * LineSpacing;
        float x = box.X + (box.Width - width) * item.Alignment.Horizontal();
        float y = box.Y + (box.Height - height) * item.Alignment.Vertical();
        return new RectF(x, y, width, height);
    }

    /// <summary>Gap between the tops of two lines, in font sizes, as the drawer spaces them.</summary>
    public const float LineSpacing = 1.2f;

    private static List<string> Lines(UiSystem ui, string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        if (text.Contains('\n') || maxWidth <= 0 || ui.MeasureText(text, size) <= maxWidth)
        {
            lines.AddRange(text.Split('\n'));
            return lines;
        }
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && ui.MeasureText(candidate, size) > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>A width for a line of text when no font is at hand: the advances of the game's bold sans.</summary>
    public static float EstimateWidth(string text, float size) => EstimateWidth(text.AsSpan(), size);

    public static float EstimateWidth(ReadOnlySpan<char> text, float size)
    {
        float units = 0;
        foreach (char c in text) units += c is >= ' ' and <= '~' ? Advances[c - ' '] : 0.7f;
        return units * size;
    }

    // DejaVu Sans Bold's advance widths for ' ' to '~', in ems: headless layouts measure as the window draws.
    private static readonly float[] Advances =
    [
        0.348f, 0.456f, 0.521f, 0.838f, 0.696f, 1.002f, 0.872f, 0.306f, 0.457f, 0.457f, 0.523f, 0.838f, 0.380f, 0.415f, 0.380f, 0.365f,
        0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.400f, 0.400f, 0.838f, 0.838f, 0.838f, 0.580f,
        1.000f, 0.774f, 0.762f, 0.734f, 0.830f, 0.683f, 0.683f, 0.821f, 0.837f, 0.372f, 0.372f, 0.775f, 0.637f, 0.995f, 0.837f, 0.850f,
        0.733f, 0.850f, 0.770f, 0.720f, 0.682f, 0.812f, 0.774f, 1.103f, 0.771f, 0.724f, 0.725f, 0.457f, 0.365f, 0.457f, 0.838f, 0.500f,
        0.500f, 0.675f, 0.716f, 0.593f, 0.716f, 0.678f, 0.435f, 0.716f, 0.712f, 0.343f, 0.343f, 0.665f, 0.343f, 1.042f, 0.712f, 0.687f,
        0.716f, 0.716f, 0.493f, 0.595f, 0.478f, 0.712f, 0.652f, 0.924f, 0.645f, 0.652f, 0.582f, 0.712f, 0.365f, 0.712f, 0.838f,
    ];

    private static bool IsBackdrop(UiElement e, UiCanvas canvas, RectF window)
    {
        if (e is not Image) return false;
        var r = canvas.ReferenceToWindow(e.Rect);
        return r.Left <= window.Left + 1f && r.Top <= window.Top + 1f && r.Right >= window.Right - 1f && r.Bottom >= window.Bottom - 1f;
    }

    /// <summary>
    /// The text's card: the nearest picture up its parents that holds the box the text is laid out
    /// in (a caption's button, a title's card). A label hung beside its parent on purpose, such as a
    /// distance under a marker, looks further up.
    /// </summary>
    private static Widget? CardOf(Widget text, List<Widget> widgets)
    {
        for (var o = text.Element.Owner; o is not null; o = o.Parent)
            foreach (var w in widgets)
                if (!w.IsText && w.Element.Owner == o && w.Element is Image && Inside(text.Box, w.Rect)) return w;
        return null;
    }

    private static bool Related(SceneObject a, SceneObject b) => IsUnder(a, b) || IsUnder(b, a);

    /// <summary>Both are parts of one slider or scrollbar: its fill and its handle, a bar's fill and its number.
    /// (A button is no such whole: what sits on a button must still keep apart.)</summary>
    private static bool SameControl(SceneObject a, SceneObject b) => ControlOf(a) is { } c && c == ControlOf(b);

    private static SceneObject? ControlOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Slider>() is not null || p.GetComponent<Scrollbar>() is not null) return p;
        return null;
    }

    private static SceneObject RootOf(SceneObject o)
    {
        var p = o;
        while (p.Parent is not null) p = p.Parent;
        return p;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.Left >= outer.Left - Tolerance && inner.Top >= outer.Top - Tolerance
        && inner.Right <= outer.Right + Tolerance && inner.Bottom <= outer.Bottom + Tolerance;

    /// <summary>The faults as lines, one each; "none" when there are none.</summary>
    public static string Describe(List<UiLayoutFault> faults) =>
        faults.Count == 0 ? "none" : string.Join("; ", faults.Select(f => f.ToString()));
}
