/*
 * Guards against garbage created per frame by the audio path, once with sound mixed into an outlet
 * and once without. A scene with looping music and ten objects that keep firing one-shots runs
 * until it settles, and then the allocations of further frames are measured. The play count and
 * the outlet's frame count show that the measured frames did real work.
 */
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Audio;

[Collection("Allocation checks")]
public class AudioAllocationTests
{
    private sealed class Puncher : Component
    {
        public AudioSource Source = null!;

        protected internal override void OnFrame()
        {
            if (Time.FrameCount % 10 == 0) Source.PlayOneShot(SoundLibrary.Punch, 0.8f);
            // Switching the listener's volume every 15 frames makes sounding voices change level
            // during the measurement.
            Runtime.Audio.Listener.Volume = Time.FrameCount % 30 < 15 ? 1f : 0.5f;
        }
    }

    private sealed class CountingOutlet : IAudioOutlet
    {
        public long Frames;
        /// <summary>
        /// Samples come in interleaved stereo pairs, so two of them make one frame.
        /// </summary>
        public void Write(ReadOnlySpan<short> frames) => Frames += frames.Length / 2;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // mixed into an outlet, as the desktop and a recording do
    public void FramesWithMusicAndRepeatedOneShotsAllocateNothing(bool mixed)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var music = rt.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = SoundLibrary.Music;
            music.Loop = true;
            music.PlayOnEnable = true;
            for (int i = 0; i < 10; i++)
            {
                var o = rt.CreateObject("Fighter" + i);
                o.AddComponent<Puncher>().Source = o.AddComponent<AudioSource>();
            }
        });
        var recorder = t.Runtime.Audio.Recorder!;
        // The cap limits the kept records while PlayCount goes on rising, so the list cannot grow
        // during the measurement.
        recorder.MaxRecords = 64;
        var outlet = new CountingOutlet();
        if (mixed) recorder.AddOutlet(outlet);
        // Warm-up: buffers and lists reach their working size here, outside the measurement.
        t.Frames(300);

        long playedBefore = recorder.PlayCount;
        int runs = 0;
        long bytes = Allocations.Least(() =>
        {
            // Allocations.Least decides how often this body runs, so the expected count below is
            // scaled by the runs made.
            runs++;
            t.Frames(240);
        });

        Assert.Equal(240 * runs, recorder.PlayCount - playedBefore); // ten fighters, one punch every ten frames
        Assert.True(recorder.Played.Count <= 64);
        Assert.Equal(0, bytes);
        if (mixed) Assert.Equal(recorder.RenderedFrames, outlet.Frames);
    }
}
