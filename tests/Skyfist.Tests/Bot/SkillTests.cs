using Skyfist.Engine.App;
using Skyfist.Game.Bot;

namespace Skyfist.Tests.Bot;

public sealed class SkillTests
{
    /// <summary>Samples the noise over a minute of play at the fixed step.</summary>
    private static float[] Minute(int seed, float bound)
    {
        var noise = new AimNoise(seed, bound);
        var angles = new float[3600];
        for (int i = 0; i < angles.Length; i++) angles[i] = noise.At(i / 60.0);
        return angles;
    }

    [Fact]
    public void TheNovicesNoiseIsSeededBoundedAndSmooth()
    {
        var a = Minute(5, 10f);
        Assert.Equal(a, Minute(5, 10f));
        Assert.NotEqual(a, Minute(6, 10f));
        Assert.All(a, x => Assert.InRange(x, -10f, 10f));
        // It uses the room it has, both ways, and drifts rather than jumps from frame to frame.
        Assert.True(a.Max() > 6f && a.Min() < -6f, $"from {a.Min()} to {a.Max()}");
        for (int i = 1; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - a[i - 1]) < 1f, $"a jump of {a[i] - a[i - 1]} degrees at frame {i}");
        // The expert's hand is sure.
        Assert.All(Minute(5, 0f), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void ALongGapInTimeIsNotDrawnThroughAndTheAngleStaysInBounds()
    {
        var noise = new AimNoise(3, 10f);
        Assert.InRange(noise.At(0.1), -10f, 10f);
        // A panel held for an hour: no hour of draws, and the angle is still one of the bound's.
        Assert.InRange(noise.At(3600.0), -10f, 10f);
        Assert.InRange(noise.At(3600.5), -10f, 10f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AimNoise(1, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AimNoise(1, float.NaN));
    }

    [Fact]
    public void TheCommandLinesSkillsAreTheBotsAndTheNoviceIsTheFirstTimePlayer()
    {
        Assert.Equal(CommandLine.BotSkills, Skill.All.Select(s => s.Name));
        Assert.Same(Skill.Expert, Skill.Named(CommandLine.BotSkills[0]));
        Assert.Same(Skill.Novice, Skill.Named("NOVICE"));
        Assert.Null(Skill.Named("master"));
        var n = Skill.Novice;
        Assert.Equal((0.3f, 10f, false, false), (n.ReactionSeconds, n.AimNoiseDegrees, n.Sprints, n.Retries));
        var e = Skill.Expert;
        Assert.Equal((0f, 0f, true, true), (e.ReactionSeconds, e.AimNoiseDegrees, e.Sprints, e.Retries));
    }
}
