using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

/// <summary>
/// The runtime's UI: the canvas, the pointer, and the walk over UI objects in drawing order.
/// <para>Drawing order: root objects in scene order, then each object's children in child order, a
/// parent before its children, siblings sorted by <see cref="UiRect.SortOrder"/> (stable). Only live
/// elements take part, and an inactive object hides everything under it.</para>
/// <para>Each frame (after the per-frame pass, in unscaled time, so paused games still click) the
/// pointer is hit-tested against pointer-blocking elements, topmost first, within the clips of their
/// ancestors; presses, drags, releases, clicks and wheel turns go to the controls
/// (<see cref="UiControl"/>) found from the topmost element up its parents.</para>
/// </summary>
public sealed partial class UiSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.UI;

    private readonly Runtime runtime;
    private readonly List<UiElement> elements = new();
    private readonly List<ScrollStrip> strips = new();
    private readonly HashSet<SceneObject> uiRoots = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> order = new();
    private readonly List<int> orderKeys = new();
    private readonly List<Hit> hits = new();
    private readonly UiDrawContext drawContext = new();
    private UiControl? dragCandidate;
    private Vector2 pressOrigin, lastPointer;

    private readonly record struct Hit(UiElement Element, RectF Rect, bool HasClip, RectF Clip)
    {
        public bool Contains(Vector2 p) => Rect.Contains(p) && (!HasClip || Clip.Contains(p));
    }

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    public UiCanvas Canvas { get; } = new();

    /// <summary>Reference units the pointer must travel, held down, before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The pointer in reference units, as of the last frame.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A pointer-blocking element was under the pointer last frame: the game should not take the press as its own.</summary>
    public bool PointerOverUi { get; private set; }

    public UiControl? PressedControl { get; private set; }

    public UiControl? HoveredControl { get; private set; }

    public UiControl? DraggedControl { get; private set; }

    /// <summary>The width in window pixels of one line of text at a font size in pixels, as the host's font draws it; unset, it is estimated.</summary>
    public Func<string, float, float>? TextWidth { get; set; }

    /// <summary>The width of one line of text, by <see cref="TextWidth"/> or an estimate.</summary>
    public float MeasureText(string line, float size) => TextWidth?.Invoke(line, size) ?? UiLayoutCheck.EstimateWidth(line, size);

    /// <summary>Elements created in the scene (shown or not).</summary>
    public int ElementCount => elements.Count;

    /// <summary>The host calls this every frame with the window's size in pixels.</summary>
    public void SetWindowSize(float width, float height) => Canvas.SetWindowSize(width, height);

    internal void Register(UiElement e)
    {
        if (!elements.Contains(e)) elements.Add(e);
    }

    internal void Unregister(UiElement e)
    {
        elements.Remove(e);
        if (PressedControl == e) PressedControl = null;
        if (FocusedControl == e) FocusedControl = null;
        if (HoveredControl == e) HoveredControl = null;
        if (DraggedControl == e) DraggedControl = null;
        if (dragCandidate == e) dragCandidate = null;
    }

    internal void RegisterStrip(ScrollStrip s)
    {
        if (!strips.Contains(s)) strips.Add(s);
    }

    internal void UnregisterStrip(ScrollStrip s) => strips.Remove(s);

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Clears <paramref name="items"/> and fills it with what the canvas shows, bottom first, in window pixels.</summary>
    public void BuildDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        drawContext.Begin(items, Canvas);
        Walk(draw: true);
    }

    // ---- hit testing ------------------------------------------------------------------------

    /// <summary>The topmost shown, pointer-blocking element at a reference-space point, or null.</summary>
    public UiElement? HitTest(Vector2 reference)
    {
        Walk(draw: false);
        return Topmost(reference);
    }

    /// <summary>
    /// Presses and releases at a reference-space point as the pointer would, through the same
    /// hit test; returns whether a control took the click.
    /// </summary>
    public bool ClickAt(Vector2 reference)
    {
        Walk(draw: false);
        Resolve(Topmost(reference), out var press, out _, out _);
        if (press is null) return false;
        press.OnPointerDown(reference);
        press.OnPointerUp(reference);
        press.OnPointerClick(reference);
        return true;
    }

    private UiElement? Topmost(Vector2 p)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Contains(p)) return hits[i].Element;
        return null;
    }

    /// <summary>The nearest live controls, from the hit element up, that take a press, a drag and a wheel turn; a non-interactable one stops the search.</summary>
    private static void Resolve(UiElement? top, out UiControl? press, out UiControl? drag, out UiControl? scroll)
    {
        press = drag = scroll = null;
        bool pressFound = false, dragFound = false, scrollFound = false;
        for (var o = top?.Owner; o is not null && !(pressFound && dragFound && scrollFound); o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiControl c || !c.IsLive || c.IsDestroyed) continue;
                if (!pressFound && c.TakesPress) { pressFound = true; press = c.Interactable ? c : null; }
                if (!dragFound && c.TakesDrag) { dragFound = true; drag = c.Interactable ? c : null; }
                if (!scrollFound && c.TakesScroll) { scrollFound = true; scroll = c.Interactable ? c : null; }
            }
        }
    }

    // ---- the frame --------------------------------------------------------------------------

    public void Frame(float dt)
    {
        float unscaled = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < strips.Count; i++)
            if (strips[i].IsLive) strips[i].Step(unscaled);
        HandlePointer();
    }

    /// <summary>Keys and pad after the late pass, once the frame's panels have settled (see <see cref="FocusGroup"/>).</summary>
    public void LateFrame()
    {
        Walk(draw: false);
        HandleFocus();
    }

    public void SceneUnloading()
    {
        PressedControl = HoveredControl = DraggedControl = dragCandidate = null;
        PointerOverUi = false;
        ForgetFocus();
    }

    private void HandlePointer()
    {
        var input = runtime.Input;
        var p = Canvas.WindowToReference(input.Pointer);
        PointerPosition = p;

        // A control hidden or switched off mid-press lets go of the pointer.
        if (PressedControl is { } held && !held.IsInteractive)
        {
            PressedControl = null;
            held.OnPointerCancel();
        }
        if (DraggedControl is { IsLive: false }) DraggedControl = null;
        if (dragCandidate is { IsInteractive: false }) dragCandidate = null;

        Walk(draw: false);
        var top = Topmost(p);
        PointerOverUi = top is not null;
        Resolve(top, out var press, out var drag, out var scroll);

        if (input.PointerPressed)
        {
            if (DraggedControl is { } stale) stale.OnEndDrag(lastPointer);
            PressedControl?.OnPointerCancel();
            DraggedControl = null;
            pressOrigin = p;
            lastPointer = p;
            PressedControl = press;
            dragCandidate = drag;
            press?.OnPointerDown(p);
            // Sliders and scrollbars follow the pointer from the press on.
            if (drag is not null && drag == press)
            {
                DraggedControl = drag;
                drag.OnBeginDrag(p);
            }
        }
        else if (input.PointerHeld)
        {
            if (DraggedControl is { } dragged)
            {
                if (p != lastPointer) dragged.OnDrag(p, p - lastPointer);
            }
            else if (dragCandidate is { } candidate && Vector2.Distance(p, pressOrigin) >= DragThreshold)
            {
                // The drag takes the press over: a button pressed on the way does not click.
                if (PressedControl is { } pressed && pressed != candidate)
                {
                    PressedControl = null;
                    pressed.OnPointerCancel();
                }
                DraggedControl = candidate;
                candidate.OnBeginDrag(pressOrigin);
                candidate.OnDrag(p, p - pressOrigin);
            }
        }

        if (input.PointerReleased)
        {
            var dragged = DraggedControl;
            var pressed = PressedControl;
            DraggedControl = null;
            PressedControl = null;
            dragCandidate = null;
            dragged?.OnEndDrag(p);
            if (pressed is not null)
            {
                pressed.OnPointerUp(p);
                if (press == pressed) pressed.OnPointerClick(p);
            }
        }

        if (input.Scroll != 0f && scroll is not null && DraggedControl is null) scroll.OnScroll(input.Scroll);

        HoveredControl = !input.PointerHeld ? press : PressedControl is not null && press == PressedControl ? press : null;
        lastPointer = p;
    }

    // ---- the walk ---------------------------------------------------------------------------

    private void Walk(bool draw)
    {
        if (!draw)
        {
            hits.Clear();
            topGroup = null;
        }
        if (elements.Count == 0) return;
        uiRoots.Clear();
        for (int i = 0; i < elements.Count; i++)
        {
            var o = elements[i].Owner;
            while (o.Parent is not null) o = o.Parent;
            uiRoots.Add(o);
        }
        var roots = runtime.Roots;
        int start = order.Count;
        for (int i = 0; i < roots.Count; i++)
            if (uiRoots.Contains(roots[i])) Push(roots[i]);
        int end = order.Count;
        SortSegment(start, end);
        var canvas = UiSpace.ForCanvas(Canvas.Rect);
        for (int i = start; i < end; i++) Visit(order[i], canvas, false, default, draw);
        Truncate(start);
    }

    private void Visit(SceneObject obj, in UiSpace parent, bool hasClip, RectF clip, bool draw)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var rect = obj.GetComponent<UiRect>();
        var space = rect is null ? parent : rect.Layout(parent, obj.Transform.LocalScale);
        bool clipChildren = rect?.ClipChildren ?? false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e || !e.IsLive || e.IsDestroyed) continue;
            if (e is ScrollStrip { ClipContent: true }) clipChildren = true;
            if (draw)
            {
                drawContext.Set(e, space, rect is not null, hasClip, clip);
                try { e.Draw(drawContext); }
                catch (Exception ex) { runtime.LogHookError(e, "Draw", ex); }
            }
            else
            {
                if (e is FocusGroup group) topGroup = group;
                if (e.BlocksPointer) hits.Add(new Hit(e, space.ReferenceRect, hasClip, clip));
            }
        }
        var children = obj.Children;
        if (children.Count == 0) return;
        if (clipChildren)
        {
            var r = space.ReferenceRect;
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }
        int start = order.Count;
        for (int i = 0; i < children.Count; i++) Push(children[i]);
        int end = order.Count;
        SortSegment(start, end);
        for (int i = start; i < end; i++) Visit(order[i], space, hasClip, clip, draw);
        Truncate(start);
    }

    private void Push(SceneObject o)
    {
        order.Add(o);
        orderKeys.Add(o.GetComponent<UiRect>()?.SortOrder ?? 0);
    }

    /// <summary>Stable insertion sort by sort order: lists are short and nearly always in order already.</summary>
    private void SortSegment(int start, int end)
    {
        for (int i = start + 1; i < end; i++)
        {
            int key = orderKeys[i];
            if (key >= orderKeys[i - 1]) continue;
            var o = order[i];
            int j = i - 1;
            while (j >= start && orderKeys[j] > key)
            {
                order[j + 1] = order[j];
                orderKeys[j + 1] = orderKeys[j];
                j--;
            }
            order[j + 1] = o;
            orderKeys[j + 1] = key;
        }
    }

    private void Truncate(int start)
    {
        order.RemoveRange(start, order.Count - start);
        orderKeys.RemoveRange(start, orderKeys.Count - start);
    }
}
