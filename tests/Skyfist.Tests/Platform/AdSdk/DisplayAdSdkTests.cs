/*
 * Checks the life of display ads from load to close, through the events they raise and the state
 * of the ad screen. Each test builds its own AdTestKit, asks for an ad, moves simulated time on
 * and compares the journal with the expected order of reports. State such as IsLoaded changes
 * during the call itself, while events arrive in a later step, which is why a Show is followed by
 * at least one frame before the journal is read. Waits of 0.6 s are chosen to pass the kit's
 * default load time of 0.5 s.
 */
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Tests.Platform.AdSdk;

public class DisplayAdSdkTests
{
    private const string Unit = "unit-rewarded";

    [Fact]
    public void RewardedVideoWatchedToTheEndReportsLoadedOpeningRewardThenClosed()
    {
        using var kit = new AdTestKit(videoSeconds: 3f);
        kit.Sim.RewardType = "gems";
        kit.Sim.RewardAmount = 10;
        var initialised = new List<AdInitStatus>();
        // The callback also goes through Note, so initialisation takes its place in the journal
        // and its delivery is checked like that of the ad events.
        kit.Display.Initialize(s => { kit.Note("initialised"); initialised.Add(s); });
        var ad = kit.Watch(kit.Display.CreateRewarded(Unit));
        ad.Load(AdRequest.Empty);
        Assert.False(ad.IsLoaded);

        kit.Seconds(0.6f);
        Assert.True(ad.IsLoaded);
        Assert.Equal(new[] { "initialised", "loaded" }, kit.Journal);
        Assert.True(initialised.Single().IsReady);

        ad.Show();
        Assert.False(ad.IsLoaded); // used up the moment it shows
        // The screen holds the ad as soon as Show returns, although the opening event is reported
        // only by the next frame.
        Assert.Equal(AdFormat.RewardedVideo, kit.Screen.Current?.Format);
        kit.Frames(1);
        Assert.Equal("opening", kit.Journal[^1]);

        // With the single frame above this stays just short of the 3 s video, so no reward may be
        // out yet. The 0.2 s step further down carries it to about 3.1 s, past the end.
        kit.Seconds(2.9f);
        Assert.True(kit.Screen.IsShowingFullScreen);
        Assert.DoesNotContain(kit.Journal, l => l.StartsWith("reward"));
        kit.Seconds(0.2f);
        Assert.Equal(new[] { "initialised", "loaded", "opening", "reward gems 10", "closed" }, kit.Journal);
        Assert.Null(kit.Screen.Current);
        Assert.Empty(kit.Misdelivered);

        // One object, one show: a second show is refused and pays nothing.
        ad.Show();
        kit.Frames(1);
        Assert.Equal($"show failed {DisplayAdErrorCode.AlreadyUsed}", kit.Journal[^1]);
        Assert.Null(kit.Screen.Current);
    }

    [Fact]
    public void RewardedVideoClosedEarlyIsSkippedWithoutAReward()
    {
        using var kit = new AdTestKit(videoSeconds: 3f);
        var ad = kit.Watch(kit.Display.CreateRewarded(Unit));
        ad.Load(AdRequest.Empty);
        kit.Seconds(0.6f);
        ad.Show();
        kit.Seconds(1f);
        // One second of the 3 s video has run, which leaves 2 s on the countdown.
        Assert.Equal("Reward in 2 s", kit.Screen.CountdownText);

        kit.Screen.Close();
        Assert.Null(kit.Screen.Current);
        // Runs well past the point where the video would have ended, so a reward still ticking
        // after the close would show up in the journal.
        kit.Seconds(5f);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, kit.Journal);
    }

    [Theory]
    [InlineData(AdFailure.NO_FILL, DisplayAdErrorCode.NoFill)]
    [InlineData(AdFailure.TIMEOUT, DisplayAdErrorCode.Timeout)]
    [InlineData(AdFailure.NETWORK_ERROR, DisplayAdErrorCode.NetworkError)]
    [InlineData(AdFailure.INTERNAL_ERROR, DisplayAdErrorCode.InternalError)]
    public void UnderFillZeroEveryLoadFailsWithTheConfiguredError(AdFailure failure, DisplayAdErrorCode code)
    {
        using var kit = new AdTestKit(fillRate: 0f);
        kit.Sim.Failure = failure;
        var interstitial = kit.Watch(kit.Display.CreateInterstitial("unit-interstitial"));
        var rewarded = kit.Watch(kit.Display.CreateRewarded(Unit));
        var banner = kit.Display.CreateBanner("unit-banner", AdSize.Standard, AdPosition.Top);
        var messages = new List<string>();
        // Only the interstitial's messages are collected, so a single entry is expected although
        // three loads fail.
        interstitial.LoadFailed += (_, e) => messages.Add(e.Message);
        banner.LoadFailed += (_, e) => kit.Note($"banner load failed {e.Code}");

        interstitial.Load(AdRequest.Empty);
        rewarded.Load(AdRequest.Empty);
        banner.Load(AdRequest.Empty);
        kit.Seconds(1f);

        // The reports come in the order of the three Load calls, and the banner carries its own
        // prefix because Watch takes full-screen ads only.
        Assert.Equal(new[] { $"load failed {code}", $"load failed {code}", $"banner load failed {code}" }, kit.Journal);
        Assert.Contains("unit-interstitial", Assert.Single(messages));
        Assert.False(interstitial.IsLoaded);
        Assert.False(banner.IsOnScreen); // visible, but nothing to draw

        // Nothing to show: the show is refused, nothing covers the game.
        interstitial.Show();
        kit.Frames(1);
        Assert.Equal($"show failed {DisplayAdErrorCode.NotReady}", kit.Journal[^1]);
        Assert.False(kit.Screen.IsShowingFullScreen);

        // A failed ad may ask again; with the network filling again it loads.
        kit.Sim.FillRate = 1f;
        interstitial.Load(AdRequest.Empty);
        kit.Seconds(0.6f);
        Assert.True(interstitial.IsLoaded);
    }

    [Fact]
    public void InterstitialStaysUntilClosedAndBlocksASecondFullScreenAd()
    {
        using var kit = new AdTestKit();
        var interstitial = kit.Watch(kit.Display.CreateInterstitial("unit-interstitial"));
        var rewarded = kit.Display.CreateRewarded(Unit);
        // The rewarded ad is not passed to Watch, so its load leaves no line and the journal holds
        // a single "loaded", the interstitial's.
        rewarded.ShowFailed += (_, e) => kit.Note($"rewarded show failed {e.Code}");
        interstitial.Load(AdRequest.Empty);
        rewarded.Load(AdRequest.Empty);
        kit.Seconds(0.6f);

        interstitial.Show();
        rewarded.Show();
        // A long wait shows that an interstitial does not close by itself, unlike a rewarded video
        // that runs out.
        kit.Seconds(30f);
        Assert.Equal(AdFormat.Interstitial, kit.Screen.Current?.Format);
        Assert.Equal(new[] { "loaded", "opening", $"rewarded show failed {DisplayAdErrorCode.AlreadyShowing}" }, kit.Journal);
        Assert.True(rewarded.IsLoaded); // a refused show does not use the ad up

        kit.Screen.Close();
        kit.Frames(1);
        Assert.Equal("closed", kit.Journal[^1]);
        Assert.False(kit.Screen.IsShowingFullScreen);
    }

    [Fact]
    public void FailingShowsReportFailedToShowAndUseTheAdUp()
    {
        using var kit = new AdTestKit();
        var ad = kit.Watch(kit.Display.CreateRewarded(Unit));
        ad.Load(AdRequest.Empty);
        kit.Seconds(0.6f);
        // Switched on only after the load has succeeded, so the failure comes from the show and
        // not from the load.
        kit.Sim.FailShows = true;
        ad.Show();
        // Longer than the default 3 s video, so a reward or a close wrongly following the failed
        // show would have time to appear.
        kit.Seconds(5f);
        Assert.Equal(new[] { "loaded", $"show failed {DisplayAdErrorCode.InternalError}" }, kit.Journal);
        Assert.False(ad.IsLoaded);
        Assert.False(kit.Screen.IsShowingFullScreen);
    }

    [Fact]
    public void ASecondLoadWhileLoadingOrLoadedAsksNothingMore()
    {
        using var kit = new AdTestKit();
        var ad = kit.Watch(kit.Display.CreateInterstitial("unit-interstitial"));
        ad.Load(AdRequest.Empty);
        ad.Load(AdRequest.Empty);
        kit.Seconds(0.6f);
        // The first two calls fall while nothing is loaded yet, this one after loading. The wait
        // that follows gives an extra request time to report, so one journal line and no pending
        // work prove that a single request was made.
        ad.Load(AdRequest.Empty);
        kit.Seconds(0.6f);
        Assert.Equal("loaded", Assert.Single(kit.Journal));
        Assert.Equal(0, kit.Network.PendingCount);
    }

    [Fact]
    public void ADestroyedAdReportsNothingMore()
    {
        using var kit = new AdTestKit();
        var ad = kit.Watch(kit.Display.CreateRewarded(Unit));
        ad.Load(AdRequest.Empty);
        // Destroyed while the load is still pending; the one-second wait then passes the moment at
        // which it would have reported.
        ad.Destroy();
        kit.Seconds(1f);
        Assert.Empty(kit.Journal);
        Assert.False(ad.IsLoaded);
        // A destroyed ad still answers a show through its handlers, so the refusal is the only
        // line in the journal.
        ad.Show();
        kit.Frames(1);
        Assert.Equal($"show failed {DisplayAdErrorCode.Destroyed}", Assert.Single(kit.Journal));
    }
}
