/*
 * Drives the menu's garage through a MenuFixture: stepping between characters, the select and buy
 * buttons, leaving for the levels or the shop, and unlocking by rewarded video. The tests call
 * MenuManager's methods directly, then read back its index, the active flags of models and
 * buttons, and the store. A character counts as unlocked when its BuyChar key holds 2, and the
 * buttons follow that value only when something refreshes them. Each test lets some frames or
 * seconds pass before it acts, so that the menu has started.
 */
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

public class GarageTests
{
    // Four characters: (start, step, index after) — 1 is next, 2 previous, anything else no step.
    [Theory]
    [InlineData(3, 1, 0)]
    [InlineData(0, 2, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(3, 2, 2)]
    public void SteppingWrapsRoundAndShowsOnlyTheCurrentModel(int start, int step, int expected)
    {
        using var f = new MenuFixture(charIndex: start);
        f.T.Frames(1);
        // With all the models switched on beforehand, finding just one active proves that the step
        // hides the others and does not merely show the new one.
        foreach (var c in f.Mm.CharacterAll) c.SetActive(true);

        f.Mm.NextAndPRevoius(step);

        // With four characters, next from index 3 gives 0 and previous from 0 gives 3.
        Assert.Equal(expected, f.Mm.CharIndex);
        for (int i = 0; i < 4; i++) Assert.Equal(i == expected, f.Mm.CharacterAll[i].ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void AnyOtherStepOnlyRefreshesTheButtons(int step)
    {
        using var f = new MenuFixture(charIndex: 1);
        f.T.Frames(1);
        // Model 3 is hidden and both buttons are set the wrong way round, so the test can tell a
        // refresh of the buttons from one that also touches the models.
        f.Mm.CharacterAll[3].SetActive(false);
        f.Mm.SelectButon!.SetActive(false);
        f.Mm.BuyButton!.SetActive(true);

        f.Mm.NextAndPRevoius(step);

        Assert.Equal(1, f.Mm.CharIndex);
        Assert.Equal(new[] { true, true, true, false }, f.Mm.CharacterAll.Select(c => c.ActiveSelf));
        Assert.True(f.Mm.SelectButon.ActiveSelf); // character 1 was unlocked by the start
        Assert.False(f.Mm.BuyButton.ActiveSelf);
    }

    // The unlock value of the character stepped to, and whether it shows as unlocked.
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(null, false)]
    public void TheButtonsShowSelectOnlyForAnUnlockedCharacter(int? value, bool unlocked)
    {
        // A null value leaves the key unwritten, which must show as locked just like a stored 0.
        // Only 2 unlocks: 1 and 3 are refused, so the check is for equality and not for a minimum.
        using var f = new MenuFixture(s => { if (value is int v) s.SetInt(StoreKeys.BuyChar(1), v); });
        f.T.Frames(1);
        f.Mm.NextAndPRevoius(1);
        Assert.Equal(unlocked, f.Mm.SelectButon!.ActiveSelf);
        Assert.Equal(!unlocked, f.Mm.BuyButton!.ActiveSelf);

        f.Mm.NextAndPRevoius(2); // back to the starting character, always unlocked
        Assert.True(f.Mm.SelectButon.ActiveSelf);
        Assert.False(f.Mm.BuyButton.ActiveSelf);
    }

    [Fact]
    public void UnlockingWithoutARefreshLeavesTheBuyButtonUntilTheNextCheck()
    {
        using var f = new MenuFixture();
        f.T.Frames(1);
        f.Mm.NextAndPRevoius(1);
        Assert.True(f.Mm.BuyButton!.ActiveSelf);

        // This writes the unlock to the store but leaves the buttons stale; CheckLock is what
        // reads the store again and swaps them.
        f.Mm.BuyCharOnVide();
        Assert.Equal(2, f.Store.GetInt(StoreKeys.BuyChar(1)));
        Assert.True(f.Mm.BuyButton.ActiveSelf);
        f.Mm.CheckLock();
        Assert.False(f.Mm.BuyButton.ActiveSelf);
        Assert.True(f.Mm.SelectButon!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void LeavingForTheLevelsTakesTheShownCharacterAlong(int steps)
    {
        // The stored 3 differs from both expected results, 0 and 2, so the final value must have
        // been written on leaving the garage. It also shows that the garage opens at index 0
        // whatever selection was stored.
        using var f = new MenuFixture(s => s.SetInt(StoreKeys.SelectedChar, 3));
        f.T.Seconds(0.5f);
        f.Mm.PlayButtonEvent();
        for (int i = 0; i < steps; i++) f.Mm.NextAndPRevoius(1);
        // Counting the banner lines first lets the last assertion skip them and see only what
        // leaving the garage adds, which must be a single hide.
        int lines = f.BannerLines().Count;

        f.Mm.GarageToLevel();

        Assert.Equal(steps, f.Store.GetInt(StoreKeys.SelectedChar));
        Assert.Equal("LevelPnl", f.Mm.pnl);
        Assert.Equal(new[] { "LevelPnl" }, f.Panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        Assert.Equal(new[] { MenuFixture.SmallHide }, f.BannerLines().Skip(lines));
    }

    [Fact]
    public void TheShopCommandLoadsBuildIndexThree()
    {
        using var f = new MenuFixture();
        f.T.Frames(1);
        f.Mm.BuyPlayer();
        f.T.Frames(1);
        Assert.Equal(3, f.Rt.SceneIndex);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void AWatchedVideoUnlocksTheCharacterNamedByTheGarage(int character)
    {
        using var f = new MenuFixture(characters: 6);
        var ads = AdsPlugin.Build(f.Rt);
        f.T.Frames(2);
        for (int i = 0; i < character; i++) f.Mm.NextAndPRevoius(1);
        Assert.True(f.Mm.BuyButton!.ActiveSelf);
        // No character has index -1, so the next assertion proves that SeIdForPlayerVideo set the
        // index.
        ads.RewardedIndexMain = -1;

        f.Mm.SeIdForPlayerVideo();
        Assert.Equal(character, ads.RewardedIndexMain);
        // The reward is granted directly, with no video played. It must unlock the character at
        // RewardedIndexMain, refresh the buttons by itself and pay no coins.
        ads.AddRewardMethod();

        Assert.Equal(2, f.Store.GetInt(StoreKeys.BuyChar(character)));
        Assert.False(f.Mm.BuyButton.ActiveSelf);
        Assert.True(f.Mm.SelectButon!.ActiveSelf);
        Assert.Equal(0, f.Store.GetInt(StoreKeys.RewardCoins));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void TheUnlockButtonPlaysAVideoForTheShownCharacter(float fillRate, bool unlocked)
    {
        using var f = new MenuFixture(characters: 6);
        // A fill rate of 1 lets the video play and unlock the character. At 0 nothing is unlocked,
        // although RewardedIndexMain is still set to 5.
        f.Rt.Settings.AdFillRate = fillRate;
        f.Rt.Settings.RewardedVideoSeconds = 1f;
        var ads = AdsPlugin.Build(f.Rt);
        f.T.Seconds(1f);
        // One step back from index 0 wraps to 5, the last of six characters.
        f.Mm.NextAndPRevoius(2);
        Assert.Equal(5, f.Mm.CharIndex);

        f.Mm.UnlockByVideo();
        Assert.Equal(5, ads.RewardedIndexMain);
        // Two seconds outlast the one-second video set above, so the reward has arrived if it is
        // going to.
        f.T.Seconds(2f);

        Assert.Equal(unlocked ? 2 : 0, f.Store.GetInt(StoreKeys.BuyChar(5)));
        Assert.Equal(!unlocked, f.Mm.BuyButton!.ActiveSelf);
        Assert.Equal(unlocked, f.Mm.SelectButon!.ActiveSelf);
        Assert.Equal(0, f.Store.GetInt(StoreKeys.RewardCoins));
    }
}
