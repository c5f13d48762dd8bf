using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

/// <summary>
/// A value 0..1 shown by a handle of <see cref="Size"/> (0..1 of the track) sliding along the
/// scrollbar's rectangle. Pressing the track away from the handle jumps the handle's middle to the
/// pointer; dragging moves the value by the pointer's travel. The handle should be a child of the
/// scrollbar: it is placed through its anchors. A scroll strip linked to the scrollbar follows it.
/// </summary>
public sealed class Scrollbar : UiControl
{
    private float value;
    private float size = 0.2f;
    private int steps;
    private SlideDirection direction;
    private UiRect? handleRect;
    private float dragFromValue;
    private Vector2 dragFrom;

    /// <summary>The strip that follows this scrollbar (set by <see cref="ScrollStrip.HorizontalScrollbar"/>).</summary>
    internal ScrollStrip? LinkedStrip;

    /// <summary>Runs with the new value whenever it changes, by the pointer, by code or by a linked strip.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set => Set(value, notify: true, toStrip: true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVisuals();
        }
    }

    /// <summary>With 2 or more, the value only takes that many evenly spaced stops; 0 or 1 is continuous.</summary>
    public int Steps
    {
        get => steps;
        set
        {
            steps = Math.Max(0, value);
            Set(this.value, true, true);
        }
    }

    public SlideDirection Direction
    {
        get => direction;
        set { direction = value; ApplyVisuals(); }
    }

    public UiRect? HandleRect
    {
        get => handleRect;
        set { handleRect = value; ApplyVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false, toStrip: true);

    internal void SetFromStrip(float v) => Set(v, notify: true, toStrip: false);

    private void Set(float v, bool notify, bool toStrip)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        if (steps >= 2) v = MathF.Round(v * (steps - 1)) / (steps - 1);
        if (v == value) return;
        value = v;
        ApplyVisuals();
        if (toStrip) LinkedStrip?.FollowScrollbar(v);
        if (notify && Owner?.Runtime is not null) InvokeHandler(ValueChanged, v, nameof(ValueChanged));
    }

    private void ApplyVisuals()
    {
        if (handleRect is null) return;
        float from = value * (1f - size);
        SlideAxis.Span(handleRect, direction, from, from + size);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ApplyVisuals();
    }

    protected internal override void OnCopied(Component original)
    {
        // A strip left behind by the copy stays linked to the original only.
        if (LinkedStrip is not null && LinkedStrip == ((Scrollbar)original).LinkedStrip) LinkedStrip = null;
    }

    protected internal override bool TakesPress => true;
    protected internal override bool TakesDrag => true;

    protected internal override void OnPointerDown(Vector2 position)
    {
        if (!Interactable) return;
        if (handleRect is not null && handleRect.Owner.ActiveInHierarchy && handleRect.Rect.Contains(position)) return;
        float f = SlideAxis.Fraction(direction, Rect, position);
        Value = size >= 1f ? 0f : (f - size * 0.5f) / (1f - size);
    }

    protected internal override void OnBeginDrag(Vector2 position)
    {
        dragFromValue = value;
        dragFrom = position;
    }

    protected internal override void OnDrag(Vector2 position, Vector2 delta)
    {
        if (!Interactable || size >= 1f) return;
        var r = Rect;
        bool vertical = SlideAxis.Vertical(direction);
        float length = (vertical ? r.Height : r.Width) * (1f - size);
        if (length <= 0f) return;
        // From where the drag began, so stepped values do not swallow small moves.
        var moved = position - dragFrom;
        float along = (vertical ? moved.Y : moved.X) / length;
        Value = dragFromValue + (SlideAxis.Reversed(direction) ? -along : along);
    }
}
