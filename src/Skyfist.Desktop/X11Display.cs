using System.Runtime.InteropServices;

namespace Skyfist.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window is made: raylib's window setup without
/// a display crashes the process, with nothing to catch.
/// </summary>
public static partial class X11Display
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why.</summary>
    public static bool CanOpen(out string problem)
    {
        problem = "";
        // raylib uses X11 on Linux and the BSDs only.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "no X display: DISPLAY is not set";
            return false;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "libX11.so.6 is missing (Debian: apt-get install libx11-6)";
            return false;
        }
        if (display == IntPtr.Zero)
        {
            problem = $"cannot open the X display '{name}'";
            return false;
        }
        XCloseDisplay(display);
        return true;
    }
}
