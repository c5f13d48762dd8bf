using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.AdSdk;

/// <summary>Raises an event subscriber by subscriber, so one that throws does not rob the others.</summary>
internal static class AdEvents
{
    public static void Raise(AdNetwork network, string what, EventHandler? handler, object sender)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((EventHandler)d)(sender, EventArgs.Empty); }
            catch (Exception e) { network.Runtime.Log.Error("ads", $"{what} handler threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    public static void Raise<T>(AdNetwork network, string what, EventHandler<T>? handler, object sender, T args)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(sender, args); }
            catch (Exception e) { network.Runtime.Log.Error("ads", $"{what} handler threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    public static DisplayAdErrorCode CodeOf(AdFailure failure) => failure switch
    {
        AdFailure.NO_FILL => DisplayAdErrorCode.NoFill,
        AdFailure.TIMEOUT => DisplayAdErrorCode.Timeout,
        AdFailure.NETWORK_ERROR => DisplayAdErrorCode.NetworkError,
        _ => DisplayAdErrorCode.InternalError,
    };
}

/// <summary>
/// A banner of the display network. It is visible from creation until hidden, but draws only
/// once an ad has loaded into it; a failed load leaves it empty (or with its earlier ad).
/// </summary>
public sealed class BannerView
{
    private readonly AdNetwork network;
    private bool loading;

    internal BannerView(AdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        ScreenRect = AdLayout.Place(size, position);
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Where it draws, in the reference space.</summary>
    public RectF ScreenRect { get; }

    /// <summary>Shown rather than hidden (what the last show or hide asked for).</summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>An ad has loaded into it.</summary>
    public bool IsLoaded { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Drawn on the screen now.</summary>
    public bool IsOnScreen => IsVisible && IsLoaded && !IsDestroyed;

    public AdRequest? LastRequest { get; private set; }

    public event EventHandler? Loaded;

    public event EventHandler<AdErrorEventArgs>? LoadFailed;

    public void Load(AdRequest request)
    {
        if (IsDestroyed || loading) return;
        loading = true;
        LastRequest = request;
        var sim = network.Simulation;
        bool fills = sim.DrawFill();
        var failure = sim.Failure;
        string message = sim.FailureMessage($"banner {UnitId}");
        network.Post(sim.LoadSeconds, "banner load", () =>
        {
            loading = false;
            if (IsDestroyed) return;
            if (fills)
            {
                IsLoaded = true;
                AdEvents.Raise(network, "banner loaded", Loaded, this);
            }
            else AdEvents.Raise(network, "banner failed to load", LoadFailed, this, new AdErrorEventArgs(AdEvents.CodeOf(failure), message));
        });
    }

    public void Show()
    {
        if (!IsDestroyed) IsVisible = true;
    }

    public void Hide()
    {
        if (!IsDestroyed) IsVisible = false;
    }

    /// <summary>Takes it off the screen for good; a load on the way is dropped.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        network.Screen.RemoveBanner(this);
    }
}

/// <summary>
/// A full-screen ad of the display network. Each object loads once and shows once: make a new
/// one for the next ad.
/// </summary>
public abstract class FullScreenDisplayAd
{
    private protected enum State { Created, Loading, Loaded, Failed, Used, Destroyed }

    private protected readonly AdNetwork network;
    private protected State state;

    private protected FullScreenDisplayAd(AdNetwork network, string unitId)
    {
        this.network = network;
        UnitId = unitId;
    }

    public string UnitId { get; }

    /// <summary>Loaded and not yet shown.</summary>
    public bool IsLoaded => state == State.Loaded;

    public AdRequest? LastRequest { get; private set; }

    public event EventHandler? Loaded;

    public event EventHandler<AdErrorEventArgs>? LoadFailed;

    /// <summary>The ad has taken the screen.</summary>
    public event EventHandler? Opening;

    /// <summary>The ad has left the screen.</summary>
    public event EventHandler? Closed;

    public event EventHandler<AdErrorEventArgs>? ShowFailed;

    private protected abstract AdFormat Format { get; }

    private protected abstract string Kind { get; }

    /// <summary>Asks the network for an ad; the answer is <see cref="Loaded"/> or <see cref="LoadFailed"/>.
    /// Asking again while loading or loaded changes nothing.</summary>
    public void Load(AdRequest request)
    {
        switch (state)
        {
            case State.Loading or State.Loaded or State.Destroyed:
                return;
            case State.Used:
                network.Post(0f, $"{Kind} failed to load", () => RaiseLoadFailed(DisplayAdErrorCode.AlreadyUsed, $"this {Kind} was shown already; make a new one"));
                return;
        }
        state = State.Loading;
        LastRequest = request;
        var sim = network.Simulation;
        bool fills = sim.DrawFill();
        var failure = sim.Failure;
        string message = sim.FailureMessage($"{Kind} {UnitId}");
        network.Post(sim.LoadSeconds, $"{Kind} load", () =>
        {
            if (state != State.Loading) return;
            if (fills)
            {
                state = State.Loaded;
                AdEvents.Raise(network, $"{Kind} loaded", Loaded, this);
            }
            else
            {
                state = State.Failed;
                RaiseLoadFailed(AdEvents.CodeOf(failure), message);
            }
        });
    }

    /// <summary>Puts the loaded ad on the screen; without one the answer is <see cref="ShowFailed"/>.</summary>
    public void Show()
    {
        var screen = network.Screen;
        if (state != State.Loaded)
        {
            var (code, text) = state switch
            {
                State.Used => (DisplayAdErrorCode.AlreadyUsed, $"this {Kind} was shown already"),
                State.Destroyed => (DisplayAdErrorCode.Destroyed, $"this {Kind} was destroyed"),
                _ => (DisplayAdErrorCode.NotReady, $"{Kind} {UnitId} has not loaded"),
            };
            PostShowFailed(code, text);
            return;
        }
        if (screen.IsShowingFullScreen)
        {
            PostShowFailed(DisplayAdErrorCode.AlreadyShowing, "another ad is on the screen");
            return;
        }
        state = State.Used;
        if (network.Simulation.FailShows)
        {
            PostShowFailed(DisplayAdErrorCode.InternalError, $"{Kind} {UnitId} could not be shown");
            return;
        }
        string title = Format == AdFormat.RewardedVideo ? "Rewarded video" : "Advertisement";
        screen.Open(new FullScreenAd(Format, title, $"display network - {UnitId}", network.Now,
            network.Simulation.RewardedVideoSeconds, Finish, clicked: null));
        network.Post(0f, $"{Kind} opening", () => AdEvents.Raise(network, $"{Kind} opening", Opening, this));
    }

    /// <summary>Drops the ad; a load on the way reports nothing.</summary>
    public void Destroy() => state = State.Destroyed;

    private protected virtual void Finish(AdOutcome outcome) => RaiseClosed();

    private protected void RaiseClosed() => AdEvents.Raise(network, $"{Kind} closed", Closed, this);

    private void RaiseLoadFailed(DisplayAdErrorCode code, string message) =>
        AdEvents.Raise(network, $"{Kind} failed to load", LoadFailed, this, new AdErrorEventArgs(code, message));

    private void PostShowFailed(DisplayAdErrorCode code, string message) =>
        network.Post(0f, $"{Kind} failed to show", () =>
            AdEvents.Raise(network, $"{Kind} failed to show", ShowFailed, this, new AdErrorEventArgs(code, message)));
}

/// <summary>A full-screen page that stays until its close button is pressed.</summary>
public sealed class InterstitialAd : FullScreenDisplayAd
{
    internal InterstitialAd(AdNetwork network, string unitId) : base(network, unitId) { }

    private protected override AdFormat Format => AdFormat.Interstitial;

    private protected override string Kind => "interstitial";
}

/// <summary>A video that pays (<see cref="RewardEarned"/>, then <see cref="FullScreenDisplayAd.Closed"/>)
/// when it runs to its end; closed early it only closes.</summary>
public sealed class RewardedAd : FullScreenDisplayAd
{
    internal RewardedAd(AdNetwork network, string unitId) : base(network, unitId) { }

    public event EventHandler<AdRewardEventArgs>? RewardEarned;

    private protected override AdFormat Format => AdFormat.RewardedVideo;

    private protected override string Kind => "rewarded ad";

    private protected override void Finish(AdOutcome outcome)
    {
        if (outcome == AdOutcome.Watched)
        {
            var sim = network.Simulation;
            AdEvents.Raise(network, "rewarded ad reward", RewardEarned, this, new AdRewardEventArgs(sim.RewardType, sim.RewardAmount));
        }
        RaiseClosed();
    }
}
