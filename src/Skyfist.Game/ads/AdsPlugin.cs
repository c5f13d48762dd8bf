using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Game.Platform.Android;

namespace Skyfist.Game.Ads;

/// <summary>The garage screen that shows which characters are unlocked; a video reward refreshes it.</summary>
public interface IGarageLocks
{
    void CheckLock();
}

/// <summary>
/// The ad manager of a scene: interstitials and rewarded videos from the display network, with the
/// placement network as the fallback, and the reward of a watched video. One per scene that shows
/// full-screen ads; it is not kept through scene loads.
/// </summary>
public sealed class AdsPlugin : Component, IPlacementLoadListener, IPlacementShowListener
{
    public const string InterstitialPlacement = "Interstitial_Android";
    public const string RewardedPlacement = "Rewarded_Android";
    public const string NoVideoToast = "No video avalible";
    public const string RewardAddedToast = "Reward has been added";

    /// <summary>Characters 0 to 5 can be unlocked by a video; every other index pays coins.</summary>
    public const int LastCharacterIndex = 5;
    public const int RewardCoins = 250;

    /// <summary>Store value of an unlocked character.</summary>
    public const int Unlocked = 2;

    // Scene flags with no behaviour of their own.
    public bool GamePlay;
    public BannerView? bannerView;

    /// <summary>Decides the reward of the next finished video: 0..5 unlocks that character, anything else pays coins.</summary>
    public int RewardedIndexMain;

    private InterstitialAd? interstitial;
    private RewardedAd? rewardedAd;

    // Ad results must be handled on the main thread; anything that arrives elsewhere waits here for the next frame.
    private readonly Lock gate = new();
    private readonly List<Action> fromOtherThreads = new();
    private readonly List<Action> draining = new();
    private int mainThread = -1;

    /// <summary>Kept in the run's <see cref="GameState"/>.</summary>
    public static string OutputMessage { set => GameState.Current.OutputMessage = value ?? ""; }

    internal static string LastOutputMessage => GameState.Current.OutputMessage;

    internal InterstitialAd? CurrentInterstitial => interstitial;

    internal RewardedAd? CurrentRewardedAd => rewardedAd;

    private DisplayAdSdk Display => DisplayAdSdk.Of(Runtime);

    private PlacementAdSdk Placement => PlacementAdSdk.Of(Runtime);

    /// <summary>An object carrying the scene's ad manager.</summary>
    public static AdsPlugin Build(Runtime rt, string name = "AdsManager") => rt.CreateObject(name).AddComponent<AdsPlugin>();

    protected override void OnCreate() => mainThread = Environment.CurrentManagedThreadId;

    protected override void OnFirstFrame()
    {
        if (mainThread < 0) mainThread = Environment.CurrentManagedThreadId;
        Display.Initialize(static _ => { });

        // The first video keeps loading and logging but is replaced at once and never shown.
        rewardedAd = Display.CreateRewarded(Runtime.Settings.RewardedUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.ShowFailed += HandleRewardedAdFailedToShow;
        rewardedAd.RewardEarned += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(AdRequest.Empty);

        CreateAndLoadRewardedAd();
        RequestInterstitial();
        Placement.Initialize(Runtime.Settings.PlacementGameId);
    }

    protected override void OnFrame()
    {
        lock (gate)
        {
            if (fromOtherThreads.Count == 0) return;
            draining.AddRange(fromOtherThreads);
            fromOtherThreads.Clear();
        }
        foreach (var work in draining) work();
        draining.Clear();
    }

    public void RequestInterstitial()
    {
        interstitial = Display.CreateInterstitial(Runtime.Settings.InterstitialUnitId);
        interstitial.Load(AdRequest.Empty);
    }

    public void CreateAndLoadRewardedAd()
    {
        rewardedAd = Display.CreateRewarded(Runtime.Settings.RewardedUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.RewardEarned += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(AdRequest.Empty);
    }

    public void ShowInterstitial()
    {
        if (interstitial is { IsLoaded: true })
        {
            interstitial.Show();
            return;
        }
        if (Placement.IsReady(InterstitialPlacement)) Placement.Show(InterstitialPlacement, (IPlacementShowListener)this);
        LoadAd();
        RequestInterstitial();
    }

    public void ShowRewardedAd(int RewardedIndex)
    {
        RewardedIndexMain = RewardedIndex;
        if (rewardedAd is { IsLoaded: true })
        {
            rewardedAd.Show();
            return;
        }
        if (Placement.IsReady(RewardedPlacement))
        {
            Placement.Show(RewardedPlacement, (IPlacementShowListener)this);
            return;
        }
        Toast(NoVideoToast);
        LoadAd();
    }

    /// <summary>Shows a placement that only reports how it ended; a finished one says so but pays nothing.</summary>
    public void ShowAd(string zone)
    {
        var options = new PlacementShowOptions { ResultCallback = AdCallbackhanler };
        if (Placement.IsReady(zone)) Placement.Show(zone, options);
    }

    public void ShowadAd() => Placement.Show(InterstitialPlacement, (IPlacementShowListener)this);

    public void ShowAd() => ShowadAd();

    /// <summary>The fallback video for whatever <see cref="RewardedIndexMain"/> holds now.</summary>
    public void ShowAdReward() => Placement.Show(RewardedPlacement, (IPlacementShowListener)this);

    public void LoadAd()
    {
        Placement.Load(InterstitialPlacement, this);
        Placement.Load(RewardedPlacement, this);
    }

    public void AddRewardMethod()
    {
        // One unsigned test: negative indices pay coins too.
        if ((uint)RewardedIndexMain <= LastCharacterIndex)
        {
            Store.SetInt(StoreKeys.BuyChar(RewardedIndexMain), Unlocked);
            Runtime.FindFirst<IGarageLocks>()?.CheckLock();
        }
        else
        {
            long coins = (long)Store.GetInt(StoreKeys.RewardCoins, 0) + RewardCoins;
            Store.SetInt(StoreKeys.RewardCoins, (int)Math.Min(coins, int.MaxValue));
        }
    }

    // ---- display network events ------------------------------------------------------------

    public void HandleAdLoaded(object? sender, EventArgs args) => LogOnMain("HandleAdLoaded event received");

    public void HandleAdOpened(object? sender, EventArgs args) => LogOnMain("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => LogOnMain("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => LogOnMain("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => LogOnMain("HandleInterstitialLoaded event received");

    public void HandleInterstitialOpened(object? sender, EventArgs args) => LogOnMain("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => LogOnMain("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => LogOnMain("HandleInterstitialLeftApplication event received");

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => LogOnMain("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        LogOnMain("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args) => LogOnMain("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) =>
        LogOnMain("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args) => LogOnMain("HandleRewardedAdClosed event received");

    /// <summary>What the network says it paid is only logged; <see cref="RewardedIndexMain"/> decides the reward.</summary>
    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args)
    {
        string line = "HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type;
        OnMain(() =>
        {
            Log.Write(line);
            AddRewardMethod();
        });
    }

    // ---- placement network callbacks -------------------------------------------------------

    public void OnPlacementAdLoaded(string placementId) { }

    public void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message) =>
        LogOnMain("Error loading Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message) =>
        LogOnMain("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnPlacementAdShowStart(string placementId) { }

    public void OnPlacementAdShowClick(string placementId) { }

    public void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState state)
    {
        if (!string.Equals(placementId, RewardedPlacement, StringComparison.Ordinal) || state != PlacementShowCompletionState.COMPLETED) return;
        OnMain(() =>
        {
            AddRewardMethod();
            Placement.Load(RewardedPlacement, this);
        });
    }

    private void AdCallbackhanler(PlacementShowResult result)
    {
        switch (result)
        {
            case PlacementShowResult.Failed: LogOnMain("Ad failed"); break;
            case PlacementShowResult.Skipped: LogOnMain("Ad Skipped"); break;
            case PlacementShowResult.Finished: OnMain(() => Toast(RewardAddedToast)); break;
        }
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>Posts a short toast to the activity's UI thread; without an activity nothing shows.</summary>
    private void Toast(string text)
    {
        try
        {
            var activity = PlatformClass.Find(Runtime, PlatformBridge.PlayerClassName).GetStatic<PlatformObject>(PlatformBridge.CurrentActivityField);
            if (activity is null) return;
            var toastClass = PlatformClass.Find(Runtime, PlatformBridge.ToastClassName);
            activity.Call("runOnUiThread", new PlatformRunnable(() =>
                toastClass.CallStatic<PlatformObject>("makeText", activity, text, 0)?.Call("show")));
        }
        catch (PlatformException e)
        {
            Log.Warn("ads", $"toast '{text}' not shown: {e.Message}");
        }
    }

    private void LogOnMain(string line) => OnMain(() => Log.Write(line));

    private void OnMain(Action work)
    {
        if (mainThread < 0 || Environment.CurrentManagedThreadId == mainThread)
        {
            work();
            return;
        }
        lock (gate) fromOtherThreads.Add(work);
    }
}
