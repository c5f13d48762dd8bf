namespace Skyfist.Engine.UI;

/// <summary>Names of the input buttons that drive the UI without a pointer (keyboard, pad, console).</summary>
public static class UiButtons
{
    public const string Up = "UiUp";
    public const string Down = "UiDown";
    public const string Left = "UiLeft";
    public const string Right = "UiRight";
    public const string Confirm = "Confirm";
    public const string Back = "Back";
}

/// <summary>
/// Marks a panel that the keyboard and pad can drive. The topmost shown group takes the UI buttons:
/// up, down, left and right move the focus between its controls that the pointer could reach,
/// confirm clicks the focused button, back clicks <see cref="Back"/>. When the group opens, the
/// first reachable control of <see cref="Defaults"/> is focused, and the focus keeps following
/// that list until the player moves it. With <see cref="Left"/> or <see cref="Right"/> set, left
/// and right click those buttons instead of moving the focus (a strip or a carousel); on a focused
/// slider they move the slider.
/// </summary>
public sealed class FocusGroup : UiElement
{
    public FocusGroup() => BlocksPointer = false;

    /// <summary>Controls to focus when the group opens, best first; the first one that can be reached wins.</summary>
    public List<UiControl> Defaults { get; } = new();

    public Button? Left { get; set; }

    public Button? Right { get; set; }

    public Button? Back { get; set; }

    /// <summary>Adds defaults, best first.</summary>
    public FocusGroup Prefer(params UiControl?[] controls)
    {
        foreach (var c in controls)
            if (c is not null) Defaults.Add(c);
        return this;
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        Runtime.UI.GroupGone(this);
    }
}
