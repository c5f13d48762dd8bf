using System.Numerics;
using Skyfist.Engine.App;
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
        context.AddText(box, Text, Scaled(box, Options.TextScale) * MathF.Abs(space.Scale.Y), Alignment, Color);
    }

    /// <summary>Text this large or larger keeps its size at every text scale.</summary>
    public const float LargestScaled = 40f;

    /// <summary>Whether the player's text scale applies; off for a caption that shares its box with an icon.</summary>
    public bool Scales { get; set; } = true;

    private string? fittedText;
    private RectF fittedBox;
    private float fittedScale, fittedBase, fittedSize;

    /// <summary>
    /// The size drawn at the player's text scale: as large as asked where the label's box has room,
    /// else the largest that still fits it, wrapped as the drawer wraps, and never smaller than
    /// <see cref="FontSize"/>. Worked out again only when the text, the box or the scale changes.
    /// </summary>
    public float Scaled(RectF box, float scale)
    {
        // Titles and big figures are large enough to read already; only the running text grows.
        if (scale <= 1f || FontSize <= 0f || FontSize >= LargestScaled || !Scales) return FontSize;
        if (ReferenceEquals(fittedText, Text) && fittedBox == box && fittedScale == scale && fittedBase == FontSize) return fittedSize;
        fittedText = Text;
        fittedBox = box;
        fittedScale = scale;
        fittedBase = FontSize;
        float size = FontSize * scale;
        // A text hung on a point has no box to keep to.
        if (box.Width > 0f && box.Height > 0f)
            while (size > FontSize && !Fits(Text, size, box)) size = MathF.Max(FontSize, size - FontSize * 0.05f);
        fittedSize = size;
        return size;
    }

    /// <summary>Whether <paramref name="text"/> at <paramref name="size"/>, broken at spaces to the box's width, stays inside it.</summary>
    public static bool Fits(string text, float size, RectF box)
    {
        int lines = 0;
        foreach (var paragraph in text.AsSpan().Split('\n'))
        {
            var rest = text.AsSpan()[paragraph];
            float width = 0f;
            lines++;
            foreach (var w in rest.Split(' '))
            {
                float word = UiLayoutCheck.EstimateWidth(rest[w], size);
                if (word > box.Width) return false;
                float space = width > 0f ? UiLayoutCheck.EstimateWidth(" ", size) : 0f;
                if (width > 0f && width + space + word > box.Width)
                {
                    lines++;
                    width = word;
                }
                else width += space + word;
            }
        }
        return size + (lines - 1) * size * UiLayoutCheck.LineSpacing <= box.Height + 0.5f;
    }
}
