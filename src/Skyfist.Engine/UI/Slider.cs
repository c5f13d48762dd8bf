using System.Numerics;
using System.Reflection;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

/// <summary>Which way a slider or scrollbar grows; y runs downward, so bottom-to-top counts up as the pointer rises.</summary>
public enum SlideDirection : byte { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

internal static class SlideAxis
{
    public static bool Vertical(SlideDirection d) => d is SlideDirection.TopToBottom or SlideDirection.BottomToTop;

    public static bool Reversed(SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.BottomToTop;

    /// <summary>Where a reference point lies along a rectangle in the direction, 0..1 (not clamped).</summary>
    public static float Fraction(SlideDirection d, RectF r, Vector2 p)
    {
        float f = Vertical(d) ? (r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width);
        return Reversed(d) ? 1f - f : f;
    }

    /// <summary>Sets anchors so the object spans <paramref name="from"/>..<paramref name="to"/> along the direction and all of the other axis.</summary>
    public static void Span(UiRect rect, SlideDirection d, float from, float to)
    {
        if (Reversed(d)) (from, to) = (1f - to, 1f - from);
        if (Vertical(d))
        {
            rect.AnchorMin = new Vector2(0, from);
            rect.AnchorMax = new Vector2(1, to);
        }
        else
        {
            rect.AnchorMin = new Vector2(from, 0);
            rect.AnchorMax = new Vector2(to, 1);
        }
    }
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> that the pointer sets by pressing and
/// dragging along the slider's rectangle. The fill rectangle is stretched from the start to the
/// value and the handle is hung at the value (both through their anchors, so their size deltas stay
/// as designed). Setting <see cref="Value"/> reports a change; <see cref="SetValueWithoutNotify"/> does not.
/// </summary>
public sealed class Slider : UiControl
{
    private float min;
    private float max = 1f;
    private bool wholeNumbers;
    private float value;
    private SlideDirection direction;
    private UiRect? fillRect, handleRect;
    private Component? valueTarget;
    private string? valueMethodName;
    private MethodInfo? valueMethod;

    /// <summary>Runs with the new value whenever it changes, after the value command.</summary>
    public event Action<float>? ValueChanged;

    public SlideDirection Direction
    {
        get => direction;
        set { direction = value; ApplyVisuals(); }
    }

    public float Min
    {
        get => min;
        set { min = value; Set(this.value, true); }
    }

    public float Max
    {
        get => max;
        set { max = value; Set(this.value, true); }
    }

    /// <summary>Only whole values: set values are rounded (halves to even) within the range.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Set(min + (max - min) * value, true);
    }

    public UiRect? FillRect
    {
        get => fillRect;
        set { fillRect = value; ApplyVisuals(); }
    }

    public UiRect? HandleRect
    {
        get => handleRect;
        set { handleRect = value; ApplyVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/> with the new value (a float) at each change.</summary>
    public void SetValueCommand(Component? target, string? method)
    {
        if (target is null || method is null)
        {
            valueTarget = null;
            valueMethodName = null;
            valueMethod = null;
            return;
        }
        valueMethod = MethodCache.Find(target.GetType(), method, 0f)
                      ?? throw new ArgumentException($"{target.GetType().Name} has no method '{method}' taking a float", nameof(method));
        valueTarget = target;
        valueMethodName = method;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (wholeNumbers && MathF.Ceiling(lo) <= MathF.Floor(hi))
        {
            lo = MathF.Ceiling(lo);
            hi = MathF.Floor(hi);
        }
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), lo, hi);
        if (v == value) return;
        value = v;
        ApplyVisuals();
        if (!notify) return;
        if (valueTarget is not null && valueMethod is not null && Owner?.Runtime is { } runtime)
        {
            if (valueTarget.IsDestroyed) runtime.Log.Error("ui", $"slider '{Name}': the target of '{valueMethodName}' is gone");
            else runtime.InvokeGuarded(valueTarget, valueMethod, value, valueMethodName!);
        }
        if (Owner?.Runtime is not null) InvokeHandler(ValueChanged, value, nameof(ValueChanged));
    }

    private void ApplyVisuals()
    {
        float t = NormalizedValue;
        if (fillRect is not null) SlideAxis.Span(fillRect, Direction, 0f, t);
        if (handleRect is not null) SlideAxis.Span(handleRect, Direction, t, t);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ApplyVisuals();
    }

    protected internal override bool TakesPress => true;
    protected internal override bool TakesDrag => true;

    protected internal override void OnPointerDown(Vector2 position) => SetFromPointer(position);

    protected internal override void OnDrag(Vector2 position, Vector2 delta) => SetFromPointer(position);

    /// <summary>Sets the value from a reference-space point over the slider's rectangle.</summary>
    public void SetFromPointer(Vector2 position)
    {
        if (!Interactable) return;
        float t = Math.Clamp(SlideAxis.Fraction(Direction, Rect, position), 0f, 1f);
        Set(min + (max - min) * t, true);
    }
}
