using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.UI;

/// <summary>
/// The layout of a UI object inside its parent's rectangle (the nearest ancestor with a
/// <see cref="UiRect"/>, or the whole canvas). Coordinates are reference units, y downward:
/// anchors and pivot run from (0, 0) at the top left to (1, 1) at the bottom right.
/// <para>The anchors pick two points of the parent rectangle; the rectangle's size is their distance
/// plus <see cref="SizeDelta"/>; its pivot sits at the anchors' point for the pivot plus
/// <see cref="AnchoredPosition"/>. The object's local scale (x, y) then scales the rectangle and
/// everything under it about the pivot. An object without a UiRect takes its parent's rectangle.</para>
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Siblings draw in ascending sort order (later ones on top); equal orders keep child order.</summary>
    public int SortOrder { get; set; }

    /// <summary>Children are drawn and hit only inside this rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>The rectangle in reference space, through every ancestor's layout and scale.</summary>
    public RectF Rect => SpaceOf(Owner).ReferenceRect;

    /// <summary>The rectangle in its parent's units, before this object's own scale.</summary>
    public RectF LocalRect => SpaceOf(Owner).Local;

    /// <summary>The laid-out size in the parent's units; setting it changes <see cref="SizeDelta"/> so the anchors stay.</summary>
    public Vector2 Size
    {
        get => LocalRect.Size;
        set
        {
            var parent = ParentSpace(Owner).Local.Size;
            SizeDelta = value - (AnchorMax - AnchorMin) * parent;
        }
    }

    /// <summary>Fills the parent rectangle less the given insets.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// A fixed-size rectangle hung on one point of the parent (0..1 each way). The pivot defaults to the
    /// anchor, so <c>Place(new(1, 0), new(-20, 20), size)</c> keeps the top-right corner 20 units in from the parent's.
    /// </summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Draws this object over all its siblings from now on.</summary>
    public void BringToFront()
    {
        int top = int.MinValue;
        bool any = false;
        var siblings = Owner.Parent?.Children ?? Owner.Runtime?.Roots;
        if (siblings is not null)
        {
            for (int i = 0; i < siblings.Count; i++)
            {
                if (siblings[i] == Owner) continue;
                var r = siblings[i].GetComponent<UiRect>();
                int order = r?.SortOrder ?? 0;
                if (!any || order > top) top = order;
                any = true;
            }
        }
        if (any && SortOrder <= top) SortOrder = top + 1;
    }

    /// <summary>This rectangle laid out in a parent space.</summary>
    internal UiSpace Layout(in UiSpace parent, Vector3 localScale)
    {
        var pr = parent.Local;
        var aMin = pr.Min + AnchorMin * pr.Size;
        var aMax = pr.Min + AnchorMax * pr.Size;
        var size = Vector2.Max(Vector2.Zero, aMax - aMin + SizeDelta);
        var pivotAt = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        var min = pivotAt - Pivot * size;
        var s = new Vector2(localScale.X, localScale.Y);
        return new UiSpace(parent.Scale * s, parent.Offset + parent.Scale * (pivotAt * (Vector2.One - s)), new RectF(min.X, min.Y, size.X, size.Y));
    }

    private static readonly UiCanvas DefaultCanvas = new();

    internal static UiSpace CanvasSpace(SceneObject obj) =>
        UiSpace.ForCanvas((obj.Runtime?.UiIfCreated?.Canvas ?? DefaultCanvas).Rect);

    /// <summary>The space an object's widgets and children live in, worked out up the parent chain.</summary>
    public static UiSpace SpaceOf(SceneObject obj)
    {
        var parent = ParentSpace(obj);
        var rect = obj.GetComponent<UiRect>();
        return rect is null ? parent : rect.Layout(parent, obj.Transform.LocalScale);
    }

    private static UiSpace ParentSpace(SceneObject obj) => obj.Parent is { } p ? SpaceOf(p) : CanvasSpace(obj);
}

/// <summary>
/// A laid-out UI space: a rectangle in local units and the scale and offset that carry local units
/// to reference units (UI scaling is axis-aligned, so this is all a transform needs).
/// </summary>
public readonly record struct UiSpace(Vector2 Scale, Vector2 Offset, RectF Local)
{
    public static UiSpace ForCanvas(RectF canvas) => new(Vector2.One, Vector2.Zero, canvas);

    public Vector2 ToReference(Vector2 local) => Offset + Scale * local;

    public Vector2 ToLocal(Vector2 reference) => new(
        Scale.X == 0 ? 0 : (reference.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (reference.Y - Offset.Y) / Scale.Y);

    /// <summary>The local rectangle in reference units; a negative scale flips it, never its size.</summary>
    public RectF ReferenceRect => ToReference(Local);

    public RectF ToReference(RectF local)
    {
        var a = ToReference(local.Min);
        var b = ToReference(local.Max);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
