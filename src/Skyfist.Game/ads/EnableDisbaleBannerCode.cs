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
            BannerController.ShowSmall(Runtime);
            BannerController.HideLarge(Runtime);
        }
        if (showLarge)
        {
            BannerController.HideSmall(Runtime);
            BannerController.ShowLarge(Runtime);
        }
    }

    protected override void OnDisabled()
    {
        if (showSmall) BannerController.HideSmall(Runtime);
        if (showLarge) BannerController.HideLarge(Runtime);
    }
}
