using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Scenes;
using Skyfist.Game.UI;

namespace Skyfist.Game.Ads;

/// <summary>
/// The splash over the menu: asks the ad manager for an interstitial, shows it a little later and
/// then takes itself away. Every enable runs the whole schedule again.
/// </summary>
public sealed class SplashCode : Component
{
    public const float RequestAt = 1.3f, ShowAt = 2.4f, OffAt = 5.9f;

    /// <summary>Draws over the menu's own panels (the ad overlay and toasts are higher still).</summary>
    public const int SortOrder = 1000;

    public AdsPlugin? AdsMain;

    /// <summary>Fills from the left as the splash runs out.</summary>
    public Image? LoadingBar;

    private float shownFor;

    protected override void OnFrame()
    {
        shownFor += Time.FrameDeltaTime;
        if (LoadingBar is not null) LoadingBar.FillAmount = shownFor / OffAt;
    }

    protected override void OnEnabled()
    {
        shownFor = 0f;
        CallLater(nameof(RequestAds), RequestAt);
        CallLater(nameof(ShowAds), ShowAt);
        CallLater(nameof(TurnItOff), OffAt);
    }

    public void RequestAds()
    {
        if (AdsMain is null) Log.Warn("splash", "no ad manager; no interstitial requested");
        else AdsMain.RequestInterstitial();
    }

    public void ShowAds()
    {
        if (AdsMain is null) Log.Warn("splash", "no ad manager; no interstitial shown");
        else AdsMain.ShowInterstitial();
    }

    public void TurnItOff() => Owner.SetActive(false);

    /// <summary>The whole-screen splash with its title, driving <paramref name="ads"/>; it starts at once.</summary>
    public static SplashCode Build(Runtime rt, SceneObject? canvas, AdsPlugin? ads)
    {
        var splash = UiKit.Screen(rt, "Splash", canvas, new Color(0.03f, 0.04f, 0.09f, 1f));
        splash.GetComponent<UiRect>()!.SortOrder = SortOrder;
        // The keys belong to the splash while it is up, not to the privacy notice waiting under it.
        splash.AddComponent<FocusGroup>();

        // A moon behind a night skyline, the hero's emblem over it.
        UiKit.Backdrop(UiKit.Rounded(rt, "Glow", splash, new Color(0.1f, 0.13f, 0.26f), 260f, UiKit.Centered(0, -60, 520, 520)));
        UiKit.Backdrop(UiKit.Rounded(rt, "Moon", splash, new Color(0.16f, 0.2f, 0.36f), 190f, UiKit.Centered(0, -60, 380, 380)));
        float x = 0f;
        for (int i = 0; x < 1280f; i++)
        {
            float w = 60f + (i * 37 % 5) * 18f, h = 90f + (i * 53 % 7) * 34f;
            var tower = UiKit.Backdrop(UiKit.Rounded(rt, "Tower", splash, new Color(0.055f, 0.07f, 0.13f), 6f, UiKit.At(0, 1, x, 8, w - 6f, h)));
            tower.GetComponent<UiRect>()!.Pivot = new System.Numerics.Vector2(0, 1);
            x += w;
        }
        var emblem = UiKit.Rounded(rt, "Emblem", splash, UiStyle.Accent, 56f, UiKit.Centered(0, -170, 112, 112));
        emblem.GetComponent<Image>()!.BorderColor = new Color(1f, 0.92f, 0.6f);
        emblem.GetComponent<Image>()!.BorderWidth = 4f;
        UiKit.Icon(rt, "Bolt", emblem, UiIcon.Bolt, UiStyle.TextOnAccent, r => r.Stretch(18, 16, 18, 20));
        UiKit.Text(rt, "Title", splash, "SKYFIST", UiStyle.Display + 6f, TextAlign.Center, UiKit.Centered(0, -20, 900, 140), UiStyle.Accent);
        UiKit.Text(rt, "Tagline", splash, "HERO OF THE CITY", UiStyle.Heading - 4f, TextAlign.Center, UiKit.Centered(0, 60, 600, 44), UiStyle.TextSoft);

        var track = UiKit.Rounded(rt, "LoadingTrack", splash, UiStyle.CardRaised, 6f, UiKit.Centered(0, 130, 360, 12));
        var fill = UiKit.Rounded(rt, "LoadingFill", track, UiStyle.Accent, 6f, r => r.Stretch());
        var bar = fill.GetComponent<Image>()!;
        bar.Fill = ImageFill.FromLeft;
        bar.FillAmount = 0f;
        var code = splash.AddComponent<SplashCode>();
        code.AdsMain = ads;
        code.LoadingBar = bar;
        return code;
    }
}
