using Raylib_cs;
using Skyfist.Engine.App;
using Skyfist.Engine.Input;

namespace Skyfist.Desktop;

/// <summary>
/// The options screen's "press a key": while a binding slot waits, the game gets no input and the
/// first control pressed is bound (Esc cancels, Delete clears the slot). The control that was
/// pressed counts as up until it is let go, so it does not also fire its new action.
/// </summary>
public sealed class KeyCapture
{
    /// <summary>True while a slot waits (the game's input is let go this frame).</summary>
    public bool Update(DesktopInput input, Options options)
    {
        if (options.Capture is not { } waiting) return false;
        var controls = input.Controls;
        controls.Poll();
        if (KeyPresses.Pressed(KeyboardKey.Escape))
        {
            options.CancelCapture();
            input.IgnoreHeldControls();
            return true;
        }
        if (KeyPresses.Pressed(KeyboardKey.Delete))
        {
            options.FinishCapture(Control.None);
            input.IgnoreHeldControls();
            return true;
        }
        if (controls.TryFirstPressed(waiting.Device, out var control) || TryOtherColumn(controls, waiting.Device, out control))
        {
            options.FinishCapture(control);
            input.IgnoreHeldControls();
        }
        return true;
    }

    // A key pressed while the pad column waits (or a pad button for the keyboard column) is refused with a word, not ignored.
    private static bool TryOtherColumn(RaylibControls controls, Device device, out Control control) =>
        controls.TryFirstPressed(device == Device.Pad ? Device.KeyboardMouse : Device.Pad, out control);
}
