/*
 * Represents one key, mouse button, pad button or stick side as a small value of kind and code,
 * and converts it to and from the text used on screen and in saved bindings. Control picks the
 * naming method by its kind, and when reading picks the parser by device; ControlNames does both
 * from lookup tables built once. Codes double as indexes into the mouse and pad tables, so the
 * constants and the order of those tables must change together.
 */
using System.Globalization;

namespace Skyfist.Engine.Input;

/// <summary>
/// None must stay the zero value: Bindings empties its table with Array.Clear and expects each
/// cleared slot to read as Control.None.
/// </summary>
public enum ControlKind : byte { None, Key, Mouse, PadButton, PadAxis }

/// <summary>The two kinds of controls a binding has a column for.</summary>
public enum Device : byte { KeyboardMouse, Pad }

/// <summary>
/// One physical control. Codes are the window library's: keys by their key codes (letters and
/// digits are their capital ASCII codes), mouse buttons 0 left, 1 right, 2 middle, 3 and 4 the side
/// buttons; pad buttons 1–17 (the d-pad up, right, down, left; the face buttons Y, B, A, X; LB, LT,
/// RB, RT; back, guide, start; the stick presses); pad half-axes are axis × 2, plus 1 for the
/// negative side (axes 0–3: left x, left y, right x, right y; y grows downwards).
/// </summary>
public readonly record struct Control(ControlKind Kind, int Code)
{
    public static readonly Control None = default;

    public bool IsNone => Kind == ControlKind.None;

    /// <summary>
    /// None also reports KeyboardMouse, so test IsNone before comparing devices, as Bindings.Rebind
    /// does.
    /// </summary>
    public Device Device => Kind is ControlKind.PadButton or ControlKind.PadAxis ? Device.Pad : Device.KeyboardMouse;

    /// <summary>
    /// The factories accept any code without a range check; an unlisted code still gets a numbered
    /// name from ControlNames.
    /// </summary>
    public static Control Key(int code) => new(ControlKind.Key, code);
    public static Control Mouse(int button) => new(ControlKind.Mouse, button);
    public static Control PadButton(int button) => new(ControlKind.PadButton, button);

    /// <summary>One side of a stick axis: <paramref name="negative"/> is left or up.</summary>
    public static Control PadAxis(int axis, bool negative) => new(ControlKind.PadAxis, axis * 2 + (negative ? 1 : 0));

    /// <summary>
    /// Axis and Negative undo the packing of PadAxis and mean something only for that kind. Left
    /// stick up is axis 1, negative: 1 * 2 + 1 = 3, and 3 / 2 gives 1 again with remainder 1.
    /// </summary>
    public int Axis => Code / 2;
    public bool Negative => Code % 2 == 1;

    /// <summary>The name shown to the player and written to the options file.</summary>
    public string Name => Kind switch
    {
        ControlKind.None => "",
        ControlKind.Key => ControlNames.KeyName(Code),
        ControlKind.Mouse => ControlNames.MouseName(Code),
        ControlKind.PadButton => ControlNames.PadButtonName(Code),
        ControlKind.PadAxis => ControlNames.PadAxisName(Code),
        _ => "?",
    };

    /// <summary>
    /// Replaces the member listing a record struct would otherwise print, so messages show the
    /// plain name.
    /// </summary>
    public override string ToString() => Name;

    /// <summary>Reads a name written by <see cref="Name"/> for a control of <paramref name="device"/>.</summary>
    public static bool TryParse(Device device, string? name, out Control control)
    {
        // Set first, so that a failed parse leaves None in the out parameter.
        control = None;
        // Blank text fails here, so the empty name of None does not parse; Bindings.ReadColumn
        // handles "" itself as a cleared slot.
        if (string.IsNullOrWhiteSpace(name)) return false;
        // The device decides what a name means: "A" is key 65 for the keyboard but pad button 7
        // for the pad.
        return device == Device.Pad ? ControlNames.TryParsePad(name.Trim(), out control) : ControlNames.TryParseKeyboard(name.Trim(), out control);
    }
}

/// <summary>Names of keys, mouse buttons and pad controls, both ways.</summary>
public static class ControlNames
{
    /// <summary>
    /// These have to be compile-time constants, because Bindings.Reserved matches some of them in
    /// switch patterns.
    /// </summary>
    public const int Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47;
    public const int Semicolon = 59, Equal = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96;
    public const int Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261;
    public const int Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269;
    public const int CapsLock = 280, F1 = 290, F11 = 300, F12 = 301, Keypad0 = 320, KeypadEnter = 335;
    public const int LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343;
    public const int RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348;

    public const int MouseLeft = 0, MouseRight = 1, MouseMiddle = 2;

    /// <summary>
    /// Each value is the index of its label in PadButtons, for example PadL3 = 16 and
    /// PadButtons[16] = "L3".
    /// </summary>
    public const int PadUp = 1, PadRight = 2, PadDown = 3, PadLeft = 4, PadY = 5, PadB = 6, PadA = 7, PadX = 8;
    public const int PadLB = 9, PadLT = 10, PadRB = 11, PadRT = 12, PadBack = 13, PadGuide = 14, PadStart = 15, PadL3 = 16, PadR3 = 17;

    public const int LeftX = 0, LeftY = 1, RightX = 2, RightY = 3;

    /// <summary>
    /// Static fields initialize in the order written, so Keys must stand above KeysByName; the
    /// other way round, Invert would be handed null and the type would fail to load.
    /// </summary>
    private static readonly Dictionary<int, string> Keys = BuildKeys();
    private static readonly Dictionary<string, int> KeysByName = Invert(Keys);
    /// <summary>
    /// The index is the button code, while the numbered labels count from one: code 3 is "Mouse 4".
    /// </summary>
    private static readonly string[] Mice = ["Mouse Left", "Mouse Right", "Mouse Middle", "Mouse 4", "Mouse 5", "Mouse 6", "Mouse 7"];
    /// <summary>
    /// Pad button codes start at 1, so an empty entry fills index 0 and codes can index the array
    /// directly.
    /// </summary>
    private static readonly string[] PadButtons =
        ["", "D-pad Up", "D-pad Right", "D-pad Down", "D-pad Left", "Y", "B", "A", "X", "LB", "LT", "RB", "RT", "Back", "Guide", "Start", "L3", "R3"];
    /// <summary>
    /// Indexed by axis * 2, plus 1 for the negative side: right stick left is axis 2, negative, so
    /// index 5.
    /// </summary>
    private static readonly string[] PadAxes =
        ["Left Stick Right", "Left Stick Left", "Left Stick Down", "Left Stick Up", "Right Stick Right", "Right Stick Left", "Right Stick Down", "Right Stick Up"];

    /// <summary>
    /// A code without a table entry still gets a distinct name, such as "Key 161", which
    /// TryParseKeyboard can read back.
    /// </summary>
    public static string KeyName(int code) => Keys.TryGetValue(code, out var n) ? n : "Key " + code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds one to stay in step with the table: code 7, the first past its end, becomes "Mouse 8".
    /// </summary>
    public static string MouseName(int code) => code >= 0 && code < Mice.Length ? Mice[code] : "Mouse " + (code + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Code 0 takes the fallback and gives "Button 0", so the empty filler entry is not returned.
    /// </summary>
    public static string PadButtonName(int code) => code > 0 && code < PadButtons.Length ? PadButtons[code] : "Button " + code.ToString(CultureInfo.InvariantCulture);

    public static string PadAxisName(int code) => code >= 0 && code < PadAxes.Length ? PadAxes[code] : "Axis " + code.ToString(CultureInfo.InvariantCulture);

    internal static bool TryParseKeyboard(string name, out Control control)
    {
        control = Control.None;
        // Table names are tried first and match in any letter case, as the dictionary was built
        // with an ignore-case comparer.
        if (KeysByName.TryGetValue(name, out int code)) { control = Control.Key(code); return true; }
        for (int i = 0; i < Mice.Length; i++)
            if (string.Equals(Mice[i], name, StringComparison.OrdinalIgnoreCase)) { control = Control.Mouse(i); return true; }
        // Reads the fallback form of KeyName. NumberStyles.None allows digits only, with no sign
        // or inner spaces, and codes outside 1 to 511 are refused. "Key 87" yields the same
        // control as "W", since both end as code 87.
        if (name.StartsWith("Key ", StringComparison.OrdinalIgnoreCase) && int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out code) && code is > 0 and < 512)
        {
            control = Control.Key(code);
            return true;
        }
        return false;
    }

    internal static bool TryParsePad(string name, out Control control)
    {
        control = Control.None;
        // Starts at 1 to pass over the empty filler entry.
        for (int i = 1; i < PadButtons.Length; i++)
            if (string.Equals(PadButtons[i], name, StringComparison.OrdinalIgnoreCase)) { control = Control.PadButton(i); return true; }
        // The index already is the packed code, so the control is built directly; PadAxis would
        // expect a separate axis and side.
        for (int i = 0; i < PadAxes.Length; i++)
            if (string.Equals(PadAxes[i], name, StringComparison.OrdinalIgnoreCase)) { control = new Control(ControlKind.PadAxis, i); return true; }
        return false;
    }

    private static Dictionary<int, string> BuildKeys()
    {
        // These texts are also what gets saved, so after renaming an entry, saved bindings with
        // the old name no longer parse and are reported as problems.
        var k = new Dictionary<int, string>
        {
            [Space] = "Space", [Apostrophe] = "'", [Comma] = ",", [Minus] = "-", [Period] = ".", [Slash] = "/",
            [Semicolon] = ";", [Equal] = "=", [LeftBracket] = "[", [Backslash] = "\\", [RightBracket] = "]", [Grave] = "`",
            [Escape] = "Esc", [Enter] = "Enter", [Tab] = "Tab", [Backspace] = "Backspace", [Insert] = "Insert", [Delete] = "Delete",
            [Right] = "Right", [Left] = "Left", [Down] = "Down", [Up] = "Up", [PageUp] = "Page Up", [PageDown] = "Page Down",
            [Home] = "Home", [End] = "End", [CapsLock] = "Caps Lock", [281] = "Scroll Lock", [282] = "Num Lock", [283] = "Print Screen", [284] = "Pause",
            [330] = "Keypad .", [331] = "Keypad /", [332] = "Keypad *", [333] = "Keypad -", [334] = "Keypad +", [KeypadEnter] = "Keypad Enter", [336] = "Keypad =",
            [LeftShift] = "Left Shift", [LeftControl] = "Left Ctrl", [LeftAlt] = "Left Alt", [LeftSuper] = "Left Super",
            [RightShift] = "Right Shift", [RightControl] = "Right Ctrl", [RightAlt] = "Right Alt", [RightSuper] = "Right Super", [Menu] = "Menu",
        };
        // Digit and capital letter codes equal their ASCII values, so the cast to char gives the
        // label.
        for (int c = '0'; c <= '9'; c++) k[c] = ((char)c).ToString();
        for (int c = 'A'; c <= 'Z'; c++) k[c] = ((char)c).ToString();
        // The codes run without gaps: F1 + 10 = 300 gets "F11", the same code as the F11 constant.
        for (int i = 0; i < 12; i++) k[F1 + i] = "F" + (i + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < 10; i++) k[Keypad0 + i] = "Keypad " + i.ToString(CultureInfo.InvariantCulture);
        return k;
    }

    private static Dictionary<string, int> Invert(Dictionary<int, string> names)
    {
        var d = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        // The indexer overwrites where Add would throw, so of two names equal but for case, the
        // later code wins. Names must differ by more than case for each key to survive a round
        // trip.
        foreach (var (code, name) in names) d[name] = code;
        return d;
    }
}
