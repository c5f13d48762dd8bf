using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Sound;

/// <summary>
/// A soft tick as the pointer comes onto a button that can be pressed, and a blip as keys or a pad
/// move the focus to another control (a press, either way, has its own click).
/// </summary>
public sealed class UiSounds : Component
{
    public AudioSource? Source;
    public AudioClip? HoverSound, FocusSound;

    private UiControl? hovered, focused;

    protected override void OnFrame()
    {
        var ui = Runtime.UI;
        var now = ui.HoveredControl;
        if (!ReferenceEquals(now, hovered))
        {
            hovered = now;
            if (now is Button { Interactable: true }) Source?.PlayOneShot(HoverSound);
        }
        // The focus ring shows once keys or a pad are used; a panel opening moves it by itself, silently.
        var focus = ui.FocusedControl;
        bool moved = !ReferenceEquals(focus, focused) && focused is not null && focus is not null && ui.FocusVisible;
        focused = focus;
        if (moved) Source?.PlayOneShot(FocusSound);
    }
}
