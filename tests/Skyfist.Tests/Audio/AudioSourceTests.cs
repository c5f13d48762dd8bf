/*
 * Pins down how an audio source turns its settings into voices: loudness, takes, length, looping,
 * pausing and warnings. Make builds a scene with one object carrying a source and a Driver; a test
 * then changes settings, steps frames of a fixed length and reads the recorder or mixer, so
 * nothing has to be heard. The Driver lets a test start a sound from within a frame's update,
 * which matters where the exact time or number of frames is checked.
 */
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// A power of two is exact in binary, so adding up frames brings no rounding: 32 of them are
    /// exactly half a second.
    /// </summary>
    private const float Dt = 1f / 64f;

    private sealed class Driver : Component
    {
        public Action? Frame;
        protected internal override void OnFrame()
        {
            // The action is cleared before it runs, so it runs once, and an action that sets Frame
            // again is kept for the next frame.
            var f = Frame;
            Frame = null;
            f?.Invoke();
        }
    }

    /// <summary>A clip of exactly <paramref name="seconds"/> of a quiet tone.</summary>
    private static AudioClip Tone(string name, float seconds, float hz = 351f)
    {
        // The length is cut to whole samples: 0.5 s gives 22050 of them at 44100 a second.
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2f * MathF.PI * hz * i / 44100f);
        return new AudioClip(name, samples, 44100);
    }

    private static (TestRuntime t, AudioSource source, Driver driver) Make(Action<AudioSource>? setUp = null)
    {
        // Both are filled in by the scene callback, which has to run inside WithScene before the
        // tuple is returned.
        AudioSource source = null!;
        Driver driver = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Hero");
            driver = o.AddComponent<Driver>();
            source = o.AddComponent<AudioSource>();
            // The set-up runs while the scene is being built, which lets a test set PlayOnEnable
            // before the source first starts.
            setUp?.Invoke(source);
        });
        return (t, source, driver);
    }

    // One take at its level every time, so the volume sums are exact.
    private static readonly AudioClip Blow = Tone("blow", 0.2f);

    [Fact]
    public void TakesNeverRepeatBackToBackAndEachPlayIsALittleOffInPitchAndLevel()
    {
        var (t, source, _) = Make();
        using (t)
        {
            var takes = Enumerable.Range(0, 5).Select(i => Tone("take" + i, 0.05f, 300f + 40f * i)).ToArray();
            // The clip's own samples count as the first take and the four variants follow, which
            // makes five names: "blow" and take1 to take4. A take lasts a little over three
            // frames, so plays overlap, and 16 voices leave room for them.
            var clip = new AudioClip("blow", takes[0].Samples.ToArray(), 44100) { Variants = takes[1..], PitchJitter = 0.05f, VolumeJitter = 0.12f, MaxVoices = 16 };
            var heard = new List<string>();
            var mixer = t.Runtime.Audio.Mixer;
            for (int i = 0; i < 300; i++)
            {
                source.PlayOneShot(clip, 0.5f);
                // The newest record gives the voice, and the mixer tells which take that voice is
                // playing. This is asked before the frame advances, while the voice is surely
                // alive.
                heard.Add(mixer.TakeOf(mixer.Played[^1].Voice)!.Name);
                t.Frames(1, Dt);
            }
            for (int i = 1; i < heard.Count; i++) Assert.NotEqual(heard[i - 1], heard[i]);
            Assert.Equal(5, heard.Distinct().Count());
            var volumes = mixer.Played.Select(p => p.Volume).ToList();
            // A jitter of 0.12 around 0.5 allows 0.44 to 0.56. The quietest play must also get
            // down to 0.485 and the loudest, below, up to 0.515, so a jitter that barely moves
            // fails as well.
            Assert.InRange(volumes.Min(), 0.5f * 0.88f - 1e-4f, 0.5f * 0.97f);
            Assert.InRange(volumes.Max(), 0.5f * 1.03f, 0.5f * 1.12f + 1e-4f);
        }
    }

    [Theory]
    // source volume, one-shot scale, listener volume, ignores listener, muted, volume heard
    [InlineData(1f, 1f, 1f, false, false, 1f)]
    [InlineData(0.5f, 0.5f, 0.8f, false, false, 0.2f)]
    [InlineData(0.5f, 1f, 0.25f, true, false, 0.5f)]   // the level's own source follows only its own volume
    [InlineData(0.8f, 1f, 0.5f, false, true, 0f)]
    [InlineData(1.5f, 0.5f, 1f, false, false, 0.5f)]   // volume clamped to 1 first
    [InlineData(0.6f, 3f, 1f, false, false, 1f)]       // what is heard never passes 1
    [InlineData(1f, 1f, -2f, false, false, 0f)]        // listener clamped to 0
    public void OneShotsAreRecordedHeadlessWithTheVolumeHeard(float volume, float scale, float listener, bool ignore, bool mute, float expected)
    {
        var (t, source, driver) = Make();
        using (t)
        {
            source.Volume = volume;
            source.IgnoreListenerVolume = ignore;
            source.Mute = mute;
            t.Runtime.Audio.Listener.Volume = listener;
            t.Frames(3, Dt);
            double at = 0;
            // The play happens inside the frame, and the clock is read there too, so the recorded
            // time can be compared exactly.
            driver.Frame = () =>
            {
                at = t.Runtime.Time.UnscaledTime;
                source.PlayOneShot(Blow, scale);
            };
            t.Frames(1, Dt);

            var played = Assert.Single(t.Runtime.Audio.Recorder!.Played);
            Assert.Equal(Blow.Name, played.Clip);
            // The parts are multiplied: 0.5 × 0.5 × 0.8 gives 0.2. A source volume of 1.5 counts
            // as 1 before the scale of 0.5 applies, while 0.6 × 3 = 1.8 is cut to 1 at the end.
            Assert.Equal(expected, played.Volume, 1e-5f);
            Assert.True(played.OneShot);
            Assert.False(played.Loop);
            Assert.Equal(at, played.Time);
            Assert.False(source.IsPlaying); // one-shots are not the main clip
            Assert.Equal(1, source.PlayingOneShots);
        }
    }

    [Fact]
    public void ChangingTheListenerOrSourceVolumeReachesVoicesAlreadySounding()
    {
        AudioSource music = null!;
        // The second source sits on the same object, so the levels must be kept per source and not
        // per object.
        var (t, sfx, _) = Make(s => music = s.Owner.AddComponent<AudioSource>());
        using (t)
        {
            var recorder = t.Runtime.Audio.Recorder!;
            music.Clip = SoundLibrary.Music;
            music.Loop = true;
            music.IgnoreListenerVolume = true;
            music.Volume = 0.7f;
            music.Play();
            sfx.Clip = Tone("engine", 2f);
            sfx.Loop = true;
            sfx.Play();
            sfx.PlayOneShot(Tone("coin", 0.4f), 0.5f);
            // Records stand in the order the sounds were started: music, engine, coin.
            int musicVoice = recorder.Played[0].Voice, sfxVoice = recorder.Played[1].Voice, coinVoice = recorder.Played[2].Voice;

            t.Runtime.Audio.Listener.Volume = 0.4f;
            Assert.Equal(0.7f, recorder.VolumeOf(musicVoice));
            Assert.Equal(0.4f, recorder.VolumeOf(sfxVoice)!.Value, 1e-6f);
            // The coin keeps its own scale after it starts: 0.5 × the listener's 0.4 = 0.2. The
            // music ignores the listener and stays at 0.7.
            Assert.Equal(0.2f, recorder.VolumeOf(coinVoice)!.Value, 1e-6f);

            sfx.Volume = 0.5f;
            Assert.Equal(0.2f, recorder.VolumeOf(sfxVoice)!.Value, 1e-6f);
            // A one-shot goes on following its source: 0.5 for the source × 0.5 scale × 0.4
            // listener = 0.1.
            Assert.Equal(0.1f, recorder.VolumeOf(coinVoice)!.Value, 1e-6f);
            sfx.Mute = true;
            Assert.Equal(0f, recorder.VolumeOf(sfxVoice));
            Assert.True(sfx.IsPlaying); // muted, not stopped
        }
    }

    [Theory]
    // A 0.5 s clip started in a frame's per-frame pass sounds for 32 frames of 1/64 s, whatever the time
    // scale: sound runs on real time, so the result panels (time scale 0) still play theirs.
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AClipPlaysForItsLengthInRealTime(float timeScale)
    {
        var (t, source, driver) = Make(s => s.Clip = Tone("levelcomp", 0.5f));
        using (t)
        {
            t.Runtime.Time.TimeScale = timeScale;
            // Starting from within the frame makes that frame count towards the clip's length.
            driver.Frame = source.Play;
            t.Frames(1, Dt);
            Assert.True(source.IsPlaying);
            // The starting frame and 31 more make 32 frames, and the clip still counts as playing;
            // the next frame ends it. Checking both sides catches an error of a single frame.
            t.Frames(31, Dt);
            Assert.True(source.IsPlaying);
            t.Frames(1, Dt);
            Assert.False(source.IsPlaying);
            Assert.Equal(0, t.Runtime.Audio.Recorder!.ActiveVoiceCount);
        }
    }

    [Fact]
    public void ALoopingMusicSourcePlaysOnEnableUntilStoppedPausesAndGoesQuietWhenDisabled()
    {
        var (t, music, _) = Make(s =>
        {
            s.Clip = SoundLibrary.Music;
            s.Loop = true;
            s.PlayOnEnable = true;
            s.IgnoreListenerVolume = true;
        });
        using (t)
        {
            var recorder = t.Runtime.Audio.Recorder!;
            // No test code has called Play yet, so this one record comes from PlayOnEnable.
            var started = Assert.Single(recorder.Played);
            Assert.True(started.Loop);
            Assert.False(started.OneShot);

            t.Seconds(20f, Dt); // far past the 8 s bed
            Assert.True(music.IsPlaying);

            music.Pause();
            Assert.False(music.IsPlaying);
            Assert.True(music.IsPaused);
            Assert.False(recorder.IsSounding(SoundNames.Music));
            // Resuming carries on with the same play and adds no record, which is why the count
            // further down is 2 and not 3.
            music.Resume();
            Assert.True(music.IsPlaying);

            // The click is started just before the source is disabled, so disabling has to silence
            // one-shots as well as the main clip.
            music.PlayOneShot(SoundLibrary.Click);
            music.Enabled = false;
            Assert.False(music.IsPlaying);
            Assert.Equal(0, recorder.ActiveVoiceCount);

            // Enabled again, it starts over: one more record of the bed.
            music.Enabled = true;
            Assert.True(music.IsPlaying);
            Assert.Equal(2, recorder.Played.Count(p => p.Clip == SoundNames.Music));

            music.Stop();
            Assert.False(music.IsPlaying);
            Assert.Equal(0, recorder.ActiveVoiceCount);
        }
    }

    [Fact]
    public void PlayingWithoutAClipOrWhileDisabledIsWarnedOnceAndPlaysNothing()
    {
        var (t, source, _) = Make();
        using (t)
        {
            // Make gave the source no clip, so all three calls fail for the same reason and should
            // share one warning.
            for (int i = 0; i < 3; i++) source.Play();
            // With a clip in place, being disabled is the only reason left for the next calls to
            // be refused.
            source.Clip = SoundLibrary.Jump;
            source.Enabled = false;
            for (int i = 0; i < 3; i++) source.PlayOneShot(SoundLibrary.Jump);

            Assert.Empty(t.Runtime.Audio.Recorder!.Played);
            var warnings = t.Runtime.Log.Lines.Where(l => l.StartsWith("[audio] warning:")).ToList();
            // Six refused calls leave two lines, one for each reason, in the order the reasons
            // first came up.
            Assert.Equal(2, warnings.Count);
            Assert.Contains("no clip", warnings[0]);
            Assert.Contains("disabled", warnings[1]);
        }
    }
}
