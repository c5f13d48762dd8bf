/*
 * Draws the state of the network's AdScreen as widgets and feeds button presses back to it. Each
 * Sync call reads the banner list and the current ad, creates widgets that are missing, then
 * updates their text and active state; it never changes the ad state itself. Presses go the other
 * way, from the page's buttons straight to AdScreen's ClickAd and Close, and their effect shows at
 * the next Sync. The strips and the page are children of the network's host object.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.AdSdk;

/// <summary>
/// The ad network's widgets under its host object: a strip per banner at the banner's place, and a
/// full-screen page (dimmed backdrop, card, title, network line, countdown, a tappable ad body and a
/// close button) for the ad on show. Built once, then only switched on and off and retexted, so a
/// frame allocates nothing; the host sorts above every other root, so ads cover the game's own UI.
/// </summary>
internal sealed class AdOverlay
{
    /// <summary>Above the game's own panels; the toast sorts higher still.</summary>
    public const int SortOrder = 30000;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.82f);
    private static readonly Color Card = new(0.11f, 0.16f, 0.27f);
    private static readonly Color BodyColour = new(0.93f, 0.55f, 0.16f);
    private static readonly Color CloseColour = new(0.85f, 0.85f, 0.88f);
    private static readonly Color BannerColour = new(0.96f, 0.96f, 0.93f);
    private static readonly Color BannerText = new(0.2f, 0.22f, 0.3f);
    private static readonly Color Dim = new(0.75f, 0.8f, 0.9f);

    private readonly AdNetwork network;
    private readonly List<(BannerView banner, SceneObject strip)> strips = new();
    private SceneObject? page;
    /// <summary>
    /// Null until MakePage assigns them, so only code that runs after the page exists may touch
    /// them.
    /// </summary>
    private Label title = null!, detail = null!, countdown = null!, closeText = null!;
    /// <summary>
    /// The ad whose texts the page now holds, compared by reference to tell when they must be
    /// rewritten.
    /// </summary>
    private FullScreenAd? shown;

    public AdOverlay(AdNetwork network)
    {
        this.network = network;
        var rect = network.Host.AddComponent<UiRect>().Stretch();
        rect.SortOrder = SortOrder;
    }

    /// <summary>The full-screen page, made on first use.</summary>
    internal SceneObject? Page => page;

    internal Button? CloseButton { get; private set; }

    internal Button? BodyButton { get; private set; }

    /// <summary>
    /// Null for a banner made since the last Sync, which has no strip yet.
    /// </summary>
    internal SceneObject? StripOf(BannerView banner)
    {
        foreach (var (b, s) in strips)
            if (b == banner) return s;
        return null;
    }

    public void Sync()
    {
        if (!network.Host.IsAlive) return;
        SyncBanners();
        SyncPage();
    }

    /// <summary>
    /// Drops strips of destroyed banners first, so that what is left in the list is a subset of the
    /// screen's banners and the count comparison below is enough to detect new ones.
    /// </summary>
    private void SyncBanners()
    {
        var banners = network.Screen.Banners;
        // Runs backwards because RemoveAt shifts later entries down, which would make a forward
        // loop skip one.
        for (int i = strips.Count - 1; i >= 0; i--)
        {
            if (!strips[i].banner.IsDestroyed) continue;
            network.Runtime.Destroy(strips[i].strip);
            strips.RemoveAt(i);
        }
        // With strips A, B and banners A, C after B is destroyed and C made, the loop above leaves
        // one strip against two banners, so only C gets a new one.
        if (banners.Count != strips.Count)
            foreach (var b in banners)
                if (StripOf(b) is null) strips.Add((b, MakeStrip(b)));
        // A strip exists from the banner's creation but stays inactive until an ad has loaded and
        // the banner is not hidden.
        foreach (var (b, s) in strips) s.SetActive(b.IsOnScreen);
    }

    private void SyncPage()
    {
        var ad = network.Screen.Current;
        if (ad is null)
        {
            // The page is kept for the next ad rather than destroyed.
            if (page is not null && page.ActiveSelf) page.SetActive(false);
            shown = null;
            return;
        }
        // Must come before the text updates, since MakePage creates the labels they write to.
        page ??= MakePage();
        if (ad != shown)
        {
            shown = ad;
            title.Text = ad.Title;
            detail.Text = ad.Detail;
            // Closing a rewarded video early ends it as Skipped, which earns no reward, hence the
            // different word.
            closeText.Text = ad.Format == AdFormat.RewardedVideo ? "Skip" : "Close";
        }
        countdown.Text = network.Screen.CountdownText;
        // Activated last, so the page never appears with the previous ad's texts.
        if (!page.ActiveSelf) page.SetActive(true);
    }

    private SceneObject MakeStrip(BannerView banner)
    {
        var strip = Child(network.Host, $"Banner {banner.UnitId} {banner.Size.Width}x{banner.Size.Height}");
        var anchor = AdLayout.Anchor(banner.Position);
        strip.AddComponent<UiRect>().Place(anchor, Vector2.Zero, AdLayout.SizeOf(banner.Size));
        strip.AddComponent<Image>().Color = BannerColour;
        // The font is 40% of the strip's scaled height, capped at 22: a height of 50 gives 25 and
        // so 22, a height of 40 gives 20.
        var text = Text(strip, "Text", $"Ad  -  {banner.UnitId}", Math.Min(22f, banner.Size.Height * AdLayout.UnitScale * 0.4f), BannerText);
        text.Owner.GetComponent<UiRect>()!.Stretch(8, 4, 8, 4);
        return strip;
    }

    private SceneObject MakePage()
    {
        var root = Child(network.Host, "FullScreenAd");
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<Image>().Color = Backdrop; // takes every press meant for the game below

        var card = Child(root, "Card");
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 440));
        card.AddComponent<Image>().Color = Card;

        title = Text(card, "Title", "", 40, Color.White);
        title.Owner.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(600, 50));
        detail = Text(card, "Detail", "", 20, Dim);
        detail.Owner.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(680, 30));

        var body = Child(card, "AdBody");
        body.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(420, 110));
        body.AddComponent<Image>().Color = BodyColour;
        BodyButton = body.AddComponent<Button>();
        // Bound once for all ads: ClickAd and Close look up the current ad when pressed and do
        // nothing if there is none.
        BodyButton.Clicked += network.Screen.ClickAd;
        Text(body, "Text", "Skyfist Deluxe - play now!", 26, Color.White).Owner.GetComponent<UiRect>()!.Stretch();

        countdown = Text(card, "Countdown", "", 26, Color.White);
        countdown.Owner.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(400, 36));

        var close = Child(card, "Close");
        // Anchored to the card's top right corner, so the negative x moves it inwards.
        close.AddComponent<UiRect>().Place(new Vector2(1f, 0f), new Vector2(-14, 14), new Vector2(110, 44));
        close.AddComponent<Image>().Color = CloseColour;
        CloseButton = close.AddComponent<Button>();
        CloseButton.Clicked += network.Screen.Close;
        closeText = Text(close, "Text", "Close", 22, Card);
        closeText.Owner.GetComponent<UiRect>()!.Stretch();
        // Keyboard and pad close the ad; the ad body is left to the pointer.
        var focus = root.AddComponent<FocusGroup>().Prefer(CloseButton);
        focus.Back = CloseButton;
        return root;
    }

    private SceneObject Child(SceneObject parent, string name) => network.Runtime.CreateObject(name, parent);

    /// <summary>
    /// Fills the parent by default; callers that want another place adjust the rect through the
    /// label's Owner.
    /// </summary>
    private Label Text(SceneObject parent, string name, string text, float size, Color colour)
    {
        var o = Child(parent, name);
        o.AddComponent<UiRect>().Stretch();
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = TextAlign.Center;
        return label;
    }
}
