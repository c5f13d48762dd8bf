using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Frontend;

/// <summary>How to turn the level strip and play, in the words of the device in the player's hand.</summary>
public sealed class LevelStripHint : Component
{
    public const string TouchText = "Swipe or use the arrows, tap the level in front to play";

    public Label? Text;
    private InputDevice shownDevice;
    private int shownOptions = -1;

    protected override void OnLateFrame()
    {
        if (Text is null) return;
        var device = Input.Device;
        if (device == shownDevice && Options.Version == shownOptions) return;
        shownDevice = device;
        shownOptions = Options.Version;
        Text.Text = Describe(device, Options.Bindings);
    }

    /// <summary>The hint for this device and these bindings; the touch wording when a menu key is unbound.</summary>
    public static string Describe(InputDevice device, Bindings b)
    {
        if (device == InputDevice.Touch) return TouchText;
        bool pad = device == InputDevice.Gamepad;
        string left = pad ? b.PadName(UiButtons.Left) : b.KeyName(UiButtons.Left);
        string right = pad ? b.PadName(UiButtons.Right) : b.KeyName(UiButtons.Right);
        string confirm = pad ? b.PadName(UiButtons.Confirm) : b.KeyName(UiButtons.Confirm);
        if (left.Length == 0 || right.Length == 0 || confirm.Length == 0) return TouchText;
        return left + " / " + right + " turn the strip, " + confirm + " plays the level in front";
    }
}
