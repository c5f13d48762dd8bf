using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// Shows the on-screen stick and buttons full size, or folds them into the action bar of key or pad
/// glyphs along the bottom edge, by the touch-controls option and the device in the player's hands:
/// auto folds them while keys or a pad are in use and brings them back the moment the pointer or a
/// touch is used; always keeps them; never folds them for good. Folding switches the controls'
/// drawn and pressable parts off and leaves their objects' active flags, which the level's rules
/// own, alone: the bar reads those flags to show only what is active.
/// </summary>
public sealed class TouchControlsView : Component
{
    /// <summary>The bar the controls fold into; without one they are only hidden.</summary>
    public ActionBar? Bar;

    /// <summary>While true the controls keep their full size under auto (a lesson points at them).</summary>
    public Func<bool>? KeepFullSize;

    private readonly List<UiElement> parts = new();
    private bool? full;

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
        bool show = FullSize(Options.TouchControls, Input.Device, KeepFullSize?.Invoke() ?? false);
        if (Bar is not null) Bar.Shown = !show;
        if (show == full) return;
        full = show;
        for (int i = 0; i < parts.Count; i++) parts[i].Enabled = show;
    }

    /// <summary>Whether the on-screen controls show full size, rather than as the action bar.</summary>
    public static bool FullSize(TouchControlsMode mode, InputDevice device, bool lessonOnThem) => mode switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => device == InputDevice.Touch || lessonOnThem,
    };

    /// <summary>Whether the controls show full size now.</summary>
    public bool Shown => full ?? true;
}
