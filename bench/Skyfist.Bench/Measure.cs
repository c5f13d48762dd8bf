/*
 * Calls an action untimed to warm it up, then samples it, and reduces the samples to a median, a
 * 95th percentile and mean bytes.
 */
using System.Diagnostics;

namespace Skyfist.Bench;

/// <summary>Times repeated runs of one piece of work and the bytes it allocates.</summary>
public static class Measure
{
    public readonly record struct Result(double MedianMs, double P95Ms, double MeanBytes);

    public static Result Run(Action work, int warmup, int samples)
    {
        for (int i = 0; i < warmup; i++) work();
        var times = new double[samples];
        long bytes = 0;
        for (int i = 0; i < samples; i++)
        {
            // Counts this thread's allocations only, and is read outside the two timestamps so
            // that it adds nothing to the time.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            work();
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        // For 2000 samples these are sorted entries 1000 and 1900. Zero samples would index an
        // empty array and throw.
        return new Result(times[samples / 2], times[(int)(samples * 0.95)], bytes / (double)samples);
    }

    public static void Print(string name, Result r) =>
        Console.WriteLine($"{name}: median {r.MedianMs:F3} ms, p95 {r.P95Ms:F3} ms, {r.MeanBytes:F1} B allocated per run");
}
