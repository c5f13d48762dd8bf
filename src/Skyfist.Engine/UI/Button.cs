using System.Numerics;
using System.Reflection;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>
/// A pressable rectangle. A click (press and release over it, or <see cref="Click"/>) runs its
/// commands, in the order added, then <see cref="Clicked"/>; only while the button is shown and
/// interactable. Its target image is tinted by state. Commands name a public method of a component
/// and are found once, when added; copies of the button made by instantiation point commands whose
/// target was copied with it at the copy.
/// </summary>
public sealed class Button : UiControl
{
    private Image? targetImage;
    // Kept as parallel lists so that instantiation re-points targets that were copied along.
    private List<Component> commandTargets = new();
    private List<string> commandNames = new();
    private List<object?> commandArguments = new();
    private List<MethodInfo> commandMethods = new();

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Runs after the commands on every click.</summary>
    public event Action? Clicked;

    /// <summary>The image this button tints; null tints the image on the button's own object.</summary>
    public Image? TargetImage
    {
        get => targetImage;
        set
        {
            if (targetImage is not null && targetImage.TintedBy == this) targetImage.TintedBy = null;
            targetImage = value;
            if (value is not null) value.TintedBy = this;
        }
    }

    /// <summary>The tint for the current state: disabled, pressed, hovered or normal.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    public int CommandCount => commandTargets.Count;

    public (Component Target, string Method, object? Argument) GetCommand(int index) =>
        (commandTargets[index], commandNames[index], commandArguments[index]);

    /// <summary>
    /// Calls <paramref name="method"/> on <paramref name="target"/> at each click, with
    /// <paramref name="argument"/> when the method takes one. A method that is not there is an error now, not at the click.
    /// </summary>
    public Button AddCommand(Component target, string method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var info = MethodCache.Find(target.GetType(), method, argument)
                   ?? throw new ArgumentException($"{target.GetType().Name} has no method '{method}' taking {(argument is null ? "nothing" : argument.GetType().Name)}", nameof(method));
        commandTargets.Add(target);
        commandNames.Add(method);
        commandArguments.Add(argument);
        commandMethods.Add(info);
        return this;
    }

    public void ClearCommands()
    {
        commandTargets.Clear();
        commandNames.Clear();
        commandArguments.Clear();
        commandMethods.Clear();
    }

    /// <summary>Clicks the button as the pointer would; returns false, doing nothing, when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractive) return false;
        var runtime = Runtime;
        for (int i = 0; i < commandTargets.Count; i++)
        {
            var target = commandTargets[i];
            if (target.IsDestroyed)
            {
                runtime.Log.Error("ui", $"button '{Name}': the target of '{commandNames[i]}' is gone");
                continue;
            }
            runtime.InvokeGuarded(target, commandMethods[i], commandArguments[i], commandNames[i]);
        }
        InvokeHandler(Clicked, nameof(Clicked));
        return true;
    }

    protected internal override bool TakesPress => true;

    protected internal override void OnPointerClick(Vector2 position) => Click();

    protected internal override void OnCopied(Component original)
    {
        // An image copied along now answers to the copy; one outside the copy stays with the original.
        if (targetImage is not null && targetImage != ((Button)original).targetImage) targetImage.TintedBy = this;
    }
}
