using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Content;
using Skyfist.Game.Effects;
using Skyfist.Game.Frontend;
using Skyfist.Game.UI;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>
/// The hero shop (build index 3): a row of six hero cards, each with the hero turning on a small
/// stand above it, the coin balance at the top and a back button. The row stands on the crossing
/// in front of the garage's stand, in the same city under the same sky.
/// </summary>
public static class ShopScene
{
    private const float CardWidth = 188f, CardHeight = 300f, CardGap = 14f;

    /// <summary>The middle of the row: where the garage's stand waits on the crossing.</summary>
    private static readonly Vector3 Row = new(0f, City.GroundHeight + 0.18f, 29.5f);

    public static void Build(Runtime rt)
    {
        rt.CreateObject("Banners").AddComponent<BannerController>();
        AdsPlugin.Build(rt);

        // The heroes stand in a row in front of the camera, each above its card.
        City.Build(rt);
        WorldEdge.Build(rt);
        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Transform.Position = Row + new Vector3(0f, 1.05f, 9.6f);
        cameraObject.Transform.LookAt(Row + new Vector3(0f, 0.55f, 0f));
        var camera = cameraObject.AddComponent<CameraView>();
        camera.FieldOfView = 40f;
        camera.Far = 600f;
        camera.Background = MenuScene.Sky;

        var canvas = Node(rt, "Canvas", null, r => r.Stretch());
        var shop = canvas.AddComponent<ShopScreen>();

        // Below the small banner, as in the garage.
        Text(rt, "Title", canvas, "HERO SHOP", UiStyle.Title, TextAlign.Center, At(0.5f, 0, 0, 78, 600, 56), UiStyle.Accent);
        // The BACK every other screen has, in the same place.
        var back = Button(rt, "ShopBackButton", canvas, "BACK", At(0, 0, 28, 28, 150, 56), shop, nameof(ShopScreen.Back), UiStyle.Quiet);

        var wallet = Card(rt, "Wallet", canvas, At(1, 0, -28, 28, 220, 60), UiStyle.CardRaised);
        Icon(rt, "CoinIcon", wallet, UiIcon.Coin, UiStyle.Gold, At(0, 0.5f, 14, 0, 40, 40)).Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        shop.CoinsText = Text(rt, "Coins", wallet, "0", UiStyle.Heading, TextAlign.Right, At(1, 0.5f, -18, 0, 150, 44), UiStyle.Gold);
        shop.CoinsText.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0.5f);

        float rowWidth = GarageHeroes.Count * CardWidth + (GarageHeroes.Count - 1) * CardGap;
        for (int i = 0; i < GarageHeroes.Count; i++)
        {
            float x = -rowWidth * 0.5f + CardWidth * 0.5f + i * (CardWidth + CardGap);
            HeroCard(rt, canvas, shop, i, x);
            HeroModel(rt, i, x / 1280f);
        }

        // Keys and the pad start on the cheapest hero still for sale (prices climb along the row); left and
        // right walk the row, skipping heroes already owned, and back returns to the garage.
        Focus.On(canvas, shop.BuyButtons).Prefer(back).WithBack(back);

        shop.MessageText = Text(rt, "Message", canvas, "Coins come from free rewards and coin videos", UiStyle.Body, TextAlign.Center,
            At(0.5f, 1, 0, -34, 1000, 40), UiStyle.TextSoft);
    }

    private static void HeroCard(Runtime rt, SceneObject canvas, ShopScreen shop, int index, float x)
    {
        // The upper part of the card is left open: the hero model stands there.
        var card = Card(rt, "Hero" + index.ToString(CultureInfo.InvariantCulture), canvas, Centered(x, 150, CardWidth, CardHeight - 120));
        Text(rt, "Name", card, GarageHeroes.Name(index), UiStyle.Small, TextAlign.Center, At(0.5f, 0, 0, 14, CardWidth - 16, 26));

        // Locked: a padlock, the price and a coin. Owned: a tick.
        var priceTag = Node(rt, "PriceTag", card, At(0.5f, 0, 0, 50, CardWidth - 20, 38));
        Icon(rt, "Lock", priceTag, UiIcon.Lock, UiStyle.TextSoft, At(0, 0.5f, 22, 0, 26, 26));
        shop.StatusTexts[index] = Text(rt, "Price", priceTag, GarageHeroes.Price(index).ToString(CultureInfo.InvariantCulture),
            UiStyle.Body, TextAlign.Center, r => r.Stretch(40, 0, 40, 0), UiStyle.Gold);
        Icon(rt, "Coin", priceTag, UiIcon.Coin, UiStyle.Gold, At(1, 0.5f, -22, 0, 24, 24));
        var owned = Node(rt, "OwnedTag", card, At(0.5f, 0, 0, 50, CardWidth - 20, 38));
        Icon(rt, "Tick", owned, UiIcon.Tick, UiStyle.Go, At(0, 0.5f, 24, 0, 28, 28));
        Text(rt, "Owned", owned, "OWNED", UiStyle.Body, TextAlign.Center, r => r.Stretch(46, 0, 6, 0), UiStyle.Go);
        shop.Locks[index] = priceTag;
        shop.Owned[index] = owned;

        var buy = Button(rt, "BuyButton", card, "BUY", At(0.5f, 1, 0, -14, CardWidth - 36, 52), color: UiStyle.Go, fontSize: UiStyle.Body);
        buy.AddCommand(shop, nameof(ShopScreen.Buy), index);
        shop.BuyButtons[index] = buy;
    }

    private static void HeroModel(Runtime rt, int index, float screenShare)
    {
        var stand = rt.CreateObject("Stand" + index.ToString(CultureInfo.InvariantCulture));
        // Across the row as the cards are across the screen: the camera sees 12.4 m across at the stands.
        stand.Transform.Position = Row + new Vector3(screenShare * 12.4f, 0f, 0f);
        stand.Transform.Rotation = Angles.FromEulerDegrees(0f, 180f + 20f * (index - 2.5f), 0f);
        stand.AddComponent<Turntable>();
        MenuScene.Plinth(stand);
        var model = rt.CreateObject("Character", stand);
        Characters.Garage(model, index);
    }
}
