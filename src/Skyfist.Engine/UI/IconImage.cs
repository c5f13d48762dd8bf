using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>A shape icon (lock, coin, tick…) filling the element's rectangle, tinted by its button like an image.</summary>
public sealed class IconImage : UiElement
{
    public UiIcon Kind { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draws a square of the rectangle's smaller side, centred, so the shape is never squashed.</summary>
    public bool Square { get; set; } = true;

    protected internal override void Draw(UiDrawContext context)
    {
        var rect = context.Rect;
        if (Square)
        {
            float s = MathF.Min(rect.Width, rect.Height);
            var c = rect.Center;
            rect = new RectF(c.X - s * 0.5f, c.Y - s * 0.5f, s, s);
        }
        var own = Owner.GetComponent<Button>();
        var color = own is { IsLive: true, IsDestroyed: false } ? Color * own.CurrentTint : Color;
        context.AddIcon(rect, Kind, color);
    }
}
