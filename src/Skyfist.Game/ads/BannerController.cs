/*
 * Creates two banner ads and lets code in any scene show or hide them through static calls. The
 * first controller to reach its first frame registers itself as Instance, survives scene loads
 * and, after a short delay, requests both banners and hides them. From then on ShowSmall,
 * HideSmall, ShowLarge and HideLarge look up that controller through Running and forward to its
 * instance methods, which set a flag and pass the call to the view.
 */
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Game.Ads;

/// <summary>
/// Owns the small (top) and large (top-left rectangle) banners for the whole run. The first
/// controller stays through scene loads; later copies remove themselves.
/// </summary>
public sealed class BannerController : Component
{
    /// <summary>The run's one controller (kept in its <see cref="GameState"/>).</summary>
    public static BannerController? Instance { get => GameState.Current.Banner; set => GameState.Current.Banner = value; }

    /// <summary>
    /// Both views are null until InitiliazeBanner has run, so the show and hide methods reach them
    /// with a null-conditional call.
    /// </summary>
    public BannerView? bannerView;
    public BannerView? RectangleBannerView;
    /// <summary>
    /// The flags hold the last state asked for, not what is on screen: they change even while the
    /// view is null.
    /// </summary>
    public bool SmartBannerBool;
    public bool RectangleBannerrBool;

    protected override void OnFirstFrame()
    {
        Runtime.KeepThroughSceneLoads(Owner);
        // A registered controller whose object is dead or which is itself destroyed counts as
        // none, so this one takes its place.
        if (Instance is null || !Instance.Owner.IsAlive || Instance.IsDestroyed)
        {
            Instance = this;
        }
        else if (Instance != this)
        {
            // Returning here keeps a duplicate from scheduling its own pair of banners.
            Runtime.Destroy(Owner);
            return;
        }
        CallLater(nameof(InitiliazeBanner), 0.1f);
    }

    // For callers in any scene: the running controller's operations, or a logged no-op before one exists.
    public static void ShowSmall(Runtime runtime) => Running(runtime, nameof(ShowSmartBanner))?.ShowSmartBanner();
    public static void HideSmall(Runtime runtime) => Running(runtime, nameof(HideSmartBanner))?.HideSmartBanner();
    public static void ShowLarge(Runtime runtime) => Running(runtime, nameof(ShowRectangleBanner))?.ShowRectangleBanner();
    public static void HideLarge(Runtime runtime) => Running(runtime, nameof(HideRectangleBanner))?.HideRectangleBanner();

    /// <summary>
    /// Gives null when no live controller is registered, which makes the callers' null-conditional
    /// calls do nothing.
    /// </summary>
    private static BannerController? Running(Runtime runtime, string operation)
    {
        var instance = Instance;
        if (instance is not null && instance.Owner.IsAlive) return instance;
        runtime.Log.Info("banner", $"{operation} skipped: no banner controller yet");
        return null;
    }

    public void ShowSmartBanner()
    {
        Log.Write("SmallShowwwwwwwwwwww");
        SmartBannerBool = true;
        bannerView?.Show();
    }

    public void HideSmartBanner()
    {
        Log.Write("Smallhideeeeeeeeeee");
        SmartBannerBool = false;
        bannerView?.Hide();
    }

    public void ShowRectangleBanner()
    {
        Log.Write("LargeShowwwwwwwwwwww");
        RectangleBannerrBool = true;
        RectangleBannerView?.Show();
    }

    public void HideRectangleBanner()
    {
        Log.Write("LargeHideeeeeeeeeeeeeee");
        RectangleBannerrBool = false;
        RectangleBannerView?.Hide();
    }

    public void InitiliazeBanner()
    {
        RequestBanner();
        RequestBannerRectangle();
        // Hiding must follow the requests: each request creates the view to hide and sets its flag
        // to true.
        HideRectangleBanner();
        HideSmartBanner();
    }

    public void RequestBanner()
    {
        bannerView = DisplayAdSdk.Of(Runtime).CreateBanner(Runtime.Settings.BannerUnitId, AdSize.Standard, AdPosition.Top);
        bannerView.Load(AdRequest.Empty);
        SmartBannerBool = true;
    }

    public void RequestBannerRectangle()
    {
        // Uses the same ad unit as the small banner; only size and position differ.
        RectangleBannerView = DisplayAdSdk.Of(Runtime).CreateBanner(Runtime.Settings.BannerUnitId, AdSize.MediumRectangle, AdPosition.TopLeft);
        RectangleBannerView.Load(AdRequest.Empty);
        RectangleBannerrBool = true;
    }
}
