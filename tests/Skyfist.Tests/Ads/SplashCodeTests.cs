/*
 * Checks the timed sequence of SplashCode: request an interstitial, show it, then hide the splash,
 * and do so again on a new enable. The fixture builds the ad plugin and the splash in one scene
 * and notes the game time of the last enable. Until then steps frames to a moment counted from
 * there, so tests can look just before and just after each step. Fill rate 1 or 0 decides whether
 * an ad is there to show.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Ads;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Ads;

public class SplashCodeTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(float fill)
        {
            // The plugin is built first because the splash takes it as an argument.
            T = new TestRuntime(new SceneList().Add(0, "Menu", rt =>
            {
                Ads = AdsPlugin.Build(rt);
                var canvas = rt.CreateObject("Canvas");
                Splash = SplashCode.Build(rt, canvas, Ads);
            }));
            // Both settings are written before the scene loads, so the requests made from the
            // start already use them.
            T.Runtime.Settings.AdFillRate = fill;
            T.Runtime.Settings.AdLoadSeconds = 0.5f;
            T.Runtime.LoadSceneNow("Menu"); // the splash is enabled here: the schedule counts from now
            enabledAt = T.Runtime.Time.Time;
        }

        private double enabledAt;

        public TestRuntime T { get; }
        public AdsPlugin Ads { get; private set; } = null!;
        public SplashCode Splash { get; private set; } = null!;
        public AdScreen Screen => AdNetwork.Of(T.Runtime).Screen;
        public bool Visible => Splash.Owner.ActiveSelf;

        /// <summary>Steps until <paramref name="seconds"/> of game time since the last enable.</summary>
        public void Until(double seconds)
        {
            while (T.Runtime.Time.Time - enabledAt < seconds - 1e-6) T.Frames(1);
        }

        /// <summary>
        /// The start time moves along with the enable, or Until would measure the second round from
        /// the first one and return at once.
        /// </summary>
        public void EnableAgain()
        {
            Splash.Owner.SetActive(true);
            enabledAt = T.Runtime.Time.Time;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Each step is checked 0.05 seconds before and after it is due. The request at 1.3 needs 0.5
    /// seconds to load, so it is ready at about 1.8, well before the show at 2.4.
    /// </summary>
    [Fact]
    public void ItRequestsAt1_3ShowsAt2_4AndHidesAt5_9AndEnablingAgainRepeatsIt()
    {
        using var f = new Fixture(fill: 1f);
        for (int round = 0; round < 2; round++)
        {
            f.Until(0.1);
            // In the first round this is the plugin's own start-up request, in the second the ad
            // used up by the round before. Both times the splash must replace it.
            var fromStart = f.Ads.CurrentInterstitial;
            Assert.NotNull(fromStart);
            f.Until(1.25);
            Assert.Same(fromStart, f.Ads.CurrentInterstitial);
            f.Until(1.35);
            var requested = f.Ads.CurrentInterstitial;
            Assert.NotSame(fromStart, requested); // a fresh one, loading

            f.Until(2.35);
            Assert.Null(f.Screen.Current);
            Assert.True(requested!.IsLoaded);
            f.Until(2.45);
            Assert.StartsWith("display network", f.Screen.Current!.Detail); // the splash's own request, loaded in time
            // A shown ad no longer counts as loaded, which confirms that it was the splash's own
            // request that went on screen.
            Assert.False(requested.IsLoaded);

            f.Until(5.85);
            Assert.True(f.Visible);
            f.Until(5.95);
            Assert.False(f.Visible);

            // The ad outlasts the splash. Left open, it would break the next round's check that
            // the screen is empty at 2.35.
            f.Screen.Close();
            f.T.Frames(1);
            f.EnableAgain();
        }
    }

    [Fact]
    public void WithNothingToShowItAsksBothNetworksAgainAndStillHidesOnTime()
    {
        using var f = new Fixture(fill: 0f);
        f.Until(2.35);
        var before = f.Ads.CurrentInterstitial;
        f.Until(2.45);
        Assert.Null(f.Screen.Current);
        // The show at 2.4 found nothing and so made a new request, on top of the splash's own at
        // 1.3.
        Assert.NotSame(before, f.Ads.CurrentInterstitial);
        // Requests sent at 2.4 fail after 0.5 seconds, at about 2.9, so both error lines are there
        // by 3.1.
        f.Until(3.1);
        Assert.Contains(f.T.Runtime.Log.Lines, l => l.StartsWith("Error loading Ad Unit Interstitial_Android: NO_FILL", StringComparison.Ordinal));
        Assert.Contains(f.T.Runtime.Log.Lines, l => l.StartsWith("Error loading Ad Unit Rewarded_Android: NO_FILL", StringComparison.Ordinal));
        f.Until(5.85);
        Assert.True(f.Visible);
        f.Until(5.95);
        Assert.False(f.Visible);
    }

    [Fact]
    public void TheScheduleRunsInGameTime()
    {
        using var f = new Fixture(fill: 1f);
        f.T.Frames(1);
        f.T.Runtime.Time.TimeScale = 0f;
        // Eight seconds are longer than the whole schedule of 5.9, so in real time the splash
        // would be gone by now.
        f.T.Seconds(8f);
        Assert.True(f.Visible);
        Assert.Null(f.Screen.Current);
    }

    /// <summary>
    /// The request and the show each have no plugin to call and leave one warning, which gives two.
    /// Neither may stop the sequence before it hides the splash.
    /// </summary>
    [Fact]
    public void WithoutAnAdManagerItOnlyWarnsAndStillHides()
    {
        using var t = new TestRuntime(new SceneList().Add(0, "Menu", rt => SplashCode.Build(rt, null, null)));
        t.Runtime.LoadSceneNow("Menu");
        var splash = t.Runtime.FindFirst<SplashCode>()!;
        t.Seconds(6f);
        Assert.False(splash.Owner.ActiveSelf);
        Assert.Equal(2, t.Runtime.Log.Lines.Count(l => l.StartsWith("[splash] warning", StringComparison.Ordinal)));
    }
}
