/*
 * Types awkward lines into the console and checks that each is refused on one line or ends in a
 * bounded number of frames, with the runtime still usable. The constructor builds a one-scene
 * runtime and a runner on a headless host, and xUnit makes a fresh instance for each case. One
 * sends a single line, runs it to the end and returns its only line of output. Where a limit also
 * holds in the engine itself, the test sets the property directly as well.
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
    private readonly List<string> output = new();

    public ConsoleSafetyTests()
    {
        test = new TestRuntime(new SceneList().Add(0, "Arena", rt => rt.CreateObject("Hero").AddComponent<ProbeFighter>()));
        test.Runtime.LoadSceneNow("Arena");
        // With a host the runner can step frames by itself, which RunToEnd needs for wait and
        // frames.
        runner = new ScriptRunner(test.Runtime, output.Add, new HeadlessHost(test.Runtime));
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Clears the output first and insists on exactly one line, so a command that prints nothing or
    /// spills over two lines fails in any test.
    /// </summary>
    private string One(string line)
    {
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
        // A refused value must leave the scale as it was.
        Assert.Equal(1f, test.Runtime.Time.TimeScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => test.Runtime.Time.TimeScale = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        // Both ends of the range are allowed.
        Assert.Equal("ok", One("set time.scale 100"));
        Assert.Equal("ok", One("set time.scale 0"));
    }

    /// <summary>
    /// The host runs 60 frames a second. At scale 0.05, half a game second would take 10 s, or 600
    /// frames, so the 5 s limit on real time ends it at 300. At scale 100, ten game seconds pass in
    /// 0.1 s, or 6 frames. At scale 0 the seconds are counted in real time.
    /// </summary>
    [Theory]
    [InlineData(1e-30f, "0.5", "ok (300 frames; time scale is 1E-30, stopped after 5 s of real time)")]
    [InlineData(0.05f, "0.5", "ok (300 frames; time scale is 0.05, stopped after 5 s of real time)")]
    [InlineData(0.5f, "0.5", "ok (60 frames)")]
    [InlineData(100f, "10", "ok (6 frames)")]
    [InlineData(0f, "1", "ok (60 frames; time scale is 0, stopped after 1 s of real time)")]
    public void AWaitEndsInABoundedNumberOfFramesAtAnyTimeScale(float scale, string seconds, string expected)
    {
        test.Runtime.Time.TimeScale = scale;
        Assert.Equal(expected, One($"wait {seconds}"));
    }

    [Fact]
    public void AWaitLongerThanAnHourIsRefusedAndFramesOfNoTimeStillEndOne()
    {
        Assert.Equal("FAIL: wait needs seconds, 0 to 3600, not '1e9'", One("wait 1e9"));

        // A host that steps frames of no time at all moves neither clock.
        var still = new ScriptRunner(test.Runtime, output.Add);
        output.Clear();
        still.Enqueue("wait 0.01");
        int frames = 0;
        // The frame limit is there to end the test if the runner never gives up.
        while (still.Advance(out _) && frames < 100_000)
        {
            test.Runtime.Step(0f);
            frames++;
        }
        Assert.Equal(["ok (101 frames; the clocks stood still)"], output);
    }

    /// <summary>
    /// Some lines name types outside the game; others start at a game component and try to go on to
    /// its runtime, its type object or the inside of a list. {0} becomes a path in the test's own
    /// folder.
    /// </summary>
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
        string file = Path.Combine(test.Folder, "written.txt");
        string result = One(string.Format(command, file));
        Assert.StartsWith("FAIL: ", result);
        // The message alone is not proof, so the side effects are checked too: no file and an
        // unchanged exit code.
        Assert.False(File.Exists(file));
        Assert.Equal(0, Environment.ExitCode);
        // The runtime is whole and still answers.
        Assert.Equal("ok (2 frames)", One("frames 2"));
        Assert.Equal("ProbeFighter.Health = 100", One("get ProbeFighter.Health"));
    }

    [Fact]
    public void TextValuesPrintEscapedSoOneCommandStaysOneLine()
    {
        // Holds a line break, control characters, half a surrogate pair, a whole pair, quotes and
        // a backslash. Only the whole pair prints as it is.
        test.Runtime.Store.SetString("Nick", "two\nlines\r\t\u0001 \ud800 \U0001F94A \"q\" \\");
        const string Printed = "\"two\\nlines\\r\\t\\u0001 \\ud800 \U0001F94A \\\"q\\\" \\\\\"";
        // Both ways of reading the store must print the same text.
        Assert.Equal("Nick = " + Printed, One("store get string Nick"));
        Assert.Equal("store.string.Nick = " + Printed, One("get store.string.Nick"));
    }

    /// <summary>
    /// The first never ends when read and the second reports a length of zero, so neither can be
    /// judged as an ordinary file by its size.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/proc/self/status")]
    public void AScriptThatIsNotAPlainFileIsRefusedNotRead(string path)
    {
        var host = new HeadlessHost(test.Runtime);
        var error = new StringWriter();
        Assert.Equal(HeadlessHost.ExitUsage, host.RunScriptFile(path, new StringWriter(), error));
        Assert.Equal($"skyfist: cannot read script {path}: it is empty or not a regular file", error.ToString().Trim());
    }

    /// <summary>
    /// A fixed step of 1e-30 s, for example, would ask for about 1.7e28 physics steps in one frame
    /// of 1/60 s.
    /// </summary>
    [Theory]
    [InlineData("set ProbeFighter.Runtime.MaxPhysicsStepsPerFrame 2000000000")]
    [InlineData("set ProbeFighter.Runtime.Time.FixedDeltaTime 1e-30")]
    [InlineData("set ProbeFighter.Runtime.Time.MaxDeltaTime NaN")]
    public void ClockSettingsThatWouldHangOrPoisonAFrameAreRefusedOnOneLine(string command)
    {
        string result = One(command);
        Assert.StartsWith("FAIL: ", result);
        Assert.DoesNotContain('\n', result);
        // Running frames afterwards shows that the old settings are still in force and that game
        // time has stayed a number.
        Assert.Equal("ok (3 frames)", One("frames 3"));
        Assert.True(double.IsFinite(test.Runtime.Time.Time));
    }
}
