/*
 * Runs whole scripts through HeadlessHost.RunScript and checks the exit code, the printed lines
 * and what was saved. Each test starts from a ConsoleSession, lets the script run until the game
 * quits, then opens a second Runtime on the same data folder and reads the store from there.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Automation;

public class HeadlessHostTests
{
    /// <summary>
    /// Loads no scene, so BuildArena does not write its starting values over what was saved.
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

        // The first session is still open here, so the value must have been saved by the time
        // RunScript returned, not by disposal.
        using var again = Reopen(s.Test.Folder);
        Assert.Equal(3, again.Store.GetInt("LevelNumber"));
        Assert.Equal(2, again.Store.GetInt("QuitSeen")); // the quit hook ran on both live fighters, not on the inactive one
    }

    [Fact]
    public void AStopSignalEndsALongScriptAtTheNextFrameAndTheStoreIsSaved()
    {
        using var s = new ConsoleSession();
        int frames = 0;
        // The counter goes up each time the host asks, so the answer turns true on the 11th call.
        // The limit of 20 below leaves some slack but is far from the 100,000 frames requested.
        var host = new HeadlessHost(s.Runtime) { StopAsked = () => ++frames > 10 };
        var output = new StringWriter();
        host.RunScript("store set int LevelNumber 5\nframes 100000\n", output);

        Assert.True(frames < 20, $"{frames} frames ran after the stop was asked");
        Assert.Contains("the game quit", output.ToString());
        using var again = Reopen(s.Test.Folder);
        Assert.Equal(5, again.Store.GetInt("LevelNumber"));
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

    /// <summary>
    /// Line endings are made equal and empty entries dropped, so the lists compare alike on each
    /// platform.
    /// </summary>
    private static List<string> Lines(StringWriter w) =>
        w.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
}
