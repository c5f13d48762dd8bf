using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;

namespace Skyfist.Game.Frontend;

/// <summary>
/// Music and sound volume: each slider drives its source and its store key every frame, so the
/// levels pick the values up; the store is saved when the game quits. A missing slider is skipped.
/// </summary>
public sealed class VolumeControl : Component
{
    public Slider? MusicSlider;
    public Slider? soundSlider;
    public AudioSource? audioSource;
    public AudioSource? Soundaudiosource;
    public AudioClip? ButtonSoundAudio;

    protected override void OnCreate()
    {
        if (MusicSlider is not null)
        {
            audioSource!.Volume = Store.GetFloat(StoreKeys.CurVol, StoreKeys.VolumeDefault);
            MusicSlider.Value = audioSource.Volume;
        }
        else
        {
            Log.Write("No Slider Dectected");
        }

        if (soundSlider is not null)
        {
            Soundaudiosource!.Volume = Store.GetFloat(StoreKeys.Sound, StoreKeys.VolumeDefault);
            soundSlider.Value = Soundaudiosource.Volume;
        }
    }

    protected override void OnFrame()
    {
        if (MusicSlider is not null) VolumControl(MusicSlider.Value);
        if (soundSlider is not null) SoundControl(soundSlider.Value);
    }

    protected override void OnQuit()
    {
        Store.SetFloat(StoreKeys.CurVol, audioSource!.Volume);
        Store.Save();
        Store.SetFloat(StoreKeys.Sound, Soundaudiosource!.Volume);
        Store.Save();
        Store.Save();
    }

    public void VolumControl(float volumControl)
    {
        audioSource!.Volume = volumControl;
        Store.SetFloat(StoreKeys.CurVol, volumControl);
    }

    public void SoundControl(float SoundControl)
    {
        Soundaudiosource!.Volume = SoundControl;
        Store.SetFloat(StoreKeys.Sound, SoundControl);
    }

    public void ButtonSound() => Soundaudiosource!.PlayOneShot(ButtonSoundAudio);
}
