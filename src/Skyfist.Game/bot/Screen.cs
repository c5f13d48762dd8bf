using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Bot;

/// <summary>
/// What the bot sees of the UI, the way a player sees the screen: the buttons drawn this frame,
/// where they are in window pixels, and whether a tap there would reach them (nothing on top, not
/// switched off). It taps with the pointer, held for one frame and let go the next.
/// </summary>
public sealed class Screen
{
    private readonly Runtime rt;
    private readonly List<UiDrawItem> drawn = new();
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> wanted = new(StringComparer.Ordinal);
    private SceneObject? sceneMark;
    private long scannedFrame = -1;
    private int tapStage;
    private long lastScan = long.MinValue / 2;
    private const int RescanFrames = 20;
    // Read only: what a name not on the screen finds, without a new list each look.
    private static readonly List<SceneObject> None = new();

    public Screen(Runtime rt) => this.rt = rt;

    /// <summary>The window's size in pixels, as the drawn rectangles are measured.</summary>
    public Vector2 WindowSize => rt.UI.Canvas.WindowSize;

    /// <summary>A tap is under way: the pointer is down or has just come up.</summary>
    public bool Tapping => tapStage != 0;

    /// <summary>Runs the tap begun by <see cref="Tap"/>: down for a frame, then up. Call once before every frame.</summary>
    public void Frame()
    {
        var input = rt.Input;
        switch (tapStage)
        {
            case 1:
                input.SetPointerHeld(true);
                input.Fingers = 1;
                tapStage = 2;
                break;
            case 2:
                input.SetPointerHeld(false);
                input.Fingers = 0;
                tapStage = 0;
                break;
        }
    }

    /// <summary>
    /// The shown object named <paramref name="name"/> whose button a tap at its middle would press,
    /// and that point in window pixels; under <paramref name="within"/> when given.
    /// </summary>
    private bool TryFind(string name, out Vector2 at, SceneObject? within = null)
    {
        at = default;
        foreach (var o in Named(name))
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            if (within is not null && !IsUnder(o, within)) continue;
            var button = o.GetComponent<Button>();
            if (button is null || !button.IsLive || !button.Interactable) continue;
            if (!TryRect(o, out var rect)) continue;
            var point = rect.Center;
            if (!Reaches(point, button)) continue;
            at = point;
            return true;
        }
        return false;
    }

    /// <summary>The object named <paramref name="name"/> is drawn this frame (a panel, a thumbnail).</summary>
    public bool Shows(string name, out RectF rect) => Shown(name, out rect) is not null;

    /// <summary>The first object named <paramref name="name"/> drawn this frame, or null.</summary>
    public SceneObject? Shown(string name) => Shown(name, out _);

    private SceneObject? Shown(string name, out RectF rect)
    {
        rect = default;
        foreach (var o in Named(name))
            if (o.ActiveInHierarchy && !o.IsDestroyed && TryRect(o, out rect)) return o;
        return null;
    }

    /// <summary>The text drawn this frame by the object named <paramref name="name"/> (a label of the HUD).</summary>
    public bool Reads(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
    {
        text = null;
        foreach (var o in Named(name))
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            Refresh();
            for (int i = drawn.Count - 1; i >= 0; i--)
            {
                var item = drawn[i];
                if (item.Kind != UiDrawKind.Text || item.Element is null || item.Element.Owner != o || item.Text is null) continue;
                text = item.Text;
                return true;
            }
        }
        return false;
    }

    /// <summary>Taps the button named <paramref name="name"/> when a tap would reach it.</summary>
    public bool TapButton(string name, SceneObject? within = null)
    {
        if (Tapping || !TryFind(name, out var at, within)) return false;
        Tap(at);
        return true;
    }

    /// <summary>Puts the pointer at <paramref name="window"/> and presses there from the next frame.</summary>
    private void Tap(Vector2 window)
    {
        rt.Input.Pointer = window;
        tapStage = 1;
    }

    /// <summary>The window rectangle the object's own picture takes this frame, clipped as drawn.</summary>
    private bool TryRect(SceneObject o, out RectF rect)
    {
        rect = default;
        Refresh();
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var item = drawn[i];
            if (item.Kind != UiDrawKind.Quad || item.Element is null || item.Element.Owner != o) continue;
            rect = item.HasClip ? item.Rect.Intersect(item.Clip) : item.Rect;
            return rect.Width > 2f && rect.Height > 2f;
        }
        return false;
    }

    /// <summary>A tap at this window point lands on <paramref name="button"/>: the first button up from what is on top there.</summary>
    private bool Reaches(Vector2 window, Button button)
    {
        var top = rt.UI.HitTest(rt.UI.Canvas.WindowToReference(window));
        for (var o = top?.Owner; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b is not null && b.IsLive) return b == button;
        }
        return false;
    }

    private void Refresh()
    {
        long frame = rt.Time.FrameCount;
        if (frame == scannedFrame) return;
        scannedFrame = frame;
        rt.UI.BuildDrawList(drawn);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Objects by name, looked up once per scene (again when a name was not there yet).</summary>
    private List<SceneObject> Named(string name)
    {
        var mark = rt.Roots.Count > 0 ? rt.Roots[0] : null;
        if (mark != sceneMark)
        {
            sceneMark = mark;
            byName.Clear();
        }
        if (byName.TryGetValue(name, out var list) && list.Count > 0 && !list[0].IsDestroyed) return list;
        // A name not there yet (an ad page made on its first show) is looked for again now and then.
        bool fresh = wanted.Add(name);
        long frame = rt.Time.FrameCount;
        if (fresh || frame - lastScan >= RescanFrames || (list is { Count: > 0 }))
        {
            lastScan = frame;
            Scan();
        }
        return byName.TryGetValue(name, out list) ? list : None;
    }

    private void Scan()
    {
        // The lists stay for the next scan: a name not on the screen is looked for every few frames.
        foreach (var list in byName.Values) list.Clear();
        var roots = rt.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (wanted.Contains(o.Name))
        {
            if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new List<SceneObject>();
            list.Add(o);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }
}
