using Skyfist.Engine.App;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.AdSdk;

/// <summary>How a simulated ad request that does not fill fails. Names match the settings text.</summary>
public enum AdFailure
{
    NO_FILL,
    TIMEOUT,
    NETWORK_ERROR,
    INTERNAL_ERROR,
}

/// <summary>
/// The knobs of the simulated ad networks. It sits on the ad network's screen object, so the
/// console reaches it as <c>AdSimulation.FillRate</c>; code and tests reach it through
/// <see cref="AdNetwork.Simulation"/>. Starts from the settings (and so from SKYFIST_AD* variables).
/// </summary>
public sealed class AdSimulation : Component
{
    private float loadSeconds = 0.5f;
    private float fillRate = 1f;
    private float rewardedVideoSeconds = 5f;
    private int seed = 7001;
    private Random? random;

    /// <summary>Real seconds from a load request to its result (time scale has no effect).</summary>
    public float LoadSeconds
    {
        get => loadSeconds;
        set => loadSeconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Share of requests that fill: 0 fails every one, 1 fills every one, in between a seeded draw decides.</summary>
    public float FillRate
    {
        get => fillRate;
        set => fillRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The error a request that does not fill reports.</summary>
    public AdFailure Failure { get; set; } = AdFailure.NO_FILL;

    /// <summary>Real seconds a rewarded video runs before it pays.</summary>
    public float RewardedVideoSeconds
    {
        get => rewardedVideoSeconds;
        set => rewardedVideoSeconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Every show of a loaded ad fails (the ad is used up all the same).</summary>
    public bool FailShows { get; set; }

    /// <summary>What the display network says a watched rewarded video paid.</summary>
    public string RewardType { get; set; } = "coins";

    public double RewardAmount { get; set; } = 10;

    /// <summary>Seed of the fill draws; setting it starts the sequence again.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = null;
        }
    }

    /// <summary>Whether a full-screen ad is up (the console and checks read it).</summary>
    public bool AdShowing => AdNetwork.Of(Runtime).Screen.IsShowingFullScreen;

    internal void ApplySettings(Settings settings, Log log)
    {
        LoadSeconds = settings.AdLoadSeconds;
        FillRate = settings.AdFillRate;
        RewardedVideoSeconds = settings.RewardedVideoSeconds;
        Seed = settings.AdSeed;
        if (TryParseFailure(settings.AdFailure, out var failure)) Failure = failure;
        else log.Warn("ads", $"unknown ad failure '{settings.AdFailure}'; using {AdFailure.NO_FILL}");
    }

    /// <summary>Reads "NO_FILL", "no-fill", "NoFill", "NETWORK" and the like.</summary>
    public static bool TryParseFailure(string? text, out AdFailure failure)
    {
        string key = new string((text ?? "").Where(char.IsLetter).ToArray()).ToUpperInvariant();
        switch (key)
        {
            case "NOFILL": failure = AdFailure.NO_FILL; return true;
            case "TIMEOUT": failure = AdFailure.TIMEOUT; return true;
            case "NETWORK" or "NETWORKERROR": failure = AdFailure.NETWORK_ERROR; return true;
            case "INTERNAL" or "INTERNALERROR": failure = AdFailure.INTERNAL_ERROR; return true;
            default: failure = AdFailure.NO_FILL; return false;
        }
    }

    /// <summary>Decides one request. Only rates strictly between 0 and 1 use up a draw.</summary>
    internal bool DrawFill()
    {
        if (fillRate <= 0f) return false;
        if (fillRate >= 1f) return true;
        random ??= new Random(seed);
        return random.NextDouble() < fillRate;
    }

    internal string FailureMessage(string what) => Failure switch
    {
        AdFailure.NO_FILL => $"no ad to show for {what}",
        AdFailure.TIMEOUT => $"request for {what} timed out",
        AdFailure.NETWORK_ERROR => $"network error while loading {what}",
        _ => $"internal error while loading {what}",
    };
}
