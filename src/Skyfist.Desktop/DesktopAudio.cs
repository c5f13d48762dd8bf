using Raylib_cs;
using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>
/// The audio device: opened at start, closed at the end, with the backend that plays the game's
/// clips on it. Without a device there is no backend and the game runs silently.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private DesktopAudio(RaylibAudioBackend? backend) => Backend = backend;

    public bool IsReady => Backend is not null;

    /// <summary>The device's backend, or null when no device could be opened.</summary>
    public RaylibAudioBackend? Backend { get; private set; }

    public static DesktopAudio Open(Log log)
    {
        // raylib would add its own warning; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("audio", "no audio device could be opened; running without sound");
        return new DesktopAudio(ready ? new RaylibAudioBackend() : null);
    }

    public void Dispose()
    {
        if (Backend is null) return;
        // Sounds are unloaded while the device is still open.
        Backend.Dispose();
        Backend = null;
        Raylib.CloseAudioDevice();
    }
}
