/*
 * Checks how VolumeControl keeps three places in step: the sliders, the two audio sources and the
 * stored volume keys. On creation values go from the store to source and slider; on each frame the
 * slider is copied to its source and key; at quit the source volumes are saved. The tests also
 * leave out one slider at a time, which breaks that chain for its own channel and leaves the key
 * to be written at quit.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.Storage;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Content;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

public class VolumeControlTests
{
    /// <summary>
    /// The caller takes over the runtime and has to dispose it. Passing false leaves that slider
    /// null on the component, and a null stored value leaves its key unset.
    /// </summary>
    private static (TestRuntime t, VolumeControl v) Fixture(bool music = true, bool sound = true, float? storedMusic = null, float? storedSound = null)
    {
        var t = new TestRuntime(new SceneList().Add(0, "Menu", rt =>
        {
            var o = rt.CreateObject("Audio");
            var v = o.AddComponent<VolumeControl>();
            v.audioSource = o.AddComponent<AudioSource>();
            v.Soundaudiosource = rt.CreateObject("Sounds", o).AddComponent<AudioSource>();
            v.ButtonSoundAudio = SoundLibrary.Click;
            if (music) v.MusicSlider = rt.CreateObject("MusicSlider").AddComponent<Slider>();
            if (sound) v.soundSlider = rt.CreateObject("SoundSlider").AddComponent<Slider>();
        }));
        // Keys are written before the scene loads because VolumeControl reads them while it is
        // being created; set any later, they would be overwritten from the sliders.
        if (storedMusic is float m) t.Runtime.Store.SetFloat(StoreKeys.CurVol, m);
        if (storedSound is float s) t.Runtime.Store.SetFloat(StoreKeys.Sound, s);
        t.Runtime.LoadSceneNow("Menu");
        return (t, t.Runtime.FindFirst<VolumeControl>()!);
    }

    /// <summary>
    /// A missing key counts as full volume, but a stored 0 is a real value and stays silent, as the
    /// third row shows.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(0f, null, 0f, 1f)]
    public void CreationLoadsBothVolumesIntoSourcesAndSliders(float? storedMusic, float? storedSound, float music, float sound)
    {
        var (t, v) = Fixture(storedMusic: storedMusic, storedSound: storedSound);
        using var _ = t;
        Assert.Equal(music, v.audioSource!.Volume);
        Assert.Equal(music, v.MusicSlider!.Value);
        Assert.Equal(sound, v.Soundaudiosource!.Volume);
        Assert.Equal(sound, v.soundSlider!.Value);
        Assert.DoesNotContain("No Slider Dectected", t.Runtime.Log.Lines);

        t.Frames(1);
        // The -1 default is outside the volume range, so a key that the first frame failed to
        // write would be noticed. Otherwise the fallback could pass for a stored value.
        Assert.Equal(music, t.Runtime.Store.GetFloat(StoreKeys.CurVol, -1f));
        Assert.Equal(sound, t.Runtime.Store.GetFloat(StoreKeys.Sound, -1f));
    }

    [Theory]
    [InlineData(0.3f, 0.9f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.05f)]
    public void EveryFrameTheSlidersDriveSourcesAndKeys(float music, float sound)
    {
        var (t, v) = Fixture();
        using var _ = t;
        t.Frames(1);
        v.MusicSlider!.Value = music;
        v.soundSlider!.Value = sound;
        // Setting a slider does nothing to the source that is checked here until a frame has run.
        t.Frames(1);
        Assert.Equal(music, v.audioSource!.Volume);
        Assert.Equal(sound, v.Soundaudiosource!.Volume);
        Assert.Equal(music, t.Runtime.Store.GetFloat(StoreKeys.CurVol));
        Assert.Equal(sound, t.Runtime.Store.GetFloat(StoreKeys.Sound));

        // A key changed elsewhere is written over again from the slider.
        t.Runtime.Store.SetFloat(StoreKeys.CurVol, 0.5f);
        t.Frames(1);
        Assert.Equal(music, t.Runtime.Store.GetFloat(StoreKeys.CurVol));
    }

    [Fact]
    public void WithoutAMusicSliderItSaysSoOnceAndWritesMusicOnlyAtQuit()
    {
        var (t, v) = Fixture(music: false);
        using var _ = t;
        t.Frames(5);
        // Five frames ran, so a message logged on every frame would appear five times and fail
        // Single.
        Assert.Single(t.Runtime.Log.Lines, "No Slider Dectected");
        Assert.False(t.Runtime.Store.HasKey(StoreKeys.CurVol));
        Assert.Equal(1f, t.Runtime.Store.GetFloat(StoreKeys.Sound));

        // With no slider to overwrite it, the source keeps 0.6, and quitting stores that.
        v.audioSource!.Volume = 0.6f;
        t.Runtime.QuitNow();
        Assert.Equal(0.6f, t.Runtime.Store.GetFloat(StoreKeys.CurVol));
    }

    [Fact]
    public void WithoutASoundSliderNothingIsLoggedAndTheSoundKeyWaitsForQuit()
    {
        // The stored 0.4 differs from the source's own volume of 1, which makes both halves
        // visible: frames leave the key at 0.4, and quitting replaces it with 1 from the source.
        var (t, v) = Fixture(sound: false, storedSound: 0.4f);
        using var _ = t;
        t.Frames(3);
        Assert.DoesNotContain("No Slider Dectected", t.Runtime.Log.Lines);
        Assert.Equal(1f, v.Soundaudiosource!.Volume); // not loaded without its slider
        Assert.Equal(0.4f, t.Runtime.Store.GetFloat(StoreKeys.Sound));
        t.Runtime.QuitNow();
        Assert.Equal(1f, t.Runtime.Store.GetFloat(StoreKeys.Sound));
    }

    [Fact]
    public void QuittingSavesTheSourceVolumesToDisk()
    {
        var (t, v) = Fixture();
        using var _ = t;
        t.Frames(1);
        v.MusicSlider!.Value = 0.2f;
        v.soundSlider!.Value = 0.7f;
        t.Frames(1);

        t.Runtime.QuitNow();

        using var log = new Log { EchoToConsole = false };
        // A second Store on the same folder has to read what was written to disk, so values held
        // only in the first store's memory would not pass.
        var reread = new Store(t.Folder, log);
        Assert.Equal(0.2f, reread.GetFloat(StoreKeys.CurVol));
        Assert.Equal(0.7f, reread.GetFloat(StoreKeys.Sound));
    }

    [Fact]
    public void TheClickPlaysOnTheSoundSource()
    {
        var (t, v) = Fixture();
        using var _ = t;
        t.Frames(1);
        v.ButtonSound();
        // Both sources are checked, since a click on the music source would follow the wrong
        // volume slider.
        Assert.Equal(1, v.Soundaudiosource!.PlayingOneShots);
        Assert.Equal(0, v.audioSource!.PlayingOneShots);
    }
}
