/*
 * Checks the engine's control codes against raylib's enum values and gathers a line of text for
 * each pair that disagrees. Mismatches runs straight through the keyboard keys, the mouse buttons,
 * the pad buttons and the pad's stick axes, handing each pair to its local function Same, which
 * writes into one list they share. A difference neither throws nor ends the run, so a single call
 * reports every bad pair in the order checked.
 */
using Raylib_cs;
using Skyfist.Engine.Input;

namespace Skyfist.Desktop;

/// <summary>
/// The engine names controls by the window library's own numbers, and <see cref="RaylibControls"/>
/// casts them straight through. This lists every engine code beside raylib's value for it, so a
/// code that drifts is caught by a test instead of by a key that does nothing.
/// </summary>
public static class RaylibCodes
{
    /// <summary>"name: engine N, raylib M" for every control whose codes differ; empty when they all agree.</summary>
    public static List<string> Mismatches()
    {
        var wrong = new List<string>();
        // Captures the list above, so a call needs no result to be looked at. The name serves only
        // as the label in the message: a pair of 3 and 4 named "Mouse 4" would add "Mouse 4:
        // engine 3, raylib 4", and an equal pair adds nothing.
        void Same(string name, int engine, int raylib)
        {
            if (engine != raylib) wrong.Add($"{name}: engine {engine}, raylib {raylib}");
        }

        Same("Space", ControlNames.Space, (int)KeyboardKey.Space);
        Same("Apostrophe", ControlNames.Apostrophe, (int)KeyboardKey.Apostrophe);
        Same("Comma", ControlNames.Comma, (int)KeyboardKey.Comma);
        Same("Minus", ControlNames.Minus, (int)KeyboardKey.Minus);
        Same("Period", ControlNames.Period, (int)KeyboardKey.Period);
        Same("Slash", ControlNames.Slash, (int)KeyboardKey.Slash);
        Same("Semicolon", ControlNames.Semicolon, (int)KeyboardKey.Semicolon);
        Same("Equal", ControlNames.Equal, (int)KeyboardKey.Equal);
        Same("LeftBracket", ControlNames.LeftBracket, (int)KeyboardKey.LeftBracket);
        Same("Backslash", ControlNames.Backslash, (int)KeyboardKey.Backslash);
        Same("RightBracket", ControlNames.RightBracket, (int)KeyboardKey.RightBracket);
        Same("Grave", ControlNames.Grave, (int)KeyboardKey.Grave);
        Same("Escape", ControlNames.Escape, (int)KeyboardKey.Escape);
        Same("Enter", ControlNames.Enter, (int)KeyboardKey.Enter);
        Same("Tab", ControlNames.Tab, (int)KeyboardKey.Tab);
        Same("Backspace", ControlNames.Backspace, (int)KeyboardKey.Backspace);
        Same("Insert", ControlNames.Insert, (int)KeyboardKey.Insert);
        Same("Delete", ControlNames.Delete, (int)KeyboardKey.Delete);
        Same("Right", ControlNames.Right, (int)KeyboardKey.Right);
        Same("Left", ControlNames.Left, (int)KeyboardKey.Left);
        Same("Down", ControlNames.Down, (int)KeyboardKey.Down);
        Same("Up", ControlNames.Up, (int)KeyboardKey.Up);
        Same("PageUp", ControlNames.PageUp, (int)KeyboardKey.PageUp);
        Same("PageDown", ControlNames.PageDown, (int)KeyboardKey.PageDown);
        Same("Home", ControlNames.Home, (int)KeyboardKey.Home);
        Same("End", ControlNames.End, (int)KeyboardKey.End);
        Same("CapsLock", ControlNames.CapsLock, (int)KeyboardKey.CapsLock);
        // These four compare raylib with numbers written out here, not with ControlNames
        // constants, so they hold raylib's side to fixed values and do not follow a change made in
        // ControlNames.
        Same("Scroll Lock", 281, (int)KeyboardKey.ScrollLock);
        Same("Num Lock", 282, (int)KeyboardKey.NumLock);
        Same("Print Screen", 283, (int)KeyboardKey.PrintScreen);
        Same("Pause", 284, (int)KeyboardKey.Pause);
        Same("F1", ControlNames.F1, (int)KeyboardKey.F1);
        Same("F11", ControlNames.F11, (int)KeyboardKey.F11);
        Same("F12", ControlNames.F12, (int)KeyboardKey.F12);
        // Covers the whole run by offset: i = 0 compares F1 and i = 11 compares F12. The cast
        // binds before the addition, so both sides are plain integer sums from their own F1. A
        // wrong F1 is therefore reported by every pass as well as by its own check above.
        for (int i = 0; i < 12; i++) Same("F" + (i + 1), ControlNames.F1 + i, (int)KeyboardKey.F1 + i);
        Same("Keypad0", ControlNames.Keypad0, (int)KeyboardKey.Kp0);
        // Reached as an offset from Keypad0: with both ends of the run agreeing, code that counts
        // up from Keypad0 lands on raylib's digit keys.
        Same("Keypad9", ControlNames.Keypad0 + 9, (int)KeyboardKey.Kp9);
        Same("Keypad .", 330, (int)KeyboardKey.KpDecimal);
        Same("Keypad =", 336, (int)KeyboardKey.KpEqual);
        Same("KeypadEnter", ControlNames.KeypadEnter, (int)KeyboardKey.KpEnter);
        Same("LeftShift", ControlNames.LeftShift, (int)KeyboardKey.LeftShift);
        Same("LeftControl", ControlNames.LeftControl, (int)KeyboardKey.LeftControl);
        Same("LeftAlt", ControlNames.LeftAlt, (int)KeyboardKey.LeftAlt);
        Same("LeftSuper", ControlNames.LeftSuper, (int)KeyboardKey.LeftSuper);
        Same("RightShift", ControlNames.RightShift, (int)KeyboardKey.RightShift);
        Same("RightControl", ControlNames.RightControl, (int)KeyboardKey.RightControl);
        Same("RightAlt", ControlNames.RightAlt, (int)KeyboardKey.RightAlt);
        Same("RightSuper", ControlNames.RightSuper, (int)KeyboardKey.RightSuper);
        Same("Menu", ControlNames.Menu, (int)KeyboardKey.KeyboardMenu);
        // Letters and digits are their capital ASCII codes.
        Same("A", 'A', (int)KeyboardKey.A);
        // Only the ends of each run are compared, as the letters and the digits are consecutive in
        // both numberings. The char widens to int, so 'Z' arrives as 90 and '9' as 57.
        Same("Z", 'Z', (int)KeyboardKey.Z);
        Same("0", '0', (int)KeyboardKey.Zero);
        Same("9", '9', (int)KeyboardKey.Nine);

        // Mouse buttons, pad buttons and axes are numbered separately and their codes overlap: 0
        // is both the left button and the left stick's X axis. A code means something only
        // together with its ControlKind, which is how RaylibControls picks the enum to cast to.
        Same("MouseLeft", ControlNames.MouseLeft, (int)MouseButton.Left);
        Same("MouseRight", ControlNames.MouseRight, (int)MouseButton.Right);
        Same("MouseMiddle", ControlNames.MouseMiddle, (int)MouseButton.Middle);
        // The rebinding scan in RaylibControls tries every button up to MouseButton.Back, so it
        // can bind these two as codes 3 and 4.
        Same("Mouse 4", 3, (int)MouseButton.Side);
        Same("Mouse 5", 4, (int)MouseButton.Extra);

        // raylib names pad buttons by position, so each pairing here is also a statement of
        // layout: PadA is the bottom button of the right-hand group and PadY the top one.
        Same("PadUp", ControlNames.PadUp, (int)GamepadButton.LeftFaceUp);
        Same("PadRight", ControlNames.PadRight, (int)GamepadButton.LeftFaceRight);
        Same("PadDown", ControlNames.PadDown, (int)GamepadButton.LeftFaceDown);
        Same("PadLeft", ControlNames.PadLeft, (int)GamepadButton.LeftFaceLeft);
        Same("PadY", ControlNames.PadY, (int)GamepadButton.RightFaceUp);
        Same("PadB", ControlNames.PadB, (int)GamepadButton.RightFaceRight);
        Same("PadA", ControlNames.PadA, (int)GamepadButton.RightFaceDown);
        Same("PadX", ControlNames.PadX, (int)GamepadButton.RightFaceLeft);
        Same("PadLB", ControlNames.PadLB, (int)GamepadButton.LeftTrigger1);
        Same("PadLT", ControlNames.PadLT, (int)GamepadButton.LeftTrigger2);
        Same("PadRB", ControlNames.PadRB, (int)GamepadButton.RightTrigger1);
        Same("PadRT", ControlNames.PadRT, (int)GamepadButton.RightTrigger2);
        Same("PadBack", ControlNames.PadBack, (int)GamepadButton.MiddleLeft);
        Same("PadGuide", ControlNames.PadGuide, (int)GamepadButton.Middle);
        Same("PadStart", ControlNames.PadStart, (int)GamepadButton.MiddleRight);
        Same("PadL3", ControlNames.PadL3, (int)GamepadButton.LeftThumb);
        Same("PadR3", ControlNames.PadR3, (int)GamepadButton.RightThumb);

        // The four stick axes, which the rebinding scan walks as 0 to 3.
        Same("LeftX", ControlNames.LeftX, (int)GamepadAxis.LeftX);
        Same("LeftY", ControlNames.LeftY, (int)GamepadAxis.LeftY);
        Same("RightX", ControlNames.RightX, (int)GamepadAxis.RightX);
        Same("RightY", ControlNames.RightY, (int)GamepadAxis.RightY);
        return wrong;
    }
}
