/*
 * Checks the menu controller through MenuFixture: what its start writes to the store, when the
 * small banner appears, which panels a state shows, and what the commands do. A test usually
 * prepares the store, runs a few frames so that the start has happened, calls one method, and
 * compares panels, store or banner lines with a snapshot taken before. The state in pnl and the
 * visible panels are separate things: SwitchPanel applies one to the other, and some paths set the
 * state alone.
 */
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

public class MenuManagerTests
{
    /// <summary>
    /// Runs the start on a store without the First key. The progress keys must get their starting
    /// values, while keys that already hold something keep it.
    /// </summary>
    [Fact]
    public void AFreshInstallIsInitialisedOnceAndShowsThePrivacyNotice()
    {
        using var f = new MenuFixture(s =>
        {
            // Keys the first run must leave alone.
            s.SetInt(StoreKeys.Tutorial, 1);
            s.SetFloat(StoreKeys.CurVol, 0.4f);
            s.SetInt(StoreKeys.BuyChar(3), 2);
            s.SetInt(StoreKeys.Coins, 70);
        });
        f.T.Frames(1);

        Assert.Equal(1, f.Store.GetInt(StoreKeys.First));
        Assert.Equal(1, f.Store.GetInt(StoreKeys.LevelNumber));
        Assert.Equal(1, f.Store.GetInt(StoreKeys.TotalUnlockLevels));
        Assert.True(f.Store.HasKey(StoreKeys.TotalCash) && f.Store.HasKey(StoreKeys.TotalCoins) && f.Store.HasKey(StoreKeys.RateUs));
        // The fallback of -1 tells a stored 0 from a missing key, which would come back as -1.
        Assert.Equal(0, f.Store.GetInt(StoreKeys.TotalCash, -1));
        Assert.Equal(0, f.Store.GetInt(StoreKeys.TotalCoins, -1));
        Assert.Equal(0, f.Store.GetInt(StoreKeys.RateUs, -1));
        Assert.True(f.Mm.PrivacyPolicyPanel!.ActiveSelf);

        Assert.Equal(1, f.Store.GetInt(StoreKeys.Tutorial));
        Assert.Equal(0.4f, f.Store.GetFloat(StoreKeys.CurVol));
        Assert.Equal(2, f.Store.GetInt(StoreKeys.BuyChar(3)));
        Assert.Equal(70, f.Store.GetInt(StoreKeys.Coins));
        // The start must not pick a character for the player, so this key stays absent.
        Assert.False(f.Store.HasKey(StoreKeys.SelectedChar));
    }

    [Fact]
    public void ALaterStartResetsNothingAndLeavesThePrivacyNoticeHidden()
    {
        using var f = new MenuFixture(s =>
        {
            // First at 1 marks the store as initialised. The other values all differ from the
            // first-run ones, so a reset of any of them would show.
            s.SetInt(StoreKeys.First, 1);
            s.SetInt(StoreKeys.LevelNumber, 7);
            s.SetInt(StoreKeys.TotalUnlockLevels, 9);
            s.SetInt(StoreKeys.TotalCash, 1230);
            s.SetInt(StoreKeys.TotalCoins, 15);
            s.SetInt(StoreKeys.RateUs, 1);
        });
        f.T.Frames(2);

        Assert.Equal(7, f.Store.GetInt(StoreKeys.LevelNumber));
        Assert.Equal(9, f.Store.GetInt(StoreKeys.TotalUnlockLevels));
        Assert.Equal(1230, f.Store.GetInt(StoreKeys.TotalCash));
        Assert.Equal(15, f.Store.GetInt(StoreKeys.TotalCoins));
        Assert.Equal(1, f.Store.GetInt(StoreKeys.RateUs));
        Assert.False(f.Mm.PrivacyPolicyPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, MenuManager.MenuState)]
    [InlineData(true, MenuManager.LevelState)]
    public void TheStartRecordsThePanelWithoutSwitchingAndDropsTheBannerAfterNext(bool cameThroughNext, string expected)
    {
        using var f = new MenuFixture(cameThroughNext: cameThroughNext);
        // The state is still empty right after loading; it is recorded during the first frame. The
        // panels are therefore captured here, before that frame.
        Assert.Equal("", f.Mm.pnl);
        var before = f.Panels.Select(p => p.ActiveSelf).ToArray();
        f.T.Frames(1);

        Assert.Equal(expected, f.Mm.pnl);
        Assert.Equal(before, f.Panels.Select(p => p.ActiveSelf).ToArray());
        // Only the way back through Next hides the small banner at the start. On a plain start
        // nothing is logged this early, because the banner's show call is still waiting.
        Assert.Equal(cameThroughNext ? new[] { MenuFixture.SmallHide } : Array.Empty<string>(), f.BannerLines());
    }

    /// <summary>
    /// The rows cover a first run and a later one, so the unlock cannot depend on First. The value
    /// 2 under BuyChar means owned.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 1)]
    public void TheStartingCharacterIsUnlockedAtEveryStart(int charIndex, int first)
    {
        using var f = new MenuFixture(s => s.SetInt(StoreKeys.First, first), charIndex: charIndex);
        f.T.Frames(1);
        Assert.Equal(2, f.Store.GetInt(StoreKeys.BuyChar(charIndex)));
        // Counting the keys of all four characters proves that the others were not written, not
        // even with 0.
        Assert.Equal(1, Enumerable.Range(0, 4).Count(i => f.Store.HasKey(StoreKeys.BuyChar(i))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSmallBannerComesUpAFewTenthsOfASecondAfterEveryStart(bool cameThroughNext)
    {
        using var f = new MenuFixture(cameThroughNext: cameThroughNext);
        // The two waits bracket the delay: nothing may show by 0.25 s, and the line must be there
        // by 0.35 s.
        f.T.Seconds(0.25f);
        Assert.DoesNotContain(MenuFixture.SmallShow, f.BannerLines());
        Assert.True(f.Mm.IsCallPending(nameof(MenuManager.OpenBanner)));

        f.T.Seconds(0.1f);
        var lines = f.BannerLines();
        // Only the last two lines are compared, because a start after Next has already written a
        // hide line of its own.
        Assert.Equal(new[] { MenuFixture.SmallShow, MenuFixture.LargeHide }, lines.TakeLast(2));
        Assert.Single(lines, MenuFixture.SmallShow);
        Assert.True(BannerController.Instance!.SmartBannerBool);
        Assert.False(BannerController.Instance.RectangleBannerrBool);
        Assert.True(BannerController.Instance.bannerView!.IsVisible);
    }

    // Panel columns: MenuPnl, settingPnl, LoadingPnl, EscapePnl, LevelPnl, garage ('-' = left as it was).
    [Theory]
    [InlineData("MenuPnl", "10000", '0')]
    [InlineData("settingPnl", "01000", '-')]
    [InlineData("LoadingPnl", "00100", '-')]
    [InlineData("EscapePnl", "00010", '-')]
    [InlineData("LevelPnl", "00001", '0')]
    [InlineData("GarageSelection", "00000", '1')]
    public void ThePanelSwitchAppliesOneRow(string state, string panels, char garage)
    {
        // Both starting values of the garage are tried, since '-' means unchanged. For settingPnl
        // the garage must end hidden when it began hidden and shown when it began shown, while '1'
        // or '0' must win over either start.
        foreach (bool garageWasShown in new[] { false, true })
        {
            using var f = new MenuFixture();
            f.T.Frames(1);
            // Everything is shown first, so a '0' in the row proves that the switch really hid
            // that panel.
            foreach (var p in f.Panels) p.SetActive(true);
            f.Mm.GarageSelectionPanel!.SetActive(garageWasShown);
            // The privacy notice has no column: it gets the same two starting values and must keep
            // them through every switch.
            f.Mm.PrivacyPolicyPanel!.SetActive(garageWasShown);

            f.Mm.pnl = state;
            f.Mm.SwitchPanel();

            var shown = string.Concat(f.Panels.Take(5).Select(p => p.ActiveSelf ? '1' : '0'));
            Assert.Equal(panels, shown);
            bool expectedGarage = garage == '-' ? garageWasShown : garage == '1';
            Assert.Equal(expectedGarage, f.Mm.GarageSelectionPanel.ActiveSelf);
            Assert.Equal(garageWasShown, f.Mm.PrivacyPolicyPanel.ActiveSelf);
        }
    }

    /// <summary>
    /// States are matched exactly. "menupnl" differs from a real state only in case and still
    /// counts as unknown.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("menupnl")]
    [InlineData("GamePnl")]
    public void AnEmptyOrUnknownStateChangesNoPanel(string state)
    {
        using var f = new MenuFixture();
        f.T.Frames(1);
        // A second visible panel makes the snapshot a mix of shown and hidden, so a switch that
        // hid or showed everything would be noticed.
        f.Mm.settingPnl!.SetActive(true);
        var before = f.Panels.Select(p => p.ActiveSelf).ToArray();
        f.Mm.pnl = state;
        f.Mm.SwitchPanel();
        Assert.Equal(before, f.Panels.Select(p => p.ActiveSelf).ToArray());
    }

    // The panel each command leaves shown (null: no panel changes) and the banner line it writes.
    [Theory]
    [InlineData(nameof(MenuManager.setting), "settingPnl", "settingPnl", null)]
    [InlineData(nameof(MenuManager.Exit), "EscapePnl", "EscapePnl", null)]
    [InlineData(nameof(MenuManager.Back), "MenuPnl", "MenuPnl", MenuFixture.SmallShow)]
    [InlineData(nameof(MenuManager.No), "MenuPnl", "MenuPnl", MenuFixture.SmallShow)]
    [InlineData(nameof(MenuManager.PlayButtonEvent), "GarageSelection", "GarageSelectionPanel", null)]
    [InlineData(nameof(MenuManager.play), "LevelPnl", null, MenuFixture.SmallHide)]
    public void MenuCommandsSetTheStateAndTheBanner(string command, string state, string? shownPanel, string? bannerLine)
    {
        using var f = new MenuFixture();
        // Half a second lets the delayed banner of the start write its lines first. Otherwise they
        // could be taken for the command's own.
        f.T.Seconds(0.5f);
        f.Mm.pnl = "EscapePnl";
        f.Mm.EscapePnl!.SetActive(true);
        var before = f.Panels.Select(p => p.ActiveSelf).ToArray();
        int lines = f.BannerLines().Count;

        // The command is found by name and called without arguments, so it must stay public,
        // parameterless and not overloaded. The nameof in the rows turns a rename into a compile
        // error.
        typeof(MenuManager).GetMethod(command)!.Invoke(f.Mm, null);

        Assert.Equal(state, f.Mm.pnl);
        // play is the row without a panel: it sets the state to LevelPnl but leaves EscapePnl and
        // the rest as they were. The other commands must leave exactly one of the six panels
        // shown.
        if (shownPanel is null) Assert.Equal(before, f.Panels.Select(p => p.ActiveSelf).ToArray());
        else Assert.Equal(new[] { shownPanel }, f.Panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        // Skipping the lines counted before the call leaves only what the command wrote, so an
        // unexpected extra line fails too.
        Assert.Equal(bannerLine is null ? Array.Empty<string>() : new[] { bannerLine }, f.BannerLines().Skip(lines));
    }

    [Fact]
    public void YesQuitsTheGame()
    {
        using var f = new MenuFixture();
        f.T.Frames(1);
        // Quitting takes two steps: the command only raises the request, and the runtime acts on
        // it during the next frame.
        f.Mm.yes();
        Assert.True(f.Rt.QuitRequested);
        f.T.Frames(1);
        Assert.True(f.Rt.HasQuit);
    }

    [Theory]
    [InlineData(nameof(MenuManager.rate), null, "https://store.example.com/store/apps/details?id=com.skyfist.game")]
    [InlineData(nameof(MenuManager.more), null, "https://store.example.com/store/apps/developer?id=Skyfist%20Studio")]
    [InlineData(nameof(MenuManager.Privacy), null, "https://skyfist.example.com/privacy-policy")]
    [InlineData(nameof(MenuManager.OpenLinkUrl), "https://news.example.org/skyfist?from=menu", "https://news.example.org/skyfist?from=menu")]
    [InlineData(nameof(MenuManager.OpenUrlLink), "https://example.net/a", "https://example.net/a")]
    public void WebCommandsOpenTheirAddresses(string command, string? argument, string expected)
    {
        using var f = new MenuFixture();
        f.T.Frames(1);
        typeof(MenuManager).GetMethod(command)!.Invoke(f.Mm, argument is null ? null : new object[] { argument });
        // AbsoluteUri gives the escaped form, so a space in the developer name appears as %20.
        // Comparing the whole list also proves that one command opens one address.
        Assert.Equal(new[] { expected }, f.T.Opener.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void TheStorePagesFollowTheSettings()
    {
        using var f = new MenuFixture();
        // The settings change after the menu has loaded, so the commands must build their
        // addresses when called and not keep them from the start.
        f.Rt.Settings.StoreHost = "https://apps.example.com/";
        f.Rt.Settings.GameStoreId = "org.other.game";
        f.Rt.Settings.DeveloperStoreName = "Other Dev";
        f.Rt.Settings.PrivacyAddress = "https://other.example.com/privacy-policy";
        f.Mm.rate();
        f.Mm.more();
        f.Mm.Privacy();
        // Text that does not parse as an address must be dropped without an exception; the
        // expected list has only the three addresses before it.
        f.Mm.OpenLinkUrl("not an address");
        Assert.Equal(new[]
        {
            "https://apps.example.com/store/apps/details?id=org.other.game",
            "https://apps.example.com/store/apps/developer?id=Other%20Dev",
            "https://other.example.com/privacy-policy",
        }, f.T.Opener.Opened.Select(u => u.AbsoluteUri));
    }

    /// <summary>
    /// The level is stored as given, whatever the unlocked count: level 7 with 1 unlocked still
    /// writes 7. Keeping locked levels from being started is left to the caller.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(20, 20)]
    [InlineData(3, 0)]
    public void PlaylevelWritesTheLevelShowsLoadingAndLoadsTheGameplayScene(int level, int unlocked)
    {
        using var f = new MenuFixture(s =>
        {
            s.SetInt(StoreKeys.First, 1);
            s.SetInt(StoreKeys.TotalUnlockLevels, unlocked);
        });
        f.T.Seconds(0.5f);
        f.Mm.pnl = "LevelPnl";
        f.Mm.LevelPnl!.SetActive(true);
        f.Mm.MenuPnl!.SetActive(false);
        int lines = f.BannerLines().Count;

        f.Mm.playlevel(level);

        Assert.Equal("LoadingPnl", f.Mm.pnl);
        Assert.Equal(new[] { "LoadingPnl" }, f.Panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal(level, f.Store.GetInt(StoreKeys.LevelNumber));
        Assert.Equal(new[] { MenuFixture.SmallShow }, f.BannerLines().Skip(lines));
        // The scene change is deferred. The old scene is still current when playlevel returns,
        // which gives the loading panel its place, and the next frame brings in build index 2.
        Assert.Equal("Menu", f.Rt.SceneName);
        f.T.Frames(1);
        Assert.Equal("GamePlay", f.Rt.SceneName);
        Assert.Equal(2, f.Rt.SceneIndex);
    }
}
