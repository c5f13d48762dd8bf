/*
 * Builds UI objects in code for the scene builders. Panel, Text, Button and Bar start from Node,
 * which creates the object and lays it out, then add their own components to it. Placement travels
 * as an Action<UiRect>, made by At or Centered or written as a lambda, and Node runs it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Scenes;

/// <summary>Small helpers that scene builders use to lay out panels, texts and buttons.</summary>
public static class UiKit
{
    /// <summary>
    /// Not a default: Panel takes its colour from the caller.
    /// </summary>
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.14f, 0.86f);
    public static readonly Color ButtonColor = new(0.95f, 0.62f, 0.12f);
    public static readonly Color TextColor = new(0.97f, 0.97f, 0.95f);

    /// <summary>A UI object with a layout, laid out by <paramref name="place"/>.</summary>
    public static SceneObject Node(Runtime rt, string name, SceneObject? parent, Action<UiRect> place)
    {
        var o = rt.CreateObject(name, parent);
        o.Layer = Layers.UI;
        // Runs at once, before the other helpers add an Image or Label, so a placement can rely on
        // the UiRect only.
        place(o.AddComponent<UiRect>());
        return o;
    }

    public static SceneObject Panel(Runtime rt, string name, SceneObject? parent, Color color, Action<UiRect> place)
    {
        var o = Node(rt, name, parent, place);
        o.AddComponent<Image>().Color = color;
        return o;
    }

    /// <summary>A whole-screen panel.</summary>
    public static SceneObject Screen(Runtime rt, string name, SceneObject? parent, Color color) =>
        Panel(rt, name, parent, color, r => r.Stretch());

    /// <summary>
    /// Returns the label, so callers reach the object through Owner. A null colour becomes
    /// TextColor, which as a readonly field can't be a default argument.
    /// </summary>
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

    /// <summary>A button with a caption that calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static Button Button(Runtime rt, string name, SceneObject parent, string caption, Action<UiRect> place,
        Component? target = null, string? method = null, Color? color = null, float fontSize = 26f)
    {
        var o = Node(rt, name, parent, place);
        var image = o.AddComponent<Image>();
        image.Color = color ?? ButtonColor;
        var button = o.AddComponent<Button>();
        // Needs both; with either one missing the button has no command until the caller adds one.
        if (target is not null && method is not null) button.AddCommand(target, method);
        // An empty caption creates no child object.
        if (caption.Length > 0) Text(rt, name + "Text", o, caption, fontSize, TextAlign.Center, r => r.Stretch(), Color.Black);
        return button;
    }

    /// <summary>A bar that shows a value: a slider the player cannot drag.</summary>
    public static Slider Bar(Runtime rt, string name, SceneObject parent, float max, Color fill, Action<UiRect> place)
    {
        var o = Node(rt, name, parent, place);
        o.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        // Inset by 3 on each side, so the dark background shows as a frame.
        var fillObject = Node(rt, name + "Fill", o, r => r.Stretch(3, 3, 3, 3));
        fillObject.AddComponent<Image>().Color = fill;
        var slider = o.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = max;
        slider.Interactable = false;
        slider.FillRect = fillObject.GetComponent<UiRect>();
        return slider;
    }

    /// <summary>
    /// Anchor as a fraction of the parent, then offset, then size: At(1, 1, -40, -40, 340, 60) sits
    /// in from the bottom right corner.
    /// </summary>
    public static Action<UiRect> At(float ax, float ay, float x, float y, float w, float h) =>
        r => r.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    public static Action<UiRect> Centered(float x, float y, float w, float h) => At(0.5f, 0.5f, x, y, w, h);
}
