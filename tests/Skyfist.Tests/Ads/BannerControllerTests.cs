/*
 * Drives a `BannerController` through a headless `TestRuntime` and checks which banner is visible
 * and which log lines each call writes, in order. xUnit builds a new instance of the class for
 * each test case, so the constructor's two-scene runtime is fresh every time and `Dispose` ends
 * it. Loading "Menu" creates a controller and loading "Other" does not, which lets a test choose
 * whether one exists. The controller makes its views only some time after its scene loads, so
 * tests step frames or seconds before they look at them.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Ads;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Ads;

public class BannerControllerTests : IDisposable
{
    private const string SmallShow = "SmallShowwwwwwwwwwww", SmallHide = "Smallhideeeeeeeeeee";
    private const string LargeShow = "LargeShowwwwwwwwwwww", LargeHide = "LargeHideeeeeeeeeeeeeee";
    private static readonly string[] BannerLines = { SmallShow, SmallHide, LargeShow, LargeHide };

    private readonly TestRuntime t;

    public BannerControllerTests()
    {
        var scenes = new SceneList()
            .Add(0, "Menu", rt => rt.CreateObject("Banners").AddComponent<BannerController>())
            .Add(1, "Other", rt => rt.CreateObject("Screen"));
        t = new TestRuntime(scenes);
    }

    public void Dispose()
    {
        t.Dispose();
    }

    /// <summary>
    /// Keeps only lines that equal one of the four banner texts exactly, in the order logged. Other
    /// messages, such as the "skipped" one, drop out, so tests can compare the whole list.
    /// </summary>
    private List<string> BannerLog() => t.Runtime.Log.Lines.Where(BannerLines.Contains).ToList();

    [Fact]
    public void TheFirstControllerStaysAndASecondCopyRemovesItselfBeforeItsInitialisation()
    {
        t.Runtime.LoadSceneNow("Menu");
        t.Frames(2);
        var first = BannerController.Instance;
        Assert.NotNull(first);
        t.Seconds(0.2f);
        // Taken after 0.2 seconds, when the views exist, so the later `Assert.Same` checks can
        // tell whether a second copy replaced them.
        var views = (first!.bannerView, first.RectangleBannerView);
        Assert.NotNull(views.bannerView);

        // Loading Menu again builds a second "Banners" object. The half second that follows is
        // longer than the first controller needed to make its views, so a copy that lived on would
        // have had time to make its own.
        t.Runtime.LoadSceneNow("Menu");
        t.Seconds(0.5f);
        Assert.Same(first, BannerController.Instance);
        Assert.True(first.Owner.IsAlive);
        Assert.Single(t.Runtime.Objects, o => o.Name == "Banners");
        Assert.Same(views.bannerView, first.bannerView);
        Assert.Same(views.RectangleBannerView, first.RectangleBannerView);

        t.Runtime.LoadSceneNow("Other");
        t.Frames(1);
        Assert.True(first.Owner.IsAlive);
    }

    [Fact]
    public void InitialisationRequestsBothBannersThenHidesThem()
    {
        t.Runtime.LoadSceneNow("Menu");
        t.Frames(1);
        var c = BannerController.Instance!;
        t.Runtime.Step(0.05f);
        c.ShowSmartBanner(); // before the views exist: only the line and the flag
        Assert.True(c.SmartBannerBool);
        Assert.Null(c.bannerView);
        t.Seconds(0.2f);

        // The first line comes from the test's own early show call. The two hides come from the
        // initialisation, large before small, and they also clear the flag that the early call had
        // set.
        Assert.Equal(new[] { SmallShow, LargeHide, SmallHide }, BannerLog());
        Assert.False(c.SmartBannerBool);
        Assert.False(c.RectangleBannerrBool);
        Assert.False(c.bannerView!.IsVisible);
        Assert.False(c.RectangleBannerView!.IsVisible);
        Assert.Equal(t.Runtime.Settings.BannerUnitId, c.bannerView.UnitId);

        c.ShowRectangleBanner();
        Assert.True(c.RectangleBannerView.IsVisible);
        Assert.True(c.RectangleBannerrBool);
    }

    [Fact]
    public void HideThenShowWithoutViewsOnlyLogsAndFlags()
    {
        t.Runtime.LoadSceneNow("Other");
        // No frame is run after this, so the initialisation has not happened and both views are
        // still null for the two calls below.
        var c = t.Runtime.CreateObject("Loose").AddComponent<BannerController>();
        c.HideSmartBanner();
        c.ShowSmartBanner();
        Assert.Equal(new[] { SmallHide, SmallShow }, BannerLog());
        Assert.True(c.SmartBannerBool);
    }

    [Fact]
    public void ACallBeforeAnyControllerExistsIsALoggedNoOp()
    {
        t.Runtime.LoadSceneNow("Other");
        BannerController.ShowSmall(t.Runtime);
        Assert.Empty(BannerLog());
        Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("ShowSmartBanner skipped: no banner controller yet"));
    }

    [Theory]
    [InlineData(true, false, new[] { SmallShow, LargeHide }, new[] { SmallHide })]
    [InlineData(false, true, new[] { SmallHide, LargeShow }, new[] { LargeHide })]
    [InlineData(true, true, new[] { SmallShow, LargeHide, SmallHide, LargeShow }, new[] { SmallHide, LargeHide })]
    [InlineData(false, false, new string[0], new string[0])]
    public void AScreenTogglesTheBannersItWants(bool small, bool large, string[] onEnable, string[] onDisable)
    {
        t.Runtime.LoadSceneNow("Menu");
        t.Seconds(0.3f);
        var c = BannerController.Instance!;
        // Loading Menu has already logged the initialisation's hides, so the assertions skip that
        // many lines and see only what the screen causes.
        int before = BannerLog().Count;

        var screen = new SceneObject("Screen");
        // The screen is switched off before the component is added, so its enable step cannot run
        // until both flags are set and the runtime has adopted the object.
        screen.SetActive(false);
        var toggle = screen.AddComponent<EnableDisbaleBannerCode>();
        toggle.showSmall = small;
        toggle.showLarge = large;
        t.Runtime.Adopt(screen);
        screen.SetActive(true);
        Assert.Equal(onEnable, BannerLog().Skip(before));
        // With both flags set the small banner is handled first: show small, hide large, hide
        // small, show large. The large one therefore wins, which is why `large` is tested before
        // `small`.
        if (large) Assert.True(c.RectangleBannerView!.IsVisible && !c.bannerView!.IsVisible);
        else if (small) Assert.True(c.bannerView!.IsVisible && !c.RectangleBannerView!.IsVisible);

        int mid = BannerLog().Count;
        screen.SetActive(false);
        Assert.Equal(onDisable, BannerLog().Skip(mid));
        Assert.False(c.bannerView!.IsVisible || c.RectangleBannerView!.IsVisible);
    }
}
