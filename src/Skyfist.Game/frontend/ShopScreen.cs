using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Content;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Frontend;

/// <summary>
/// The hero shop: the coin balance ("TotalCoins") and the six garage heroes, each unlocked or on
/// sale. Buying writes the same unlock as a watched rewarded video. Coins won from the timed reward
/// and from coin videos are kept under their own keys; the shop adds whatever arrived there since
/// it last looked to the balance, so both pay into what the shop sells.
/// </summary>
public sealed class ShopScreen : Component
{
    public const string BankedRewardKey = "ShopBankedCoins";
    public const string BankedVideoKey = "ShopBankedVideoCoins";

    public Label? CoinsText;
    public Label? MessageText;

    /// <summary>Per hero: the price, the buy button, the price tag shown while locked and the mark shown once owned.</summary>
    public Label?[] StatusTexts = new Label?[GarageHeroes.Count];
    public Button?[] BuyButtons = new Button?[GarageHeroes.Count];
    public SceneObject?[] Locks = new SceneObject?[GarageHeroes.Count];
    public SceneObject?[] Owned = new SceneObject?[GarageHeroes.Count];

    private int pauseButton = -1;

    public int Coins => Store.GetInt(StoreKeys.TotalCoins, 0);

    /// <summary>Unlocked in the store, or free (the garage's starting hero is unlocked at every menu start).</summary>
    public static bool IsUnlocked(Engine.Storage.Store store, int index) =>
        GarageHeroes.Price(index) == 0 || store.GetInt(StoreKeys.BuyChar(index), 0) == AdsPlugin.Unlocked;

    protected override void OnFirstFrame()
    {
        pauseButton = Runtime.Input.ButtonId(VirtualButtons.Pause);
        BankRewards();
        Refresh();
    }

    protected override void OnFrame()
    {
        if (pauseButton >= 0 && Runtime.Input.Pressed(pauseButton)) Back();
    }

    /// <summary>Buys hero <paramref name="index"/> when it is locked and the balance covers its price.</summary>
    public void Buy(int index)
    {
        if ((uint)index >= (uint)GarageHeroes.Count) return;
        string name = GarageHeroes.Name(index);
        if (IsUnlocked(Store, index))
        {
            Say(name + " is already yours");
            return;
        }
        int price = GarageHeroes.Price(index), coins = Coins;
        if (coins < price)
        {
            Say("Not enough coins: " + name + " needs " + (price - coins).ToString(CultureInfo.InvariantCulture) + " more");
            return;
        }
        Store.SetInt(StoreKeys.TotalCoins, coins - price);
        Store.SetInt(StoreKeys.BuyChar(index), AdsPlugin.Unlocked);
        Log.Write("[shop] bought character " + index.ToString(CultureInfo.InvariantCulture) + " for " + price.ToString(CultureInfo.InvariantCulture));
        Say(name + " unlocked!");
        Refresh();
    }

    /// <summary>Back to the menu, which opens on the garage.</summary>
    public void Back()
    {
        GameState.Of(Runtime).BackToGarage = true;
        Runtime.LoadScene(GameScenes.MenuIndex);
    }

    /// <summary>Shows the balance and each hero's state.</summary>
    public void Refresh()
    {
        if (CoinsText is not null) CoinsText.Text = Coins.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < GarageHeroes.Count; i++)
        {
            bool unlocked = IsUnlocked(Store, i);
            if (StatusTexts[i] is { } status) status.Text = GarageHeroes.Price(i).ToString(CultureInfo.InvariantCulture);
            BuyButtons[i]?.Owner.SetActive(!unlocked);
            Locks[i]?.SetActive(!unlocked);
            Owned[i]?.SetActive(unlocked);
        }
    }

    /// <summary>Moves reward coins that arrived since the last visit into the balance, once each.</summary>
    public void BankRewards()
    {
        long gained = Gain(StoreKeys.Coins, BankedRewardKey) + Gain(StoreKeys.RewardCoins, BankedVideoKey);
        if (gained <= 0) return;
        long total = Coins + gained;
        Store.SetInt(StoreKeys.TotalCoins, (int)Math.Min(total, int.MaxValue));
    }

    private long Gain(string source, string banked)
    {
        int now = Store.GetInt(source, 0), seen = Store.GetInt(banked, 0);
        // A balance that went down (reset elsewhere) starts the count again without paying.
        Store.SetInt(banked, now);
        return now > seen ? (long)now - seen : 0;
    }

    private void Say(string text)
    {
        if (MessageText is not null) MessageText.Text = text;
    }
}
