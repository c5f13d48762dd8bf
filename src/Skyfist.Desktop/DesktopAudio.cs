using Raylib_cs;
using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>The audio device: opened at start, closed at the end; without one the game runs silently.</summary>
public sealed class DesktopAudio : IDisposable
{
    private DesktopAudio(bool ready) => IsReady = ready;

    public bool IsReady { get; private set; }

    public static DesktopAudio Open(Log log)
    {
        // raylib would add its own warning; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Info("audio", "no audio device could be opened; running without sound");
        return new DesktopAudio(ready);
    }

    public void Dispose()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
