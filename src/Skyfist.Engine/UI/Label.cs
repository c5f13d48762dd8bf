using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>
/// Text on the canvas. With a <see cref="UiRect"/> on its object the text is placed in that rectangle
/// by <see cref="Alignment"/>. Without one, <see cref="Position"/> is the point the text hangs on, in
/// reference units from the top left of the parent's rectangle (the whole canvas when there is none):
/// with the default top-left alignment, the text's top-left corner.
/// </summary>
public sealed class Label : UiElement
{
    public Label() => BlocksPointer = false;

    public string Text { get; set; } = "";

    /// <summary>Top-left corner in reference pixels when the object has no UiRect.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Height of the text in reference units.</summary>
    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    protected internal override void Draw(UiDrawContext context)
    {
        var space = context.Space;
        RectF box;
        if (context.HasOwnRect) box = context.Rect;
        else
        {
            var p = space.ToReference(space.Local.Min + Position);
            box = new RectF(p.X, p.Y, 0, 0);
        }
        context.AddText(box, Text, FontSize * MathF.Abs(space.Scale.Y), Alignment, Color);
    }
}
