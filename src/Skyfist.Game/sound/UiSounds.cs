using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Sound;

/// <summary>A soft tick as the pointer comes onto a button that can be pressed (the press has its own click).</summary>
public sealed class UiSounds : Component
{
    public AudioSource? Source;
    public AudioClip? HoverSound;

    private UiControl? hovered;

    protected override void OnFrame()
    {
        var now = Runtime.UI.HoveredControl;
        if (ReferenceEquals(now, hovered)) return;
        hovered = now;
        if (now is Button { Interactable: true }) Source?.PlayOneShot(HoverSound);
    }
}
