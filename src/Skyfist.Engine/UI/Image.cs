using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>A texture, or a part of one given in texture pixels (row 0 at the top), to draw on the canvas.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? source = null)
    {
        Texture = texture;
        Source = source ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    /// <summary>A sprite drawn as a shape, crisp at any size; its texture is a 1-pixel stand-in that is never drawn.</summary>
    public Sprite(string name, SpriteShape shape) : this(new Texture(name, 1, 1)) => Shape = shape;

    /// <summary>When set, the sprite is drawn as this rounded panel (tinted like the texture would be) instead of its pixels.</summary>
    public SpriteShape? Shape { get; }

    public Texture Texture { get; }

    public RectF Source { get; }

    public string Name => Texture.Name;

    /// <summary>Width over height of the drawn part.</summary>
    public float Aspect => Source.Height == 0 ? 1f : Source.Width / Source.Height;
}

/// <summary>A sprite drawn from geometry: a fill, an outline and rounded corners in reference units.</summary>
public readonly record struct SpriteShape(Color Fill, Color Border, float Radius, float BorderWidth);

/// <summary>How a bar image shows only part of itself.</summary>
public enum ImageFill : byte
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None,

    /// <summary>Grows from the left edge.</summary>
    FromLeft,

    FromRight,

    /// <summary>Grows from the bottom edge.</summary>
    FromBottom,

    FromTop,
}

/// <summary>A coloured rectangle or a sprite: panels, backgrounds, icons and bars.</summary>
public sealed class Image : UiElement
{
    private float fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    public Sprite? Sprite { get; set; }

    public ImageFill Fill { get; set; }

    /// <summary>0..1 of the image shown along the fill direction.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Degrees clockwise on screen about the rectangle's centre (edge arrows).</summary>
    public float Rotation { get; set; }

    /// <summary>Corner radius in reference units for an image without a sprite; 0 keeps square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline drawn inside the edge (reference units wide), for an image without a sprite.</summary>
    public Color BorderColor { get; set; }
    public float BorderWidth { get; set; }

    /// <summary>A darker copy drawn this far below the image (reference units), so cards and buttons stand off the page.</summary>
    public float DropShadow { get; set; }

    /// <summary>Keeps the sprite's shape: the largest rectangle of its aspect centred in the element's.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The button that tints this image; set through <see cref="Button.TargetImage"/>.</summary>
    internal Button? TintedBy;

    /// <summary>The colour as drawn this frame: <see cref="Color"/> times the tint of its button, if any.</summary>
    public Color DrawnColor
    {
        get
        {
            var button = TintedBy;
            if (button is null)
            {
                // A button without an explicit target tints the image on its own object.
                var own = Owner.GetComponent<Button>();
                if (own is not null && own.TargetImage is null) button = own;
            }
            return button is not null && button.IsLive && !button.IsDestroyed ? Color * button.CurrentTint : Color;
        }
    }

    protected internal override void Draw(UiDrawContext context)
    {
        var rect = context.Rect;
        var sprite = Sprite;
        var source = sprite?.Source ?? default;
        if (sprite is not null && PreserveAspect)
        {
            var fitted = UiDrawContext.Fit(rect.Size, sprite.Aspect);
            var c = rect.Center;
            rect = new RectF(c.X - fitted.X * 0.5f, c.Y - fitted.Y * 0.5f, fitted.X, fitted.Y);
        }
        if (Fill != ImageFill.None)
        {
            float a = fillAmount;
            if (a <= 0f) return;
            (rect, source) = Fill switch
            {
                ImageFill.FromLeft => (rect with { Width = rect.Width * a }, source with { Width = source.Width * a }),
                ImageFill.FromRight => (new RectF(rect.X + rect.Width * (1 - a), rect.Y, rect.Width * a, rect.Height),
                    new RectF(source.X + source.Width * (1 - a), source.Y, source.Width * a, source.Height)),
                ImageFill.FromTop => (rect with { Height = rect.Height * a }, source with { Height = source.Height * a }),
                _ => (new RectF(rect.X, rect.Y + rect.Height * (1 - a), rect.Width, rect.Height * a),
                    new RectF(source.X, source.Y + source.Height * (1 - a), source.Width, source.Height * a)),
            };
        }
        if (sprite?.Shape is { } shape)
        {
            var tint = DrawnColor;
            AddShadow(context, rect, shape.Radius, tint.A);
            context.AddPanel(rect, shape.Fill * tint, shape.Radius, shape.Border * tint, shape.BorderWidth);
            return;
        }
        if (sprite is null && Rotation == 0f && (CornerRadius > 0f || BorderWidth > 0f || DropShadow > 0f))
        {
            var color = DrawnColor;
            AddShadow(context, rect, CornerRadius, color.A);
            context.AddPanel(rect, color, CornerRadius, BorderColor * new Color(1f, 1f, 1f, color.A), BorderWidth);
            return;
        }
        context.AddQuad(rect, DrawnColor, sprite?.Texture, source, Rotation);
    }

    private void AddShadow(UiDrawContext context, RectF rect, float radius, float alpha)
    {
        if (DropShadow > 0f)
            context.AddPanel(new RectF(rect.X, rect.Y + DropShadow, rect.Width, rect.Height), new Color(0f, 0f, 0f, 0.35f * alpha), radius);
    }
}
