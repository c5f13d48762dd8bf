using Skyfist.Engine.Input;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// What the player presses for each control on each kind of device, as short on-screen text. The
/// defaults are the desktop's standard keys and pad buttons; a host that lets the player change
/// them writes the new ones here.
/// </summary>
public static class ControlGlyphs
{
    /// <summary>The move stick, which is no button.</summary>
    public const string Move = "Move";

    private static readonly Dictionary<string, string> keyboard = new(StringComparer.Ordinal)
    {
        [Move] = "W A S D", [VirtualButtons.Run] = "Shift", [VirtualButtons.Sprint] = "Ctrl", [VirtualButtons.Jump] = "Space",
        [VirtualButtons.Fly] = "F", [VirtualButtons.Punch] = "J", [VirtualButtons.Kick] = "K", [VirtualButtons.Beam1] = "Q",
        [VirtualButtons.Beam2] = "E", [VirtualButtons.Pause] = "Esc", [VirtualButtons.Rise] = "R", [VirtualButtons.Sink] = "C",
    };

    private static readonly Dictionary<string, string> gamepad = new(StringComparer.Ordinal)
    {
        [Move] = "left stick", [VirtualButtons.Run] = "LT", [VirtualButtons.Sprint] = "L3", [VirtualButtons.Jump] = "A",
        [VirtualButtons.Fly] = "Y", [VirtualButtons.Punch] = "X", [VirtualButtons.Kick] = "B", [VirtualButtons.Beam1] = "LB",
        [VirtualButtons.Beam2] = "RB", [VirtualButtons.Pause] = "Start", [VirtualButtons.Rise] = "D-pad up", [VirtualButtons.Sink] = "D-pad down",
    };

    /// <summary>The glyph of <paramref name="control"/> on <paramref name="device"/>; empty on touch or when unknown.</summary>
    public static string Of(InputDevice device, string control) => device switch
    {
        InputDevice.Keyboard => keyboard.GetValueOrDefault(control, ""),
        InputDevice.Gamepad => gamepad.GetValueOrDefault(control, ""),
        _ => "",
    };

    /// <summary>A host that rebinds a control tells the new glyph here.</summary>
    public static void Set(InputDevice device, string control, string glyph)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(glyph);
        if (device == InputDevice.Keyboard) keyboard[control] = glyph;
        else if (device == InputDevice.Gamepad) gamepad[control] = glyph;
    }

    /// <summary>"Keyboard: J" or "Pad: X", the second line beside a text that points at an on-screen control.</summary>
    public static string Line(InputDevice device, string control)
    {
        string glyph = Of(device, control);
        if (glyph.Length == 0) return "";
        return (device == InputDevice.Gamepad ? "Pad: " : "Keyboard: ") + glyph;
    }
}
