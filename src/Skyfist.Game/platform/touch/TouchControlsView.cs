using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// Shows or hides the on-screen stick and buttons by the touch-controls option: shown (always, and
/// under auto, where they are drawn small with their key glyphs once keys or a pad take over; see
/// the level's control hints) or never. Hiding switches the controls' drawn and pressable parts off
/// and leaves their objects' active flags, which the level's rules own, alone.
/// </summary>
public sealed class TouchControlsView : Component
{
    private readonly List<UiElement> parts = new();
    private bool? shown;

    protected override void OnFirstFrame()
    {
        var controls = new List<UiControl>();
        Runtime.FindAll(controls, includeInactive: true);
        var below = new List<UiElement>();
        foreach (var c in controls)
        {
            if (c is not (OnScreenButton or OnScreenStick)) continue;
            below.Clear();
            c.Owner.GetComponentsInChildren(below, includeInactive: true);
            parts.AddRange(below);
        }
    }

    protected override void OnFrame()
    {
        bool show = Options.TouchControls != TouchControlsMode.Never;
        if (show == shown) return;
        shown = show;
        for (int i = 0; i < parts.Count; i++) parts[i].Enabled = show;
    }

    /// <summary>Whether the controls show now.</summary>
    public bool Shown => shown ?? true;
}
