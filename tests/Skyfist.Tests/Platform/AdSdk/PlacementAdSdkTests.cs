/*
 * Checks the placement-style ad interface, where ads are named by a string and results go to a
 * listener instead of to events on an ad object. The kit is passed as that listener, so reports
 * land in its journal as text lines. Tests initialise the interface, load a placement, show it and
 * step time; those that need a loaded ad at the start get it from Ready. One test covers the other
 * form of Show, which takes options and answers with a single result callback.
 */
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Tests.Platform.AdSdk;

public class PlacementAdSdkTests
{
    private const string Rewarded = "Rewarded_Android";
    private const string Interstitial = "Interstitial_Android";

    /// <summary>
    /// Gives back a kit whose placement is loaded and whose journal is empty, so tests list only
    /// what happens afterwards. The caller owns the kit and must dispose it.
    /// </summary>
    private static AdTestKit Ready(string placement, float videoSeconds = 3f)
    {
        var kit = new AdTestKit(videoSeconds: videoSeconds);
        kit.Placement.Initialize("1234567", testMode: false);
        kit.Placement.Load(placement, kit);
        kit.Seconds(0.6f);
        Assert.True(kit.Placement.IsReady(placement));
        kit.Journal.Clear();
        return kit;
    }

    /// <summary>
    /// The fill rate decides the outcome and the failure only names the error: the first row sets
    /// NO_FILL too, yet loads because its rate is 1.
    /// </summary>
    [Theory]
    [InlineData(1f, AdFailure.NO_FILL, "loaded Rewarded_Android")]
    [InlineData(0f, AdFailure.NO_FILL, "load failed Rewarded_Android NO_FILL")]
    [InlineData(0f, AdFailure.TIMEOUT, "load failed Rewarded_Android TIMEOUT")]
    [InlineData(0f, AdFailure.NETWORK_ERROR, "load failed Rewarded_Android NETWORK_ERROR")]
    [InlineData(0f, AdFailure.INTERNAL_ERROR, "load failed Rewarded_Android INTERNAL_ERROR")]
    public void LoadReportsLoadedOrFailedWithTheErrorName(float fill, AdFailure failure, string expected)
    {
        using var kit = new AdTestKit(fillRate: fill);
        kit.Sim.Failure = failure;
        kit.Placement.Initialize("1234567");
        kit.Placement.Load(Rewarded, kit);
        kit.Seconds(0.6f);
        Assert.Equal(expected, Assert.Single(kit.Journal));
        Assert.Equal(fill > 0, kit.Placement.IsReady(Rewarded));
        Assert.False(kit.Placement.IsReady(Interstitial));
    }

    [Fact]
    public void BeforeInitialisationLoadsAndShowsFailAsNotInitialised()
    {
        using var kit = new AdTestKit();
        // An empty game id leaves the interface uninitialised, so the load and the show below are
        // both refused, each through its own listener method.
        kit.Placement.Initialize("");
        kit.Placement.Load(Rewarded, kit);
        kit.Placement.Show(Rewarded, kit);
        kit.Frames(1);
        Assert.Equal(new[] { $"load failed {Rewarded} NOT_INITIALIZED", $"show failure {Rewarded} NOT_INITIALIZED" }, kit.Journal);
        Assert.False(kit.Placement.IsInitialized);
    }

    /// <summary>
    /// The same close gives different results by format: a rewarded video cut short is SKIPPED,
    /// while an interstitial, which is meant to be closed, is COMPLETED.
    /// </summary>
    public static TheoryData<string, Action<AdScreen>?, float, string> Endings => new()
    {
        // placement, what the player does, seconds waited after it, completion reported
        { Rewarded, null, 3.2f, "COMPLETED" },
        { Rewarded, s => s.Close(), 0.1f, "SKIPPED" },
        { Rewarded, s => s.Interrupt(), 0.1f, "UNKNOWN" },
        { Interstitial, s => s.Close(), 0.1f, "COMPLETED" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void ShowReportsStartThenHowItEnded(string placement, Action<AdScreen>? act, float wait, string state)
    {
        using var kit = Ready(placement);
        kit.Placement.Show(placement, kit);
        Assert.False(kit.Placement.IsReady(placement));
        // One second into the 3 s video, so the ad is up and only its start has been reported when
        // the player acts.
        kit.Seconds(1f);
        Assert.Equal($"start {placement}", Assert.Single(kit.Journal));
        Assert.True(kit.Screen.IsShowingFullScreen);

        act?.Invoke(kit.Screen);
        // Without an action the wait is 3.2 s, about 4.2 s in total and past the video's end.
        // After an action 0.1 s is enough for the report to arrive.
        kit.Seconds(wait);
        Assert.Equal(new[] { $"start {placement}", $"complete {placement} {state}" }, kit.Journal);
        Assert.False(kit.Screen.IsShowingFullScreen);
    }

    [Fact]
    public void AnInterstitialPlacementWaitsForItsCloseButtonAndReportsClicks()
    {
        using var kit = Ready(Interstitial);
        kit.Placement.Show(Interstitial, kit);
        kit.Seconds(20f);
        kit.Screen.ClickAd();
        kit.Frames(1);
        Assert.Equal(new[] { $"start {Interstitial}", $"click {Interstitial}" }, kit.Journal);
        Assert.Equal(AdFormat.Interstitial, kit.Screen.Current?.Format);
    }

    /// <summary>
    /// The unloaded row gives Failed without any player action, since there is nothing to show.
    /// </summary>
    public static TheoryData<bool, Action<AdScreen>?, PlacementShowResult> OptionResults => new()
    {
        // loaded first, what the player does, result
        { true, null, PlacementShowResult.Finished },
        { true, s => s.Close(), PlacementShowResult.Skipped },
        { false, null, PlacementShowResult.Failed },
    };

    [Theory]
    [MemberData(nameof(OptionResults))]
    public void ShowWithOptionsReportsOneResult(bool loaded, Action<AdScreen>? act, PlacementShowResult expected)
    {
        using var kit = new AdTestKit(videoSeconds: 3f);
        kit.Placement.Initialize("1234567");
        if (loaded)
        {
            kit.Placement.Load(Rewarded, kit);
            kit.Seconds(0.6f);
        }
        var results = new List<(PlacementShowResult result, int code)>();
        // The number is kept beside the enum value, so the test also pins the numeric values 0, 1
        // and 2 that callers may store or compare.
        kit.Placement.Show(Rewarded, new PlacementShowOptions { ResultCallback = r => { kit.Note("result"); results.Add((r, (int)r)); } });
        kit.Seconds(0.5f);
        act?.Invoke(kit.Screen);
        // Together with the 0.5 s before, this makes 3.5 s, enough for an untouched 3 s video to
        // finish. After a close it leaves room for a second result, which Assert.Single would
        // reject.
        kit.Seconds(3f);
        var (result, code) = Assert.Single(results);
        Assert.Equal(expected, result);
        Assert.Equal(expected switch { PlacementShowResult.Failed => 0, PlacementShowResult.Skipped => 1, _ => 2 }, code);
        Assert.Empty(kit.Misdelivered);
    }

    [Fact]
    public void ShowingWhatIsNotReadyOrWhileAnotherAdIsUpFails()
    {
        using var kit = Ready(Rewarded);
        // Ready has already loaded the rewarded placement and cleared the journal, so both
        // placements are ready here and the second one is refused only because the first is on
        // screen.
        kit.Placement.Load(Interstitial, kit);
        kit.Seconds(0.6f);
        kit.Placement.Show(Rewarded, kit);
        kit.Placement.Show(Interstitial, kit);
        kit.Placement.Show("Banner_Android", kit);
        kit.Frames(1);
        Assert.Equal(new[]
        {
            $"loaded {Interstitial}", $"start {Rewarded}",
            $"show failure {Interstitial} ALREADY_SHOWING", "show failure Banner_Android NOT_READY",
        }, kit.Journal);
        Assert.True(kit.Placement.IsReady(Interstitial)); // refused, not used up
    }

    [Fact]
    public void LoadingAReadyPlacementReportsLoadedAgainWithoutADraw()
    {
        using var kit = Ready(Rewarded);
        // With a fill rate of 0 a fresh request would fail, so a "loaded" report shows that the ad
        // already held was used.
        kit.Sim.FillRate = 0f;
        kit.Placement.Load(Rewarded, kit);
        kit.Seconds(0.6f);
        Assert.Equal($"loaded {Rewarded}", Assert.Single(kit.Journal));
    }
}
