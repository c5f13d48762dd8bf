/*
 * Runs the ad network against an empty scene and writes its reports into one ordered list of
 * strings that tests compare. Display ads reach the journal through the events hooked in Watch,
 * placement ads because the kit is itself the load and show listener. Both routes end in Note,
 * which also checks the thread and that a step is under way. Tests must advance time through
 * Frames or Seconds, because stepping T directly leaves the flag down and Note would record every
 * report as misdelivered.
 */
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.AdSdk;

/// <summary>A runtime with an empty scene and its ad network, plus a journal of what the networks said.</summary>
internal sealed class AdTestKit : IDisposable, IPlacementLoadListener, IPlacementShowListener
{
    public AdTestKit(float fillRate = 1f, float loadSeconds = 0.5f, float videoSeconds = 3f)
    {
        // The runtime has to exist first, since the network is looked up from it and the
        // simulation settings belong to that network.
        T = TestRuntime.WithScene(_ => { }, "Ads");
        Network = AdNetwork.Of(T.Runtime);
        Sim.FillRate = fillRate;
        Sim.LoadSeconds = loadSeconds;
        Sim.RewardedVideoSeconds = videoSeconds;
        TestThread = Environment.CurrentManagedThreadId;
    }

    public TestRuntime T { get; }
    public Runtime Runtime => T.Runtime;
    public AdNetwork Network { get; }
    public AdSimulation Sim => Network.Simulation;
    public DisplayAdSdk Display => Network.Display;
    public PlacementAdSdk Placement => Network.Placement;
    public AdScreen Screen => Network.Screen;

    /// <summary>What was reported, in order.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>Each report broke one of the delivery rules: off the test's thread or outside a step.</summary>
    public List<string> Misdelivered { get; } = new();

    public int TestThread { get; }

    private bool stepping;

    public void Note(string line)
    {
        if (Environment.CurrentManagedThreadId != TestThread) Misdelivered.Add($"{line} on thread {Environment.CurrentManagedThreadId}");
        // A report raised straight from inside a Load or Show call is caught here, because the
        // flag is up only while Frames runs.
        if (!stepping) Misdelivered.Add($"{line} outside a step");
        Journal.Add(line);
    }

    public void Frames(int n)
    {
        stepping = true;
        // The finally lowers the flag even when a frame throws, so later reports are still judged
        // correctly.
        try { T.Frames(n); }
        finally { stepping = false; }
    }

    /// <summary>
    /// Rounds to the nearest whole frame, so a wait shorter than half a frame steps nothing.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / TestRuntime.Frame));

    /// <summary>Subscribes every event of a full-screen display ad to the journal.</summary>
    public T Watch<T>(T ad) where T : FullScreenDisplayAd
    {
        ad.Loaded += (_, _) => Note("loaded");
        ad.LoadFailed += (_, e) => Note($"load failed {e.Code}");
        ad.Opening += (_, _) => Note("opening");
        ad.Closed += (_, _) => Note("closed");
        ad.ShowFailed += (_, e) => Note($"show failed {e.Code}");
        if (ad is RewardedAd r) r.RewardEarned += (_, e) => Note($"reward {e.Type} {e.Amount}");
        return ad;
    }

    public void OnPlacementAdLoaded(string placementId) => Note($"loaded {placementId}");

    /// <summary>
    /// An empty message adds a suffix to the line, so a test comparing the exact text fails when
    /// the network gives no explanation.
    /// </summary>
    public void OnPlacementAdFailedToLoad(string placementId, PlacementLoadError error, string message) =>
        Note($"load failed {placementId} {error}{(message.Length > 0 ? "" : " (no message)")}");

    public void OnPlacementAdShowFailure(string placementId, PlacementShowError error, string message) =>
        Note($"show failure {placementId} {error}{(message.Length > 0 ? "" : " (no message)")}");

    public void OnPlacementAdShowStart(string placementId) => Note($"start {placementId}");

    public void OnPlacementAdShowClick(string placementId) => Note($"click {placementId}");

    public void OnPlacementAdShowComplete(string placementId, PlacementShowCompletionState state) => Note($"complete {placementId} {state}");

    public void Dispose() => T.Dispose();
}
