using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyfist.Engine.Audio;

namespace Skyfist.Desktop;

/// <summary>
/// The mixer's outlet to the sound device: one raylib audio stream whose buffers raylib's audio
/// thread fills through a callback, straight from a <see cref="DeviceFeed"/>. The game thread only
/// writes into the feed, so a punch is heard one short lead (about 40 ms) after it is mixed, however
/// the game's frames fall against the device's. After <see cref="Dispose"/> every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioOutlet, IDisposable
{
    // raylib calls back with no state of its own: the one open stream's feed is kept here.
    private static DeviceFeed? current;

    private readonly DeviceFeed feed = new();
    private AudioStream stream;
    private bool disposed;
    private bool started;

    public RaylibAudioBackend()
    {
        stream = Raylib.LoadAudioStream(Mixer.SampleRate, 16, 2);
        IsValid = Raylib.IsAudioStreamValid(stream);
        if (!IsValid) return;
        Volatile.Write(ref current, feed);
        Raylib.SetAudioStreamCallback(stream, &Pull);
    }

    /// <summary>Starts the device pulling; the mix written before is not heard.</summary>
    public void Start()
    {
        if (disposed || !IsValid || started) return;
        started = true;
        Raylib.PlayAudioStream(stream);
    }

    public bool IsValid { get; }

    public DeviceFeed Feed => feed;

    public void Write(ReadOnlySpan<short> frames)
    {
        if (disposed || !IsValid) return;
        feed.Write(frames);
    }

    // On raylib's audio thread, under its lock; frames of the stream's format (16-bit stereo).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<short>(buffer, (int)frames * 2);
        if (Volatile.Read(ref current) is { } f) f.Read(output);
        else output.Clear();
    }

    /// <summary>Stops and unloads the stream; must run before the device closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!IsValid) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Volatile.Write(ref current, null);
    }
}
