/*
 * Tests buying heroes in the shop scene, the payment of reward coins into the balance, and the
 * ways between shop and garage. OpenShop writes the balance and loads the scene; the screen then
 * reads its state from the store, so other keys have to be set before it is called. Purchases are
 * checked both in the store and on the widgets. Hero ownership is shared with the menu's garage
 * through the BuyChar keys, where 2 means owned.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Storage;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Content;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

/// <summary>The real shop scene and its way back to the menu's garage.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly TestRuntime t;

    public ShopTests() => t = new TestRuntime(GameScenes.Create());

    public void Dispose() => t.Dispose();

    private Runtime Rt => t.Runtime;
    private Store Store => t.Runtime.Store;
    /// <summary>
    /// Looked up on each use, because several tests load the shop again and get a new screen.
    /// </summary>
    private ShopScreen Shop => Rt.FindFirst<ShopScreen>()!;

    private void OpenShop(int coins = 0)
    {
        Store.SetInt(StoreKeys.First, 1);
        Store.SetInt(StoreKeys.TotalCoins, coins);
        Rt.LoadSceneNow(GameScenes.Shop);
        t.Frames(2);
    }

    private static string Name(int index) => GarageHeroes.Name(index);

    [Fact]
    public void TheTitleAndTheCornersKeepClearOfTheSmallBanner()
    {
        OpenShop();
        var banner = Skyfist.Game.Platform.AdSdk.AdLayout.Place(Skyfist.Game.Platform.AdSdk.AdSize.Standard, Skyfist.Game.Platform.AdSdk.AdPosition.Top);
        foreach (var name in new[] { "Title", "ShopBackButton", "Wallet" })
        {
            // The rectangle is part of the search because an object of the same name without one
            // could come first.
            var r = Rt.Objects.First(o => o.Name == name && o.GetComponent<UiRect>() is not null).GetComponent<UiRect>()!.Rect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so a title that just touches the banner's edge passes.
            bool overlap = r.X < banner.X + banner.Width && banner.X < r.X + r.Width && r.Y < banner.Y + banner.Height && banner.Y < r.Y + r.Height;
            Assert.False(overlap, $"{name} {r} under the banner {banner}");
        }
    }

    // (coins, hero, bought, coins after, message part)
    [Theory]
    [InlineData(1000, 2, true, 500, "unlocked")]
    [InlineData(500, 2, true, 0, "unlocked")]        // exactly the price
    [InlineData(499, 2, false, 499, "needs 1 more")]
    [InlineData(0, 5, false, 0, "needs 1500 more")]
    public void BuyingSpendsThePriceAndUnlocksOrSaysHowManyCoinsAreMissing(int coins, int hero, bool bought, int after, string message)
    {
        // Hero 2 costs 500: 1000 coins leave 500, exactly 500 leave 0, and 499 buy nothing and
        // report 1 missing. Hero 5 costs 1500, so an empty wallet lacks all of it.
        OpenShop(coins);
        var buy = Shop.BuyButtons[hero]!;
        Assert.True(buy.Owner.ActiveInHierarchy);

        // Through the pointer, as a player buys.
        Assert.True(Rt.UI.ClickAt(buy.Owner.GetComponent<UiRect>()!.Rect.Center));

        Assert.Equal(after, Store.GetInt(StoreKeys.TotalCoins));
        // A refused purchase must write no ownership, so the key reads as its default 0.
        Assert.Equal(bought ? 2 : 0, Store.GetInt(StoreKeys.BuyChar(hero)));
        Assert.Contains(message, Shop.MessageText!.Text);
        Assert.Equal(after.ToString(), Shop.CoinsText!.Text);
        // The widgets must follow at once, with no frame in between: a purchase swaps the buy
        // button and the lock for the owned mark.
        Assert.Equal(!bought, buy.Owner.ActiveSelf);
        Assert.Equal(bought, Shop.Owned[hero]!.ActiveSelf);
        Assert.Equal(!bought, Shop.Locks[hero]!.ActiveSelf);
    }

    [Fact]
    public void AnOwnedHeroIsNotSoldAgainAndTheFreeHeroShowsOwned()
    {
        // Written before the shop opens, because the screen decides then which buy buttons to
        // show.
        Store.SetInt(StoreKeys.BuyChar(3), 2);
        OpenShop(5000);

        // Hero 0 has no key in the store here and still counts as owned, being the free one.
        Assert.False(Shop.BuyButtons[3]!.Owner.ActiveSelf);
        Assert.False(Shop.BuyButtons[0]!.Owner.ActiveSelf);
        Shop.Buy(3);
        Shop.Buy(0);
        Shop.Buy(6);
        // With 5000 coins at hand the balance would show any sale. The indexes 6 and -1 must be
        // ignored without an exception.
        Shop.Buy(-1);

        Assert.Equal(5000, Store.GetInt(StoreKeys.TotalCoins));
        Assert.Equal(2, Store.GetInt(StoreKeys.BuyChar(3)));
    }

    [Fact]
    public void RewardCoinsArePaidIntoTheBalanceOnceEach()
    {
        Store.SetInt(StoreKeys.Coins, 100);       // the timed reward
        Store.SetInt(StoreKeys.RewardCoins, 250); // a coin video
        OpenShop(40);
        // 40 in the wallet plus 100 and 250 in rewards make 390.
        Assert.Equal(390, Shop.Coins);

        // Coming back without new rewards pays nothing; new ones are paid by the difference.
        Rt.LoadSceneNow(GameScenes.Shop);
        t.Frames(2);
        Assert.Equal(390, Shop.Coins);
        Store.SetInt(StoreKeys.Coins, 150);
        Rt.LoadSceneNow(GameScenes.Shop);
        t.Frames(2);
        // The timed reward rose from 100 to 150, so only the 50 between them is added to 390.
        Assert.Equal(440, Shop.Coins);
        // The reward keys themselves are left as their owners wrote them.
        Assert.Equal(150, Store.GetInt(StoreKeys.Coins));
        Assert.Equal(250, Store.GetInt(StoreKeys.RewardCoins));

        // A reward key that went down pays nothing and counts on from there.
        Store.SetInt(StoreKeys.RewardCoins, 0);
        // This visit lets the shop see the drop to 0. Without it the key would read 250 both times
        // and the second reward would go unpaid.
        Rt.LoadSceneNow(GameScenes.Shop);
        t.Frames(2);
        Store.SetInt(StoreKeys.RewardCoins, 250);
        Rt.LoadSceneNow(GameScenes.Shop);
        t.Frames(2);
        // Counting from 0 again, the full 250 is paid on top of 440.
        Assert.Equal(690, Shop.Coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BackAndEscapeReturnToTheGarageWhereABoughtHeroCanBeSelected(bool escape)
    {
        // The 300 coins are enough for hero 1, whose unlock is checked later in the garage.
        OpenShop(300);
        Shop.Buy(1);
        if (escape)
        {
            // Escape arrives as the virtual pause button, which is read in a frame, so this way
            // gets one frame more than the click.
            Rt.Input.Tap(VirtualButtons.Pause);
            t.Frames(2);
        }
        else
        {
            Assert.True(Rt.UI.ClickAt(Rt.FindByName("ShopBackButton")!.GetComponent<UiRect>()!.Rect.Center));
            t.Frames(1);
        }

        Assert.Equal(GameScenes.Menu, Rt.SceneName);
        // The new scene needs these frames to start and to open the garage instead of the main
        // panel.
        t.Frames(2);
        var mm = Rt.FindFirst<MenuManager>()!;
        Assert.True(mm.GarageSelectionPanel!.ActiveSelf);
        Assert.False(mm.MenuPnl!.ActiveSelf);
        // The request to return to the garage is used up once, so it cannot redirect a later start
        // of the menu.
        Assert.False(GameState.Of(Rt).BackToGarage);

        // The shop's unlock is the garage's: stepping to the hero offers "select", not "unlock".
        mm.NextAndPRevoius(1);
        t.Frames(1);
        Assert.True(mm.SelectButon!.ActiveSelf);
        Assert.False(mm.BuyButton!.ActiveSelf);
        Assert.Equal(Name(1), Rt.FindByName("HeroName")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void TheGaragesShopButtonOpensTheShop()
    {
        Store.SetInt(StoreKeys.First, 1);
        Rt.LoadSceneNow(GameScenes.Menu);
        // The splash would cover the button and take the click.
        if (Rt.FindFirst<Skyfist.Game.Ads.SplashCode>() is { } splash) Rt.Destroy(splash.Owner);
        t.Frames(2);
        Rt.FindFirst<MenuManager>()!.PlayButtonEvent();
        t.Frames(1);

        Assert.True(Rt.UI.ClickAt(Rt.FindByName("ShopButton")!.GetComponent<UiRect>()!.Rect.Center));
        // The scene changes on the next frame, not inside the click.
        t.Frames(1);

        Assert.Equal(GameScenes.Shop, Rt.SceneName);
    }
}
