/*
 * Sends commands to a ScriptRunner and checks both the FAIL line and that nothing behind it moved:
 * no file or folder appears, and the time scale and exit code stay put. The constructor loads an
 * Arena scene with one Hero and joins the runner to a HeadlessHost, which supplies the frames.
 * Most checks go through One, which sends a line and takes back the single line printed. xUnit
 * builds a new instance for each test case, so runtime, runner and output list start fresh. Some
 * tests put limits to Log, HeadlessHost or the time scale directly.
 */
using Skyfist.Engine.Automation;
using Skyfist.Engine.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Automation;

/// <summary>What the console must refuse, and waits that must end, whatever is typed into it.</summary>
public class ConsoleSafetyTests : IDisposable
{
    private readonly TestRuntime test;
    private readonly ScriptRunner runner;
    /// <summary>
    /// The runner appends here through output.Add, so the list has to be cleared between commands,
    /// not replaced.
    /// </summary>
    private readonly List<string> output = new();

    public ConsoleSafetyTests()
    {
        test = new TestRuntime(new SceneList().Add(0, "Arena", rt => rt.CreateObject("Hero").AddComponent<ProbeFighter>()));
        // The scene must be loaded before a command runs, or paths that start at ProbeFighter find
        // no component.
        test.Runtime.LoadSceneNow("Arena");
        runner = new ScriptRunner(test.Runtime, output.Add, new HeadlessHost(test.Runtime));
    }

    public void Dispose() => test.Dispose();

    private string One(string line)
    {
        // Old lines go first because Assert.Single fails on two lines as well as on none, which
        // holds each command to exactly one line of output.
        output.Clear();
        runner.Enqueue(line);
        runner.RunToEnd();
        return Assert.Single(output);
    }

    [Theory]
    [InlineData("1e30")]
    [InlineData("100.5")]
    [InlineData("-1")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void TheTimeScaleTakesZeroToAHundredAndNothingElse(string value)
    {
        Assert.StartsWith("FAIL: the time scale takes 0 to 100, not ", One($"set time.scale {value}"));
        // The refused value must leave the scale at its starting 1. The property then has to throw
        // for the same number, so the limit does not rest on the console's own parsing.
        Assert.Equal(1f, test.Runtime.Time.TimeScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => test.Runtime.Time.TimeScale = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        // Both ends belong to the range: 100 passes where 100.5 fails, and 0 passes where -1
        // fails.
        Assert.Equal("ok", One("set time.scale 100"));
        Assert.Equal("ok", One("set time.scale 0"));
    }

    [Theory]
    [InlineData(1e-30f, "0.5", "ok (300 frames; time scale is 1E-30, stopped after 5 s of real time)")]
    [InlineData(0.05f, "0.5", "ok (300 frames; time scale is 0.05, stopped after 5 s of real time)")]
    [InlineData(0.5f, "0.5", "ok (60 frames)")]
    [InlineData(100f, "10", "ok (6 frames)")]
    [InlineData(0f, "1", "ok (60 frames; time scale is 0, stopped after 1 s of real time)")]
    public void AWaitEndsInABoundedNumberOfFramesAtAnyTimeScale(float scale, string seconds, string expected)
    {
        // A headless frame is 1/60 s of real time. At scale 100 a wait of 10 needs 10 / 100 = 0.1
        // s, so 6 frames. At scale 0.05 a wait of 0.5 would need 10 s, or 600 frames, and is cut
        // off at 5 s, which is 300.
        test.Runtime.Time.TimeScale = scale;
        Assert.Equal(expected, One($"wait {seconds}"));
    }

    [Fact]
    public void AWaitLongerThanAnHourIsRefusedAndFramesOfNoTimeStillEndOne()
    {
        Assert.Equal("FAIL: wait needs seconds, 0 to 3600, not '1e9'", One("wait 1e9"));

        // A host that steps frames of no time at all moves neither clock.
        var still = new ScriptRunner(test.Runtime, output.Add);
        // One left its FAIL line in the shared list, and the last assertion compares the whole
        // list.
        output.Clear();
        still.Enqueue("wait 0.01");
        int frames = 0;
        // This runner has no host, so the loop steps the frames itself. The cap of 100,000 only
        // ends the loop if the wait never does.
        while (still.Advance(out _) && frames < 100_000)
        {
            test.Runtime.Step(0f);
            frames++;
        }
        Assert.Equal(["ok (101 frames; the clocks stood still)"], output);
    }

    [Theory]
    [InlineData("call File.WriteAllText {0} pwned")]
    [InlineData("call System.IO.File.WriteAllText {0} pwned")]
    [InlineData("call Environment.Exit 7")]
    [InlineData("call Environment.FailFast boom")]
    [InlineData("get Environment.ProcessId")]
    [InlineData("set Environment.ExitCode 3")]
    [InlineData("call Process.Start sh")]
    [InlineData("call ProbeFighter.GetType")]
    [InlineData("call ProbeFighter.Runtime.Dispose")]
    [InlineData("call ProbeFighter.Runtime.Log.Dispose")]
    [InlineData("set ProbeFighter.Points.Capacity 1")]
    public void TheConsoleReachesOnlyTheGamesOwnTypes(string command)
    {
        // Commands without {0} pass through string.Format unchanged, so the path matters only to
        // those that try to write it.
        string file = Path.Combine(test.Folder, "written.txt");
        string result = One(string.Format(command, file));
        Assert.StartsWith("FAIL: ", result);
        Assert.False(File.Exists(file));
        // The exit code belongs to the whole test process, so a set that got through would outlive
        // this test.
        Assert.Equal(0, Environment.ExitCode);
        // The runtime is whole and still answers.
        Assert.Equal("ok (2 frames)", One("frames 2"));
        Assert.Equal("ProbeFighter.Health = 100", One("get ProbeFighter.Health"));
    }

    // Each route once reached a file by a path it was given, or a guard through the member behind it.
    [Theory]
    [InlineData("call ProbeFighter.Runtime.Log.OpenFile {0}", "ProbeFighter.Runtime.Log is not open to the console")]
    [InlineData("call ProbeFighter.Runtime.Log.Write pwned", "ProbeFighter.Runtime.Log is not open to the console")]
    [InlineData("set ProbeFighter.Runtime.Log.KeepLines -1", "ProbeFighter.Runtime.Log is not open to the console")]
    [InlineData("get ProbeFighter.Runtime.Log.FilePath", "ProbeFighter.Runtime.Log is not open to the console")]
    [InlineData("set Options.FilePath {0}", "unknown type 'Options'")]
    [InlineData("set Skyfist.Engine.App.Options.FilePath {0}", "unknown type 'Skyfist'")]
    [InlineData("call Options.Save", "unknown type 'Options'")]
    [InlineData("call Log.OpenFile {0}", "unknown type 'Log'")]
    [InlineData("call SafeFile.TryReadAllText {0}", "unknown type 'SafeFile'")]
    [InlineData("call HeadlessHost.RunScriptFile {0}", "unknown type 'HeadlessHost'")]
    [InlineData("call ProbeFighter.Runtime.Store.Save", "ProbeFighter.Runtime.Store is not open to the console")]
    [InlineData("get ProbeFighter.Runtime.Store.FilePath", "ProbeFighter.Runtime.Store is not open to the console")]
    [InlineData("get ProbeFighter.Runtime.Settings.StoreHost", "ProbeFighter.Runtime.Settings is not open to the console")]
    [InlineData("set ProbeFighter.Runtime.Recorder null", "ProbeFighter.Runtime.Recorder is not open to the console")]
    [InlineData("set ProbeFighter.Runtime.Time.timeScale 1e30", "the time scale takes 0 to 100")]
    [InlineData("set ProbeFighter.Runtime.Time.TimeScale 1e30", "the time scale takes 0 to 100")]
    [InlineData("call ProbeFighter.Runtime.Quit", "Runtime has no console method 'Quit'")]
    [InlineData("call ProbeFighter.Runtime.QuitNow", "Runtime has no console method 'QuitNow'")]
    [InlineData("call ProbeFighter.Runtime.LoadSceneNow Arena", "Runtime has no console method 'LoadSceneNow'")]
    [InlineData("call ProbeFighter.Owner.Runtime.Web.Open https://example.com", "ProbeFighter.Owner.Runtime.Web is not open to the console")]
    [InlineData("call ProbeFighter.Runtime.Audio.Mixer.RemoveOutlet null", "has no console method 'RemoveOutlet'")]
    public void TheConsoleCannotReachFilesOrGoRoundAGuard(string command, string reason)
    {
        // Nothing here creates the planted folder, so a command that made only the folder would be
        // noticed too.
        string file = Path.Combine(test.Folder, "planted", "written.sh");
        long logBytes = LogBytes();
        string result = One(string.Format(command, file));
        Assert.StartsWith("FAIL: ", result);
        // The reason is checked besides the prefix, so a command refused for something unrelated,
        // such as a misspelt member, does not pass.
        Assert.Contains(reason, result);
        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(Path.GetDirectoryName(file)));
        Assert.Equal(1f, test.Runtime.Time.TimeScale);
        // With no log file open FilePath is null and the fallback makes both sides equal;
        // otherwise the path must still be skyfist.log.
        Assert.Equal(Path.Combine(test.Folder, "skyfist.log"), test.Runtime.Log.FilePath ?? Path.Combine(test.Folder, "skyfist.log"));
        test.Runtime.Log.Write("still logging");
        // A shorter file would mean the log was cut or replaced. With no file both counts are 0
        // and the check holds.
        Assert.True(LogBytes() >= logBytes);
        Assert.Equal("ok (2 frames)", One("frames 2"));
    }

    private long LogBytes() => test.Runtime.Log.FilePath is { } f && File.Exists(f) ? new FileInfo(f).Length : 0;

    [Fact]
    public void TheLogsOwnLimitsRefuseWhatWouldBreakEveryWrite()
    {
        using var log = new Skyfist.Engine.App.Log { EchoToConsole = false };
        Assert.Throws<ArgumentOutOfRangeException>(() => log.KeepLines = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => log.KeepLines = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => log.MaxFileBytes = -1);
        // The refused limits must leave the log usable, so a line written afterwards is still
        // kept.
        log.Write("a line");
        Assert.Equal(["a line"], log.Lines);
    }

    [Fact]
    public void TextValuesPrintEscapedSoOneCommandStaysOneLine()
    {
        test.Runtime.Store.SetString("Nick", "two\nlines\r\t\u0001 \ud800 \U0001F94A \"q\" \\");
        // Control characters and the lone surrogate d800 come out as visible escapes, while the
        // complete pair U+1F94A is printed as it is.
        const string Printed = "\"two\\nlines\\r\\t\\u0001 \\ud800 \U0001F94A \\\"q\\\" \\\\\"";
        Assert.Equal("Nick = " + Printed, One("store get string Nick"));
        Assert.Equal("store.string.Nick = " + Printed, One("get store.string.Nick"));
    }

    [Theory]
    [InlineData("/dev/zero", "it is not a regular file (a pipe, a device or a socket)")]
    [InlineData("/proc/self/status", "it is empty or not a regular file")]
    public void AScriptThatIsNotAPlainFileIsRefusedNotRead(string path, string why)
    {
        var host = new HeadlessHost(test.Runtime);
        var error = new StringWriter();
        // Reading /dev/zero would never reach an end, and files under /proc report a length of 0
        // although they hold text, so each gets its own reason.
        Assert.Equal(HeadlessHost.ExitUsage, host.RunScriptFile(path, new StringWriter(), error));
        Assert.Equal($"skyfist: cannot read script {path}: {why}", error.ToString().Trim());
    }

    [Theory]
    [InlineData("set ProbeFighter.Runtime.MaxPhysicsStepsPerFrame 2000000000")]
    [InlineData("set ProbeFighter.Runtime.Time.FixedDeltaTime 1e-30")]
    [InlineData("set ProbeFighter.Runtime.Time.MaxDeltaTime NaN")]
    public void ClockSettingsThatWouldHangOrPoisonAFrameAreRefusedOnOneLine(string command)
    {
        string result = One(command);
        Assert.StartsWith("FAIL: ", result);
        Assert.DoesNotContain('\n', result);
        // Frames are run after the refusal because a bad setting would show only there, as a hang
        // or as a clock that is no longer finite.
        Assert.Equal("ok (3 frames)", One("frames 3"));
        Assert.True(double.IsFinite(test.Runtime.Time.Time));
    }
}
