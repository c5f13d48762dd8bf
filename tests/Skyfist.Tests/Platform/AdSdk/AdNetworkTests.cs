/*
 * Drives the simulated ad network through its two front ends, Display and Placement, and checks
 * when results arrive, in what order and with what outcome. A request stays pending until its
 * latency has passed in real time, and its result is then delivered during a runtime frame, so the
 * tests must step the runtime before they can expect anything. Most of them use an AdTestKit,
 * whose journal gathers the events of both front ends in one list; the rest build a TestRuntime
 * and get the network from AdNetwork.Of.
 */
using Skyfist.Engine.Scenes;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.AdSdk;

public class AdNetworkTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // result and pause panels stop game time; ads still load and play
    public void LatencyAndVideoLengthCountRealTimeWhateverTheTimeScale(float timeScale)
    {
        using var kit = new AdTestKit(loadSeconds: 1f, videoSeconds: 2f);
        kit.Runtime.Time.TimeScale = timeScale;
        kit.Placement.Initialize("1234567");
        var ad = kit.Watch(kit.Display.CreateRewarded("unit"));
        ad.Load(AdRequest.Empty);
        // The kit is passed as the listener, so this result lands in the same journal as the
        // watched display ad's.
        kit.Placement.Load("Rewarded_Android", kit);

        // Stops just short of the 1 s latency, then goes just past it to 1.05 s. The 2 s video is
        // bracketed the same way, at 1.9 and 2.1 s.
        kit.Seconds(0.95f);
        Assert.Empty(kit.Journal);
        kit.Seconds(0.1f);
        Assert.Equal(new[] { "loaded", "loaded Rewarded_Android" }, kit.Journal);

        ad.Show();
        kit.Seconds(1.9f);
        Assert.Equal("opening", kit.Journal[^1]);
        kit.Seconds(0.2f);
        Assert.Equal("closed", kit.Journal[^1]);
        // At scale 0 this demands that game time stood still, and at scale 1 that it kept up with
        // real time.
        Assert.Equal(timeScale * kit.Runtime.Time.UnscaledTime, kit.Runtime.Time.Time, 3);
    }

    [Fact]
    public void ResultsArriveOnlyWhileTheRuntimeStepsOnItsThread()
    {
        using var kit = new AdTestKit(loadSeconds: 0.05f);
        kit.Placement.Initialize("1234567");
        var ad = kit.Watch(kit.Display.CreateInterstitial("unit"));
        ad.Load(AdRequest.Empty);
        kit.Placement.Load("Interstitial_Android", kit);
        kit.Display.Initialize(_ => kit.Note("initialised"));

        // Far more wall-clock time than the latency, but no frames: nothing may arrive. The wait ends
        // early if a result turns up off a step, so a fault shows without the full wait.
        SpinWait.SpinUntil(() => kit.Journal.Count > 0 || kit.Network.PendingCount != 3, 200);
        Assert.Empty(kit.Journal);
        // Two loads and one initialisation, still waiting and not lost.
        Assert.Equal(3, kit.Network.PendingCount);

        kit.Frames(1);
        Assert.Equal(new[] { "initialised" }, kit.Journal); // the load is still 0.05 s of frames away
        kit.Frames(3);
        Assert.Equal(new[] { "initialised", "loaded", "loaded Interstitial_Android" }, kit.Journal);
        Assert.Empty(kit.Misdelivered);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillHear()
    {
        using var kit = new AdTestKit();
        var ad = kit.Display.CreateInterstitial("unit");
        // The throwing handler is added first, so the second is reached only if an exception in
        // one handler does not end the round of calls.
        ad.Loaded += (_, _) => throw new InvalidOperationException("boom");
        ad.Loaded += (_, _) => kit.Note("second handler");
        ad.Load(AdRequest.Empty);
        kit.Seconds(0.6f);
        Assert.Equal("second handler", Assert.Single(kit.Journal));
        Assert.Contains(kit.Runtime.Log.Lines, l => l.Contains("boom"));
    }

    /// <summary>
    /// Returns one entry per ad, true for a fill, in the order the results arrive. A fresh kit for
    /// each call keeps earlier draws from shifting the sequence, and the seed is set before the
    /// first load so that it governs the whole run.
    /// </summary>
    private static List<bool> Fills(int seed, int count)
    {
        using var kit = new AdTestKit(fillRate: 0.5f);
        kit.Sim.Seed = seed;
        kit.Placement.Initialize("1234567");
        var fills = new List<bool>();
        for (int i = 0; i < count; i++)
        {
            var ad = kit.Display.CreateInterstitial("unit");
            ad.Loaded += (_, _) => fills.Add(true);
            ad.LoadFailed += (_, _) => fills.Add(false);
            ad.Load(AdRequest.Empty);
        }
        kit.Seconds(0.6f);
        return fills;
    }

    [Fact]
    public void PartialFillIsASeededDrawThatRepeatsRunToRun()
    {
        var first = Fills(seed: 42, count: 40);
        Assert.Equal(40, first.Count);
        Assert.Equal(first, Fills(seed: 42, count: 40));
        Assert.Contains(true, first);
        Assert.Contains(false, first);
        // Without this, a draw that ignored its seed and repeated one fixed sequence would pass.
        Assert.NotEqual(first, Fills(seed: 43, count: 40));
    }

    [Fact]
    public void SettingsSeedTheKnobs()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var s = t.Runtime.Settings;
        s.AdFillRate = 0.25f;
        s.AdLoadSeconds = 2f;
        s.AdFailure = "timeout";
        s.RewardedVideoSeconds = 7f;
        s.AdSeed = 99;
        // The settings must be filled in before this first call to Of, which makes the simulation
        // from them. The failure is given as text and arrives as the enum value.
        var sim = AdNetwork.Of(t.Runtime).Simulation;
        Assert.Equal((0.25f, 2f, AdFailure.TIMEOUT, 7f, 99), (sim.FillRate, sim.LoadSeconds, sim.Failure, sim.RewardedVideoSeconds, sim.Seed));
        Assert.Same(sim, t.Runtime.FindFirst<AdSimulation>()); // where the console finds it
    }

    [Theory]
    [InlineData("NO_FILL", true, AdFailure.NO_FILL)]
    [InlineData("no-fill", true, AdFailure.NO_FILL)]
    [InlineData("Timeout", true, AdFailure.TIMEOUT)]
    [InlineData("NETWORK", true, AdFailure.NETWORK_ERROR)]
    [InlineData("INTERNAL_ERROR", true, AdFailure.INTERNAL_ERROR)]
    [InlineData("sometimes", false, AdFailure.NO_FILL)]
    public void FailureNamesParse(string text, bool ok, AdFailure expected)
    {
        // Case does not matter, a hyphen may stand for the underscore, and NETWORK is accepted as
        // a short form. Unknown text returns false and leaves NO_FILL in the out value.
        Assert.Equal(ok, AdSimulation.TryParseFailure(text, out var failure));
        Assert.Equal(expected, failure);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillRateIsKeptBetweenZeroAndOne(float set, float expected)
    {
        using var kit = new AdTestKit();
        // NaN needs care of its own: it fails every comparison, so an ordinary clamp would let it
        // through.
        kit.Sim.FillRate = set;
        Assert.Equal(expected, kit.Sim.FillRate);
    }

    [Fact]
    public void NetworkAdsAndResultsOnTheWaySurviveSceneLoads()
    {
        var scenes = new SceneList().Add(0, "A", _ => { }).Add(1, "B", _ => { });
        using var t = new TestRuntime(scenes);
        t.Runtime.LoadSceneNow("A");
        var network = AdNetwork.Of(t.Runtime);
        var banner = network.Display.CreateBanner("unit", AdSize.Standard, AdPosition.Top);
        banner.Load(AdRequest.Empty);
        var loaded = new List<string>();
        // Notes the scene at the moment of delivery. The load was asked for in A and no frame runs
        // before B is loaded, so a single "B" shows that the result crossed over and came once.
        banner.Loaded += (_, _) => loaded.Add(t.Runtime.SceneName);

        t.Runtime.LoadSceneNow("B");
        t.Seconds(0.6f);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.True(banner.IsOnScreen);
        Assert.True(network.Host.IsAlive);
        Assert.Same(network, AdNetwork.Of(t.Runtime));
    }

    [Fact]
    public void BannersShowOnceLoadedAtTheirPlaceUntilHiddenOrDestroyed()
    {
        using var kit = new AdTestKit();
        var small = kit.Display.CreateBanner("unit", AdSize.Standard, AdPosition.Top);
        var large = kit.Display.CreateBanner("unit", AdSize.MediumRectangle, AdPosition.TopLeft);
        // The sizes are scaled by 1.25 on a screen 1280 wide: 320 x 50 becomes 400 x 62.5, centred
        // at (1280 - 400) / 2 = 440, and 300 x 250 becomes 375 x 312.5.
        Assert.Equal(new Engine.UI.RectF(440, 0, 400, 62.5f), small.ScreenRect);
        Assert.Equal(new Engine.UI.RectF(0, 0, 375, 312.5f), large.ScreenRect);

        small.Load(AdRequest.Empty);
        large.Load(AdRequest.Empty);
        // Hidden while its load is still on the way: the fill that follows must not bring it on
        // screen.
        large.Hide();
        Assert.False(small.IsOnScreen); // visible, still empty
        kit.Seconds(0.6f);
        Assert.True(small.IsOnScreen);
        Assert.False(large.IsOnScreen);

        small.Hide();
        large.Show();
        Assert.False(small.IsOnScreen);
        Assert.True(large.IsOnScreen);

        large.Destroy();
        // Destroy is final, so a later Show has no effect.
        large.Show();
        Assert.False(large.IsOnScreen);
        // A hidden banner stays in the list; a destroyed one leaves it.
        Assert.Equal(new[] { small }, kit.Screen.Banners);
    }
}
