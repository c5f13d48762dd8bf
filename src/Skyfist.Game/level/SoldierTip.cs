using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Level;

/// <summary>
/// The line under the briefing of a level with soldiers: what fells them, with the keys or pad
/// buttons the player has bound, kept up to date when the player changes device or bindings.
/// </summary>
public sealed class SoldierTip : Component
{
    public Label? Text;

    private InputDevice device;
    private int bindings = -1;

    protected override void OnFirstFrame() => Refresh(force: true);

    protected override void OnFrame() => Refresh(force: false);

    private void Refresh(bool force)
    {
        if (Text is null) return;
        var now = Input.Device;
        int version = Options.Bindings.Version;
        if (!force && now == device && version == bindings) return;
        device = now;
        bindings = version;
        Text.Text = For(Options.Bindings, now);
    }

    /// <summary>The tip as read on <paramref name="device"/>: the pad's buttons on a pad, else the keys, as the HUD's key line does.</summary>
    public static string For(Bindings bindings, InputDevice device)
    {
        var shown = device == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        string beam1 = ControlGlyphs.Of(bindings, shown, VirtualButtons.Beam1), beam2 = ControlGlyphs.Of(bindings, shown, VirtualButtons.Beam2);
        string jump = ControlGlyphs.Of(bindings, shown, VirtualButtons.Jump);
        string beam = beam1.Length > 0 && beam2.Length > 0 ? $" ({beam1} or {beam2})" : beam1.Length > 0 || beam2.Length > 0 ? $" ({beam1}{beam2})" : "";
        string leap = jump.Length > 0 ? $" ({jump})" : "";
        return $"Soldiers shrug off punches and kicks: fell them with the BEAM{beam}, or jump{leap} and slam down beside them.";
    }
}
