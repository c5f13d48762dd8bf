/*
 * Drives AdsPlugin through simulated networks and checks which ad is shown, what it pays and what
 * is logged. The display network is tried first, then the placement network, and a failed try asks
 * for new ads. The index given to ShowRewardedAd is kept in RewardedIndexMain and decides the
 * reward once the video ends: 0 to 5 unlock that character and refresh the garage, other values
 * add 250 coins. The tests set the fill rate to choose the network, step simulated time past loads
 * and videos, then read the store, screen, toast and log. Results from other threads wait for the
 * next frame.
 */
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Tests.Ads;

public class AdsPluginTests
{
    private const string Interstitial = AdsPlugin.InterstitialPlacement, Rewarded = AdsPlugin.RewardedPlacement;
    /// <summary>
    /// The amount and type the network names follow this prefix in the log.
    /// </summary>
    private const string RewardLine = "HandleRewardedAdRewarded event received for ";

    private static string NoFillLine(string placement) =>
        $"Error loading Ad Unit {placement}: NO_FILL - no ad to show for placement {placement}";

    /// <summary>
    /// The fixture has run one frame here: both networks are initialised and the requests are out,
    /// but nothing has loaded until AfterLoad.
    /// </summary>
    [Fact]
    public void StartUpInitialisesBothNetworksAndLoadsTwoVideosAndOneInterstitial()
    {
        using var f = new AdsFixture();
        var s = f.Runtime.Settings;
        Assert.True(f.Network.Display.IsInitialized);
        Assert.True(f.Placement.IsInitialized);
        Assert.Equal(s.PlacementGameId, f.Placement.GameId);
        Assert.Equal(s.RewardedUnitId, f.Ads.CurrentRewardedAd!.UnitId);
        Assert.Equal(s.InterstitialUnitId, f.Ads.CurrentInterstitial!.UnitId);
        Assert.True(f.Ads.CurrentRewardedAd.LastRequest!.IsEmpty);
        Assert.True(f.Ads.CurrentInterstitial.LastRequest!.IsEmpty);

        f.AfterLoad();
        // The replaced first video still loads and logs; only the second is kept.
        Assert.Equal(2, f.Lines("HandleRewardedAdLoaded event received").Count);
        Assert.True(f.Ads.CurrentRewardedAd.IsLoaded && f.Ads.CurrentInterstitial.IsLoaded);
        Assert.False(f.Placement.IsReady(Interstitial) || f.Placement.IsReady(Rewarded)); // nothing asked of it yet
    }

    [Theory]
    [InlineData(true, false, "display network")]
    [InlineData(true, true, "display network")]
    [InlineData(false, true, "placement network - Interstitial_Android")]
    [InlineData(false, false, null)]
    public void AnInterstitialComesFromTheDisplayNetworkThenThePlacementNetworkElseNothing(bool displayFills, bool placementReady, string? shownFrom)
    {
        using var f = new AdsFixture(fill: displayFills ? 1f : 0f);
        f.AfterLoad();
        // With a fill rate of 0 the display ad has already failed by now. ReadyPlacements raises
        // the rate but loads placements only, so the show still has to fall back.
        if (placementReady) f.ReadyPlacements();
        // This rate decides the loads that the show itself starts; the third case needs them
        // filled, the fourth refused.
        f.Sim.FillRate = displayFills || placementReady ? 1f : 0f;
        // Kept to compare by reference: a different object afterwards means a new interstitial was
        // requested.
        var before = f.Ads.CurrentInterstitial;

        f.Ads.ShowInterstitial();
        if (shownFrom is null) Assert.Null(f.Screen.Current);
        else Assert.StartsWith(shownFrom, f.Screen.Current!.Detail);

        f.AfterLoad();
        bool fromDisplay = shownFrom == "display network";
        // Only a show that found no display ad asks both networks for more.
        Assert.Equal(fromDisplay, ReferenceEquals(before, f.Ads.CurrentInterstitial));
        // The rate is 1 here, so any request would have been filled; placements that aren't ready
        // show that none was made.
        if (fromDisplay && !placementReady) Assert.False(f.Placement.IsReady(Rewarded) || f.Placement.IsReady(Interstitial));
        if (!fromDisplay && placementReady) Assert.True(f.Placement.IsReady(Interstitial)); // the shown one, loaded again
        if (shownFrom is null)
        {
            // Nothing had asked the placement network before in this case, so the single line for
            // each placement comes from the failed show.
            Assert.Single(f.Lines(NoFillLine(Interstitial)));
            Assert.Single(f.Lines(NoFillLine(Rewarded)));
            Assert.Null(f.Toast); // interstitials fall back silently
        }
    }

    /// <summary>
    /// Seven indices on two networks make 14 cases: both ends and the middle of the character
    /// range, its nearest neighbours 6 and -1, and two far values.
    /// </summary>
    public static TheoryData<int, bool> RewardCases()
    {
        var data = new TheoryData<int, bool>();
        foreach (int index in new[] { 0, 3, 5, 6, -1, int.MinValue, 250 })
            foreach (bool display in new[] { true, false })
                data.Add(index, display);
        return data;
    }

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void AWatchedVideoPaysOnceByRewardedIndexMain(int index, bool fromDisplay)
    {
        using var f = new AdsFixture(fill: fromDisplay ? 1f : 0f);
        f.AfterLoad();
        if (!fromDisplay) f.ReadyPlacements();
        // A balance that isn't zero shows that coins are added and not set: 1000 + 250 = 1250.
        f.Runtime.Store.SetInt(StoreKeys.RewardCoins, 1000);

        f.Ads.ShowRewardedAd(index);
        Assert.Equal(index, f.Ads.RewardedIndexMain);
        Assert.Equal(AdFormat.RewardedVideo, f.Screen.Current?.Format);
        Assert.StartsWith(fromDisplay ? "display network" : "placement network - Rewarded_Android", f.Screen.Current!.Detail);
        // 2.5 seconds: the video takes 1 and a following load 0.5, so a reload has finished too.
        f.T.Seconds(AdsFixture.Video + 1.5f);

        bool character = index is >= 0 and <= 5;
        Assert.Equal(character ? new[] { index } : Array.Empty<int>(), f.UnlockedCharacters());
        Assert.Equal(character ? 1000 : 1250, f.RewardCoins);
        // The garage is refreshed once for an unlocked character and not at all for coins.
        Assert.Equal(character ? 1 : 0, f.Garage!.Threads.Count);
        // This line comes from the display network's reward handler; a fallback video pays without
        // it.
        Assert.Equal(fromDisplay ? 1 : 0, f.Lines(RewardLine).Count);
        // A completed fallback video asks for the next one; the display video is not reloaded.
        if (!fromDisplay) Assert.True(f.Placement.IsReady(Rewarded));
        else Assert.False(f.Ads.CurrentRewardedAd!.IsLoaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASkippedVideoPaysNothing(bool fromDisplay)
    {
        using var f = new AdsFixture(fill: fromDisplay ? 1f : 0f);
        f.AfterLoad();
        if (!fromDisplay) f.ReadyPlacements();
        f.Ads.ShowRewardedAd(2);
        // 0.3 of the video's 1 second, so closing the screen counts as a skip.
        f.T.Seconds(0.3f);
        f.Screen.Close();
        // Runs on past the video's full length, so a reward that came late would be caught.
        f.T.Seconds(AdsFixture.Video + 1f);

        Assert.Empty(f.UnlockedCharacters());
        Assert.Equal(0, f.RewardCoins);
        Assert.Empty(f.Garage!.Threads);
        Assert.Empty(f.Lines(RewardLine));
        Assert.False(f.Placement.IsReady(Rewarded)); // no reload after a skip
        if (fromDisplay) Assert.Single(f.Lines("HandleRewardedAdClosed event received"));
    }

    /// <summary>
    /// The simulated network offers 2.5 gems, yet the store gains the plugin's own coin amount,
    /// since index 9 is outside the characters.
    /// </summary>
    [Fact]
    public void TheNetworksRewardIsOnlyLoggedAndAUsedDisplayVideoIsNotReplaced()
    {
        using var f = new AdsFixture();
        f.Sim.RewardType = "gems";
        f.Sim.RewardAmount = 2.5;
        f.AfterLoad();
        // Start-up has already logged load lines that also begin with "Handle"; skipping to this
        // mark leaves what the show wrote.
        int mark = f.Runtime.Log.Lines.Count;

        f.Ads.ShowRewardedAd(9);
        f.T.Seconds(AdsFixture.Video + 0.5f);
        var handlerLines = f.Runtime.Log.Lines.Skip(mark).Where(l => l.StartsWith("Handle", StringComparison.Ordinal));
        // The order counts: the reward is reported before the close.
        Assert.Equal(new[] { RewardLine + "2.5 gems", "HandleRewardedAdClosed event received" }, handlerLines);
        Assert.Equal(AdsPlugin.RewardCoins, f.RewardCoins);

        // Same scene, display video used up, fallback never loaded: the player is told.
        f.Ads.ShowRewardedAd(9);
        Assert.Null(f.Screen.Current);
        f.T.Frames(1);
        Assert.Equal(AdsPlugin.NoVideoToast, f.Toast);
        Assert.Equal(AdsPlugin.RewardCoins, f.RewardCoins);
    }

    /// <summary>
    /// The toast is posted and appears a frame later; without an activity none appears, and the log
    /// must hold no line with "threw".
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoVideoAnywhereToastsOnTheNextFrameAndAsksThePlacementNetworkOnce(bool activity)
    {
        using var f = new AdsFixture(fill: 0f, activity: activity);
        f.AfterLoad();

        f.Ads.ShowRewardedAd(4);
        Assert.Equal(4, f.Ads.RewardedIndexMain);
        Assert.Null(f.Screen.Current);
        Assert.Null(f.Toast); // posted to the UI thread, not shown yet
        f.T.Frames(1);
        Assert.Equal(activity ? AdsPlugin.NoVideoToast : null, f.Toast);

        f.AfterLoad();
        // One line for each placement means the failed show requested each of them once.
        Assert.Single(f.Lines(NoFillLine(Interstitial)));
        Assert.Single(f.Lines(NoFillLine(Rewarded)));
        Assert.Empty(f.UnlockedCharacters());
        Assert.DoesNotContain(f.Runtime.Log.Lines, l => l.Contains("threw"));
    }

    /// <summary>
    /// The ways a show can end that the next test sets up: played through, closed early, failed on
    /// showing, or asked for before loading.
    /// </summary>
    public enum ZoneEnd { Watched, Skipped, ShowFails, NotReady }

    [Theory]
    [InlineData(ZoneEnd.Watched, null, AdsPlugin.RewardAddedToast)]
    [InlineData(ZoneEnd.Skipped, "Ad Skipped", null)]
    [InlineData(ZoneEnd.ShowFails, "Ad failed", null)]
    [InlineData(ZoneEnd.NotReady, null, null)]
    public void AZoneShowReportsItsEndButGrantsNothing(ZoneEnd end, string? line, string? toast)
    {
        using var f = new AdsFixture();
        f.AfterLoad();
        if (end != ZoneEnd.NotReady) f.ReadyPlacements();
        // Set after loading, so the ad is ready and it is the show that fails.
        f.Sim.FailShows = end == ZoneEnd.ShowFails;

        f.Ads.ShowAd(Rewarded);
        // A failed or unready show puts nothing on screen, so there is nothing to close or wait
        // for.
        Assert.Equal(end is ZoneEnd.Watched or ZoneEnd.Skipped, f.Screen.IsShowingFullScreen);
        if (end == ZoneEnd.Skipped)
        {
            f.T.Seconds(0.2f);
            f.Screen.Close();
        }
        else f.T.Seconds(AdsFixture.Video + 0.2f);
        // One more frame, because a toast posted at the end of the video appears on the next one.
        f.T.Frames(1);

        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, f.Runtime.Log.Lines.Where(l => l is "Ad Skipped" or "Ad failed"));
        Assert.Equal(toast, f.Toast);
        Assert.Empty(f.UnlockedCharacters()); // RewardedIndexMain is 0: a grant would unlock character 0
        Assert.Equal(0, f.RewardCoins);
    }

    /// <summary>
    /// Calls the completion handler directly, without showing an ad. The placement name must match
    /// exactly: "rewarded_android" differs just in its case and doesn't pay.
    /// </summary>
    [Theory]
    [InlineData(Rewarded, PlacementShowCompletionState.COMPLETED, true)]
    [InlineData(Rewarded, PlacementShowCompletionState.SKIPPED, false)]
    [InlineData(Rewarded, PlacementShowCompletionState.UNKNOWN, false)]
    [InlineData("rewarded_android", PlacementShowCompletionState.COMPLETED, false)]
    [InlineData(Interstitial, PlacementShowCompletionState.COMPLETED, false)]
    public void OnlyACompletedRewardedPlacementPaysAndReloads(string placement, PlacementShowCompletionState state, bool pays)
    {
        using var f = new AdsFixture();
        // 12 is outside 0 to 5, so a payment shows up as coins.
        f.Ads.RewardedIndexMain = 12;
        f.Ads.OnPlacementAdShowComplete(placement, state);
        f.AfterLoad();
        Assert.Equal(pays ? AdsPlugin.RewardCoins : 0, f.RewardCoins);
        // Nothing else here loads the placement, so its being ready proves that the handler asked
        // for it.
        Assert.Equal(pays, f.Placement.IsReady(Rewarded));
    }

    /// <summary>
    /// ShowAdReward takes no index, so RewardedIndexMain still has its default of 0 and the video
    /// unlocks character 0.
    /// </summary>
    [Fact]
    public void TheFallbackRewardButtonPaysForIndexZeroWhenNothingSetTheIndex()
    {
        using var f = new AdsFixture();
        f.ReadyPlacements();
        f.Ads.ShowAdReward();
        f.T.Seconds(AdsFixture.Video + 0.5f);
        Assert.Equal(new[] { 0 }, f.UnlockedCharacters());
        Assert.Single(f.Garage!.Threads);
    }

    /// <summary>
    /// With no garage in the scene there is no lock display to refresh, but the unlock must still
    /// reach the store.
    /// </summary>
    [Fact]
    public void ARewardInASceneWithoutAGarageStillUnlocks()
    {
        using var f = new AdsFixture(garage: false);
        f.Ads.RewardedIndexMain = 5;
        f.Ads.AddRewardMethod();
        Assert.Equal(new[] { 5 }, f.UnlockedCharacters());
    }

    [Fact]
    public void CoinsFromVideosStopAtTheLargestValue()
    {
        using var f = new AdsFixture();
        // Only 100 short of the largest value: adding 250 would wrap round to a negative balance,
        // so the sum has to be capped.
        f.Runtime.Store.SetInt(StoreKeys.RewardCoins, int.MaxValue - 100);
        f.Ads.RewardedIndexMain = 6;
        f.Ads.AddRewardMethod();
        Assert.Equal(int.MaxValue, f.RewardCoins);
        Assert.Equal(0, f.Runtime.Store.GetInt(StoreKeys.Coins, 0)); // the timed reward's key is another one
    }

    /// <summary>
    /// The two shows fail because start-up doesn't load placements. The third case sets the failure
    /// kind first, then makes the load fail with it.
    /// </summary>
    public static TheoryData<Action<AdsFixture>, string> PlacementErrors => new()
    {
        { f => f.Ads.ShowAdReward(), "Error showing Ad Unit Rewarded_Android: NOT_READY - placement Rewarded_Android is not ready" },
        { f => f.Ads.ShowadAd(), "Error showing Ad Unit Interstitial_Android: NOT_READY - placement Interstitial_Android is not ready" },
        { f => { f.Sim.FillRate = 0; f.Sim.Failure = AdFailure.TIMEOUT; f.Ads.LoadAd(); },
            "Error loading Ad Unit Interstitial_Android: TIMEOUT - request for placement Interstitial_Android timed out" },
    };

    [Theory]
    [MemberData(nameof(PlacementErrors))]
    public void PlacementErrorsAreOnlyLogged(Action<AdsFixture> act, string line)
    {
        using var f = new AdsFixture();
        act(f);
        // The failed load is reported after its loading time, so the log is read after that.
        f.AfterLoad();
        Assert.Single(f.Lines(line));
        Assert.Null(f.Screen.Current);
        Assert.Null(f.Toast);
    }

    /// <summary>
    /// Two handlers are called from a worker thread, as a network might do, and neither may have
    /// any effect until the main thread runs a frame.
    /// </summary>
    [Fact]
    public void ResultsArrivingOnAnotherThreadAreHandledOnTheMainThreadNextFrame()
    {
        using var f = new AdsFixture();
        int main = Environment.CurrentManagedThreadId;
        f.Ads.RewardedIndexMain = 1;
        var worker = new Thread(() =>
        {
            f.Ads.HandleUserEarnedReward(null, new AdRewardEventArgs("coins", 10));
            f.Ads.OnPlacementAdFailedToLoad(Rewarded, PlacementLoadError.NO_FILL, "late");
        });
        worker.Start();
        // The handlers have returned by now, so an empty store and log show that the work was put
        // off, not that it is still running.
        worker.Join();

        Assert.Empty(f.UnlockedCharacters());
        Assert.Empty(f.Lines(RewardLine));
        f.T.Frames(1);
        Assert.Equal(new[] { 1 }, f.UnlockedCharacters());
        // The recorded thread is the one the test steps frames on, so the garage was refreshed
        // there and not on the worker.
        Assert.Equal(new[] { main }, f.Garage!.Threads);
        Assert.Single(f.Lines(RewardLine + "10 coins"));
        Assert.Single(f.Lines("Error loading Ad Unit Rewarded_Android: NO_FILL - late"));
    }
}
