/*
 * Runs console scripts without a window and checks what comes back, either as text through a
 * ConsoleSession's host or as a file through RunFromArgs and a command line. The tests compare the
 * exit code with the text caught in StringWriters. Where a script stores values, Reopen then
 * starts a second runtime on the same data folder, so the run must have saved before that point.
 * One test parses HeadlessOptions alone, without running a script.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Automation;

public class HeadlessHostTests
{
    /// <summary>
    /// Builds a new runtime on a folder that an earlier run wrote to. Its store can only know what
    /// reached the disk, so a value read from it proves the save and not just the first runtime's
    /// memory.
    /// </summary>
    private static Runtime Reopen(string folder) => new(new RuntimeOptions
    {
        DataFolder = folder,
        Scenes = ConsoleSession.Scenes(),
        Settings = new Settings(),
        LogToConsole = false,
    });

    [Fact]
    public void AScriptEndsByQuittingAndTheStoreIsSaved()
    {
        using var s = new ConsoleSession();
        var output = new StringWriter();
        int code = s.Host.RunScript("store set int LevelNumber 3\nstore get int LevelNumber\n", output);

        Assert.Equal(HeadlessHost.ExitOk, code);
        Assert.Equal("ok\nLevelNumber = 3\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.True(s.Runtime.HasQuit);

        using var again = Reopen(s.Test.Folder);
        Assert.Equal(3, again.Store.GetInt("LevelNumber"));
        Assert.Equal(2, again.Store.GetInt("QuitSeen")); // the quit hook ran on both live fighters, not on the inactive one
    }

    [Fact]
    public void AFailedExpectMakesTheExitCodeOneAndIsListedWithItsLine()
    {
        using var s = new ConsoleSession();
        var output = new StringWriter();
        var diagnostics = new StringWriter();
        const string script = """
            # a failing check in the middle
            expect ProbeFighter.Health == 100

            expect ProbeFighter.Health == 5
            store set int After 1
            """;
        int code = s.Host.RunScript(script, output, diagnostics, "fight.txt");

        Assert.Equal(HeadlessHost.ExitFailed, code);
        Assert.Equal(["ok", "FAIL: ProbeFighter.Health = 100 (expected == 5)", "ok"], Lines(output));
        Assert.Equal(["fight.txt:4: expect ProbeFighter.Health == 5 -> FAIL: ProbeFighter.Health = 100 (expected == 5)"], Lines(diagnostics));
        // The rest of the script still ran and was saved.
        using var again = Reopen(s.Test.Folder);
        Assert.Equal(1, again.Store.GetInt("After"));
    }

    [Fact]
    public void RunFromArgsStartsAtTheFirstSceneAndStepsTheGivenFrameTime()
    {
        using var t = new TestRuntime(); // only for its temp folder
        string data = Path.Combine(t.Folder, "data");
        string script = Path.Combine(t.Folder, "run.txt");
        File.WriteAllText(script, "expect scene.name == Arena\nframes 5\nexpect time.time ~ 0.1\nstore set string Who \"Ann Lee\"\n");
        var output = new StringWriter();
        var error = new StringWriter();

        // Values are given both ways, as a separate argument and as name=value. Five frames of
        // 0.02 s make the 0.1 s that the script expects of time.time.
        int code = HeadlessHost.RunFromArgs(["--headless", "--script", script, "--dt", "0.02", $"--data-dir={data}"], ConsoleSession.Scenes(), output, error);

        Assert.Equal(HeadlessHost.ExitOk, code);
        Assert.Equal(["ok", "ok (5 frames)", "ok", "ok"], Lines(output));
        Assert.Equal("", error.ToString());
        using var again = Reopen(data);
        Assert.Equal("Ann Lee", again.Store.GetString("Who"));
    }

    [Theory]
    [InlineData("", "--headless is missing")]
    [InlineData("--headless", "needs --script FILE")]
    [InlineData("--headless --script", "--script needs a value")]
    [InlineData("--headless --script MISSING", "cannot read script")]
    [InlineData("--headless --script SCRIPT --dt 0", "--dt needs a number of seconds above 0, not '0'")]
    [InlineData("--headless --script SCRIPT --dt fast", "--dt needs a number of seconds above 0")]
    [InlineData("--headless --script SCRIPT --dt 0.5", "longer than the 0.1 s")]
    [InlineData("--headless --script SCRIPT --width 800", "unknown argument '--width'")]
    public void BadCommandLinesExitWithTwoAndSayWhy(string args, string reason)
    {
        using var t = new TestRuntime();
        string script = Path.Combine(t.Folder, "ok.txt");
        File.WriteAllText(script, "frames 1\n");
        // SCRIPT and MISSING are swapped for paths in the temp folder, which are known only at run
        // time. The data folder goes last, so in the row that ends with --script the next argument
        // is --data-dir, and the parser must not take that as the script's name.
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a == "SCRIPT" ? script : a == "MISSING" ? Path.Combine(t.Folder, "none.txt") : a)
            .Append("--data-dir").Append(Path.Combine(t.Folder, "data")).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(HeadlessHost.ExitUsage, HeadlessHost.RunFromArgs(argv, ConsoleSession.Scenes(), output, error));
        Assert.Contains(reason, error.ToString());
        // A script that had run would have printed a result for its frame, so empty output shows
        // the run stopped at the arguments.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void OptionsKeepArgumentsThatAreNotTheirsForTheWindow()
    {
        Assert.True(HeadlessOptions.TryParse(["--script=run.txt", "--width", "800", "--dt=0.05", "--data-dir", "d"], out var o, out _));
        Assert.False(o.Headless);
        Assert.Equal("run.txt", o.ScriptPath);
        Assert.Equal(0.05f, o.FrameSeconds);
        Assert.Equal("d", o.DataFolder);
        // The parser passes unknown arguments on in their order, value included; it is RunFromArgs
        // that turns the same --width into a usage error.
        Assert.Equal(["--width", "800"], o.Other);

        Assert.True(HeadlessOptions.TryParse(["--headless"], out o, out _));
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, o.FrameSeconds);
    }

    private static List<string> Lines(StringWriter w) =>
        w.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
}
