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
    private readonly Log log;

    private DesktopAudio(Mixer mixer, Log log, RaylibAudioBackend? outlet)
    {
        this.mixer = mixer;
        this.log = log;
        Outlet = outlet;
        if (outlet is not null) mixer.AddOutlet(outlet);
    }

    /// <summary>The device's outlet, or null when no device could be opened.</summary>
    public RaylibAudioBackend? Outlet { get; private set; }

    /// <summary>Frames of the game after which the device starts playing.</summary>
    public const int SteadyAfterFrames = 5;

    public void Start() => Outlet?.Start();

    public static DesktopAudio Open(Mixer mixer, Log log)
    {
        // raylib would add its own warning; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio", "no audio device could be opened; running without sound");
            return new DesktopAudio(mixer, log, null);
        }
        var outlet = new RaylibAudioBackend();
        if (outlet.IsValid) return new DesktopAudio(mixer, log, outlet);
        log.Info("audio", "the audio device refused a stream; running without sound");
        outlet.Dispose();
        Raylib.CloseAudioDevice();
        return new DesktopAudio(mixer, log, null);
    }

    public void Dispose()
    {
        if (Outlet is null) return;
        mixer.RemoveOutlet(Outlet);
        // The stream is stopped first, so the figures are final.
        Outlet.Dispose();
        log.Info("audio", $"device: {Outlet.Feed.Summary()}");
        Outlet = null;
        Raylib.CloseAudioDevice();
    }
}
