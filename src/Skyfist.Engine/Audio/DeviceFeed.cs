namespace Skyfist.Engine.Audio;

/// <summary>
/// The hand-over from the mixer to a sound device that pulls on a thread of its own. The game thread
/// writes the mix as it is made; the device thread reads it back a little later through
/// <see cref="Read"/>. The lead between them is held near <see cref="TargetFrames"/> by playing a
/// hair faster or slower (a fraction of a percent, more only to work off a burst after a stall), so
/// nothing is thrown away and nothing runs dry while the game keeps up. Only the device's playback
/// rate moves: what the mixer makes, and what a recording holds, is untouched.
/// One writer thread and one reader thread; neither waits for the other.
/// </summary>
public sealed class DeviceFeed : IAudioOutlet
{
    /// <summary>
    /// The lead the feed starts with: 40 ms, enough for a game frame at 60 Hz to come a frame late.
    /// Each time it runs dry it keeps a little more, up to 50 ms.
    /// </summary>
    public const int DefaultTargetFrames = Mixer.SampleRate * 40 / 1000;

    // 16384 frames (0.37 s): only a device that stops pulling fills it.
    private const int CapacityFrames = 1 << 14;
    private const int Mask = CapacityFrames - 1;

    private readonly short[] ring = new short[CapacityFrames * 2];
    private long written;
    private long read;

    private bool started;

    // The reader's own state.
    private double frac;
    private int target;
    private double smoothed;
    private bool primed;
    private long underruns;
    private long pulled;
    private long queuedSum;
    private double rate = 1.0;

    // The writer's own count.
    private long dropped;

    public DeviceFeed(int targetFrames = DefaultTargetFrames)
    {
        if (targetFrames < 64 || targetFrames > CapacityFrames / 2) throw new ArgumentOutOfRangeException(nameof(targetFrames));
        TargetFrames = targetFrames;
        target = targetFrames;
        smoothed = targetFrames;
    }

    public int TargetFrames { get; }

    /// <summary>Frames the mixer has handed over and the device has not yet taken.</summary>
    public int QueuedFrames => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Times the device wanted sound and the feed had run dry (each stretch of silence once).</summary>
    public long Underruns => Volatile.Read(ref underruns);

    /// <summary>Frames of the mix that found the feed full and were not played.</summary>
    public long DroppedFrames => Volatile.Read(ref dropped);

    /// <summary>Frames the device has pulled since it started.</summary>
    public long PulledFrames => Volatile.Read(ref pulled);

    /// <summary>The playback rate the last pull used (1 is the mixer's own).</summary>
    public double Rate => Volatile.Read(ref rate);

    /// <summary>Mean of the lead the device found at each pull, weighted by the frames it pulled; 0 before any pull.</summary>
    public double AverageQueuedMilliseconds
    {
        get
        {
            long n = Volatile.Read(ref pulled);
            return n == 0 ? 0 : Volatile.Read(ref queuedSum) / (double)n * 1000.0 / Mixer.SampleRate;
        }
    }

    /// <summary>The exit line's figures.</summary>
    public string Summary() =>
        $"{AverageQueuedMilliseconds:0.0} ms queued on average, {Underruns} underruns, {DroppedFrames} frames dropped";

    /// <summary>
    /// The game thread's side. Until the device first pulls, the mix passes by unheard (it could only
    /// be played late); after that, what does not fit is dropped and counted.
    /// </summary>
    public void Write(ReadOnlySpan<short> frames)
    {
        if (!Volatile.Read(ref started)) return;
        int n = frames.Length / 2;
        long w = written;
        long free = CapacityFrames - (w - Volatile.Read(ref read));
        int take = (int)Math.Min(n, free);
        for (int f = 0; f < take; f++)
        {
            int at = (int)((w + f) & Mask);
            ring[2 * at] = frames[2 * f];
            ring[2 * at + 1] = frames[2 * f + 1];
        }
        Volatile.Write(ref written, w + take);
        if (take < n) Volatile.Write(ref dropped, dropped + (n - take));
    }

    /// <summary>
    /// The device thread's side: fills <paramref name="output"/> (interleaved stereo) with the next
    /// frames. Until the lead has built up (at the start, and again after running dry) it plays silence.
    /// </summary>
    public void Read(Span<short> output)
    {
        int count = output.Length / 2;
        if (count == 0) return;
        if (!started) Volatile.Write(ref started, true);
        long r = read;
        long avail = Volatile.Read(ref written) - r;
        Volatile.Write(ref queuedSum, queuedSum + avail * count);
        Volatile.Write(ref pulled, pulled + count);
        // A device that pulls in big chunks needs that much more in hand.
        int lead = Math.Max(target, count + TargetFrames / 2);
        if (!primed)
        {
            if (avail < lead)
            {
                output.Clear();
                return;
            }
            primed = true;
            smoothed = avail;
            frac = 0;
        }

        // The lead eased over about half a second, so one game frame's saw-tooth does not steer.
        smoothed += (avail - smoothed) * (1.0 - Math.Exp(-count / (0.5 * Mixer.SampleRate)));
        double err = (smoothed - lead) / lead;
        // Gentle near the target; firmer only for a backlog well past it.
        double adjust = Math.Clamp(0.005 * err + 0.02 * err * Math.Abs(err), -0.005, 0.05);
        double step = 1.0 + adjust;
        Volatile.Write(ref rate, step);

        double p = frac;
        int f = 0;
        for (; f < count; f++)
        {
            // Two frames in hand to play between them.
            if (avail < 2) break;
            int a = (int)(r & Mask), b = (int)((r + 1) & Mask);
            float t = (float)p;
            output[2 * f] = Lerp(ring[2 * a], ring[2 * b], t);
            output[2 * f + 1] = Lerp(ring[2 * a + 1], ring[2 * b + 1], t);
            p += step;
            while (p >= 1.0)
            {
                p -= 1.0;
                r++;
                avail--;
            }
        }
        frac = p;
        Volatile.Write(ref read, r);
        if (f < count)
        {
            output[(2 * f)..].Clear();
            Volatile.Write(ref underruns, underruns + 1);
            primed = false;
            // The game's frames come less evenly than the lead allowed for: hold a little more.
            target = Math.Min(target + TargetFrames / 8, TargetFrames * 5 / 4);
        }
    }

    private static short Lerp(short a, short b, float t) => t == 0f ? a : (short)MathF.Round(a + (b - a) * t);
}
