/*
 * Checks the ad overlay from the player's side: what is drawn, in what order, and who receives a
 * click. The nested Game class owns a runtime with an ad network and a one-button menu, and its
 * helpers search a freshly built draw list by text or rectangle. A test loads an ad, lets the
 * short latency pass, shows the ad and runs one frame before it looks, so that the overlay is up
 * to date. Clicks are aimed at the centre of a drawn text or of the menu button, so they depend on
 * the layout only through what was drawn.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.AdSdk;

/// <summary>What the window would show, read from the UI draw list the desktop renders, and clicks through the pointer path.</summary>
public class AdOverlayTests
{
    private sealed class Game : IDisposable
    {
        public readonly TestRuntime T;
        public readonly AdNetwork Network;
        /// <summary>
        /// Null until Build runs, which happens when the constructor loads the Menu scene.
        /// </summary>
        public Button GameButton = null!;
        public int GameClicks;
        /// <summary>
        /// One list serves every Draw call, so a result held by a test is overwritten by the next
        /// call to Draw or to a helper that uses it.
        /// </summary>
        private readonly List<UiDrawItem> items = new();

        public Game()
        {
            // The network exists before the scene, so the scene's widgets come later in the walk
            // and would draw over the ads but for their sort order.
            T = new TestRuntime(new SceneList().Add(0, "Menu", Build));
            Network = AdNetwork.Of(T.Runtime);
            // Kept short so that the tests' waits of 0.3 s are enough for a load to finish.
            Network.Simulation.LoadSeconds = 0.2f;
            Network.Simulation.RewardedVideoSeconds = 3f;
            T.Runtime.LoadSceneNow("Menu");
        }

        private void Build(Runtime rt)
        {
            var panel = rt.CreateObject("MenuPanel");
            panel.AddComponent<UiRect>().Stretch();
            panel.AddComponent<Image>();
            var button = rt.CreateObject("Play", panel);
            button.AddComponent<UiRect>().Place(new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(200, 60));
            button.AddComponent<Image>();
            GameButton = button.AddComponent<Button>();
            GameButton.Clicked += () => GameClicks++;
        }

        public List<UiDrawItem> Draw()
        {
            T.Runtime.UI.BuildDrawList(items);
            return items;
        }

        /// <summary>
        /// Gives a place in drawing order, where a higher index is painted later and so on top; -1
        /// means the text is not drawn.
        /// </summary>
        public int IndexOfText(string text) => Draw().FindIndex(i => i.Kind == UiDrawKind.Text && i.Text == text);

        /// <summary>
        /// Throws unless the text is drawn exactly once, so a click aimed at the result cannot land
        /// on the wrong one of two matches.
        /// </summary>
        public UiDrawItem Text(string text) => Draw().Single(i => i.Kind == UiDrawKind.Text && i.Text == text);

        public bool HasQuad(RectF rect) => Draw().Any(i => i.Kind == UiDrawKind.Quad && i.Rect == rect);

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void AnInterstitialCoversTheGameAndItsCloseButtonClosesIt()
    {
        using var g = new Game();
        var closed = 0;
        var ad = g.Network.Display.CreateInterstitial("unit-interstitial");
        ad.Closed += (_, _) => closed++;
        ad.Load(AdRequest.Empty);
        g.T.Seconds(0.3f);
        // Proves that the button works before the ad is up, so the refused click further down can
        // only be the ad's doing.
        Assert.True(g.T.Runtime.UI.ClickAt(g.GameButton.Rect.Center));
        Assert.Equal(1, g.GameClicks);

        ad.Show();
        g.T.Frames(1);
        var items = g.Draw();
        int menu = items.FindIndex(i => i.Element.Owner.Name == "MenuPanel");
        int backdrop = items.FindIndex(i => i.Element.Owner.Name == "FullScreenAd");
        Assert.True(backdrop > menu, "the ad is drawn over the game's panel");
        // The backdrop has to fill the whole 1280 x 720 screen, or presses near the edges would
        // reach the game.
        Assert.Equal(new RectF(0, 0, 1280, 720), items[backdrop].Rect);
        Assert.True(g.IndexOfText("Advertisement") > backdrop);
        Assert.True(g.IndexOfText("display network - unit-interstitial") > backdrop);

        // Presses meant for the game land on the ad.
        Assert.False(g.T.Runtime.UI.ClickAt(g.GameButton.Rect.Center));
        Assert.Equal(1, g.GameClicks);

        Assert.True(g.T.Runtime.UI.ClickAt(g.Text("Close").Rect.Center));
        g.T.Frames(1);
        Assert.Equal(1, closed);
        Assert.Equal(-1, g.IndexOfText("Advertisement"));
        // Once closed, the ad must also stop taking presses, not merely stop being drawn.
        Assert.True(g.T.Runtime.UI.ClickAt(g.GameButton.Rect.Center));
        Assert.Equal(2, g.GameClicks);
    }

    [Fact]
    public void ARewardedVideoCountsDownOnScreenAndItsSkipButtonSkipsIt()
    {
        using var g = new Game();
        var placement = g.Network.Placement;
        var results = new List<PlacementShowResult>();
        placement.Initialize("1234567", testMode: true);
        placement.Load("Rewarded_Android", null);
        g.T.Seconds(0.3f);
        // The load was given no listener, so this callback is the test's one source of results.
        placement.Show("Rewarded_Android", new PlacementShowOptions { ResultCallback = results.Add });
        g.T.Frames(1);
        Assert.True(g.IndexOfText("Rewarded video (test ad)") >= 0);
        // The time left is shown in whole seconds: the 3 s video still reads 3 after its first
        // frame, and 2 about one second later.
        Assert.True(g.IndexOfText("Reward in 3 s") >= 0);
        g.T.Seconds(1f);
        Assert.True(g.IndexOfText("Reward in 2 s") >= 0);
        Assert.Equal(-1, g.IndexOfText("Reward in 3 s"));

        Assert.True(g.T.Runtime.UI.ClickAt(g.Text("Skip").Rect.Center));
        g.T.Frames(1);
        // Comparing the whole list also rules out a second result, such as a finish reported after
        // the skip.
        Assert.Equal(new[] { PlacementShowResult.Skipped }, results);
        Assert.Equal(-1, g.IndexOfText("Skip"));
    }

    [Fact]
    public void TappingTheAdBodyReportsAClick()
    {
        using var g = new Game();
        var placement = g.Network.Placement;
        var clicks = new List<string>();
        var listener = new ClickListener(clicks);
        placement.Initialize("1234567");
        placement.Load("Interstitial_Android", null);
        g.T.Seconds(0.3f);
        placement.Show("Interstitial_Android", listener);
        g.T.Frames(1);
        Assert.True(g.T.Runtime.UI.ClickAt(g.Text("Skyfist Deluxe - play now!").Rect.Center));
        g.T.Frames(1);
        Assert.Equal(new[] { "Interstitial_Android" }, clicks);
        Assert.True(g.Network.Screen.IsShowingFullScreen); // a tap does not close it
    }

    /// <summary>
    /// Records clicks alone; the other callbacks are there because the interface demands them, and
    /// do nothing.
    /// </summary>
    private sealed class ClickListener(List<string> clicks) : IPlacementShowListener
    {
        public void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message) { }
        public void OnPlacementAdShowStart(string placementId) { }
        public void OnPlacementAdShowClick(string placementId) => clicks.Add(placementId);
        public void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState state) { }
    }

    [Fact]
    public void BannerStripsAreDrawnAtTheirPlaceOnlyWhileShownWithAnAd()
    {
        using var g = new Game();
        var small = g.Network.Display.CreateBanner("unit-banner", AdSize.Standard, AdPosition.Top);
        var large = g.Network.Display.CreateBanner("unit-banner", AdSize.MediumRectangle, AdPosition.TopLeft);
        small.Load(AdRequest.Empty);
        large.Load(AdRequest.Empty);
        large.Hide();
        g.T.Frames(1);
        // ScreenRect is already known before the fill, so it can be used to show that nothing is
        // drawn there yet.
        Assert.False(g.HasQuad(small.ScreenRect)); // not filled yet

        g.T.Seconds(0.3f);
        Assert.True(g.HasQuad(small.ScreenRect));
        Assert.False(g.HasQuad(large.ScreenRect));

        small.Hide();
        large.Show();
        g.T.Frames(1);
        Assert.False(g.HasQuad(small.ScreenRect));
        Assert.True(g.HasQuad(large.ScreenRect));
        // Both banners use the same unit and so the same label; finding it once shows that the
        // hidden banner's text is gone along with its quad.
        Assert.Single(g.Draw(), i => i.Kind == UiDrawKind.Text && i.Text == "Ad  -  unit-banner");

        large.Destroy();
        g.T.Frames(1);
        Assert.False(g.HasQuad(large.ScreenRect));
        // The banner's scene object, named after its unit and unscaled size, must be gone too, not
        // just left undrawn.
        Assert.Null(g.T.Runtime.FindByName("Banner unit-banner 300x250"));
    }
}
