using System.Diagnostics.Tracing;

namespace Skyfist.Bench;

/// <summary>
/// With <c>SKYFIST_BENCH_TRACE</c> set, samples what is allocated (the runtime reports about one
/// object in every 100 KB) and prints the types seen most, to find a hot path's garbage.
/// </summary>
public sealed class AllocationTrace : EventListener
{
    private readonly Dictionary<string, long> bytes = new();
    private bool on;

    public static AllocationTrace? StartIfAsked() =>
        Environment.GetEnvironmentVariable("SKYFIST_BENCH_TRACE") is null ? null : new AllocationTrace();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword, verbose: AllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    public void Begin()
    {
        lock (bytes) bytes.Clear();
        on = true;
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + 100_000;
    }

    public void Print(string what)
    {
        on = false;
        lock (bytes)
            foreach (var (type, n) in bytes.OrderByDescending(kv => kv.Value).Take(15))
                Console.Error.WriteLine($"  {what}: ~{n / 1000} KB {type}");
    }
}
