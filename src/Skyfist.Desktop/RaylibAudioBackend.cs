using Raylib_cs;
using Skyfist.Engine.Audio;

namespace Skyfist.Desktop;

/// <summary>
/// The mixer's outlet to the sound device: one raylib audio stream that plays the frames the mixer
/// hands over. The game makes sound in step with its own frames while the device takes it at its
/// own pace, so a ring of about a third of a second sits between them: a short stall is bridged
/// with silence, and frames made faster than real time (an unthrottled run) drop the oldest.
/// Everything happens on the game's thread; after <see cref="Dispose"/> every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioOutlet, IDisposable
{
    // Frames per half of the stream's buffer: about 23 ms, under two game frames at 60 Hz.
    private const int StreamFrames = 1024;
    private const int RingFrames = 16384;

    private readonly short[] ring = new short[RingFrames * 2];
    private readonly short[] chunk = new short[StreamFrames * 2];
    private AudioStream stream;
    private int head, count;
    private bool playing;
    private bool disposed;

    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream(Mixer.SampleRate, 16, 2);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        IsValid = Raylib.IsAudioStreamValid(stream);
    }

    public bool IsValid { get; }

    /// <summary>Times the device wanted frames and got silence.</summary>
    public int Underruns { get; private set; }

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesPlayed { get; private set; }

    public void Write(ReadOnlySpan<short> frames)
    {
        if (disposed || !IsValid) return;
        Push(frames);
        // Start once there is a little in hand, so the first buffers are not silence.
        if (!playing && count >= StreamFrames * 2)
        {
            Feed();
            Feed();
            Raylib.PlayAudioStream(stream);
            playing = true;
        }
        // Two halves per call at most: a device that drains faster than real time cannot hold the game here.
        for (int i = 0; i < 2 && playing && Raylib.IsAudioStreamProcessed(stream); i++) Feed();
    }

    private void Push(ReadOnlySpan<short> frames)
    {
        int n = frames.Length / 2;
        for (int f = 0; f < n; f++)
        {
            if (count == RingFrames)
            {
                head = (head + 1) % RingFrames;
                count--;
            }
            int at = (head + count) % RingFrames;
            ring[2 * at] = frames[2 * f];
            ring[2 * at + 1] = frames[2 * f + 1];
            count++;
        }
    }

    private void Feed()
    {
        int take = Math.Min(StreamFrames, count);
        for (int f = 0; f < take; f++)
        {
            int at = (head + f) % RingFrames;
            chunk[2 * f] = ring[2 * at];
            chunk[2 * f + 1] = ring[2 * at + 1];
        }
        if (take < StreamFrames)
        {
            Underruns++;
            Array.Clear(chunk, take * 2, (StreamFrames - take) * 2);
        }
        head = (head + take) % RingFrames;
        count -= take;
        FramesPlayed += StreamFrames;
        fixed (short* p = chunk) Raylib.UpdateAudioStream(stream, p, StreamFrames);
    }

    /// <summary>Unloads the stream; must run before the device closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsValid) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
    }
}
