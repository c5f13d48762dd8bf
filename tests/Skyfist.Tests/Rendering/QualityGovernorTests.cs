using Skyfist.Engine.App;
using Skyfist.Engine.Rendering;

namespace Skyfist.Tests.Rendering;

public class QualityGovernorTests
{
    /// <summary>Frames of <paramref name="seconds"/> each, with a 3D scene unless told; the last rung.</summary>
    private static QualityGovernor.Step Run(QualityGovernor g, int frames, float seconds, bool scene = true, int cap = 60)
    {
        var step = g.Current;
        for (int i = 0; i < frames; i++) step = g.Frame(seconds, scene, cap);
        return step;
    }

    [Fact]
    public void AutoStepsDownOneRungAtATimeWhileFramesComeSlowerThanTheCapAndStopsAtTheBottom()
    {
        var options = new Options { Quality = QualityLevel.Auto };
        var g = new QualityGovernor(options, holdHigh: false);
        // At the cap, or a little under it, nothing changes.
        Assert.Equal(QualityGovernor.High, Run(g, 2000, 1f / 60f));
        Assert.Equal(QualityGovernor.High, Run(g, 2000, 1.05f / 60f));
        // Frames without a 3D scene (menus) say nothing of it, however slow.
        Assert.Equal(QualityGovernor.High, Run(g, 2000, 0.2f, scene: false));

        // Slow frames: one rung per settle and window, the resolution first, the shadows last.
        var seen = new List<QualityGovernor.Step> { g.Current };
        for (int i = 0; i < 40; i++)
        {
            var s = Run(g, 30, 1f / 30f);
            if (s != seen[^1]) seen.Add(s);
        }
        Assert.Equal(QualityGovernor.Ladder, seen);
        Assert.Equal(QualityLevel.Low, options.QualityInUse);
        Assert.True(seen.Take(seen.Count - 1).All(s => s.Shadows), "shadows go last");

        // A 30 fps cap is met by 30 fps frames: a new choice starts at the top and stays there.
        options.Quality = QualityLevel.High;
        Run(g, 1, 1f / 30f, cap: 30);
        options.Quality = QualityLevel.Auto;
        Assert.Equal(QualityGovernor.High, Run(g, 2000, 1f / 30f, cap: 30));
    }

    [Theory]
    [InlineData(QualityLevel.Low, false)]
    [InlineData(QualityLevel.Medium, false)]
    [InlineData(QualityLevel.High, false)]
    [InlineData(QualityLevel.Auto, true)]
    public void AChosenLevelOrACheckRunsAutoHoldsWhateverTheFrames(QualityLevel chosen, bool holdHigh)
    {
        var options = new Options { Quality = chosen };
        var g = new QualityGovernor(options, holdHigh);
        var expected = chosen switch
        {
            QualityLevel.Low => QualityGovernor.Low,
            QualityLevel.Medium => QualityGovernor.Medium,
            _ => QualityGovernor.High,
        };
        Assert.Equal(expected, Run(g, 3000, 0.1f));
        Assert.Equal(expected.Named, options.QualityInUse);
    }
}
