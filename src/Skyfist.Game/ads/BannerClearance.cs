using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Game.Ads;

/// <summary>
/// Keeps a card clear of the banners: the banners stay where they are put, and when one that is up
/// would cover part of the card at its own place, the card steps aside the shortest way (right of,
/// left of, below or above the banner) that clears every banner up and keeps it on the canvas. It
/// goes back home when the banners go. Only a change in which banners are up moves it.
/// </summary>
public sealed class BannerClearance : Component
{
    public UiRect? Card;

    /// <summary>Reference units kept between the card and a banner.</summary>
    public float Margin = 14f;

    private Vector2 home;
    private int shownMask = -1;
    private readonly List<RectF> up = new();

    protected override void OnFirstFrame()
    {
        if (Card is not null) home = Card.AnchoredPosition;
    }

    protected override void OnLateFrame()
    {
        if (Card is null) return;
        var c = BannerController.Instance;
        var small = c?.bannerView;
        var large = c?.RectangleBannerView;
        int mask = (Up(small) ? 1 : 0) | (Up(large) ? 2 : 0);
        if (mask == shownMask) return;
        shownMask = mask;
        up.Clear();
        if (Up(small)) up.Add(small!.ScreenRect);
        if (Up(large)) up.Add(large!.ScreenRect);
        Card.AnchoredPosition = home;
        Card.AnchoredPosition = home + Clearance(Extent(Card), up, Runtime.UI.Canvas.Rect, Margin);
    }

    private static bool Up(BannerView? b) => b is { IsVisible: true, IsDestroyed: false };

    /// <summary>The card and what hangs off its edges (a result's ribbon), in reference units.</summary>
    private static RectF Extent(UiRect card)
    {
        var r = card.Rect;
        var min = r.Min;
        var max = r.Max;
        foreach (var child in card.Owner.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } cr) continue;
            var cr2 = cr.Rect;
            min = Vector2.Min(min, cr2.Min);
            max = Vector2.Max(max, cr2.Max);
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// The shortest move of <paramref name="card"/> that keeps it <paramref name="margin"/> off every
    /// one of <paramref name="banners"/> and inside <paramref name="canvas"/>; zero when it is clear
    /// already or no single move clears it.
    /// </summary>
    public static Vector2 Clearance(RectF card, IReadOnlyList<RectF> banners, RectF canvas, float margin)
    {
        if (Clear(card, banners, margin)) return Vector2.Zero;
        var best = Vector2.Zero;
        float bestLength = float.MaxValue;
        foreach (var b in banners)
        {
            Span<Vector2> moves =
            [
                new(b.Right + margin - card.Left, 0), new(b.Left - margin - card.Right, 0),
                new(0, b.Bottom + margin - card.Top), new(0, b.Top - margin - card.Bottom),
            ];
            foreach (var m in moves)
            {
                var moved = new RectF(card.X + m.X, card.Y + m.Y, card.Width, card.Height);
                if (m.Length() >= bestLength || !Inside(moved, canvas) || !Clear(moved, banners, margin)) continue;
                best = m;
                bestLength = m.Length();
            }
        }
        return best;
    }

    private static bool Clear(RectF card, IReadOnlyList<RectF> banners, float margin)
    {
        foreach (var b in banners)
            if (card.Left < b.Right + margin && card.Right > b.Left - margin && card.Top < b.Bottom + margin && card.Bottom > b.Top - margin)
                return false;
        return true;
    }

    private static bool Inside(RectF r, RectF canvas) =>
        r.Left >= canvas.Left && r.Top >= canvas.Top && r.Right <= canvas.Right && r.Bottom <= canvas.Bottom;
}
