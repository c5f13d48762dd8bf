/*
 * Exercises Log against real files: turning over at a size cap, refusing a symbolic link, escaping
 * control characters and filtering by level. Tests that read the log back do so after its using
 * block has ended, when the file is closed. xUnit builds a new instance for each test case, so the
 * constructor and Dispose give each case a folder of its own.
 */
using Skyfist.Engine.App;

namespace Skyfist.Tests.App;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that is still held open stays in the temp path instead of failing a test that
        // has already passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(folder, name);

    [Fact]
    public void TheFileTurnsOverAtItsCapKeepingOneOlderFile()
    {
        string path = PathOf("skyfist.log");
        using (var log = new Log { EchoToConsole = false, MaxFileBytes = 1000 })
        {
            log.OpenFile(path);
            // 30 lines of 99 bytes each with the line break: the cap is passed at the 11th and the 21st.
            for (int i = 0; i < 30; i++) log.Write($"[test] line {i:00} " + new string('x', 84));
        }
        var current = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        // A line is 15 + 84 = 99 characters and one byte of line break, so ten lines fill the 1000
        // bytes exactly and the eleventh is the first that does not fit.
        Assert.Equal(10, current.Length);
        Assert.StartsWith("[test] line 20 ", current[0]);
        Assert.StartsWith("[test] line 10 ", older[0]);
        Assert.StartsWith("[test] line 19 ", older[^1]);
        Assert.False(File.Exists(path + ".2"));
        Assert.True(new FileInfo(path).Length <= 1000);

        // A new run counts what is already there: its first line would pass the cap, so it turns over.
        using (var log = new Log { EchoToConsole = false, MaxFileBytes = 1000 })
        {
            log.OpenFile(path);
            log.Write("[test] again " + new string('y', 86));
        }
        Assert.Single(File.ReadAllLines(path));
        Assert.StartsWith("[test] line 20 ", File.ReadAllLines(path + ".1")[0]);
    }

    [Fact]
    public void TheLogIsNeverWrittenThroughASymbolicLink()
    {
        string victim = PathOf("victim.txt");
        File.WriteAllText(victim, "keep me\n");
        string path = PathOf("skyfist.log");
        File.CreateSymbolicLink(path, victim);
        using var log = new Log { EchoToConsole = false };
        log.OpenFile(path);
        // OpenFile refuses the link without throwing. A null FilePath is how the caller can tell
        // that lines are going to memory and not to a file.
        Assert.Null(log.FilePath);
        log.Write("[test] written");
        Assert.Equal("keep me\n", File.ReadAllText(victim));
        Assert.True(log.Contains("[test] written")); // still kept for the console
    }

    [Fact]
    public void ControlCharactersInLoggedValuesAreEscaped()
    {
        string path = PathOf("skyfist.log");
        using (var log = new Log { EchoToConsole = false })
        {
            log.OpenFile(path);
            log.Info("store", "key 'a\nb' set to \"\u001b[31mred\r\t\u0007\u009b\"");
            log.Write("plain line, ünïcödé kept");
        }
        Assert.Equal(["[store] key 'a\\nb' set to \"\\x1b[31mred\\r\\t\\x07\\x9b\"", "plain line, ünïcödé kept"], File.ReadAllLines(path));
    }

    /// <summary>
    /// A level lets through itself and what is more severe. Debug and info lines carry no level
    /// word, unlike warnings and errors.
    /// </summary>
    public static TheoryData<string, string[]> Levels => new()
    {
        { "error", ["[t] error: e"] },
        { "warning", ["[t] warning: w", "[t] error: e"] },
        { "info", ["[t] i", "[t] warning: w", "[t] error: e"] },
        { "debug", ["[t] d", "[t] i", "[t] warning: w", "[t] error: e"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheLevelChoosesWhatTheFileTakes(string level, string[] expected)
    {
        Assert.True(Log.TryParseLevel(level, out var parsed));
        string path = PathOf("skyfist.log");
        using (var log = new Log { EchoToConsole = false })
        {
            log.SetLevel(parsed);
            log.OpenFile(path);
            log.Debug("t", "d");
            log.Info("t", "i");
            log.Warn("t", "w");
            log.Error("t", "e");
            // The console does not follow the file downwards: at info and debug it stays at
            // Warning, and error is the one level here that narrows it.
            Assert.Equal(parsed == LogLevel.Error ? LogLevel.Error : LogLevel.Warning, log.ConsoleLevel);
        }
        Assert.Equal(expected, File.ReadAllLines(path));
        Assert.False(Log.TryParseLevel("loud", out _));
    }
}
