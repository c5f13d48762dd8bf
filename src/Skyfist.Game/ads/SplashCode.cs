using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Scenes;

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

    protected override void OnEnabled()
    {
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
        var splash = UiKit.Screen(rt, "Splash", canvas, new Color(0.04f, 0.05f, 0.1f, 1f));
        splash.GetComponent<UiRect>()!.SortOrder = SortOrder;
        UiKit.Text(rt, "Title", splash, "SKYFIST", 110, TextAlign.Center, UiKit.Centered(0, -40, 900, 140), UiKit.ButtonColor);
        UiKit.Text(rt, "Tagline", splash, "Loading...", 30, TextAlign.Center, UiKit.Centered(0, 80, 600, 50));
        var code = splash.AddComponent<SplashCode>();
        code.AdsMain = ads;
        return code;
    }
}
