using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Android;

namespace Skyfist.Game.Platform.AdSdk;

/// <summary>
/// The simulated ad back end of one runtime: both networks, the knobs, what is on screen and the
/// queue of results still "on the wire". Made on first use and kept for the whole run, like the
/// ad SDKs of a phone. Results are handed out only while the runtime steps, on the main thread,
/// once their due time in real (unscaled) seconds has come, so ads load and play at time scale 0.
/// </summary>
public sealed class AdNetwork : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Platform;

    private const double Epsilon = 1e-6;

    private sealed class Pending
    {
        public double DueAt;
        public long Sequence;
        public required string What;
        public required Action Deliver;
    }

    private readonly List<Pending> queue = new();
    private readonly List<Pending> due = new();
    private readonly AdOverlay overlay;
    private long sequence;

    private AdNetwork(Runtime runtime)
    {
        Runtime = runtime;
        // Systems cannot be added while the runtime steps them, and ad results (delivered there) show
        // widgets and toasts: make both services now, from the game code that asked for the ads.
        _ = runtime.UI;
        PlatformBridge.Of(runtime);
        Host = runtime.CreateObject("AdNetwork");
        runtime.KeepThroughSceneLoads(Host);
        Simulation = Host.AddComponent<AdSimulation>();
        Simulation.ApplySettings(runtime.Settings, runtime.Log);
        Screen = new AdScreen(this);
        Display = new DisplayAdSdk(this);
        Placement = new PlacementAdSdk(this);
        overlay = new AdOverlay(this);
    }

    /// <summary>The ad back end of <paramref name="runtime"/>, made on first use.</summary>
    public static AdNetwork Of(Runtime runtime) => runtime.GetSystem<AdNetwork>() ?? runtime.AddSystem(new AdNetwork(runtime));

    public Runtime Runtime { get; }

    /// <summary>The object kept through scene loads that carries the knobs and the on-screen parts.</summary>
    public SceneObject Host { get; }

    public AdSimulation Simulation { get; }

    public AdScreen Screen { get; }

    public DisplayAdSdk Display { get; }

    public PlacementAdSdk Placement { get; }

    /// <summary>Results not yet handed out.</summary>
    public int PendingCount => queue.Count;

    internal double Now => Runtime.Time.UnscaledTime;

    /// <summary>Hands <paramref name="deliver"/> out on the main thread after <paramref name="delaySeconds"/> of real time,
    /// never before the next pump; results with the same due time keep the order they were posted in.</summary>
    internal void Post(float delaySeconds, string what, Action deliver)
    {
        var p = new Pending { DueAt = Now + Math.Max(0f, delaySeconds), Sequence = sequence++, What = what, Deliver = deliver };
        int i = queue.Count;
        while (i > 0 && queue[i - 1].DueAt > p.DueAt) i--;
        queue.Insert(i, p);
    }

    void IRuntimeSystem.Frame(float dt)
    {
        Screen.Advance(Now);
        Pump();
        overlay.Sync();
    }

    private void Pump()
    {
        if (queue.Count == 0) return;
        double now = Now;
        int n = 0;
        while (n < queue.Count && queue[n].DueAt <= now + Epsilon) n++;
        if (n == 0) return;
        // Take the due ones out first: what a handler posts waits for the next frame.
        for (int i = 0; i < n; i++) due.Add(queue[i]);
        queue.RemoveRange(0, n);
        for (int i = 0; i < due.Count; i++)
        {
            var p = due[i];
            try { p.Deliver(); }
            catch (Exception e) { Runtime.Log.Error("ads", $"{p.What} handler threw {e.GetType().Name}: {e.Message}"); }
        }
        due.Clear();
    }
}
