/*
 * Plays through the complete menu scene by clicking on named objects, so that covering panels,
 * disabled buttons and layout count as they do for a player. LoadMenu prepares the store, loads
 * the scene and removes the splash; Press then clicks, and the tests read the panels, the store
 * and the current scene. The store lives as long as the runtime, so a second LoadMenu within one
 * test acts as a later run of the game.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Storage;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

/// <summary>The real menu scene, pressed through the pointer as a player would.</summary>
public sealed class MenuSceneTests : IDisposable
{
    private readonly TestRuntime t;

    public MenuSceneTests()
    {
        t = new TestRuntime(GameScenes.Create());
    }

    public void Dispose()
    {
        t.Dispose();
    }

    private Runtime Rt => t.Runtime;
    private Store Store => t.Runtime.Store;
    /// <summary>
    /// Looked up on each use, because loading the scene again creates a new controller and a kept
    /// reference would point at the old one.
    /// </summary>
    private MenuManager Mm => Rt.FindFirst<MenuManager>()!;

    /// <summary>
    /// Without a count the store is left alone, which makes the first load a first run. With a
    /// count, First is written as well, so the start does not reset the number of unlocked levels.
    /// </summary>
    private void LoadMenu(int? unlocked = null)
    {
        if (unlocked is int u)
        {
            Store.SetInt(StoreKeys.First, 1);
            Store.SetInt(StoreKeys.TotalUnlockLevels, u);
        }
        Rt.LoadSceneNow(GameScenes.Menu);
        // The opening splash covers everything for a few seconds; these tests are about what is under it.
        if (Rt.FindFirst<SplashCode>() is { } splash) Rt.Destroy(splash.Owner);
        t.Frames(2);
    }

    /// <summary>Presses and releases over the middle of the named object.</summary>
    private bool Press(string name)
    {
        var o = Rt.FindByName(name) ?? throw new InvalidOperationException($"no object '{name}'");
        // The result says whether the click was taken. It is false when something covers the
        // object or its button cannot be used, while a missing object throws instead.
        return Rt.UI.ClickAt(o.GetComponent<UiRect>()!.Rect.Center);
    }

    private int FrontLevel()
    {
        var slider = Rt.FindFirst<SliderMenu>()!;
        // Only the front thumbnail is interactable, and Single throws if there are none or
        // several. Index 3 gives level 4. A locked level in front counts too, so this tells the
        // position and not whether the level can start.
        return Enumerable.Range(0, 20).Single(i => slider.LevelThumbnails[i].GetComponent<Button>()!.Interactable) + 1;
    }

    [Fact]
    public void TheFirstRunShowsThePrivacyNoticeUntilOkAndLaterRunsDoNot()
    {
        LoadMenu();
        Assert.True(Mm.PrivacyPolicyPanel!.ActiveSelf);
        Assert.False(Press("PlayButton")); // the notice is in the way
        Assert.True(Press("PrivacyOkButton"));
        Assert.False(Mm.PrivacyPolicyPanel.ActiveSelf);

        // The first load has stored First, so this one counts as a later run.
        LoadMenu();
        Assert.False(Mm.PrivacyPolicyPanel!.ActiveSelf);
        Assert.True(Mm.MenuPnl!.ActiveSelf);
        // Loading the menu twice must not leave two banner controllers behind.
        Assert.Single(Rt.Objects, o => o.GetComponent<BannerController>() is not null);
    }

    [Fact]
    public void PlayLeadsThroughTheGarageToTheNewestLevelAndStartsIt()
    {
        LoadMenu(unlocked: 4);
        Assert.True(Press("PlayButton"));
        Assert.True(Mm.GarageSelectionPanel!.ActiveSelf);
        Assert.False(Mm.MenuPnl!.ActiveSelf);

        Assert.True(Press("NextCharButton"));
        Assert.Equal(1, Mm.CharIndex);
        Assert.True(Rt.FindByName("UnlockButton")!.ActiveSelf);
        Assert.False(Rt.FindByName("SelectButton")!.ActiveSelf);
        // Character 1 is not owned and offers only the unlock button, so the test steps back to
        // character 0 before selecting.
        Assert.True(Press("PreviousCharButton"));
        Assert.True(Press("SelectButton"));
        Assert.Equal(0, Store.GetInt(StoreKeys.SelectedChar, -1));
        Assert.True(Mm.LevelPnl!.ActiveSelf);
        Assert.False(Mm.GarageSelectionPanel.ActiveSelf);

        // The strip needs this time to turn to the newest unlocked level; before that another card
        // is in front.
        t.Seconds(3f);
        Assert.Equal(4, FrontLevel());
        Assert.True(Press("Level4"));
        Assert.Equal(4, Store.GetInt(StoreKeys.LevelNumber));
        t.Frames(1);
        Assert.Equal(GameScenes.GamePlay, Rt.SceneName);
    }

    [Fact]
    public void OnlyTheUnlockedLevelInFrontCanBeStarted()
    {
        LoadMenu(unlocked: 3);
        Mm.PlayButtonEvent();
        Assert.True(Press("SelectButton"));
        t.Seconds(3f);
        Assert.Equal(3, FrontLevel());

        Assert.False(Press("Level2")); // unlocked, beside the front one
        var slider = Rt.FindFirst<SliderMenu>()!;
        // Two steps from level 3 bring level 5 to the front, past the last unlocked one.
        slider.NextButton();
        slider.NextButton();
        t.Seconds(3f);
        Assert.Equal(5, FrontLevel());
        Assert.False(Press("Level5")); // in front, but locked
        Assert.False(Press("Level4"));

        t.Frames(1);
        Assert.Equal(GameScenes.Menu, Rt.SceneName);
        // The level number must be untouched: neither the side cards nor the locked one may have
        // written theirs.
        Assert.Equal(1, Store.GetInt(StoreKeys.LevelNumber, 1));
    }

    [Fact]
    public void ComingBackThroughNextOpensOnTheLevelsAtTheNewestLevel()
    {
        // Must be set before loading, since the menu reads it at its start to choose between the
        // main panel and the levels.
        GamePlay.NextButtonClicked = true;
        LoadMenu(unlocked: 6);
        Assert.True(Mm.LevelPnl!.ActiveSelf);
        Assert.False(Mm.MenuPnl!.ActiveSelf);
        Assert.Equal("LevelPnl", Mm.pnl);

        t.Seconds(3f);
        Assert.Equal(6, FrontLevel());
        Assert.True(Press("LevelBackButton"));
        Assert.True(Mm.MenuPnl.ActiveSelf);
    }

    [Fact]
    public void TheSettingsSlidersCarryTheVolumesIntoTheStore()
    {
        LoadMenu(unlocked: 1);
        Assert.True(Press("SettingsButton"));
        Assert.True(Mm.settingPnl!.ActiveSelf);
        var music = Rt.FindByName("MusicSlider")!.GetComponent<Slider>()!;
        var rect = music.Rect;
        // A click a quarter of the way along the slider sets it to about 0.25, hence the
        // comparison to two decimals. The sound volume must stay at 1.
        Rt.UI.ClickAt(new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        t.Frames(1);
        Assert.Equal(0.25f, Store.GetFloat(StoreKeys.CurVol), 2);
        Assert.Equal(1f, Store.GetFloat(StoreKeys.Sound));
        Assert.True(Press("SettingsBackButton"));
        Assert.True(Mm.MenuPnl!.ActiveSelf);
    }
}
