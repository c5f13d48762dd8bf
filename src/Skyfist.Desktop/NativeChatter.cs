using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>
/// What raylib and ALSA print by themselves goes into the game's log instead of the terminal:
/// raylib's trace lines at their own level (its info lines as debug), ALSA's error lines as debug
/// (a machine without a sound card prints dozens, and the audio line already says what matters).
/// Lines that come before the log exists wait for it.
/// </summary>
public static unsafe class NativeChatter
{
    private const int MaxWaiting = 256;
    private static readonly object Gate = new();
    private static readonly List<(LogLevel level, string line)> Waiting = new();
    private static Log? target;
    private static bool installed;

    /// <summary>Takes raylib's trace lines over; call before the window opens.</summary>
    public static void Install(LogLevel level)
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
        // raylib drops lines under its level before formatting them: ask only for what is kept.
        Raylib.SetTraceLogLevel(level == LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux()) InstallAlsa();
    }

    /// <summary>From now on the lines go to <paramref name="log"/>, starting with those that waited.</summary>
    public static void Attach(Log log)
    {
        lock (Gate)
        {
            target = log;
            foreach (var (level, line) in Waiting) log.Write(level, line);
            Waiting.Clear();
        }
    }

    public static void Detach()
    {
        lock (Gate) target = null;
    }

    private static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            if (target is not null) target.Write(level, line);
            else if (Waiting.Count < MaxWaiting) Waiting.Add((level, line));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Debug,
            };
            Write(ours, "[raylib] " + message);
        }
        catch (Exception)
        {
            // Nothing may leave a callback that native code called.
        }
    }

    // ---- ALSA --------------------------------------------------------------------------------

    /// <summary>Points ALSA's error lines at us; the library is the one the audio device will load, if it is there.</summary>
    private static void InstallAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        set(&OnAlsa);
    }

    // ALSA's handler is variadic; its arguments after the format are not read, so the format is logged as it is.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string where = $"{Marshal.PtrToStringUTF8((IntPtr)file)}:{line} {Marshal.PtrToStringUTF8((IntPtr)function)}";
            string what = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            Write(LogLevel.Debug, err == 0 ? $"[alsa] {where}: {what}" : $"[alsa] {where}: {what} (error {err})");
        }
        catch (Exception)
        {
        }
    }
}
