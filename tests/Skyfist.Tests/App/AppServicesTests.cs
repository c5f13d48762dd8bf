/*
 * Checks two services around the game: opening web addresses and loading settings. WebOpener gets
 * a recording sink, so a test sees what would have been opened without starting a browser. The
 * settings tests write real files to a folder of their own and pass the environment in as a
 * dictionary, so variables of the machine running them have no effect. Refusals and bad values
 * show up as log lines, not as exceptions.
 */
using Skyfist.Engine.App;

namespace Skyfist.Tests.App;

public class WebOpenerTests
{
    [Theory]
    [InlineData("https://store.example.com/store/apps/details?id=com.skyfist.game", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  HTTPS://Example.com/path  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("/store/apps/details", false)]
    [InlineData("example.com", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    public void OnlyAbsoluteHttpAndHttpsAddressesAreOpened(string? address, bool opened)
    {
        // An accepted address has to return true and reach the sink once; a refused one returns
        // false, leaves the sink empty and logs a warning. Spaces around the address and capitals
        // in the scheme do not matter.
        var log = new Log { EchoToConsole = false };
        var sink = new RecordingUrlOpener();
        var web = new WebOpener(sink, log);
        Assert.Equal(opened, web.Open(address));
        Assert.Equal(opened ? 1 : 0, sink.Opened.Count);
        if (!opened) Assert.Contains(log.Lines, l => l.StartsWith("[web] warning: refused to open", StringComparison.Ordinal));
    }
}

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each data row, so every one gets its own
    /// folder, created in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { EchoToConsole = false };

    public SettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string Write(string json)
    {
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void DefaultsComeFromCodeThenTheFileThenTheEnvironment()
    {
        var path = Write("""{ "StoreHost": "https://shop.test", "AdFillRate": 0.5, "ActivityAvailable": false, "PlacementGameId": "42" }""");
        // The game id is in both sources, and 77 from here beats 42 from the file. Names are the
        // setting in capitals after SKYFIST_.
        var env = new Dictionary<string, string?> { ["SKYFIST_PLACEMENTGAMEID"] = "77", ["SKYFIST_ADLOADSECONDS"] = "2.5" };
        var s = Settings.Load(path, log, env);
        Assert.Equal("https://shop.test", s.StoreHost);
        Assert.Equal(0.5f, s.AdFillRate);
        Assert.False(s.ActivityAvailable);
        Assert.Equal("77", s.PlacementGameId);
        Assert.Equal(2.5f, s.AdLoadSeconds);
        // Set in neither source, so the default from code has to survive.
        Assert.Equal(new Settings().GameStoreId, s.GameStoreId);
    }

    [Fact]
    public void AFileSavedWithAByteOrderMarkIsReadAsIfItHadNone()
    {
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, """{ "AdFillRate": 0.5 }""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var s = Settings.Load(path, log, new Dictionary<string, string?>());
        Assert.Equal(0.5f, s.AdFillRate);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("not json at all", "cannot read")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{ "Nonsense": 1 }""", "unknown setting 'Nonsense'")]
    [InlineData("""{ "AdFillRate": "lots" }""", "'lots' is not a valid Single for AdFillRate")]
    [InlineData("""{ "AdFillRate": "NaN" }""", "is not a valid Single")]
    public void ABadFileOrValueIsLoggedAndTheDefaultKept(string json, string logged)
    {
        var s = Settings.Load(Write(json), log, new Dictionary<string, string?>());
        // Compared with a fresh Settings, so changing the default does not break the test. NaN is
        // refused even though it parses as a float.
        Assert.Equal(new Settings().AdFillRate, s.AdFillRate);
        Assert.Contains(log.Lines, l => l.Contains(logged));
    }
}
