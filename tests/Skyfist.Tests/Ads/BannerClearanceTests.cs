using System.Numerics;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Ads;

public class BannerClearanceTests
{
    private static readonly RectF Canvas = new(0, 0, 1280, 720);
    private static readonly RectF Small = AdLayout.Place(AdSize.Standard, AdPosition.Top);
    private static readonly RectF Large = AdLayout.Place(AdSize.MediumRectangle, AdPosition.TopLeft);

    public static TheoryData<string, RectF, bool, bool, Vector2> Cases => new()
    {
        { "clear already", new RectF(280, 190, 720, 380), true, false, Vector2.Zero },
        { "no banner up", new RectF(0, 0, 720, 380), false, false, Vector2.Zero },
        // The win's card under the large banner: right of it is the short way (down would leave the canvas).
        { "right of the large banner", new RectF(280, 156, 720, 414), false, true, new Vector2(375 + 14 - 280, 0) },
        { "under the small banner", new RectF(340, 30, 600, 300), true, false, new Vector2(0, 62.5f + 14 - 30) },
        // Both up and a card that fills the screen: no single move clears it, so it stays.
        { "no way out", new RectF(20, 20, 1240, 680), true, true, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACardStepsTheShortestWayClearOfTheBannersUpAndStaysOnTheCanvas(string why, RectF card, bool small, bool large, Vector2 expected)
    {
        var up = new List<RectF>();
        if (small) up.Add(Small);
        if (large) up.Add(Large);
        var move = BannerClearance.Clearance(card, up, Canvas, 14f);
        Assert.True(Vector2.Distance(expected, move) < 0.01f, $"{why}: expected {expected}, got {move}");
    }

    [Fact]
    public void TheWinPanelStepsAsideForTheLargeBannerAndBackWhenItGoes()
    {
        using var f = new LevelFixture(3);
        f.Gp.Desok();
        f.Seconds(0.5f); // the banners are made and loaded
        var card = f.Rt.Objects.First(o => o.Name == "Card" && o.Parent?.Name == "CompletePnl").GetComponent<UiRect>()!;
        var home = card.Rect;
        Skyfist.Game.Level.GamePlay.Score = 150;
        f.Seconds(3.5f); // the win's wait, then the panel and its large banner
        Assert.True(f.Gp.CompletePnl!.ActiveSelf);
        var large = BannerController.Instance!.RectangleBannerView!;
        Assert.True(large.IsVisible);
        Assert.True(card.Rect.Left >= large.ScreenRect.Right, $"card {card.Rect} under the banner {large.ScreenRect}");
        Assert.True(card.Rect.Right <= 1280f);
        Assert.Equal(home.Top, card.Rect.Top);

        BannerController.Instance.HideRectangleBanner();
        f.Frames(1);
        Assert.Equal(home, card.Rect);
    }
}
