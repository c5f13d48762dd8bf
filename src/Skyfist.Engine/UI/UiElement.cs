using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

/// <summary>
/// A component drawn on the canvas or hit by the pointer. It is shown while it is live (enabled, its
/// object active in the hierarchy). Subclasses that override <see cref="OnCreate"/> or
/// <see cref="OnDestroyed"/> must call the base: that is how the UI system finds the element.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>The pointer stops here: nothing below this element's rectangle is hit while it shows.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Not a laid-out widget: a fade or a glow, or a marker that follows the world; the layout check lets it lie under or over others.</summary>
    public bool Decorative { get; set; }

    /// <summary>The element's rectangle in reference space (its object's UiRect, or its parent's rectangle).</summary>
    public RectF Rect => UiRect.SpaceOf(Owner).ReferenceRect;

    protected internal override void OnCreate() => Runtime.UI.Register(this);

    protected internal override void OnDestroyed() => Runtime.UI.Unregister(this);

    /// <summary>Adds what this element looks like to the draw list; rectangles are in reference units.</summary>
    protected internal virtual void Draw(UiDrawContext context) { }
}

/// <summary>
/// A UI element that takes pointer input. The UI system finds the topmost element under the pointer
/// and hands the press to the nearest control (on that object or up its parents) that takes presses,
/// and a drag to the nearest that takes drags; positions are in reference units.
/// </summary>
public abstract class UiControl : UiElement
{
    /// <summary>A control that is not interactable still blocks the pointer but does nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Shown and interactable: the pointer and programmatic clicks reach it.</summary>
    public bool IsInteractive => IsLive && Interactable && !IsDestroyed;

    /// <summary>The pointer went down on this control and has not been released or taken by a drag.</summary>
    public bool IsPressed => Owner.Runtime?.UiIfCreated?.PressedControl == this;

    /// <summary>The pointer rests over this control.</summary>
    public bool IsHovered => Owner.Runtime?.UiIfCreated?.HoveredControl == this;

    protected internal virtual bool TakesPress => false;
    protected internal virtual bool TakesDrag => false;
    protected internal virtual bool TakesScroll => false;

    protected internal virtual void OnPointerDown(Vector2 position) { }

    /// <summary>Released after a press on this control, wherever the pointer is.</summary>
    protected internal virtual void OnPointerUp(Vector2 position) { }

    /// <summary>Released over the control that was pressed.</summary>
    protected internal virtual void OnPointerClick(Vector2 position) { }

    /// <summary>A press ended without a release: a drag took it over, or the control went away.</summary>
    protected internal virtual void OnPointerCancel() { }

    protected internal virtual void OnBeginDrag(Vector2 position) { }

    protected internal virtual void OnDrag(Vector2 position, Vector2 delta) { }

    protected internal virtual void OnEndDrag(Vector2 position) { }

    /// <summary>The mouse wheel turned over the control: positive away from the user.</summary>
    protected internal virtual void OnScroll(float amount) { }

    /// <summary>Logs a throwing handler the way a throwing hook is logged; the rest of the event goes on.</summary>
    internal void InvokeHandler(Action? handler, string what)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Runtime.LogHookError(this, what, e); }
    }

    internal void InvokeHandler(Action<float>? handler, float value, string what)
    {
        if (handler is null) return;
        try { handler(value); }
        catch (Exception e) { Runtime.LogHookError(this, what, e); }
    }
}
