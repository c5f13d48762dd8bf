using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Sound;

/// <summary>The beam gathering as either beam button is pressed; the beam's own source zaps as it leaves.</summary>
public sealed class BeamSounds : Component
{
    public AudioSource? Source;
    public AudioClip? ChargeSound;

    private TouchInput? touch;
    private int beam1 = -1, beam2 = -1;

    protected override void OnCreate()
    {
        touch = TouchInput.Of(Runtime);
        beam1 = touch.Id(VirtualButtons.Beam1);
        beam2 = touch.Id(VirtualButtons.Beam2);
    }

    protected override void OnFrame()
    {
        if (touch is null) return;
        if (touch.Pressed(beam1) || touch.Pressed(beam2)) Source?.PlayOneShot(ChargeSound);
    }
}
