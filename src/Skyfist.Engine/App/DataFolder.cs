namespace Skyfist.Engine.App;

/// <summary>Where the store, the log and the settings file live.</summary>
public static class DataFolder
{
    /// <summary><c>$XDG_DATA_HOME/skyfist</c>, else <c>~/.local/share/skyfist</c>.</summary>
    public static string Default()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "skyfist");
    }
}
