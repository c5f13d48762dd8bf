/*
 * Checks the synthesized clips that SoundLibrary hands out by name, reading their samples directly
 * with no mixer involved. Get returns a shared clip and Generate makes it afresh, which is how
 * repeatability is tested. Clips in Loops must join end to start and never fall silent, while the
 * others must begin and end near zero in every take. The remaining tests cover the matching
 * lengths of the music layers, the variety of often-played sounds and the refusal of unknown
 * names.
 */
using Skyfist.Engine.Audio;
using Skyfist.Game.Content;

namespace Skyfist.Tests.Audio;

public class SoundLibraryTests
{
    [Theory]
    // name, seconds, sample rate
    [InlineData(SoundNames.Punch, 0.2f, 44100)]
    [InlineData(SoundNames.Kick, 0.27f, 44100)]
    [InlineData(SoundNames.PunchImpact, 0.22f, 44100)]
    [InlineData(SoundNames.KickImpact, 0.3f, 44100)]
    [InlineData(SoundNames.FinishImpact, 0.348f, 44100)]
    [InlineData(SoundNames.Hit, 0.31f, 44100)]
    [InlineData(SoundNames.Step, 0.12f, 44100)]
    [InlineData(SoundNames.Land, 0.4f, 44100)]
    [InlineData(SoundNames.Hover, 0.04f, 44100)]
    [InlineData(SoundNames.BeamCharge, 0.7f, 44100)]
    [InlineData(SoundNames.BeamZap, 0.5f, 44100)]
    [InlineData(SoundNames.Wind, 4f, 44100)]
    [InlineData(SoundNames.Engine, 1f, 44100)]
    [InlineData(SoundNames.Siren, 4f, 44100)]
    [InlineData(SoundNames.City, 13f, 44100)]
    [InlineData(SoundNames.CityTraffic, 17f, 44100)]
    [InlineData(SoundNames.CityEvents, 37f, 44100)]
    [InlineData(SoundNames.Crowd, 4f, 44100)]
    [InlineData(SoundNames.LevelCalm, 128 * 60f / 112f, 44100)]
    [InlineData(SoundNames.LevelTravel, 128 * 60f / 112f, 44100)]
    [InlineData(SoundNames.LevelFight, 128 * 60f / 112f, 44100)]
    [InlineData(SoundNames.LevelBoss, 128 * 60f / 112f, 44100)]
    [InlineData(SoundNames.Jump, 0.28f, 44100)]
    [InlineData(SoundNames.Coin, 0.42f, 44100)]
    [InlineData(SoundNames.Chime, 1.2f, 44100)]
    [InlineData(SoundNames.Death, 0.95f, 44100)]
    [InlineData(SoundNames.Click, 0.05f, 44100)]
    [InlineData(SoundNames.Win, 1.1f, 44100)]
    [InlineData(SoundNames.Lose, 1.3f, 44100)]
    [InlineData(SoundNames.Music, 32f, 44100)]
    public void EveryClipIsAudibleBoundedOfItsLengthAndTheSameOnEveryRun(string name, float seconds, int rate)
    {
        var clip = SoundLibrary.Get(name);
        // Asking twice must give the very same object, so a clip is not synthesized again for each
        // caller.
        Assert.Same(clip, SoundLibrary.Get(name));
        Assert.Equal(name, clip.Name);
        Assert.Equal(rate, clip.SampleRate);
        // The tolerance is about four samples at 44100. The level layers come to 128 * 60 / 112,
        // about 68.57 s.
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
        // The upper bound leaves headroom below full scale; the lower one and the RMS check catch
        // a clip that is nearly silent or only a brief spike.
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(rms > 0.03, $"rms {rms:0.0000} is too quiet");

        // Generate is used because Get would return the same object and the comparison would prove
        // nothing.
        Assert.True(SoundLibrary.Generate(name).Samples.SequenceEqual(s), "a second synthesis differs");
    }

    [Fact]
    public void EffectsEndInSilenceAndEveryTakeOfThemToo()
    {
        // Loops are left out because they may start and end at any height, as long as the two ends
        // meet; the seam test covers them.
        foreach (var name in SoundLibrary.Names.Except(SoundLibrary.Loops))
        {
            var clip = SoundLibrary.Get(name);
            // Variants holds the other takes, so the clip itself is put in front to be checked
            // too.
            foreach (var take in clip.Variants.Prepend(clip))
            {
                var s = take.Samples;
                Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"'{take.Name}' starts or ends with a click");
            }
        }
    }

    /// <summary>
    /// Feeds the theory below, so a loop added to the library is tested without an edit here.
    /// </summary>
    public static TheoryData<string> Loops => new(SoundLibrary.Loops);

    [Theory]
    [MemberData(nameof(Loops))]
    public void EveryLoopJoinsItselfWithoutASeamAndCarriesSoundThroughout(string name)
    {
        // Round the loop, the step from the last sample to the first is no bigger than the steps inside it.
        var m = SoundLibrary.Get(name).Samples;
        float largestStep = 0;
        // The largest step inside the clip is the yardstick: a bright sound may move far between
        // samples, a soft one may not, and the join is held to the same measure.
        for (int i = 1; i < m.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(m[i] - m[i - 1]));
        Assert.True(MathF.Abs(m[0] - m[^1]) <= largestStep, $"'{name}' jumps at its loop point");

        // A bed, not a burst: every half second of it carries sound.
        int half = SoundLibrary.Get(name).SampleRate / 2;
        // Only whole half seconds are measured; a shorter remainder at the end is passed over.
        for (int start = 0; start + half <= m.Length; start += half)
        {
            double sum = 0;
            for (int i = start; i < start + half; i++) sum += m[i] * m[i];
            // 2 * half is the sample rate, so the message gives the start of the silent stretch in
            // seconds.
            Assert.True(Math.Sqrt(sum / half) > 0.02, $"'{name}' is silent at {start / (float)(2 * half):0.0} s");
        }
    }

    [Fact]
    public void TheLayersOfTheLevelThemeAreOneLengthSoTheyStayOnTheBeat()
    {
        var calm = SoundLibrary.Get(SoundNames.LevelCalm);
        foreach (var layer in new[] { SoundNames.LevelTravel, SoundNames.LevelFight, SoundNames.LevelBoss })
        {
            // Even one sample of difference would add up with each round of the loop and pull the
            // layers apart.
            Assert.Equal(calm.SampleCount, SoundLibrary.Get(layer).SampleCount);
            Assert.Equal(calm.SampleRate, SoundLibrary.Get(layer).SampleRate);
        }
    }

    [Theory]
    // name, takes at least: five for what is heard all through a fight or a walk, two for the rest played often
    [InlineData(SoundNames.Punch, 5)]
    [InlineData(SoundNames.Kick, 5)]
    [InlineData(SoundNames.PunchImpact, 5)]
    [InlineData(SoundNames.KickImpact, 5)]
    [InlineData(SoundNames.Hit, 5)]
    [InlineData(SoundNames.Step, 5)]
    [InlineData(SoundNames.Death, 2)]
    [InlineData(SoundNames.Land, 2)]
    [InlineData(SoundNames.Jump, 2)]
    [InlineData(SoundNames.Coin, 2)]
    public void SoundsPlayedOftenComeInSeveralDifferentTakesWithASmallRandomPitchAndLevel(string name, int least)
    {
        var clip = SoundLibrary.Get(name);
        var takes = clip.Variants.Prepend(clip).ToList();
        Assert.True(takes.Count >= least, $"{takes.Count} takes of {name}");
        // Compares each pair once; five takes make ten pairs.
        for (int a = 0; a < takes.Count; a++)
            for (int b = a + 1; b < takes.Count; b++)
                Assert.False(takes[a].Samples.SequenceEqual(takes[b].Samples), $"{takes[a].Name} and {takes[b].Name} are the same");
        // Above zero so repeats do not sound identical, yet small enough that the sound keeps its
        // character.
        Assert.InRange(clip.PitchJitter, 0.01f, 0.1f);
        Assert.InRange(clip.VolumeJitter, 0.05f, 0.2f);
    }

    [Fact]
    public void UnknownNamesAreRefused()
    {
        Assert.False(SoundLibrary.TryGet("laser", out _));
        // The message has to name a clip that does exist, which helps whoever mistyped one.
        Assert.Contains("punch", Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("laser")).Message);
    }
}
