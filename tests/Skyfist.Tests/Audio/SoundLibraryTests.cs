using Skyfist.Engine.Audio;
using Skyfist.Game.Content;

namespace Skyfist.Tests.Audio;

public class SoundLibraryTests
{
    [Theory]
    // name, seconds, sample rate
    [InlineData(SoundNames.Punch, 0.2f, 44100)]
    [InlineData(SoundNames.Kick, 0.26f, 44100)]
    [InlineData(SoundNames.Hit, 0.3f, 44100)]
    [InlineData(SoundNames.Jump, 0.28f, 44100)]
    [InlineData(SoundNames.Coin, 0.42f, 44100)]
    [InlineData(SoundNames.Chime, 1.2f, 44100)]
    [InlineData(SoundNames.Death, 1.1f, 44100)]
    [InlineData(SoundNames.Click, 0.05f, 44100)]
    [InlineData(SoundNames.Win, 1.1f, 44100)]
    [InlineData(SoundNames.Lose, 1.3f, 44100)]
    [InlineData(SoundNames.Music, 8f, 22050)]
    public void EveryClipIsAudibleBoundedOfItsLengthAndTheSameOnEveryRun(string name, float seconds, int rate)
    {
        var clip = SoundLibrary.Get(name);
        Assert.Same(clip, SoundLibrary.Get(name));
        Assert.Equal(name, clip.Name);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 1e-4f);

        var s = clip.Samples;
        double sumSquares = 0;
        float peak = 0;
        foreach (float x in s)
        {
            Assert.True(float.IsFinite(x));
            sumSquares += x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        double rms = Math.Sqrt(sumSquares / s.Length);
        Assert.InRange(peak, 0.5f, 0.9f);
        Assert.True(rms > 0.03, $"rms {rms:0.0000} is too quiet");

        Assert.True(SoundLibrary.Generate(name).Samples.SequenceEqual(s), "a second synthesis differs");
    }

    [Fact]
    public void EffectsEndInSilenceAndTheMusicBedLoopsWithoutASeam()
    {
        foreach (var name in SoundLibrary.Names.Where(n => n != SoundNames.Music))
        {
            var s = SoundLibrary.Get(name).Samples;
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"'{name}' starts or ends with a click");
        }

        // Round the loop, the step from the last sample to the first is no bigger than steps inside it.
        var m = SoundLibrary.Music.Samples;
        float largestStep = 0;
        for (int i = 1; i < m.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(m[i] - m[i - 1]));
        Assert.True(MathF.Abs(m[0] - m[^1]) <= largestStep, "the loop point jumps");

        // A bed, not a burst: every half second of it carries sound.
        for (int start = 0; start + 11025 <= m.Length; start += 11025)
        {
            double sum = 0;
            for (int i = start; i < start + 11025; i++) sum += m[i] * m[i];
            Assert.True(Math.Sqrt(sum / 11025) > 0.02, $"silence at {start / 22050f:0.0} s");
        }
    }

    [Fact]
    public void UnknownNamesAreRefused()
    {
        Assert.False(SoundLibrary.TryGet("laser", out _));
        Assert.Contains("punch", Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("laser")).Message);
    }
}
