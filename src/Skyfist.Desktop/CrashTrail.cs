using System.Diagnostics;
using System.Runtime.InteropServices;
using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>
/// The last word of a run that dies: an exception nothing caught leaves one line with its reason on
/// standard error and, once the data folder is known, in its log, before the runtime prints its trace.
/// Installed first thing, so a failure before the log opens is not silent either. A fault in native
/// code (the window library, the GL driver) kills the process before any of its own code can speak,
/// so a window run is watched from a second process that says which signal ended it.
/// </summary>
public static class CrashTrail
{
    private static string? logFolder;
    private static int written;

    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Leave(Describe(e.ExceptionObject));
        // A watched game whose watcher is killed outright is asked to save and quit, not left running.
        if (IsWatched && OperatingSystem.IsLinux()) _ = SetParentDeathSignal(PrSetPdeathsig, SigTerm);
    }

    private const int PrSetPdeathsig = 1;

    [DllImport("libc", EntryPoint = "prctl")]
    private static extern int SetParentDeathSignal(int option, nuint signal);

    /// <summary>From now on the line goes to the log in <paramref name="folder"/> too.</summary>
    public static void LogTo(string folder) => logFolder = folder;

    /// <summary>The one line: the reason, on standard error and in the log folder's log.</summary>
    public static void Leave(string reason)
    {
        // Two threads failing at once: one line is the trail.
        if (Interlocked.Exchange(ref written, 1) != 0) return;
        string line = "skyfist: crashed: " + Log.Escape(reason);
        try { Console.Error.WriteLine(line); }
        catch (IOException) { } // a closed stream leaves the log
        if (logFolder is not { } folder) return;
        try
        {
            using var log = new Log { EchoToConsole = false };
            log.OpenFile(Path.Combine(folder, "skyfist.log"));
            log.Write(LogLevel.Error, "[crash] " + reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Describe(object error) => error is Exception e
        ? $"{e.GetType().Name}: {e.Message} (at {FirstFrame(e)})"
        : $"{error}";

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace ?? "";
        int end = trace.IndexOf('\n');
        string first = (end < 0 ? trace : trace[..end]).Trim();
        return first.StartsWith("at ", StringComparison.Ordinal) ? first[3..] : first;
    }

    private const string WatchedVariable = "SKYFIST_WATCHED";

    /// <summary>This process is the watched game, not its watcher.</summary>
    public static bool IsWatched => Environment.GetEnvironmentVariable(WatchedVariable) == "1";

    /// <summary>
    /// Runs the game again as a child with the same arguments and waits for it; when a signal ended
    /// it, one line naming the signal goes to standard error and the log in <paramref name="dataFolder"/> (when known).
    /// Stop signals are passed on, so the child saves and quits as it would alone. Null where
    /// watching is not possible (Windows): the caller runs the game itself.
    /// </summary>
    public static int? Watch(string[] args, string? dataFolder)
    {
        if (OperatingSystem.IsWindows() || IsWatched) return null;
        string? exe = Environment.ProcessPath;
        if (exe is null) return null;
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Under "dotnet skyfist.dll" the program is the first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[WatchedVariable] = "1";
        Process child;
        try
        {
            child = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // run unwatched rather than not at all
        }
        using (child)
        using (new SignalRelay(child.Id))
        {
            child.WaitForExit();
            int code = child.ExitCode;
            if (code > 128 && code < 128 + 65 && code - 128 is int signal && signal != SigInt && signal != SigTerm)
            {
                if (dataFolder is not null && Directory.Exists(dataFolder)) LogTo(dataFolder);
                Leave($"the game was ended by signal {signal} ({SignalName(signal)}), pid {child.Id}");
            }
            return code;
        }
    }

    private const int SigInt = 2, SigTerm = 15;

    private static string SignalName(int n) => n switch
    {
        4 => "SIGILL",
        6 => "SIGABRT",
        7 => "SIGBUS",
        8 => "SIGFPE",
        9 => "SIGKILL",
        11 => "SIGSEGV",
        1 => "SIGHUP",
        3 => "SIGQUIT",
        5 => "SIGTRAP",
        31 => "SIGSYS",
        _ => "signal " + n,
    };

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>The watcher's stop signals, passed on to the game: it saves and quits, then the watcher ends with it.</summary>
    private sealed class SignalRelay : IDisposable
    {
        private readonly PosixSignalRegistration[] registrations;

        public SignalRelay(int pid)
        {
            (PosixSignal signal, int number)[] relayed =
                [(PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1), (PosixSignal.SIGQUIT, 3)];
            registrations = Array.ConvertAll(relayed, r => PosixSignalRegistration.Create(r.signal, c =>
            {
                c.Cancel = true;
                Kill(pid, r.number);
            }));
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
