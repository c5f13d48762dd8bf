using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.UI;

/// <summary>Small helpers that scene builders use to lay out panels, texts and buttons in the look of <see cref="UiStyle"/>.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = UiStyle.Card;
    public static readonly Color ButtonColor = UiStyle.Accent;
    public static readonly Color TextColor = UiStyle.Text;

    /// <summary>A UI object with a layout, laid out by <paramref name="place"/>.</summary>
    public static SceneObject Node(Runtime rt, string name, SceneObject? parent, Action<UiRect> place)
    {
        var o = rt.CreateObject(name, parent);
        o.Layer = Layers.UI;
        place(o.AddComponent<UiRect>());
        return o;
    }

    public static SceneObject Panel(Runtime rt, string name, SceneObject? parent, Color color, Action<UiRect> place)
    {
        var o = Node(rt, name, parent, place);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    /// <summary>A panel with rounded corners.</summary>
    public static SceneObject Rounded(Runtime rt, string name, SceneObject? parent, Color color, float radius, Action<UiRect> place)
    {
        var o = Panel(rt, name, parent, color, place);
        o.GetComponent<Image>()!.CornerRadius = radius;
        return o;
    }

    /// <summary>Marks the object's image as a look, not a widget (a fade, a glow): others may lie on it.</summary>
    public static SceneObject Backdrop(SceneObject o)
    {
        o.GetComponent<Image>()!.Decorative = true;
        return o;
    }

    /// <summary>A whole-screen panel.</summary>
    public static SceneObject Screen(Runtime rt, string name, SceneObject? parent, Color color) =>
        Panel(rt, name, parent, color, r => r.Stretch());

    /// <summary>A whole screen that dims the scene behind whatever card is put on it.</summary>
    public static SceneObject DimScreen(Runtime rt, string name, SceneObject? parent) => Screen(rt, name, parent, UiStyle.Dim);

    /// <summary>An opaque card: rounded, edged, with a shadow under it; nothing behind it shows through.</summary>
    public static SceneObject Card(Runtime rt, string name, SceneObject parent, Action<UiRect> place, Color? color = null)
    {
        var card = Panel(rt, name, parent, color ?? UiStyle.Card, place);
        var image = card.GetComponent<Image>()!;
        image.CornerRadius = UiStyle.CardRadius;
        image.BorderColor = UiStyle.CardEdge;
        image.BorderWidth = UiStyle.EdgeWidth;
        image.DropShadow = UiStyle.Shadow * 2f;
        return card;
    }

    /// <summary>A card centred on a dimmed screen, with a title and an accent bar above it.</summary>
    public static SceneObject TitledCard(Runtime rt, SceneObject screen, string title, float w, float h, Color? accent = null)
    {
        var card = Card(rt, "Card", screen, Centered(0, 0, w, h));
        var a = accent ?? UiStyle.Accent;
        Rounded(rt, "CardTop", card, a, 3f, At(0.5f, 0, 0, 16, 90, 6));
        Text(rt, "Title", card, title, UiStyle.Title - 4f, TextAlign.Top, At(0.5f, 0, 0, 34, w - 40, 54), a);
        return card;
    }

    public static Label Text(Runtime rt, string name, SceneObject parent, string text, float size, TextAlign align, Action<UiRect> place, Color? color = null)
    {
        var o = Node(rt, name, parent, place);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? TextColor;
        return label;
    }

    /// <summary>
    /// A rounded button with a caption that calls <paramref name="method"/> on <paramref name="target"/>.
    /// The caption is dark on light colours and light on dark ones unless <paramref name="captionColor"/> says;
    /// hovering lights the button up, pressing darkens it.
    /// </summary>
    public static Button Button(Runtime rt, string name, SceneObject parent, string caption, Action<UiRect> place,
        Component? target = null, string? method = null, Color? color = null, float fontSize = 26f, Color? captionColor = null)
    {
        var o = Node(rt, name, parent, place);
        var image = o.AddComponent<Image>();
        var fill = color ?? ButtonColor;
        image.Color = fill;
        image.CornerRadius = UiStyle.ButtonRadius;
        image.DropShadow = fill.A >= 0.99f ? UiStyle.Shadow : 0f;
        var button = o.AddComponent<Button>();
        Style(button);
        if (target is not null && method is not null) button.AddCommand(target, method);
        if (caption.Length > 0) Text(rt, name + "Text", o, caption, fontSize, TextAlign.Center, r => r.Stretch(), captionColor ?? CaptionOn(fill));
        return button;
    }

    /// <summary>A button that shows an icon instead of a caption.</summary>
    public static Button IconButton(Runtime rt, string name, SceneObject parent, UiIcon icon, Action<UiRect> place,
        Component? target = null, string? method = null, Color? color = null, float iconShare = 0.55f)
    {
        var button = Button(rt, name, parent, "", place, target, method, color);
        var fill = color ?? ButtonColor;
        float inset = (1f - iconShare) * 0.5f;
        var holder = Node(rt, name + "Icon", button.Owner, r =>
        {
            r.AnchorMin = new Vector2(inset);
            r.AnchorMax = new Vector2(1f - inset);
            r.SizeDelta = Vector2.Zero;
        });
        var i = holder.AddComponent<IconImage>();
        i.Kind = icon;
        i.Color = CaptionOn(fill);
        i.BlocksPointer = false;
        return button;
    }

    /// <summary>An on-screen button of the touch controls: a see-through square with its caption, pressing <paramref name="button"/>.</summary>
    public static SceneObject TouchButton(Runtime rt, SceneObject parent, string caption, string button, Action<UiRect> place, Color color)
    {
        var o = Panel(rt, caption + "Button", parent, color, place);
        o.AddComponent<OnScreenButton>().Button = button;
        Text(rt, caption + "Text", o, caption.ToUpperInvariant(), 22, TextAlign.Center, r => r.Stretch());
        return o;
    }

    /// <summary>An icon in a box.</summary>
    public static IconImage Icon(Runtime rt, string name, SceneObject parent, UiIcon icon, Color color, Action<UiRect> place)
    {
        var o = Node(rt, name, parent, place);
        var i = o.AddComponent<IconImage>();
        i.Kind = icon;
        i.Color = color;
        i.BlocksPointer = false;
        return i;
    }

    /// <summary>The state tints every button uses.</summary>
    public static void Style(Button button)
    {
        button.NormalTint = UiStyle.NormalTint;
        button.HoverTint = UiStyle.HoverTint;
        button.PressedTint = UiStyle.PressedTint;
        button.DisabledTint = UiStyle.DisabledTint;
    }

    /// <summary>Caption colour that reads on <paramref name="fill"/>.</summary>
    public static Color CaptionOn(Color fill) =>
        fill.A < 0.5f || 0.2126f * fill.R + 0.7152f * fill.G + 0.0722f * fill.B < 0.5f ? UiStyle.Text : UiStyle.TextOnAccent;

    /// <summary>A bar that shows a value: a slider the player cannot drag.</summary>
    public static Slider Bar(Runtime rt, string name, SceneObject parent, float max, Color fill, Action<UiRect> place)
    {
        var o = Node(rt, name, parent, place);
        var back = o.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.1f, 0.85f);
        back.CornerRadius = UiStyle.SmallRadius;
        var fillObject = Node(rt, name + "Fill", o, r => r.Stretch(3, 3, 3, 3));
        var fillImage = fillObject.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.CornerRadius = UiStyle.SmallRadius - 3f;
        var slider = o.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = max;
        slider.Interactable = false;
        slider.FillRect = fillObject.GetComponent<UiRect>();
        return slider;
    }

    /// <summary>Reads <paramref name="slider"/>'s value out on <paramref name="text"/> as a percentage.</summary>
    public static void Readout(Slider slider, Label text)
    {
        var readout = text.Owner.AddComponent<SliderReadout>();
        readout.Slider = slider;
        readout.Text = text;
    }

    public static Action<UiRect> At(float ax, float ay, float x, float y, float w, float h) =>
        r => r.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    public static Action<UiRect> Centered(float x, float y, float w, float h) => At(0.5f, 0.5f, x, y, w, h);
}
