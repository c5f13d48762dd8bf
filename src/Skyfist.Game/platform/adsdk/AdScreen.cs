namespace Skyfist.Game.Platform.AdSdk;

public enum AdFormat
{
    /// <summary>A full-screen page that stays until closed.</summary>
    Interstitial,

    /// <summary>A video that pays once it has run to the end; closing it early skips it.</summary>
    RewardedVideo,
}

/// <summary>How a full-screen ad left the screen.</summary>
internal enum AdOutcome
{
    Watched,
    Skipped,
    Interrupted,
}

/// <summary>The full-screen ad on show: what the overlay draws and where its result goes.</summary>
public sealed class FullScreenAd
{
    private readonly Action<AdOutcome> finish;
    private readonly Action? clicked;

    internal FullScreenAd(AdFormat format, string title, string detail, double openedAt, float videoSeconds, Action<AdOutcome> finish, Action? clicked)
    {
        Format = format;
        Title = title;
        Detail = detail;
        OpenedAt = openedAt;
        VideoSeconds = format == AdFormat.RewardedVideo ? videoSeconds : 0f;
        RemainingSeconds = VideoSeconds;
        this.finish = finish;
        this.clicked = clicked;
    }

    public AdFormat Format { get; }

    public string Title { get; }

    /// <summary>Network and ad id, one line.</summary>
    public string Detail { get; }

    /// <summary>Real seconds of the runtime when it opened.</summary>
    public double OpenedAt { get; }

    public float VideoSeconds { get; }

    /// <summary>Real seconds left of the video; 0 for an interstitial.</summary>
    public float RemainingSeconds { get; internal set; }

    public bool IsOpen { get; internal set; } = true;

    internal void Finish(AdOutcome outcome) => finish(outcome);

    internal void Click() => clicked?.Invoke();
}

/// <summary>
/// What the ad networks put on the screen: at most one full-screen ad over the game, and the
/// banners. The overlay widgets are drawn from this; its commands are the overlay's buttons.
/// </summary>
public sealed class AdScreen
{
    private readonly AdNetwork network;
    private readonly List<BannerView> banners = new();

    internal AdScreen(AdNetwork network) => this.network = network;

    /// <summary>The full-screen ad on show, or null.</summary>
    public FullScreenAd? Current { get; private set; }

    public bool IsShowingFullScreen => Current is not null;

    /// <summary>Banners made and not destroyed, in the order they were made.</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>Text of the video countdown, empty when no video runs.</summary>
    public string CountdownText { get; private set; } = "";

    /// <summary>The close button: an interstitial is done, a video that has not ended is skipped.</summary>
    public void Close()
    {
        var ad = Current;
        if (ad is null) return;
        End(ad, ad.Format == AdFormat.RewardedVideo ? AdOutcome.Skipped : AdOutcome.Watched);
    }

    /// <summary>A tap on the ad itself.</summary>
    public void ClickAd()
    {
        var ad = Current;
        if (ad is null) return;
        network.Post(0f, "ad click", ad.Click);
    }

    /// <summary>Takes the ad down without a user's decision (the outcome is unknown to the network).</summary>
    public void Interrupt()
    {
        var ad = Current;
        if (ad is not null) End(ad, AdOutcome.Interrupted);
    }

    internal void Open(FullScreenAd ad)
    {
        Current = ad;
        Refresh(ad, network.Now);
    }

    internal void AddBanner(BannerView banner) => banners.Add(banner);

    internal void RemoveBanner(BannerView banner) => banners.Remove(banner);

    /// <summary>Runs the video clock; a video that reached its end is watched.</summary>
    internal void Advance(double now)
    {
        var ad = Current;
        if (ad is null) return;
        Refresh(ad, now);
        if (ad.Format == AdFormat.RewardedVideo && ad.RemainingSeconds <= 1e-5f) End(ad, AdOutcome.Watched);
    }

    private void Refresh(FullScreenAd ad, double now)
    {
        if (ad.Format != AdFormat.RewardedVideo) return;
        int before = (int)MathF.Ceiling(ad.RemainingSeconds);
        ad.RemainingSeconds = (float)Math.Max(0.0, ad.VideoSeconds - (now - ad.OpenedAt));
        int whole = (int)MathF.Ceiling(ad.RemainingSeconds);
        // Only a new whole second makes a new string, so the frame loop does not allocate.
        if (whole != before || CountdownText.Length == 0) CountdownText = $"Reward in {whole} s";
    }

    private void End(FullScreenAd ad, AdOutcome outcome)
    {
        ad.IsOpen = false;
        Current = null;
        CountdownText = "";
        network.Post(0f, "ad result", () => ad.Finish(outcome));
    }
}
