/*
 * Tests the player options, which live as class-wide state in Options and are stored in a file in
 * the data folder. A Process stands for one run of the game: it builds a Runtime over a folder and
 * loads the options from it, so two in turn over one folder play two runs. Because Options
 * outlives both the Runtime and the test, the tests reset it when they end. The named collection
 * keeps xUnit from running this class in parallel with others that share it.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Input;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;

namespace Skyfist.Tests.App;

/// <summary>The options are class-wide; each test starts them from a fresh load, as a new process would.</summary>
[Collection("Static game state")]
public class OptionsTests
{
    /// <summary>A new process over <paramref name="folder"/>: defaults, then the file.</summary>
    private static Process Start(string folder) => new(folder);

    /// <summary>A runtime over a folder that outlives it (a test runtime removes its folder).</summary>
    private sealed class Process : IDisposable
    {
        public Process(string folder)
        {
            Runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = folder, Scenes = new SceneList(), Settings = new Settings(), UrlOpener = new RecordingUrlOpener(), LogToConsole = false,
            });
            // Loading needs the Runtime first, because its complaints go to that runtime's log,
            // where the tests look for them.
            Options.Load(folder, Runtime.Log);
        }

        public Runtime Runtime { get; }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Creates the folder as well as naming it, since some tests write an options file there before
    /// a runtime starts.
    /// </summary>
    private static string NewFolder()
    {
        string f = Path.Combine(Path.GetTempPath(), "skyfist-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    [Fact]
    public void AnOptionSetAndSavedByOneRunIsReadBackByTheNext()
    {
        string folder = NewFolder();
        var first = new StringWriter();
        using (var t = Start(folder))
        {
            // Two of the nine lines are refused, so the whole script reports ExitFailed. It does
            // not stop at the first refusal: the F11 line fails and the Volume line after it is
            // still run.
            Assert.Equal(HeadlessHost.ExitFailed, new HeadlessHost(t.Runtime).RunScript("""
                option InvertY
                option InvertY true
                option MouseSensitivity 2.5
                option FrameCap 144
                option TouchControls never
                option Key.Jump K
                option Pad.Fly X
                option Key.Jump F11
                option Volume 3
                """, first));
        }
        // Each script line gives one line of output: a bare name prints its value, a change prints
        // ok, and a refusal prints FAIL with its reason.
        Assert.Equal(["InvertY = false", "ok", "ok", "ok", "ok", "ok", "ok",
                      "FAIL: F11 is kept for fullscreen",
                      $"FAIL: no option 'Volume' ({string.Join(", ", Options.Names)})"],
            Lines(first));

        // Wipes the class-wide values, so what the second run reports must have come from the file
        // and not from the first run's memory.
        Options.ResetToDefaults();
        var second = new StringWriter();
        using (var t = Start(folder))
        {
            new HeadlessHost(t.Runtime).RunScript("""
                option InvertY
                option MouseSensitivity
                option FrameCap
                option TouchControls
                option Key.Jump
                option Key.Kick
                option Pad.Fly
                option Pad.Punch
                """, second);
            // The loader must accept everything the save wrote, or a player would see warnings
            // about a file the game made itself.
            Assert.DoesNotContain(t.Runtime.Log.Lines, l => l.StartsWith("[options]", StringComparison.Ordinal) && l.Contains("warning"));
        }
        // Jump is still K because the refused F11 left the earlier binding alone. The first script
        // did not name Kick or Punch; reading them here pins what rebinding Jump and Fly leaves on
        // other actions.
        Assert.Equal(["InvertY = true", "MouseSensitivity = 2.5", "FrameCap = 144", "TouchControls = Never",
                      "Key.Jump = K", "Key.Kick = Space / Mouse Right", "Pad.Fly = X", "Pad.Punch = Y"], Lines(second));
        Options.ResetToDefaults();
    }

    /// <summary>
    /// Three ways for the file to fail as a whole: JSON that is cut off, valid JSON that is not an
    /// object, and no text at all. The first column is the message shown if the line count is
    /// wrong.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not JSON", "{ \"InvertY\": tru" },
        { "not an object", "[1, 2]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsKeptAsideAndTheDefaultsUsedWithOneLogLine(string why, string text)
    {
        string folder = NewFolder();
        File.WriteAllText(Path.Combine(folder, Options.FileName), text);
        // Moves the option off its default first, so the later check for false shows that a failed
        // load resets values and does not just leave them.
        Options.InvertY = true;
        using var t = Start(folder);
        var lines = t.Runtime.Log.Lines.Where(l => l.StartsWith("[options]", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, why);
        Assert.Contains("moved it to", lines[0]);
        Assert.EndsWith("using the defaults", lines[0]);
        Assert.False(Options.InvertY);
        Assert.False(File.Exists(Path.Combine(folder, Options.FileName)));
        // The name of the kept file ends in a part that varies, hence the pattern. The text must
        // match exactly, so the player's file can still be repaired by hand.
        var aside = Assert.Single(Directory.GetFiles(folder, Options.FileName + ".bad-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // The next save writes a good file again and leaves the kept one alone.
        Assert.True(Options.Save());
        Assert.Equal(text, File.ReadAllText(aside));
        Options.ResetToDefaults();
    }

    [Fact]
    public void BadValuesKeepTheirDefaultsAndTheRestIsRead()
    {
        string folder = NewFolder();
        // FrameCap and TouchControls hold values that cannot be used, Colour is not an option, and
        // 99 is a number above the largest sensitivity. One bad entry must not cost the good ones
        // beside it.
        File.WriteAllText(Path.Combine(folder, Options.FileName), """
            {"InvertY": true, "FrameCap": "lots", "MouseSensitivity": 99, "TouchControls": "sometimes", "Colour": 1,
             "Bindings": {"Jump": {"keys": ["K"]}, "Kick": {"keys": ["Space"]}}}
            """);
        using var t = Start(folder);
        Assert.True(Options.InvertY);
        Assert.Equal(60, Options.FrameCap);
        Assert.Equal(Options.MaxSensitivity, Options.MouseSensitivity); // clamped, not refused
        Assert.Equal(TouchControlsMode.Auto, Options.TouchControls);
        Assert.Equal("K", Options.Bindings.KeyName("Jump"));
        Assert.Equal("Space", Options.Bindings.KeyName("Kick"));
        // The refused names are gathered into a single warning. MouseSensitivity is not among
        // them, because it was clamped and so does not fall back to its default.
        var line = Assert.Single(t.Runtime.Log.Lines, l => l.StartsWith("[options]", StringComparison.Ordinal));
        Assert.Equal($"[options] warning: {Path.Combine(folder, Options.FileName)}: ignored 'FrameCap', 'TouchControls', 'Colour'; those keep their defaults", line);
        Assert.True(File.Exists(Path.Combine(folder, Options.FileName))); // readable: nothing put aside
        Options.ResetToDefaults();
    }

    [Fact]
    public void ACapturedControlIsBoundAndSavedOrRefusedAndTheSlotWaitsOn()
    {
        string folder = NewFolder();
        using var t = Start(folder);
        int jump = InputActions.IndexOf("Jump");
        Options.BeginCapture(jump, Device.KeyboardMouse, 0);
        // A refusal leaves the capture open, so the player can press another key, and it saves
        // nothing: the options file does not exist yet.
        Assert.Equal(RebindOutcome.Refused, Options.FinishCapture(Control.Key(ControlNames.F11)).Outcome);
        Assert.NotNull(Options.Capture);
        Assert.False(File.Exists(Options.FilePath));
        // A control that is accepted closes the capture and writes the file at once; the test does
        // not call Save.
        Assert.Equal(RebindOutcome.Bound, Options.FinishCapture(Control.Key('G')).Outcome);
        Assert.Null(Options.Capture);
        Assert.Contains("\"G\"", File.ReadAllText(Options.FilePath!));

        Options.BeginCapture(jump, Device.KeyboardMouse, 0);
        Options.CancelCapture();
        // Cancelling must leave the binding as it was before the capture began, which is the G
        // bound above.
        Assert.Equal("G", Options.Bindings.KeyName("Jump"));
        Options.ResetToDefaults();
    }

    /// <summary>
    /// On Windows a StringWriter ends lines with a return and a newline; trimming drops the return,
    /// so the expected lines hold on each system.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
