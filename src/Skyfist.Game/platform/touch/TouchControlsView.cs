using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// Shows or hides the on-screen stick and buttons by the touch-controls option: always, never, or
/// (auto) while the player plays with the pointer, hidden once keys or a pad take over, unless
/// <see cref="KeepShown"/> says a lesson points at them. Hiding switches the controls' drawn and
/// pressable parts off and leaves their objects' active flags, which the level's rules own, alone.
/// </summary>
public sealed class TouchControlsView : Component
{
    /// <summary>Under auto, keep the controls shown whatever the player uses (the first level's lesson).</summary>
    public Func<bool>? KeepShown;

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
        bool show = Options.TouchControls switch
        {
            TouchControlsMode.Never => false,
            TouchControlsMode.Always => true,
            _ => !Input.UsingKeys || (KeepShown?.Invoke() ?? false),
        };
        if (show == shown) return;
        shown = show;
        for (int i = 0; i < parts.Count; i++) parts[i].Enabled = show;
    }

    /// <summary>Whether the controls show now.</summary>
    public bool Shown => shown ?? true;
}
