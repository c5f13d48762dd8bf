/*
 * Checks which folder DataFolder.Default picks for a described platform. The operating system, the
 * environment lookup and the home folder all go in through a PlatformInfo, so the cases run alike
 * on any machine.
 */
using System.Runtime.InteropServices;
using Skyfist.Engine.App;

namespace Skyfist.Tests.App;

public class DataFolderTests
{
    // Paths are joined with this machine's separator; the cases name them with '/'.
    private static string P(string path) => path.Replace('/', Path.DirectorySeparatorChar);

    /// <summary>
    /// On Windows and Linux a null or relative variable falls back to a path under the home folder,
    /// as does a blank one on Linux. On OSX the variable is ignored even when it holds a full path.
    /// </summary>
    public static TheoryData<string, string, string?, string> Cases => new()
    {
        { "Windows", "APPDATA", "/users/ann/AppData/Roaming", "/users/ann/AppData/Roaming/Skyfist" },
        { "Windows", "APPDATA", null, "/users/ann/AppData/Roaming/Skyfist" },
        { "Windows", "APPDATA", "relative/dir", "/users/ann/AppData/Roaming/Skyfist" },
        { "OSX", "XDG_DATA_HOME", "/elsewhere", "/users/ann/Library/Application Support/Skyfist" },
        { "Linux", "XDG_DATA_HOME", "/data/ann", "/data/ann/skyfist" },
        { "Linux", "XDG_DATA_HOME", null, "/users/ann/.local/share/skyfist" },
        { "Linux", "XDG_DATA_HOME", "  ", "/users/ann/.local/share/skyfist" },
        { "Linux", "XDG_DATA_HOME", "not/absolute", "/users/ann/.local/share/skyfist" },
        { "FreeBSD", "XDG_DATA_HOME", "/data/ann", "/data/ann/skyfist" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachPlatformHasItsOwnPlace(string os, string variable, string? value, string expected)
    {
        // Lookups of other names give null, so a case cannot pick up this machine's real
        // environment.
        var platform = new PlatformInfo(OSPlatform.Create(os.ToUpperInvariant()),
            name => name == variable ? (value is null ? null : P(value)) : null, P("/users/ann"));
        Assert.Equal(P(expected), DataFolder.Default(platform));
    }
}
