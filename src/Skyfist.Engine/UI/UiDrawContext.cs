using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>What an element draws into: it works in reference units, the context carries them to window pixels and clips.</summary>
public sealed class UiDrawContext
{
    private List<UiDrawItem> items = null!;
    private UiElement element = null!;
    private bool hasClip;
    private RectF clip;

    /// <summary>The space of the element's object.</summary>
    public UiSpace Space { get; private set; }

    /// <summary>The element's rectangle in reference units.</summary>
    public RectF Rect => Space.ReferenceRect;

    /// <summary>Whether the element's own object carries a <see cref="UiRect"/>.</summary>
    public bool HasOwnRect { get; private set; }

    public UiCanvas Canvas { get; private set; } = null!;

    internal void Begin(List<UiDrawItem> target, UiCanvas canvas)
    {
        items = target;
        Canvas = canvas;
    }

    internal void Set(UiElement e, in UiSpace space, bool ownRect, bool clipped, RectF clipRect)
    {
        element = e;
        Space = space;
        HasOwnRect = ownRect;
        hasClip = clipped;
        clip = clipRect;
    }

    /// <summary>A rectangle of colour, or of the <paramref name="source"/> part of a texture (the whole texture when empty).</summary>
    public void AddQuad(RectF reference, Color color, Texture? texture = null, RectF source = default, float rotation = 0f)
    {
        if (reference.Width <= 0 || reference.Height <= 0 || color.A <= 0) return;
        if (hasClip && !Overlaps(reference, clip)) return;
        if (texture is not null && (source.Width == 0 || source.Height == 0)) source = new RectF(0, 0, texture.Width, texture.Height);
        items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Quad,
            Rect = Canvas.ReferenceToWindow(reference),
            Color = color,
            Texture = texture,
            Source = texture is null ? default : source,
            HasClip = hasClip,
            Clip = hasClip ? Canvas.ReferenceToWindow(clip) : default,
            Rotation = rotation,
            Element = element,
        });
    }

    /// <summary>A flat panel with rounded corners and an optional outline; sizes in reference units.</summary>
    public void AddPanel(RectF reference, Color color, float radius, Color border = default, float borderWidth = 0f)
    {
        if (reference.Width <= 0 || reference.Height <= 0 || (color.A <= 0 && (border.A <= 0 || borderWidth <= 0))) return;
        if (hasClip && !Overlaps(reference, clip)) return;
        float scale = Canvas.Scale;
        items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Quad,
            Rect = Canvas.ReferenceToWindow(reference),
            Color = color,
            Radius = MathF.Max(0f, radius) * scale,
            Border = border,
            BorderWidth = MathF.Max(0f, borderWidth) * scale,
            HasClip = hasClip,
            Clip = hasClip ? Canvas.ReferenceToWindow(clip) : default,
            Element = element,
        });
    }

    /// <summary>An icon filling <paramref name="reference"/>.</summary>
    public void AddIcon(RectF reference, UiIcon icon, Color color)
    {
        if (icon == UiIcon.None || reference.Width <= 0 || reference.Height <= 0 || color.A <= 0) return;
        if (hasClip && !Overlaps(reference, clip)) return;
        items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Icon,
            Rect = Canvas.ReferenceToWindow(reference),
            Color = color,
            Icon = icon,
            HasClip = hasClip,
            Clip = hasClip ? Canvas.ReferenceToWindow(clip) : default,
            Element = element,
        });
    }

    /// <summary>Text of <paramref name="fontSize"/> reference units placed in a box.</summary>
    public void AddText(RectF reference, string text, float fontSize, TextAlign alignment, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || color.A <= 0) return;
        // A text box may be empty (text hung on a point), so only a box wholly outside the clip is dropped.
        if (hasClip && (reference.Right < clip.Left || reference.Left > clip.Right || reference.Bottom < clip.Top || reference.Top > clip.Bottom)) return;
        items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Rect = Canvas.ReferenceToWindow(reference),
            Color = color,
            Text = text,
            FontSize = fontSize * Canvas.Scale,
            Alignment = alignment,
            HasClip = hasClip,
            Clip = hasClip ? Canvas.ReferenceToWindow(clip) : default,
            Element = element,
        });
    }

    private static bool Overlaps(RectF a, RectF b) => a.Left < b.Right && a.Right > b.Left && a.Top < b.Bottom && a.Bottom > b.Top;

    internal static Vector2 Fit(Vector2 box, float aspect) =>
        box.X / MathF.Max(box.Y, 1e-6f) > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);
}
