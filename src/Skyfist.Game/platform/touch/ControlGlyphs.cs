using Skyfist.Engine.App;
using Skyfist.Engine.Input;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// What the player presses for each control on each kind of device, as short on-screen text, read
/// from the player's current bindings.
/// </summary>
public static class ControlGlyphs
{
    /// <summary>The move stick, which is no button.</summary>
    public const string Move = "Move";

    /// <summary>The glyph of <paramref name="control"/> on <paramref name="device"/> by the bindings <paramref name="b"/>; empty on touch or when nothing is bound.</summary>
    public static string Of(Bindings b, InputDevice device, string control)
    {
        if (device == InputDevice.Touch) return "";
        if (control == Move)
        {
            if (device == InputDevice.Gamepad) return "left stick";
            var keys = MoveKeys(b);
            return Array.TrueForAll(keys, k => k.Length > 0) ? string.Join(' ', keys) : "";
        }
        if (InputActions.IndexOf(control) < 0) return "";
        return device == InputDevice.Gamepad ? b.PadName(control) : b.KeyName(control);
    }

    /// <summary>The keys of forward, left, back and right, in that order; empty where one is unbound.</summary>
    public static string[] MoveKeys(Bindings b) =>
        [b.KeyName(InputActions.MoveForward), b.KeyName(InputActions.MoveLeft), b.KeyName(InputActions.MoveBack), b.KeyName(InputActions.MoveRight)];

    /// <summary>"Keyboard: J" or "Pad: X", the second line beside a text that points at an on-screen control.</summary>
    public static string Line(Bindings b, InputDevice device, string control)
    {
        string glyph = Of(b, device, control);
        if (glyph.Length == 0) return "";
        return (device == InputDevice.Gamepad ? "Pad: " : "Keyboard: ") + glyph;
    }
}
