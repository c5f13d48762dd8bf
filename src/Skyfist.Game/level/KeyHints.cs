using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Level;

/// <summary>Short names of the keys and pad buttons that do an action, from the current bindings.</summary>
public static class KeyHints
{
    /// <summary>"Space / (A)": the first key and the first pad control; either is left out when unbound.</summary>
    public static string For(Bindings b, string action) => Join(b.KeyName(action), b.PadName(action));

    /// <summary>"WASD / (left stick)" for the four move sides.</summary>
    public static string Move(Bindings b) => Join(MoveKeys(b), MovePad(b));

    /// <summary>"WASD" when every side is one letter, "Up/A/S/D" otherwise, "" when a side has no key.</summary>
    public static string MoveKeys(Bindings b)
    {
        string[] keys = [b.KeyName(InputActions.MoveForward), b.KeyName(InputActions.MoveLeft), b.KeyName(InputActions.MoveBack), b.KeyName(InputActions.MoveRight)];
        if (Array.TrueForAll(keys, k => k.Length == 1)) return string.Concat(keys);
        return Array.TrueForAll(keys, k => k.Length > 0) ? string.Join('/', keys) : "";
    }

    /// <summary>"WASD J K F / (left stick X B Y)": moving, then <paramref name="actions"/>, in the order a text names them.</summary>
    public static string Several(Bindings b, params string[] actions)
    {
        var keys = new List<string> { MoveKeys(b) };
        var pad = new List<string> { MovePad(b) };
        foreach (var action in actions)
        {
            keys.Add(b.KeyName(action));
            pad.Add(b.PadName(action));
        }
        return Join(string.Join(' ', keys.Where(k => k.Length > 0)), string.Join(' ', pad.Where(p => p.Length > 0)));
    }

    private static string MovePad(Bindings b)
    {
        string[] pad = [b.PadName(InputActions.MoveForward), b.PadName(InputActions.MoveLeft), b.PadName(InputActions.MoveBack), b.PadName(InputActions.MoveRight)];
        if (Array.TrueForAll(pad, p => p.StartsWith("Left Stick", StringComparison.Ordinal))) return "left stick";
        if (Array.TrueForAll(pad, p => p.StartsWith("Right Stick", StringComparison.Ordinal))) return "right stick";
        if (Array.TrueForAll(pad, p => p.StartsWith("D-pad", StringComparison.Ordinal))) return "D-pad";
        return Array.TrueForAll(pad, p => p.Length > 0) ? string.Join('/', pad) : "";
    }

    private static string Join(string key, string pad) =>
        key.Length > 0 && pad.Length > 0 ? key + " / (" + pad + ")" : key.Length > 0 ? key : pad.Length > 0 ? "(" + pad + ")" : "";
}

/// <summary>A caption that ends in the keys of an action ("JUMP OUT   Space / (A)"), rewritten when the bindings change.</summary>
public sealed class KeyCaption : Component
{
    public Label? Text;
    public string Prefix = "";
    public string Action = "";
    private int shown = -1;

    protected override void OnFrame()
    {
        if (Text is null || Options.Version == shown) return;
        shown = Options.Version;
        string keys = KeyHints.For(Options.Bindings, Action);
        Text.Text = keys.Length == 0 ? Prefix.TrimEnd() : Prefix + keys;
    }
}

/// <summary>
/// The line under a lesson text that speaks of the on-screen stick or "this Button": the key and pad
/// button that do the same here. Empty for every other text.
/// </summary>
public sealed class TutorialKeyLine : Component
{
    public Label? Source;
    public Label? Line;
    private string? seenText;
    private int seenVersion = -1;

    protected override void OnFrame()
    {
        if (Source is null || Line is null) return;
        string text = Source.Text;
        if (ReferenceEquals(text, seenText) && Options.Version == seenVersion) return;
        seenText = text;
        seenVersion = Options.Version;
        Line.Text = Describe(Options.Bindings, text);
    }

    /// <summary>"Keys: WASD / (left stick)" for the move lesson, the action's keys for the button lessons and the welcome, else "".</summary>
    public static string Describe(Bindings b, string lesson)
    {
        string keys = lesson switch
        {
            GamePlay.TutorialMove => KeyHints.Move(b),
            GamePlay.TutorialRun => KeyHints.For(b, "Run"),
            GamePlay.TutorialPunch => KeyHints.For(b, "Punch"),
            GamePlay.TutorialKick => KeyHints.For(b, "Kick"),
            Scenes.GamePlayScene.WelcomeText => KeyHints.Several(b, "Punch", "Kick", "Fly"),
            _ => "",
        };
        return keys.Length == 0 ? "" : "Keys: " + keys;
    }
}
