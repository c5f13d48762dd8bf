namespace Skyfist.Game.Platform.Android;

/// <summary>A short message made by the toast class; <c>show</c> puts it in the toast queue.</summary>
public sealed class PlatformToast : PlatformObject
{
    /// <summary>Duration codes the toast class takes.</summary>
    public const int LengthShort = 0, LengthLong = 1;

    public const float ShortSeconds = 2f, LongSeconds = 3.5f;

    private readonly PlatformBridge bridge;

    internal PlatformToast(PlatformBridge bridge, string text, int duration) : base(PlatformBridge.ToastClassName)
    {
        this.bridge = bridge;
        Text = text;
        Seconds = duration == LengthLong ? LongSeconds : ShortSeconds;
    }

    public string Text { get; }

    /// <summary>Real seconds it stays on the screen.</summary>
    public float Seconds { get; }

    private protected override bool TryCall(string method, object?[] args, out object? result)
    {
        result = null;
        switch (method)
        {
            case "show":
                PlatformCalls.Expect("show()", args);
                bridge.RequireUiThread("Toast.show");
                bridge.Toasts.Enqueue(this);
                return true;
            default:
                return false;
        }
    }
}

internal sealed class ToastClass(PlatformBridge bridge) : PlatformClass(PlatformBridge.ToastClassName)
{
    private protected override bool TryGetStatic(string field, out object? value)
    {
        value = field switch
        {
            "LENGTH_SHORT" => PlatformToast.LengthShort,
            "LENGTH_LONG" => PlatformToast.LengthLong,
            _ => null,
        };
        return value is not null;
    }

    private protected override bool TryCallStatic(string method, object?[] args, out object? result)
    {
        result = null;
        if (method != "makeText") return false;
        PlatformCalls.Expect("makeText(context, text, duration)", args, typeof(PlatformActivity), typeof(string), typeof(int));
        bridge.RequireUiThread("Toast.makeText");
        int duration = (int)args[2]!;
        if (duration is not (PlatformToast.LengthShort or PlatformToast.LengthLong))
            throw new PlatformException($"makeText: duration {duration} is neither short (0) nor long (1)");
        result = new PlatformToast(bridge, (string)args[1]!, duration);
        return true;
    }
}

/// <summary>Toasts on the screen: one at a time, each for its duration in real seconds, in the order shown.</summary>
public sealed class ToastQueue
{
    private readonly PlatformBridge bridge;
    private readonly Queue<PlatformToast> waiting = new();
    private double endsAt;

    internal ToastQueue(PlatformBridge bridge) => this.bridge = bridge;

    /// <summary>The toast on the screen, or null.</summary>
    public PlatformToast? Current { get; private set; }

    /// <summary>Text on the screen, or null.</summary>
    public string? VisibleText => Current?.Text;

    public int Waiting => waiting.Count;

    internal void Enqueue(PlatformToast toast)
    {
        if (!bridge.ActivityAvailable) return;
        bridge.Runtime.Log.Info("android", $"toast: {toast.Text}");
        waiting.Enqueue(toast);
        if (Current is null) Next(bridge.Runtime.Time.UnscaledTime);
    }

    internal void Advance(double now)
    {
        while (Current is not null && now + 1e-6 >= endsAt) Next(endsAt);
        // An activity that goes away takes its toasts along.
        if (!bridge.ActivityAvailable && (Current is not null || waiting.Count > 0))
        {
            waiting.Clear();
            Current = null;
        }
    }

    private void Next(double from)
    {
        Current = waiting.Count > 0 ? waiting.Dequeue() : null;
        if (Current is not null) endsAt = from + Current.Seconds;
    }
}
