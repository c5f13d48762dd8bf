using System.Runtime.InteropServices;

namespace Skyfist.Desktop;

/// <summary>
/// Ctrl+C, a kill, a closed terminal and Ctrl+\ (INT, TERM, HUP, QUIT) ask the run to end the way
/// the player's quit does, so the store is saved; the host looks at <see cref="Asked"/> between frames.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile string? asked;

    public StopSignals()
    {
        PosixSignal[] signals = OperatingSystem.IsWindows()
            ? [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT]
            : [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT];
        registrations = Array.ConvertAll(signals, s => PosixSignalRegistration.Create(s, Stop));
    }

    /// <summary>A stop was asked for.</summary>
    public bool Asked => asked is not null;

    /// <summary>The signal that asked, for the log ("SIGTERM"), or null.</summary>
    public string? Signal => asked;

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        asked ??= context.Signal switch
        {
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGHUP => "SIGHUP",
            PosixSignal.SIGQUIT => "SIGQUIT",
            var other => other.ToString(),
        };
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
