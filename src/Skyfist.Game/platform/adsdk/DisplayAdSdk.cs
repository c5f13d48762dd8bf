using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.AdSdk;

/// <summary>
/// The primary (display) ad network: banners, interstitials and rewarded videos by ad unit id,
/// with results reported as events on the main thread while the runtime steps. One per runtime;
/// it and every ad made from it outlive scene loads.
/// </summary>
public sealed class DisplayAdSdk
{
    private readonly AdNetwork network;

    internal DisplayAdSdk(AdNetwork network) => this.network = network;

    /// <summary>The display network of <paramref name="runtime"/>.</summary>
    public static DisplayAdSdk Of(Runtime runtime) => AdNetwork.Of(runtime).Display;

    public bool IsInitialized { get; private set; }

    internal AdNetwork Network => network;

    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the main thread in a later frame.
    /// Ads may be made and loaded before it completes.</summary>
    public void Initialize(Action<AdInitStatus>? onComplete)
    {
        bool first = !IsInitialized;
        IsInitialized = true;
        if (first) network.Runtime.Log.Info("ads", "display network initialised");
        if (onComplete is not null)
            network.Post(0f, "display initialisation", () => onComplete(new AdInitStatus(true, "simulated display network ready")));
    }

    /// <summary>A banner view for a unit, shown (once it has an ad) until hidden.</summary>
    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new BannerView(network, unitId ?? "", size, position);
        network.Screen.AddBanner(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(string unitId) => new(network, unitId ?? "");

    public RewardedAd CreateRewarded(string unitId) => new(network, unitId ?? "");
}

/// <summary>What the completion callback of <see cref="DisplayAdSdk.Initialize"/> gets.</summary>
public sealed record AdInitStatus(bool IsReady, string Description);

/// <summary>Targeting of one load. The game sends <see cref="Empty"/>; the simulation fills regardless.</summary>
public sealed class AdRequest
{
    private static readonly Dictionary<string, string> NoExtras = new();

    public AdRequest(IEnumerable<string>? keywords = null, IReadOnlyDictionary<string, string>? extras = null)
    {
        Keywords = keywords?.ToArray() ?? [];
        Extras = extras is null ? NoExtras : new Dictionary<string, string>(extras);
    }

    /// <summary>No keywords, no extras.</summary>
    public static AdRequest Empty { get; } = new();

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public bool IsEmpty => Keywords.Count == 0 && Extras.Count == 0;
}

/// <summary>A banner size in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard strip, 320 × 50.</summary>
    public static readonly AdSize Standard = new(320, 50);

    /// <summary>The medium rectangle, 300 × 250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);
}

public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>Where banners sit on the UI canvas (reference units, y downward).</summary>
public static class AdLayout
{
    /// <summary>Reference units per density-independent unit; small enough that the medium
    /// rectangle leaves most of the game in view.</summary>
    public const float UnitScale = 1.25f;

    /// <summary>The point of the canvas a banner hangs on (0..1 each way); it is also the banner's own pivot.</summary>
    public static Vector2 Anchor(AdPosition position) => position switch
    {
        AdPosition.Top => new(0.5f, 0f),
        AdPosition.Bottom => new(0.5f, 1f),
        AdPosition.TopLeft => new(0f, 0f),
        AdPosition.TopRight => new(1f, 0f),
        AdPosition.BottomLeft => new(0f, 1f),
        AdPosition.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };

    public static Vector2 SizeOf(AdSize size) => new(size.Width * UnitScale, size.Height * UnitScale);

    /// <summary>The banner's rectangle on a canvas of the reference size (1280×720) unless told otherwise.</summary>
    public static RectF Place(AdSize size, AdPosition position, Vector2? canvas = null)
    {
        var c = canvas ?? new Vector2(UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
        var s = SizeOf(size);
        var min = Anchor(position) * (c - s);
        return new RectF(min.X, min.Y, s.X, s.Y);
    }
}

/// <summary>Why a display ad did not load or show.</summary>
public enum DisplayAdErrorCode
{
    NoFill,
    Timeout,
    NetworkError,
    InternalError,

    /// <summary>Show was asked of an ad that has not loaded.</summary>
    NotReady,

    /// <summary>Another full-screen ad is on the screen.</summary>
    AlreadyShowing,

    /// <summary>The ad object was shown already; full-screen ads are used once.</summary>
    AlreadyUsed,

    /// <summary>The ad object was destroyed.</summary>
    Destroyed,
}

public sealed class AdErrorEventArgs(DisplayAdErrorCode code, string message) : EventArgs
{
    public DisplayAdErrorCode Code { get; } = code;

    public string Message { get; } = message;

    public override string ToString() => $"{Code}: {Message}";
}

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    /// <summary>What the network calls the reward ("coins").</summary>
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}
