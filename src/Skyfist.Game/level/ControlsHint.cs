using System.Text;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Level;

/// <summary>
/// The HUD's line of keys, written from the current bindings and again whenever they change; it
/// stands aside while the action bar says the same along the bottom edge.
/// </summary>
public sealed class ControlsHint : Component
{
    public Label? Text;
    public ActionBar? Bar;
    private int shown = -1;

    private static readonly (string Action, string Word)[] Shown =
    [
        (VirtualButtons.Run, "run"), (VirtualButtons.Jump, "jump"), (VirtualButtons.Fly, "fly"),
        (VirtualButtons.Punch, "punch"), (VirtualButtons.Kick, "kick"), (VirtualButtons.Pause, "pause"),
    ];

    protected override void OnFrame()
    {
        if (Text is null) return;
        bool aside = Bar is { Shown: true };
        if (Text.Enabled == aside) Text.Enabled = !aside;
        if (Options.Version == shown) return;
        shown = Options.Version;
        Text.Text = Describe(Options.Bindings);
    }

    /// <summary>"WASD move  Left Shift run  Space jump …" for these bindings; an action without a key is left out.</summary>
    public static string Describe(Bindings b)
    {
        var sb = new StringBuilder();
        var move = ControlGlyphs.MoveKeys(b);
        if (Array.TrueForAll(move, k => k.Length == 1)) sb.Append(string.Concat(move)).Append(" move");
        else if (Array.TrueForAll(move, k => k.Length > 0)) sb.Append(string.Join('/', move)).Append(" move");
        foreach (var (action, word) in Shown)
        {
            string key = b.KeyName(action);
            if (key.Length == 0) continue;
            if (sb.Length > 0) sb.Append("  ");
            sb.Append(key).Append(' ').Append(word);
        }
        return sb.ToString();
    }
}
