using Raylib_cs;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;

namespace Skyfist.Desktop;

/// <summary>
/// The audio device: opened at start, closed at the end, with the outlet that plays the game's mix
/// on it. Without a device there is no outlet and the game runs silently (a recording still works).
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly Mixer mixer;

    private DesktopAudio(Mixer mixer, RaylibAudioBackend? outlet)
    {
        this.mixer = mixer;
        Outlet = outlet;
        if (outlet is not null) mixer.AddOutlet(outlet);
    }

    public bool IsReady => Outlet is not null;

    /// <summary>The device's outlet, or null when no device could be opened.</summary>
    public RaylibAudioBackend? Outlet { get; private set; }

    public static DesktopAudio Open(Mixer mixer, Log log)
    {
        // raylib would add its own warning; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio", "no audio device could be opened; running without sound");
            return new DesktopAudio(mixer, null);
        }
        var outlet = new RaylibAudioBackend();
        if (outlet.IsValid) return new DesktopAudio(mixer, outlet);
        log.Info("audio", "the audio device refused a stream; running without sound");
        outlet.Dispose();
        Raylib.CloseAudioDevice();
        return new DesktopAudio(mixer, null);
    }

    public void Dispose()
    {
        if (Outlet is null) return;
        mixer.RemoveOutlet(Outlet);
        // The stream is unloaded while the device is still open.
        Outlet.Dispose();
        Outlet = null;
        Raylib.CloseAudioDevice();
    }
}
