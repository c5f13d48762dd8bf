using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A filled rectangle: <see cref="UiDrawItem.Color"/>, times the texture's pixels when there is one.</summary>
    Quad,

    /// <summary>A text run placed in <see cref="UiDrawItem.Rect"/> by <see cref="UiDrawItem.Alignment"/>.</summary>
    Text,

    /// <summary>A shape of <see cref="UiDrawItem.Icon"/> drawn in <see cref="UiDrawItem.Color"/> to fill <see cref="UiDrawItem.Rect"/>.</summary>
    Icon,
}

/// <summary>Icons drawn from shapes, so they stay sharp at any window size.</summary>
public enum UiIcon : byte
{
    None,
    Lock,
    Coin,
    Pause,
    Tick,
    ChevronLeft,
    ChevronRight,
    /// <summary>A fist: street fights.</summary>
    Fist,
    /// <summary>A cross: rescue and hospital delivery.</summary>
    Cross,
    /// <summary>A ring: flying through rings and checkpoints.</summary>
    Ring,
    /// <summary>A crown: the boss.</summary>
    Crown,
    /// <summary>A lightning bolt: soldiers to beam.</summary>
    Bolt,
    /// <summary>A shield with a star: police.</summary>
    Badge,
    /// <summary>A cash note: pickups.</summary>
    Cash,
    /// <summary>A person: someone to rescue.</summary>
    Person,
    /// <summary>An H in a square: a hospital.</summary>
    Hospital,
    /// <summary>A flag on a pole: a checkpoint.</summary>
    Flag,
    /// <summary>A map pin: a place to reach.</summary>
    Pin,
}

/// <summary>
/// One thing to draw, in window pixels, in drawing order (later items on top). Quads: draw
/// <see cref="Rect"/> in <see cref="Color"/>; with a <see cref="Texture"/>, draw its <see cref="Source"/>
/// part (texture pixels, row 0 at the top) stretched over <see cref="Rect"/> and tinted by the colour.
/// Text: measure it at <see cref="FontSize"/> pixels and place it in <see cref="Rect"/> by
/// <see cref="Alignment"/>; an empty rect means the alignment point is the rect's corner. When
/// <see cref="HasClip"/> is set, nothing is drawn outside <see cref="Clip"/>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public Texture? Texture;
    public RectF Source;
    public string? Text;
    public float FontSize;
    public TextAlign Alignment;
    public bool HasClip;
    public RectF Clip;

    /// <summary>Quads: degrees clockwise on screen about the centre of <see cref="Rect"/>; 0 draws it upright.</summary>
    public float Rotation;

    /// <summary>Quads: corner radius in window pixels; 0 draws square corners.</summary>
    public float Radius;

    /// <summary>Quads: an outline of <see cref="BorderWidth"/> window pixels inside the rect, when above 0.</summary>
    public Color Border;
    public float BorderWidth;

    public UiIcon Icon;

    /// <summary>The element that made the item, for debugging and picking.</summary>
    public UiElement Element;
}
