using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.AdSdk;

public enum PlacementLoadError
{
    NOT_INITIALIZED,
    INVALID_ARGUMENT,
    NO_FILL,
    TIMEOUT,
    NETWORK_ERROR,
    INTERNAL_ERROR,
}

public enum PlacementShowError
{
    NOT_INITIALIZED,
    INVALID_ARGUMENT,
    NOT_READY,
    ALREADY_SHOWING,
    INTERNAL_ERROR,
}

public enum PlacementShowCompletionState
{
    COMPLETED,
    SKIPPED,

    /// <summary>The show ended without the network learning how (taken down from outside).</summary>
    UNKNOWN,
}

/// <summary>What a show-options result callback gets.</summary>
public enum PlacementShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

public interface IPlacementLoadListener
{
    void OnPlacementAdLoaded(string placementId);

    void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message);
}

public interface IPlacementShowListener
{
    void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message);

    void OnPlacementAdShowStart(string placementId);

    void OnPlacementAdShowClick(string placementId);

    void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState state);
}

/// <summary>Show options of the callback style: one result at the end, no listener.</summary>
public sealed class PlacementShowOptions
{
    public Action<PlacementShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// The fallback (placement) ad network: initialised with a game id, it loads and shows ads by
/// placement id and answers through listener callbacks, always on the main thread while the
/// runtime steps. A placement id containing "rewarded" (any case) is a rewarded video; any other
/// is an interstitial. A shown ad is used up: load the placement again for the next one.
/// </summary>
public sealed class PlacementAdSdk
{
    private readonly AdNetwork network;
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);

    internal PlacementAdSdk(AdNetwork network) => this.network = network;

    /// <summary>The placement network of <paramref name="runtime"/>.</summary>
    public static PlacementAdSdk Of(Runtime runtime) => AdNetwork.Of(runtime).Placement;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    /// <summary>Test ads only: the overlay says so.</summary>
    public bool TestMode { get; private set; }

    /// <summary>Starts the network for a game; an empty game id leaves it uninitialised.</summary>
    public void Initialize(string gameId, bool testMode = false)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            network.Runtime.Log.Warn("ads", "placement network: empty game id; not initialised");
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        if (!IsInitialized) network.Runtime.Log.Info("ads", $"placement network initialised for game {gameId}{(testMode ? " (test mode)" : "")}");
        IsInitialized = true;
    }

    /// <summary>Loaded and not yet shown.</summary>
    public bool IsReady(string placementId) => IsInitialized && placementId is not null && ready.Contains(placementId);

    public static AdFormat FormatOf(string placementId) =>
        placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase) ? AdFormat.RewardedVideo : AdFormat.Interstitial;

    /// <summary>Asks for an ad for the placement; the listener hears loaded or failed to load.
    /// A placement that is ready already reports loaded again.</summary>
    public void Load(string placementId, IPlacementLoadListener? listener)
    {
        placementId ??= "";
        if (!IsInitialized)
        {
            PostLoadFailed(listener, placementId, PlacementLoadError.NOT_INITIALIZED, "the placement network is not initialised", 0f);
            return;
        }
        if (placementId.Length == 0)
        {
            PostLoadFailed(listener, placementId, PlacementLoadError.INVALID_ARGUMENT, "empty placement id", 0f);
            return;
        }
        var sim = network.Simulation;
        bool fills = ready.Contains(placementId) || sim.DrawFill();
        var failure = sim.Failure;
        if (!fills)
        {
            PostLoadFailed(listener, placementId, ErrorOf(failure), sim.FailureMessage($"placement {placementId}"), sim.LoadSeconds);
            return;
        }
        network.Post(sim.LoadSeconds, "placement load", () =>
        {
            ready.Add(placementId);
            if (listener is not null) listener.OnPlacementAdLoaded(placementId);
        });
    }

    /// <summary>Shows the placement's ad; the listener hears start, clicks and completion, or a show failure.</summary>
    public void Show(string placementId, IPlacementShowListener? listener) => Show(placementId ?? "", listener, null);

    /// <summary>Shows the placement's ad and reports only one result through the options' callback.</summary>
    public void Show(string placementId, PlacementShowOptions? options) => Show(placementId ?? "", null, options?.ResultCallback);

    private void Show(string placementId, IPlacementShowListener? listener, Action<PlacementShowResult>? result)
    {
        PlacementShowError? error = null;
        string message = "";
        if (!IsInitialized) (error, message) = (PlacementShowError.NOT_INITIALIZED, "the placement network is not initialised");
        else if (placementId.Length == 0) (error, message) = (PlacementShowError.INVALID_ARGUMENT, "empty placement id");
        else if (!ready.Contains(placementId)) (error, message) = (PlacementShowError.NOT_READY, $"placement {placementId} is not ready");
        else if (network.Screen.IsShowingFullScreen) (error, message) = (PlacementShowError.ALREADY_SHOWING, "another ad is on the screen");
        else if (network.Simulation.FailShows)
        {
            ready.Remove(placementId);
            (error, message) = (PlacementShowError.INTERNAL_ERROR, $"placement {placementId} could not be shown");
        }
        if (error is PlacementShowError e)
        {
            network.Post(0f, "placement show failure", () =>
            {
                listener?.OnPlacementAdShowFailure(placementId, e, message);
                result?.Invoke(PlacementShowResult.Failed);
            });
            return;
        }

        ready.Remove(placementId);
        var format = FormatOf(placementId);
        string title = (format == AdFormat.RewardedVideo ? "Rewarded video" : "Advertisement") + (TestMode ? " (test ad)" : "");
        network.Screen.Open(new FullScreenAd(format, title, $"placement network - {placementId}", network.Now,
            network.Simulation.RewardedVideoSeconds,
            outcome =>
            {
                listener?.OnPlacementAdShowComplete(placementId, outcome switch
                {
                    AdOutcome.Watched => PlacementShowCompletionState.COMPLETED,
                    AdOutcome.Skipped => PlacementShowCompletionState.SKIPPED,
                    _ => PlacementShowCompletionState.UNKNOWN,
                });
                result?.Invoke(outcome switch
                {
                    AdOutcome.Watched => PlacementShowResult.Finished,
                    AdOutcome.Skipped => PlacementShowResult.Skipped,
                    _ => PlacementShowResult.Failed,
                });
            },
            () => listener?.OnPlacementAdShowClick(placementId)));
        if (listener is not null) network.Post(0f, "placement show start", () => listener.OnPlacementAdShowStart(placementId));
    }

    private static PlacementLoadError ErrorOf(AdFailure failure) => failure switch
    {
        AdFailure.NO_FILL => PlacementLoadError.NO_FILL,
        AdFailure.TIMEOUT => PlacementLoadError.TIMEOUT,
        AdFailure.NETWORK_ERROR => PlacementLoadError.NETWORK_ERROR,
        _ => PlacementLoadError.INTERNAL_ERROR,
    };

    private void PostLoadFailed(IPlacementLoadListener? listener, string placementId, PlacementLoadError error, string message, float delay)
    {
        if (listener is null) return;
        network.Post(delay, "placement load failure", () => listener.OnPlacementAdFailedToLoad(placementId, error, message));
    }
}
