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

    public Texture Texture { get; }

    public RectF Source { get; }

    public string Name => Texture.Name;

    /// <summary>Width over height of the drawn part.</summary>
    public float Aspect => Source.Height == 0 ? 1f : Source.Width / Source.Height;
}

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
        context.AddQuad(rect, DrawnColor, sprite?.Texture, source, Rotation);
    }
}
