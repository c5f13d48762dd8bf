using System.Text.Json;
using static Skyfist.Engine.Input.ControlNames;

namespace Skyfist.Engine.Input;

/// <summary>Where an action is used: two actions of the same context cannot share a control.</summary>
public enum ActionContext : byte { Play, Menu }

/// <summary>A bindable action: the input button (or axis side) it drives, its label and its context.</summary>
public sealed record InputAction(string Name, string Label, ActionContext Context);

/// <summary>The actions a player can bind, in the order the options screen lists them.</summary>
public static class InputActions
{
    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";
    public const string LookUp = "LookUp", LookDown = "LookDown", LookLeft = "LookLeft", LookRight = "LookRight";

    public static readonly InputAction[] All =
    [
        new(MoveForward, "Move forward", ActionContext.Play),
        new(MoveBack, "Move back", ActionContext.Play),
        new(MoveLeft, "Move left", ActionContext.Play),
        new(MoveRight, "Move right", ActionContext.Play),
        new(LookUp, "Look up", ActionContext.Play),
        new(LookDown, "Look down", ActionContext.Play),
        new(LookLeft, "Look left", ActionContext.Play),
        new(LookRight, "Look right", ActionContext.Play),
        new("Run", "Run", ActionContext.Play),
        new("Sprint", "Sprint", ActionContext.Play),
        new("Jump", "Jump", ActionContext.Play),
        new("Fly", "Fly", ActionContext.Play),
        new("Rise", "Rise", ActionContext.Play),
        new("Sink", "Sink", ActionContext.Play),
        new("Punch", "Punch", ActionContext.Play),
        new("Kick", "Kick", ActionContext.Play),
        new("Beam1", "Beam 1", ActionContext.Play),
        new("Beam2", "Beam 2", ActionContext.Play),
        new("Pause", "Pause", ActionContext.Play),
        new("Confirm", "Confirm", ActionContext.Menu),
        new("Back", "Back", ActionContext.Menu),
        new("UiUp", "Menu up", ActionContext.Menu),
        new("UiDown", "Menu down", ActionContext.Menu),
        new("UiLeft", "Menu left", ActionContext.Menu),
        new("UiRight", "Menu right", ActionContext.Menu),
    ];

    private static readonly Dictionary<string, int> Index = All.Select((a, i) => (a.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.OrdinalIgnoreCase);

    /// <summary>The action's place in <see cref="All"/>, or -1.</summary>
    public static int IndexOf(string name) => Index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Axis actions steer the move or look vector instead of holding a button.</summary>
    public static bool IsAxis(int action) => action < 8;
}

public enum RebindOutcome : byte { Bound, Swapped, Refused, Cleared }

/// <summary>What a rebind did, in words the options screen shows.</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, string Message, int OtherAction = -1);

/// <summary>
/// Which controls drive which actions: two slots for the keyboard and mouse and two for the pad,
/// per action. Rebinding refuses the controls the game keeps for itself and swaps with the action
/// of the same context that had the control, so no two actions of a context ever share one.
/// </summary>
public sealed class Bindings
{
    public const int Slots = 2;
    private static readonly int Count = InputActions.All.Length;
    private readonly Control[] table = new Control[Count * 2 * Slots];

    /// <summary>Goes up on every change, so readers can refresh what they show.</summary>
    public int Version { get; private set; }

    public static Bindings Defaults()
    {
        var b = new Bindings();
        b.ResetToDefaults();
        return b;
    }

    public Control Get(int action, Device device, int slot) => table[At(action, device, slot)];

    public Control Get(string action, Device device, int slot) => Get(Require(action), device, slot);

    /// <summary>Sets a slot without any check (defaults and loading use <see cref="Rebind"/>'s rules elsewhere).</summary>
    private void Put(int action, Device device, int slot, Control c) => table[At(action, device, slot)] = c;

    public void ResetToDefaults()
    {
        Array.Clear(table);
        void Set(string action, Control[] keys, Control[] pad)
        {
            int a = Require(action);
            for (int i = 0; i < keys.Length; i++) Put(a, Device.KeyboardMouse, i, keys[i]);
            for (int i = 0; i < pad.Length; i++) Put(a, Device.Pad, i, pad[i]);
        }
        static Control K(int code) => Control.Key(code);
        static Control P(int code) => Control.PadButton(code);
        static Control S(int axis, bool negative) => Control.PadAxis(axis, negative);

        Set(InputActions.MoveForward, [K('W'), K(Up)], [S(LeftY, true)]);
        Set(InputActions.MoveBack, [K('S'), K(Down)], [S(LeftY, false)]);
        Set(InputActions.MoveLeft, [K('A'), K(Left)], [S(LeftX, true)]);
        Set(InputActions.MoveRight, [K('D'), K(Right)], [S(LeftX, false)]);
        Set(InputActions.LookUp, [], [S(RightY, true)]);
        Set(InputActions.LookDown, [], [S(RightY, false)]);
        Set(InputActions.LookLeft, [], [S(RightX, true)]);
        Set(InputActions.LookRight, [], [S(RightX, false)]);
        Set("Run", [K(LeftShift), K(RightShift)], [P(PadLT)]);
        Set("Sprint", [K(LeftControl), K(RightControl)], [P(PadL3)]);
        Set("Jump", [K(Space)], [P(PadA)]);
        Set("Fly", [K('F')], [P(PadY)]);
        Set("Rise", [K('R')], [P(PadUp)]);
        Set("Sink", [K('C')], [P(PadDown)]);
        Set("Punch", [K('J'), Control.Mouse(MouseLeft)], [P(PadX)]);
        Set("Kick", [K('K'), Control.Mouse(MouseRight)], [P(PadB)]);
        Set("Beam1", [K('Q')], [P(PadLB)]);
        Set("Beam2", [K('E')], [P(PadRB)]);
        Set("Pause", [K(Escape), K('P')], [P(PadStart)]);
        Set("Confirm", [K(Enter), K(Space)], [P(PadA)]);
        Set("Back", [K(Escape), K(Backspace)], [P(PadB)]);
        Set("UiUp", [K(Up), K('W')], [P(PadUp), S(LeftY, true)]);
        Set("UiDown", [K(Down), K('S')], [P(PadDown), S(LeftY, false)]);
        Set("UiLeft", [K(Left), K('A')], [P(PadLeft), S(LeftX, true)]);
        Set("UiRight", [K(Right), K('D')], [P(PadRight), S(LeftX, false)]);
        Version++;
    }

    /// <summary>Why the game keeps <paramref name="c"/> from <paramref name="action"/>, or null when it may be bound.</summary>
    public static string? Reserved(int action, Control c) => c switch
    {
        { Kind: ControlKind.Key, Code: F11 } => "F11 is kept for fullscreen",
        { Kind: ControlKind.Key, Code: Grave } => "` is kept for the console",
        { Kind: ControlKind.Key, Code: Delete } => "Delete clears a binding",
        { Kind: ControlKind.Mouse } when InputActions.All[action].Context == ActionContext.Menu => "the mouse already clicks the menus",
        _ => null,
    };

    /// <summary>
    /// Binds <paramref name="c"/> to a slot. A reserved control or one for the other column is
    /// refused; a control another action of the same context has moves there, and that action
    /// takes this slot's old control in its place.
    /// </summary>
    public RebindResult Rebind(int action, Device device, int slot, Control c)
    {
        var info = InputActions.All[action];
        string label = info.Label.ToUpperInvariant();
        if (c.IsNone) return Clear(action, device, slot);
        if (c.Device != device)
            return new(RebindOutcome.Refused, device == Device.Pad ? $"{c.Name} is not a pad control" : $"{c.Name} is a pad control");
        if (Reserved(action, c) is { } why) return new(RebindOutcome.Refused, why);

        var old = Get(action, device, slot);
        if (old == c) return new(RebindOutcome.Bound, $"{label}: {c.Name}");
        // The same control in this action's other slot moves here.
        for (int s = 0; s < Slots; s++)
            if (s != slot && Get(action, device, s) == c) Put(action, device, s, old);

        for (int other = 0; other < Count; other++)
        {
            if (other == action || InputActions.All[other].Context != info.Context) continue;
            for (int s = 0; s < Slots; s++)
            {
                if (Get(other, device, s) != c) continue;
                Put(other, device, s, old);
                Put(action, device, slot, c);
                Version++;
                string otherLabel = InputActions.All[other].Label.ToUpperInvariant();
                string message = old.IsNone
                    ? $"{c.Name} moved from {otherLabel} to {label}"
                    : $"{c.Name} was on {otherLabel}: {otherLabel} now uses {old.Name}";
                return new(RebindOutcome.Swapped, message, other);
            }
        }
        Put(action, device, slot, c);
        Version++;
        return new(RebindOutcome.Bound, $"{label}: {c.Name}");
    }

    public RebindResult Clear(int action, Device device, int slot)
    {
        Put(action, device, slot, Control.None);
        Version++;
        return new(RebindOutcome.Cleared, $"{InputActions.All[action].Label.ToUpperInvariant()}: cleared");
    }

    /// <summary>The name of the first keyboard or mouse control of <paramref name="action"/>, or "" when it has none (for key hints).</summary>
    public string KeyName(string action) => FirstName(Require(action), Device.KeyboardMouse);

    /// <summary>The name of the first pad control of <paramref name="action"/>, or "".</summary>
    public string PadName(string action) => FirstName(Require(action), Device.Pad);

    /// <summary>Both slots of a column, "W / Up", or "-" when the action has none there.</summary>
    public string Describe(int action, Device device)
    {
        var a = Get(action, device, 0);
        var b = Get(action, device, 1);
        if (a.IsNone && b.IsNone) return "-";
        if (a.IsNone || b.IsNone) return (a.IsNone ? b : a).Name;
        return a.Name + " / " + b.Name;
    }

    private string FirstName(int action, Device device)
    {
        for (int s = 0; s < Slots; s++)
            if (Get(action, device, s) is { IsNone: false } c) return c.Name;
        return "";
    }

    public void CopyFrom(Bindings other)
    {
        Array.Copy(other.table, table, table.Length);
        Version++;
    }

    // ---- the options file -------------------------------------------------------------------

    /// <summary>Writes <c>{"Jump": {"keys": ["Space"], "pad": ["A"]}, …}</c>.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        for (int a = 0; a < Count; a++)
        {
            w.WritePropertyName(InputActions.All[a].Name);
            w.WriteStartObject();
            WriteColumn(w, "keys", a, Device.KeyboardMouse);
            WriteColumn(w, "pad", a, Device.Pad);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private void WriteColumn(Utf8JsonWriter w, string name, int action, Device device)
    {
        w.WriteStartArray(name);
        for (int s = 0; s < Slots; s++) w.WriteStringValue(Get(action, device, s).Name);
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads what <see cref="Write"/> wrote over the defaults. Unknown actions and names that are not
    /// controls are skipped and named in <paramref name="problems"/>; actions missing from the file keep
    /// their defaults; a read that would let two actions of a context share a control is undone.
    /// </summary>
    public void Read(JsonElement e, List<string> problems)
    {
        ResetToDefaults();
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add("bindings are not an object");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            try
            {
                int a = InputActions.IndexOf(p.Name);
                if (a < 0 || p.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"binding '{p.Name}'");
                    continue;
                }
                ReadColumn(p.Value, "keys", a, Device.KeyboardMouse, problems);
                ReadColumn(p.Value, "pad", a, Device.Pad, problems);
            }
            catch (InvalidOperationException)
            {
                // Text that is not valid (a lone surrogate) costs its own entry only.
                problems.Add("a binding with invalid text");
            }
        }
        if (FirstClash() is { } clash)
        {
            problems.Add($"bindings share {clash}");
            ResetToDefaults();
        }
        Version++;
    }

    private void ReadColumn(JsonElement action, string name, int a, Device device, List<string> problems)
    {
        if (!action.TryGetProperty(name, out var column)) return;
        if (column.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"binding '{InputActions.All[a].Name}.{name}'");
            return;
        }
        int slot = 0;
        foreach (var item in column.EnumerateArray())
        {
            if (slot >= Slots) break;
            string? text = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (text is "") Put(a, device, slot, Control.None);
            else if (Control.TryParse(device, text, out var c) && Reserved(a, c) is null) Put(a, device, slot, c);
            else problems.Add($"binding '{InputActions.All[a].Name}.{name}' value '{text ?? item.ToString()}'");
            slot++;
        }
        for (; slot < Slots; slot++) Put(a, device, slot, Control.None);
    }

    /// <summary>A control two actions of one context share, named, or null.</summary>
    public string? FirstClash()
    {
        var seen = new Dictionary<(ActionContext, Control), int>();
        for (int a = 0; a < Count; a++)
            for (int d = 0; d < 2; d++)
                for (int s = 0; s < Slots; s++)
                {
                    var c = Get(a, (Device)d, s);
                    if (c.IsNone) continue;
                    var key = (InputActions.All[a].Context, c);
                    if (seen.TryGetValue(key, out int other) && other != a) return $"{c.Name} ({InputActions.All[other].Name} and {InputActions.All[a].Name})";
                    seen[key] = a;
                }
        return null;
    }

    private static int At(int action, Device device, int slot)
    {
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), slot, "two slots per column");
        return (action * 2 + (int)device) * Slots + slot;
    }

    private static int Require(string action)
    {
        int a = InputActions.IndexOf(action);
        return a >= 0 ? a : throw new ArgumentException($"no action '{action}'", nameof(action));
    }
}
