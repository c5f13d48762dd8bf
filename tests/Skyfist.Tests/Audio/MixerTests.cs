/*
 * Drives a Mixer by hand and judges it by the 16-bit stereo samples it writes to a Tape, or by the
 * levels and counters it exposes. Most tests take a mixer and tape from Flat, play sine clips made
 * by Tone, advance simulated time and then measure RMS, peak or zero crossings. A voice given to
 * Play before the first Advance is heard only from the second, so tests that measure level make
 * one short Advance before the long one. The scene tests use a TestRuntime instead, where
 * AudioSource components and the runtime's clock drive the same kind of mixer.
 */
using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Audio;

public class MixerTests
{
    /// <summary>Keeps every frame the mixer hands over.</summary>
    private sealed class Tape : IAudioOutlet
    {
        /// <summary>
        /// Interleaved left, right, left, right: frame f sits at 2 * f and 2 * f + 1, which is why
        /// Frames halves the count.
        /// </summary>
        public readonly List<short> Samples = new();
        /// <summary>
        /// A span cannot be kept beyond the call, so its samples are copied out here.
        /// </summary>
        public void Write(ReadOnlySpan<short> frames) => Samples.AddRange(frames);
        public int Frames => Samples.Count / 2;

        /// <summary>
        /// Root mean square of each ear over the frames from fromFrame up to but not including
        /// toFrame, as a fraction of full scale. The end is cut to what was recorded, and the
        /// divisor is at least 1, so an empty range gives 0 rather than NaN.
        /// </summary>
        public (float Left, float Right) Rms(int fromFrame = 0, int toFrame = int.MaxValue)
        {
            double l = 0, r = 0;
            int end = Math.Min(toFrame, Frames), n = Math.Max(1, end - fromFrame);
            for (int f = fromFrame; f < end; f++)
            {
                l += (double)Samples[2 * f] * Samples[2 * f];
                r += (double)Samples[2 * f + 1] * Samples[2 * f + 1];
            }
            return ((float)Math.Sqrt(l / n) / 32768f, (float)Math.Sqrt(r / n) / 32768f);
        }

        /// <summary>
        /// Widened to int first because Math.Abs on the short -32768 throws. The empty tape is
        /// handled apart because Max throws on an empty sequence.
        /// </summary>
        public int Peak => Samples.Count == 0 ? 0 : Samples.Max(s => Math.Abs((int)s));
    }

    /// <summary>
    /// A sine starting at phase zero. Its RMS is amplitude / sqrt(2), so the default 0.8 gives
    /// about 0.57 before any gain of the mixer.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float amplitude = 0.8f, float hz = 440f, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// The tape is attached before any time passes, so a frame's index on the tape is also its
    /// place in the mixer's time.
    /// </summary>
    private static Mixer Flat(out Tape tape)
    {
        var m = new Mixer();
        tape = new Tape();
        m.AddOutlet(tape);
        return m;
    }

    [Theory]
    // frame time, frames: the frames written always match the summed time, with no drift
    [InlineData(1f / 60f, 600)]
    [InlineData(1f / 64f, 640)]
    [InlineData(0.0173f, 347)]
    public void TheMixIsWrittenInStepWithTheTimeGiven(float dt, int frames)
    {
        // Fractions of a frame must carry over between calls. At 1/64 s a step is 689.0625 frames:
        // fifteen steps give 10335 whole frames and the sixteenth reaches 11025, so that one has
        // to write 690.
        var m = Flat(out var tape);
        double total = 0;
        for (int i = 0; i < frames; i++)
        {
            m.Advance(dt);
            total += dt;
            // The small addition keeps a sum that lands a hair under a whole frame from being
            // floored to one frame less.
            Assert.Equal((long)Math.Floor(total * Mixer.SampleRate + 1e-6), tape.Frames);
        }
        Assert.Equal(tape.Frames, m.RenderedFrames);
    }

    [Fact]
    public void AVoiceIsHeardForItsLengthAtItsPitchThenEnds()
    {
        var m = Flat(out var tape);
        var clip = Tone("tone", 0.5f);
        // At pitch 2 the 22050 samples of the clip are used up in 11025 frames, a quarter of a
        // second. The 60 steps below cover a full second, well past its end.
        int id = m.Play(clip, clip, 1f, 2f, loop: false, oneShot: true, AudioBus.Effects, VoicePlacement.Flat);
        for (int i = 0; i < 60; i++) m.Advance(1 / 60.0);
        Assert.False(m.IsPlaying(id));
        // Started after the first frame's sound was made, it begins with the second; at twice the
        // speed it lasts a quarter second; the limiter's lookahead delays everything a little.
        int start = 735 + Mixer.Lookahead;
        Assert.Equal(0f, tape.Rms(0, start).Left);
        Assert.True(tape.Rms(start, start + 11025).Left > 0.1f);
        // One frame of slack at the end of the voice, then exact zero is required up to the end of
        // the tape.
        Assert.Equal(0f, tape.Rms(start + 11025 + 1, 44100).Left);
    }

    [Fact]
    public void AClipSoundsOnAtMostItsVoiceLimitAndTheQuietestGivesWay()
    {
        // Advance is not called in this test, so the voice limit has to be applied inside Play
        // itself, and the checks can read the result at once.
        var m = Flat(out _);
        var blow = new AudioClip("blow", Tone("x", 1f).Samples.ToArray(), 44100) { MaxVoices = 3 };
        var ids = new List<int>();
        for (int i = 0; i < 30; i++) ids.Add(m.Play(blow, blow, 0.5f, 1f, false, true, AudioBus.Effects, VoicePlacement.Flat));
        Assert.Equal(3, m.VoicesOf(blow));
        // Equal ones: the newest three sound.
        Assert.Equal(ids.TakeLast(3), ids.Where(m.IsPlaying));

        // A quieter one than all that sound does not start; a louder one takes the quietest's place.
        int quiet = m.Play(blow, blow, 0.1f, 1f, false, true, AudioBus.Effects, VoicePlacement.Flat);
        Assert.False(m.IsPlaying(quiet));
        // Lowered from 0.5 to 0.2, this voice becomes the quietest of the three, so it and not the
        // oldest must give way to the one at 0.9.
        m.SetVolume(ids[^2], 0.2f);
        int loud = m.Play(blow, blow, 0.9f, 1f, false, true, AudioBus.Effects, VoicePlacement.Flat);
        Assert.True(m.IsPlaying(loud));
        Assert.False(m.IsPlaying(ids[^2]));
        Assert.Equal(3, m.VoicesOf(blow));
        // 30 + 1 + 1: Played lists the requests, including the quiet one that was turned away.
        Assert.Equal(32, m.Played.Count);
    }

    [Fact]
    public void TheLimiterKeepsAPileOfLoudVoicesUnderFullScaleAndQuietOnesUntouched()
    {
        var m = Flat(out var tape);
        for (int i = 0; i < 40; i++)
        {
            // Each tone is a clip of its own, so the voice limit of a single clip does not thin
            // the pile. The pitches run from 200 to 1643 Hz.
            var c = Tone("loud" + i, 0.5f, 1f, 200f + 37f * i);
            m.Play(c, c, 1f, 1f, false, true, AudioBus.Effects, VoicePlacement.Flat);
        }
        m.Advance(1 / 60.0);
        m.Advance(0.5);
        // The 1 allows for rounding to whole sample values.
        Assert.True(tape.Peak <= (int)MathF.Round(Mixer.Ceiling * 32767f) + 1, $"peak {tape.Peak}");
        // A limiter that simply turned everything far down would pass the check above; this one
        // demands that the pile stays loud.
        Assert.True(tape.Peak > 20000);

        // A single quiet tone passes at its level.
        var quiet = Flat(out var quietTape);
        var q = Tone("quiet", 0.5f, 0.2f);
        quiet.Play(q, q, 1f, 1f, false, true, AudioBus.Ui, VoicePlacement.Flat);
        quiet.Advance(1 / 60.0);
        quiet.Advance(0.4);
        // A sine of 0.2 has an RMS of about 0.141, which the level of the bus and the factor 0.6
        // then scale. Frames 2000 to 15000 lie inside the tone, clear of its delayed start and of
        // its end.
        float expected = 0.2f * quiet.BusLevel(AudioBus.Ui) * 0.6f / MathF.Sqrt(2f);
        Assert.Equal(expected, quietTape.Rms(2000, 15000).Left, 3);
    }

    [Theory]
    // listener to source, distance: which ear is louder, and by how much the level fell
    [InlineData(5f, 0f, 0f, "right")]
    [InlineData(-5f, 0f, 0f, "left")]
    [InlineData(0f, 0f, -5f, "even")]
    [InlineData(0f, 0f, 70f, "silent")]
    public void AWorldSourceIsPannedAndAttenuatedFromTheListener(float x, float y, float z, string heard)
    {
        var m = Flat(out var tape);
        // The listener stands away from the origin, so a mixer that panned by world position
        // instead of the offset from the listener would fail.
        m.ListenerPosition = new Vector3(10, 0, 10);
        m.ListenerRight = Vector3.UnitX;
        var clip = Tone("car", 1f);
        // Full level up to 3 and nothing from 60 on, the same pair Rolloff takes. The case at 70
        // is therefore required to be exactly silent.
        var place = new VoicePlacement(true, m.ListenerPosition + new Vector3(x, y, z), 3f, 60f);
        m.Play(clip, clip, 1f, 1f, true, false, AudioBus.Effects, place);
        m.Advance(1 / 60.0);
        m.Advance(0.5);
        var (l, r) = tape.Rms(4000);
        switch (heard)
        {
            case "right": Assert.True(r > 2f * l, $"{l} {r}"); break;
            case "left": Assert.True(l > 2f * r, $"{l} {r}"); break;
            // The floor on the level comes first, since two silent ears would also be equal.
            case "even": Assert.True(l > 0.05f); Assert.Equal(l, r, 4); break;
            default: Assert.Equal(0f, l + r); break;
        }
    }

    [Fact]
    public void TheWaveBetweenTheSamplesStaysUnderMinusOneDbTruePeak()
    {
        // A tone at a quarter of the rate, sampled 45 degrees off its crests: every sample is 0.71 of
        // the wave's height, so a limiter that only reads samples lets the crests through too high.
        var m = Flat(out var tape);
        var s = new float[44100];
        for (int i = 0; i < s.Length; i++) s[i] = 0.99f * MathF.Sin(MathF.PI / 2f * i + MathF.PI / 4f);
        var c = new AudioClip("quarter", s, 44100);
        // Started together, the copies add in phase: the wave keeps its shape and only its height
        // grows, which makes the limiter work.
        for (int i = 0; i < 4; i++) m.Play(c, c, 1f, 1f, true, false, AudioBus.Effects, VoicePlacement.Flat);
        for (int i = 0; i < 30; i++) m.Advance(1 / 60.0);

        // The crest between samples, from the samples themselves (sinc-interpolated, 4x).
        double truePeak = 0;
        var x = tape.Samples.Where((_, i) => i % 2 == 0).Select(v => v / 32768.0).ToArray();
        // The margin of 100 keeps n + k inside the array for k from -32 to 32.
        for (int n = 100; n < x.Length - 100; n++)
            for (int p = 0; p < 4; p++)
            {
                double v = 0;
                for (int k = -32; k <= 32; k++)
                {
                    // Distance from sample n + k to the point p quarters of a sample after n. At p
                    // = 0 the sinc is zero for every k but 0, so v is the sample itself.
                    double t = k - p / 4.0;
                    // The first branch avoids 0 / 0 at the centre. The cosine factor fades the
                    // sinc to zero at a distance of 33, just beyond the farthest one used, 32.75,
                    // so the cut-off sum does not ripple.
                    v += x[n + k] * (Math.Abs(t) < 1e-9 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t)) * (0.5 + 0.5 * Math.Cos(Math.PI * t / 33));
                }
                truePeak = Math.Max(truePeak, Math.Abs(v));
            }
        Assert.InRange(20 * Math.Log10(truePeak), -3.0, -1.0);
    }

    [Fact]
    public void PanningKeepsThePowerOfASoundWhereverItIs()
    {
        for (float pan = -1f; pan <= 1f; pan += 0.25f)
        {
            Mixer.Pan(1f, pan, out float l, out float r);
            // The centre gives 1 in each ear, so the squares add up to 2; a sound carried by one
            // ear alone would stand at sqrt(2), about 1.41.
            Assert.Equal(2f, l * l + r * r, 4);
        }
        Mixer.Pan(1f, 0f, out float cl, out float cr);
        Assert.Equal(1f, cl, 4);
        Assert.Equal(1f, cr, 4);
    }

    [Theory]
    // metres a second towards the listener: heard higher coming, lower going
    [InlineData(20f)]
    [InlineData(-20f)]
    public void AMovingSourceIsHeardHigherComingAndLowerGoing(float towards)
    {
        var m = Flat(out var tape);
        m.ListenerPosition = Vector3.Zero;
        var clip = Tone("horn", 2f, 0.5f, 1000f);
        var at = new Vector3(0, 0, 40f);
        int id = m.Play(clip, clip, 1f, 1f, true, false, AudioBus.Effects, new VoicePlacement(true, at, 3f, 100f));
        for (int i = 0; i < 45; i++)
        {
            // A third of a metre each step, 15 m in all: the source ends at 25 m or 55 m, inside
            // its range of 100 either way.
            at.Z -= towards / 60f;
            // A placement holds no speed, so the mixer can only tell it from how far the source
            // moved between steps. It is set before each Advance for that reason.
            m.SetPlacement(id, new VoicePlacement(true, at, 3f, 100f));
            m.Advance(1 / 60.0);
        }
        // Crossings in the last quarter second give the pitch heard.
        var left = tape.Samples.Where((_, i) => i % 2 == 0).Skip(tape.Frames - 11025).ToArray();
        int crossings = 0;
        for (int i = 1; i < left.Length; i++) if ((left[i - 1] < 0) != (left[i] < 0)) crossings++;
        // A sine crosses zero twice a cycle. One crossing more or less over a quarter second
        // shifts the result by 2 Hz, well within the 12 Hz allowed.
        double hz = crossings / 2.0 / 0.25;
        // Doppler shift for a moving source with sound at 343 m/s: 20 towards gives about 1062 Hz,
        // 20 away about 945 Hz.
        double expected = 1000 * 343 / (343 - towards);
        Assert.InRange(hz, expected - 12, expected + 12);
    }

    [Fact]
    public void TheCityRolloffIsFullNearThenFallsSteadilyToNothingAtTheEdge()
    {
        Assert.Equal(1f, Mixer.Rolloff(0f, 3f, 60f));
        Assert.Equal(1f, Mixer.Rolloff(3f, 3f, 60f));
        float last = 1f;
        for (float d = 4f; d < 60f; d += 1f)
        {
            float g = Mixer.Rolloff(d, 3f, 60f);
            Assert.True(g < last && g > 0f, $"{d} m: {g}");
            last = g;
        }
        // A street away (20 m) is still clearly there, unlike an inverse law from 3 m.
        Assert.InRange(Mixer.Rolloff(20f, 3f, 60f), 0.2f, 0.35f);
        Assert.Equal(0f, Mixer.Rolloff(60f, 3f, 60f));
        // NaN must give silence, since a NaN gain would spread into the whole mix.
        Assert.Equal(0f, Mixer.Rolloff(float.NaN, 3f, 60f));
    }

    [Fact]
    public void MusicStepsBackWhileAStingerPlaysAndComesBackAfter()
    {
        var m = Flat(out var tape);
        var bed = Tone("bed", 4f, 0.5f, 220f);
        var sting = Tone("sting", 1f, 0.5f, 660f);
        m.Play(bed, bed, 1f, 1f, true, false, AudioBus.Music, VoicePlacement.Flat);
        m.Advance(0.5);
        Assert.Equal(1f, m.MusicDuck);
        m.Play(sting, sting, 1f, 1f, false, true, AudioBus.Effects, VoicePlacement.Flat, ducks: true);
        // Half a second, so the one-second stinger is still sounding when the duck is read. The
        // 180 steps after it leave about two and a half seconds for the music to return.
        for (int i = 0; i < 30; i++) m.Advance(1 / 60.0);
        Assert.InRange(m.MusicDuck, Mixer.DuckLevel, Mixer.DuckLevel + 0.05f);
        for (int i = 0; i < 180; i++) m.Advance(1 / 60.0);
        Assert.InRange(m.MusicDuck, 0.95f, 1f);
    }

    [Fact]
    public void WhileGameTimeStandsTheWorldGoesQuietButMusicAndUiPlayOn()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            foreach (var bus in new[] { AudioBus.Music, AudioBus.Effects, AudioBus.Ui })
            {
                var s = rt.CreateObject(bus.ToString()).AddComponent<AudioSource>();
                s.Clip = Tone(bus.ToString(), 2f);
                s.Loop = true;
                s.Bus = bus;
                s.PlayOnEnable = true;
            }
        });
        var m = t.Runtime.Audio.Mixer;
        t.Frames(10);
        Assert.Equal(1f, m.WorldLevel);
        // Frames go on being run with game time at 0, which is what lets the world level fade down
        // instead of stopping where it was.
        t.Runtime.Time.TimeScale = 0f;
        t.Frames(90);
        Assert.InRange(m.WorldLevel, Mixer.HeldWorldLevel, Mixer.HeldWorldLevel + 0.01f);
        // Holding the world must not go through the music duck, so that stays at full.
        Assert.Equal(1f, m.MusicDuck);
        t.Runtime.Time.TimeScale = 1f;
        t.Frames(90);
        Assert.InRange(m.WorldLevel, 0.99f, 1f);
    }

    [Fact]
    public void SoundZeroAndMusicZeroMakeTheWholeMixSilent()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var music = rt.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = Tone("bed", 2f);
            music.Loop = true;
            music.PlayOnEnable = true;
            // This source takes no notice of the listener volume, so it needs its own volume at 0
            // as well; the effect source below is silenced by the listener alone.
            music.IgnoreListenerVolume = true;
            music.Bus = AudioBus.Music;
            var fx = rt.CreateObject("Fx").AddComponent<AudioSource>();
            fx.Clip = Tone("fx", 2f);
            fx.Loop = true;
            fx.PlayOnEnable = true;
        });
        var tape = new Tape();
        t.Runtime.Audio.Mixer.AddOutlet(tape);
        t.Frames(30);
        Assert.True(tape.Rms().Left > 0.05f);

        // "Sound" is the listener volume, "CurVol" the music source's own volume.
        t.Runtime.Audio.Listener.Volume = 0f;
        t.Runtime.FindByName("Music")!.GetComponent<AudioSource>()!.Volume = 0f;
        // A few frames for the change of volume to pass through the mixer and its lookahead before
        // exact zero is demanded.
        t.Frames(5);
        int from = tape.Frames;
        t.Frames(60);
        Assert.Equal(0f, tape.Rms(from).Left + tape.Rms(from).Right);
    }

    [Fact]
    public void TheListenerIsTheMainCamera()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.CreateObject("Speaker").AddComponent<AudioSource>();
            var cam = rt.CreateObject("Camera");
            cam.AddComponent<CameraView>();
            cam.Transform.Position = new Vector3(3, 4, 5);
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        });
        t.Frames(1);
        var m = t.Runtime.Audio.Mixer;
        Assert.Equal(new Vector3(3, 4, 5), m.ListenerPosition);
        // A quarter turn about the up axis carries the right-hand direction from +X to -Z; the
        // tolerance covers rounding in the quaternion.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), m.ListenerRight) < 1e-5f, m.ListenerRight.ToString());
    }
}
