using System.Numerics;
using System.Reflection;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

/// <summary>
/// A horizontally scrolling strip: its own rectangle is the window onto <see cref="Content"/>, a child
/// rectangle wider than it. <see cref="HorizontalPosition"/> 0 puts the content's left edge at the
/// strip's left edge, 1 its right edge at the strip's right edge; the strip moves the content through
/// its anchored position. A linked scrollbar and the strip follow each other. Dragging anywhere on the
/// strip (also over buttons in the content, once the pointer has moved past the drag threshold) scrolls
/// it, and with <see cref="Inertia"/> it glides on after release. Content outside the strip is clipped.
/// </summary>
public sealed class ScrollStrip : UiControl
{
    private float position;
    private float velocity;
    private bool movedSinceStep;
    private Scrollbar? scrollbar;
    private Component? dragTarget;
    private string? beginName, dragName, endName;
    private MethodInfo? beginMethod, dragMethod, endMethod;

    public UiRect? Content { get; set; }

    /// <summary>Glide on after a drag, slowing by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units scrolled per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Content outside the strip's rectangle is neither drawn nor hit.</summary>
    public bool ClipContent { get; set; } = true;

    public bool IsDragging { get; private set; }

    /// <summary>Glide speed in positions per second.</summary>
    public float Velocity => velocity;

    public event Action? DragBegan;
    public event Action? Dragged;
    public event Action? DragEnded;

    public float HorizontalPosition
    {
        get => position;
        set => SetPosition(value, toScrollbar: true);
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => scrollbar;
        set
        {
            if (scrollbar is not null && scrollbar.LinkedStrip == this) scrollbar.LinkedStrip = null;
            scrollbar = value;
            if (value is null) return;
            value.LinkedStrip = this;
            value.SetFromStrip(position);
        }
    }

    /// <summary>
    /// Methods of <paramref name="target"/> called when a drag of the strip begins, at every step of it
    /// (after the strip moved) and when it ends; any name may be null. Found now, not at the drag.
    /// </summary>
    public void SetDragCommands(Component? target, string? onBegin, string? onDrag, string? onEnd)
    {
        MethodInfo? Find(string? name) => name is null ? null
            : MethodCache.FindNoArg(target!.GetType(), name) ?? throw new ArgumentException($"{target.GetType().Name} has no method '{name}' without arguments");
        if (target is null) onBegin = onDrag = onEnd = null;
        beginMethod = Find(onBegin);
        dragMethod = Find(onDrag);
        endMethod = Find(onEnd);
        (beginName, dragName, endName) = (onBegin, onDrag, onEnd);
        dragTarget = target;
    }

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => velocity = 0f;

    internal void FollowScrollbar(float v) => SetPosition(v, toScrollbar: false);

    private void SetPosition(float v, bool toScrollbar)
    {
        if (float.IsNaN(v)) return;
        position = Math.Clamp(v, 0f, 1f);
        ApplyContent();
        if (toScrollbar) scrollbar?.SetFromStrip(position);
    }

    /// <summary>Content width beyond the strip's, in reference units.</summary>
    private float Excess(out RectF view, out RectF content)
    {
        view = Rect;
        content = Content is { } c ? c.Rect : view;
        return content.Width - view.Width;
    }

    private void ApplyContent()
    {
        var c = Content;
        if (c is null || Owner is null || c.Owner.IsDestroyed) return;
        float excess = MathF.Max(0f, Excess(out var view, out var content));
        float shift = view.Left - position * excess - content.Left;
        if (MathF.Abs(shift) < 1e-4f) return;
        var parentScale = c.Owner.Parent is { } p ? UiRect.SpaceOf(p).Scale.X : 1f;
        if (parentScale == 0f) return;
        c.AnchoredPosition += new Vector2(shift / parentScale, 0f);
    }

    /// <summary>Once a frame: the glide, the scrollbar's handle size, and the content kept in place as its size changes.</summary>
    internal void Step(float dt)
    {
        if (IsDragging)
        {
            if (!movedSinceStep) velocity = Lerp(velocity, 0f, dt * 10f);
        }
        else if (velocity != 0f)
        {
            if (!Inertia) velocity = 0f;
            else
            {
                float excess = Excess(out _, out _);
                float next = position + velocity * dt;
                velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                if (next <= 0f || next >= 1f || MathF.Abs(velocity * MathF.Max(excess, 0f)) < 1f) velocity = 0f;
                SetPosition(next, toScrollbar: true);
            }
        }
        movedSinceStep = false;
        if (scrollbar is not null)
        {
            float excess = Excess(out var view, out var content);
            scrollbar.Size = content.Width <= 0f || excess <= 0f ? 1f : view.Width / content.Width;
        }
        ApplyContent();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected internal override bool TakesDrag => true;
    protected internal override bool TakesScroll => true;

    protected internal override void OnBeginDrag(Vector2 pointer)
    {
        IsDragging = true;
        velocity = 0f;
        Notify(DragBegan, beginMethod, beginName, nameof(DragBegan));
    }

    protected internal override void OnDrag(Vector2 pointer, Vector2 delta)
    {
        float excess = Excess(out _, out _);
        if (excess > 0f && delta.X != 0f)
        {
            float before = position;
            SetPosition(position - delta.X / excess, toScrollbar: true);
            float dt = Time.UnscaledDeltaTime;
            if (dt > 0f) velocity = Lerp(velocity, (position - before) / dt, dt * 10f);
            movedSinceStep = true;
        }
        Notify(Dragged, dragMethod, dragName, nameof(Dragged));
    }

    protected internal override void OnEndDrag(Vector2 pointer)
    {
        IsDragging = false;
        if (!Inertia) velocity = 0f;
        Notify(DragEnded, endMethod, endName, nameof(DragEnded));
    }

    protected internal override void OnScroll(float amount)
    {
        float excess = Excess(out _, out _);
        if (excess <= 0f) return;
        velocity = 0f;
        SetPosition(position - amount * WheelStep / excess, toScrollbar: true);
    }

    private void Notify(Action? handler, MethodInfo? method, string? name, string what)
    {
        if (method is not null && dragTarget is not null)
        {
            if (dragTarget.IsDestroyed) Runtime.Log.Error("ui", $"scroll strip '{Name}': the target of '{name}' is gone");
            else Runtime.InvokeGuarded(dragTarget, method, null, name!);
        }
        InvokeHandler(handler, what);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        Runtime.UI.RegisterStrip(this);
        if (scrollbar is not null) scrollbar.LinkedStrip = this;
    }

    protected internal override void OnCopied(Component original)
    {
        // A scrollbar left behind by the copy stays with the original strip.
        if (scrollbar is not null && scrollbar == ((ScrollStrip)original).scrollbar) scrollbar = null;
        IsDragging = false;
        velocity = 0f;
    }

    protected internal override void OnDestroyed()
    {
        Runtime.UI.UnregisterStrip(this);
        base.OnDestroyed();
    }
}
