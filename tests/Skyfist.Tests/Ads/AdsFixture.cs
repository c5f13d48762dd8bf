/*
 * Sets up a scene with an ad manager on simulated ad networks, for the ad tests to drive. The
 * constructor makes the runtime, writes the ad settings, loads the scene and runs one frame, so a
 * test starts with the start-up requests already made but not yet answered. AfterLoad and
 * ReadyPlacements then move time on, and the properties read the screen, toast, store and log of
 * that one runtime. GarageLocksProbe takes the garage's place and records the calls it gets.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Game.Platform.Android;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Ads;

/// <summary>Stands in for the garage: counts lock refreshes and the thread they ran on.</summary>
public sealed class GarageLocksProbe : Component, IGarageLocks
{
    /// <summary>
    /// One entry per call, so the count is the number of refreshes.
    /// </summary>
    public readonly List<int> Threads = new();

    public void CheckLock() => Threads.Add(Environment.CurrentManagedThreadId);
}

/// <summary>A scene with an ad manager (and, unless told otherwise, a garage) that has run its start-up.</summary>
public sealed class AdsFixture : IDisposable
{
    /// <summary>
    /// Seconds of simulated time for a load and for a rewarded video; tests add a margin to step
    /// past them.
    /// </summary>
    public const float Load = 0.5f, Video = 1f;

    public AdsFixture(float fill = 1f, bool activity = true, bool garage = true)
    {
        T = new TestRuntime(new SceneList().Add(0, "Ads", rt =>
        {
            Ads = AdsPlugin.Build(rt);
            if (garage) Garage = rt.CreateObject("Garage").AddComponent<GarageLocksProbe>();
        }));
        // The settings must be in place before the scene loads, because the start-up requests
        // already depend on them.
        var s = T.Runtime.Settings;
        s.AdFillRate = fill;
        s.AdLoadSeconds = Load;
        s.RewardedVideoSeconds = Video;
        s.ActivityAvailable = activity;
        T.Runtime.LoadSceneNow("Ads");
        T.Frames(1);
    }

    public TestRuntime T { get; }
    public Runtime Runtime => T.Runtime;
    public AdsPlugin Ads { get; private set; } = null!;
    public GarageLocksProbe? Garage { get; private set; }
    public AdNetwork Network => AdNetwork.Of(Runtime);
    public AdSimulation Sim => Network.Simulation;
    public AdScreen Screen => Network.Screen;
    public PlacementAdSdk Placement => Network.Placement;
    public PlatformBridge Bridge => PlatformBridge.Of(Runtime);
    public string? Toast => Bridge.Toasts.VisibleText;

    /// <summary>Longer than any load takes.</summary>
    public void AfterLoad() => T.Seconds(Load + 0.1f);

    /// <summary>Loads both placements (filled) and waits for them.</summary>
    public void ReadyPlacements()
    {
        // The rate stays at 1 afterwards; a test that needs later loads to fail has to set it
        // again.
        Sim.FillRate = 1f;
        Ads.LoadAd();
        AfterLoad();
        // Checked here so that a failed preparation isn't taken for a fault in what the test does
        // next.
        Assert.True(Placement.IsReady(AdsPlugin.RewardedPlacement) && Placement.IsReady(AdsPlugin.InterstitialPlacement));
    }

    public int RewardCoins => Runtime.Store.GetInt(StoreKeys.RewardCoins, 0);

    /// <summary>Characters 0..9 that the store holds unlocked.</summary>
    public int[] UnlockedCharacters() =>
        Enumerable.Range(-1, 11).Where(i => Runtime.Store.GetInt(StoreKeys.BuyChar(i), 0) == AdsPlugin.Unlocked).ToArray();

    /// <summary>
    /// Searches the log from the start, start-up lines included.
    /// </summary>
    public List<string> Lines(string prefix) => Runtime.Log.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Dispose() => T.Dispose();
}
