using System.Runtime.InteropServices;

namespace Skyfist.Engine.App;

/// <summary>The operating system as the data folder sees it: which one, its environment and the user's home.</summary>
public sealed record PlatformInfo(OSPlatform Os, Func<string, string?> Environment, string Home)
{
    /// <summary>The machine the game runs on.</summary>
    public static PlatformInfo Current { get; } = new(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux,
        System.Environment.GetEnvironmentVariable,
        System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile));
}

/// <summary>Where the store, the options, the log and the settings file live.</summary>
public static class DataFolder
{
    /// <summary>
    /// <c>%APPDATA%\Skyfist</c> on Windows, <c>~/Library/Application Support/Skyfist</c> on macOS,
    /// <c>$XDG_DATA_HOME/skyfist</c> (else <c>~/.local/share/skyfist</c>) elsewhere. A variable that is
    /// empty or not an absolute path is not used.
    /// </summary>
    public static string Default(PlatformInfo? platform = null)
    {
        var p = platform ?? PlatformInfo.Current;
        if (p.Os == OSPlatform.Windows)
        {
            string root = Usable(p.Environment("APPDATA")) ?? Path.Combine(p.Home, "AppData", "Roaming");
            return Path.Combine(root, "Skyfist");
        }
        if (p.Os == OSPlatform.OSX) return Path.Combine(p.Home, "Library", "Application Support", "Skyfist");
        string data = Usable(p.Environment("XDG_DATA_HOME")) ?? Path.Combine(p.Home, ".local", "share");
        return Path.Combine(data, "skyfist");
    }

    private static string? Usable(string? path) => string.IsNullOrWhiteSpace(path) || !Path.IsPathRooted(path) ? null : path;
}
