using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Android;

/// <summary>
/// The phone platform of one runtime, as far as the game reaches it: the player activity class
/// with its current activity, the toast class, and the activity's UI thread. On the desktop the
/// UI thread is a queue the runtime drains on the main thread once per frame; work posted in one
/// frame runs in the next. Toasts show on the screen near the bottom, one after another.
/// </summary>
public sealed class PlatformBridge : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Platform;

    /// <summary>The class whose static field <see cref="CurrentActivityField"/> holds the running activity.</summary>
    public const string PlayerClassName = "app.PlayerActivity";

    public const string CurrentActivityField = "currentActivity";

    public const string ToastClassName = "android.widget.Toast";

    private readonly Dictionary<string, PlatformClass> classes = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly List<(long frame, PlatformRunnable run)> uiQueue = new();
    private readonly List<PlatformRunnable> draining = new();
    private readonly ToastView view;

    private PlatformBridge(Runtime runtime)
    {
        Runtime = runtime;
        _ = runtime.UI; // the toast's widgets register with it; systems cannot be added mid-step
        ActivityAvailable = runtime.Settings.ActivityAvailable;
        Activity = new PlatformActivity(this);
        Toasts = new ToastQueue(this);
        classes[PlayerClassName] = new PlayerActivityClass(this);
        classes[ToastClassName] = new ToastClass(this);
        view = new ToastView(this);
    }

    /// <summary>The platform of <paramref name="runtime"/>, made on first use.</summary>
    public static PlatformBridge Of(Runtime runtime) => runtime.GetSystem<PlatformBridge>() ?? runtime.AddSystem(new PlatformBridge(runtime));

    public Runtime Runtime { get; }

    /// <summary>Whether an activity runs; without one the current activity reads null and posted work is dropped.</summary>
    public bool ActivityAvailable { get; set; }

    /// <summary>The activity, whether or not it is available.</summary>
    public PlatformActivity Activity { get; }

    /// <summary>The current activity as the platform reports it: null when none runs.</summary>
    public PlatformActivity? CurrentActivity => ActivityAvailable ? Activity : null;

    public ToastQueue Toasts { get; }

    /// <summary>True while the UI queue runs (on the desktop, a stretch of the main thread).</summary>
    public bool IsOnUiThread { get; private set; }

    /// <summary>Work waiting for the UI thread.</summary>
    public int PendingUiWork
    {
        get { lock (gate) return uiQueue.Count; }
    }

    public PlatformClass FindClass(string name)
    {
        if (name is not null && classes.TryGetValue(name, out var c)) return c;
        throw new PlatformException($"class '{name}' not found");
    }

    /// <summary>Queues work for the UI thread; may be called from any thread.</summary>
    internal void PostToUiThread(PlatformRunnable run)
    {
        lock (gate) uiQueue.Add((Runtime.Time.FrameCount, run));
    }

    internal void RequireUiThread(string what)
    {
        if (!IsOnUiThread) throw new PlatformException($"{what} must run on the UI thread (post it with runOnUiThread)");
    }

    void IRuntimeSystem.Frame(float dt)
    {
        DrainUiQueue();
        Toasts.Advance(Runtime.Time.UnscaledTime);
        view.Sync();
    }

    private void DrainUiQueue()
    {
        long frame = Runtime.Time.FrameCount;
        lock (gate)
        {
            int n = 0;
            while (n < uiQueue.Count && uiQueue[n].frame < frame) n++;
            for (int i = 0; i < n; i++) draining.Add(uiQueue[i].run);
            uiQueue.RemoveRange(0, n);
        }
        if (draining.Count == 0) return;
        if (!ActivityAvailable)
        {
            Runtime.Log.Info("android", $"no activity: {draining.Count} UI task(s) dropped");
            draining.Clear();
            return;
        }
        IsOnUiThread = true;
        try
        {
            foreach (var run in draining)
            {
                try { run(); }
                catch (Exception e) { Runtime.Log.Error("android", $"UI task threw {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally
        {
            IsOnUiThread = false;
            draining.Clear();
        }
    }
}

/// <summary>The running activity: it takes work for its UI thread.</summary>
public sealed class PlatformActivity : PlatformObject
{
    private readonly PlatformBridge bridge;

    internal PlatformActivity(PlatformBridge bridge) : base(PlatformBridge.PlayerClassName) => this.bridge = bridge;

    private protected override bool TryCall(string method, object?[] args, out object? result)
    {
        result = null;
        switch (method)
        {
            case "runOnUiThread":
                PlatformCalls.Expect("runOnUiThread(runnable)", args, typeof(PlatformRunnable));
                bridge.PostToUiThread((PlatformRunnable)args[0]!);
                return true;
            default:
                return false;
        }
    }
}

internal sealed class PlayerActivityClass(PlatformBridge bridge) : PlatformClass(PlatformBridge.PlayerClassName)
{
    private protected override bool TryGetStatic(string field, out object? value)
    {
        value = field == PlatformBridge.CurrentActivityField ? bridge.CurrentActivity : null;
        return field == PlatformBridge.CurrentActivityField;
    }

    private protected override bool TryCallStatic(string method, object?[] args, out object? result)
    {
        result = null;
        return false;
    }
}
