using System.Reflection;

namespace Skyfist.Desktop;

public static class BuildInfo
{
    /// <summary>The release version stamped at build time: the latest git tag, or 0.0.0-dev.</summary>
    public static string Version { get; } =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";
}
