using Skyfist.Engine.Core;

namespace Skyfist.Game.Ads;

/// <summary>On a screen's panel: shows the banners the screen wants while it is open.</summary>
public sealed class EnableDisbaleBannerCode : Component
{
    public bool showSmall;
    public bool showLarge;

    protected override void OnEnabled()
    {
        if (showSmall)
        {
            BannerController.Call(Runtime, static b => b.ShowSmartBanner(), nameof(BannerController.ShowSmartBanner));
            BannerController.Call(Runtime, static b => b.HideRectangleBanner(), nameof(BannerController.HideRectangleBanner));
        }
        if (showLarge)
        {
            BannerController.Call(Runtime, static b => b.HideSmartBanner(), nameof(BannerController.HideSmartBanner));
            BannerController.Call(Runtime, static b => b.ShowRectangleBanner(), nameof(BannerController.ShowRectangleBanner));
        }
    }

    protected override void OnDisabled()
    {
        if (showSmall) BannerController.Call(Runtime, static b => b.HideSmartBanner(), nameof(BannerController.HideSmartBanner));
        if (showLarge) BannerController.Call(Runtime, static b => b.HideRectangleBanner(), nameof(BannerController.HideRectangleBanner));
    }
}
