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

    /// <summary>The FLY button: where the level hides it, the fly key does nothing and the line leaves it out.</summary>
    public SceneObject? FlyButton;

    private int shown = -1;
    private bool shownFly;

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
        bool fly = FlyButton is not { ActiveSelf: false };
        if (Options.Version == shown && fly == shownFly) return;
        shown = Options.Version;
        shownFly = fly;
        Text.Text = Describe(Options.Bindings, fly);
    }

    /// <summary>"WASD move  Left Shift run  Space jump …" for these bindings; an action without a key is left out, and flight where it is not offered.</summary>
    public static string Describe(Bindings b, bool fly = true)
    {
        var sb = new StringBuilder();
        var move = ControlGlyphs.MoveKeys(b);
        if (Array.TrueForAll(move, k => k.Length == 1)) sb.Append(string.Concat(move)).Append(" move");
        else if (Array.TrueForAll(move, k => k.Length > 0)) sb.Append(string.Join('/', move)).Append(" move");
        foreach (var (action, word) in Shown)
        {
            string key = b.KeyName(action);
            if (key.Length == 0 || (!fly && action == VirtualButtons.Fly)) continue;
            if (sb.Length > 0) sb.Append("  ");
            sb.Append(key).Append(' ').Append(word);
        }
        return sb.ToString();
    }
}
