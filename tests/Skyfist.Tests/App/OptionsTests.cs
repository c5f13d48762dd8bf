/*
 * Exercises setting, saving, loading and rebinding the player's options, with a separate data
 * folder for each simulated run. A test makes a fresh folder, may plant an options file in it,
 * then calls Start, which builds a runtime and loads that folder's file. Opening the same folder
 * twice in turn plays the part of a restart, and opening two folders at once shows whether runs
 * share state. The results are read from three places: the option values, the "[options]" lines in
 * the runtime's log, and what is left on disk.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.App;

/// <summary>Each run reads the options from its folder, as a new process does.</summary>
public class OptionsTests
{
    /// <summary>A new process over <paramref name="folder"/>: defaults, then the file.</summary>
    private static Process Start(string folder) => new(folder);

    /// <summary>A runtime over a folder that outlives it (a test runtime removes its folder).</summary>
    private sealed class Process : IDisposable
    {
        /// <summary>
        /// The runtime has to exist before the load, because the load reports to that runtime's own
        /// log, and the tests look for its "[options]" lines there.
        /// </summary>
        public Process(string folder)
        {
            // An empty scene list, default settings and a silent console keep everything but the
            // options out of the run.
            Runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = folder, Scenes = new SceneList(), Settings = new Settings(), UrlOpener = new RecordingUrlOpener(), LogToConsole = false,
            });
            Runtime.Options.Load(folder, Runtime.Log);
        }

        public Runtime Runtime { get; }

        public Options Options => Runtime.Options;

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// The GUID keeps tests that run side by side out of each other's folders. The folder is
    /// created here because several tests write a file into it before any runtime starts.
    /// </summary>
    private static string NewFolder()
    {
        string f = Path.Combine(Path.GetTempPath(), "skyfist-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    [Fact]
    public void AnOptionSetInOneRunLeavesARunBesideItAndItsFileAlone()
    {
        string mine = NewFolder(), other = NewFolder();
        using var a = Start(mine);
        using var b = Start(other);
        var output = new StringWriter();
        // One script sets an ordinary option and a key binding, as the two are addressed
        // differently: by plain name, and by "Key." followed by the action.
        Assert.Equal(HeadlessHost.ExitOk, new HeadlessHost(a.Runtime).RunScript("option TextScale 1.5\noption Key.Jump K", output));
        Assert.Equal((1.5f, "K"), (a.Options.TextScale, a.Options.Bindings.KeyName("Jump")));
        // The second run is alive while the first changes its values, so options held in shared
        // static state would show here as 1.5 and K instead of the defaults.
        Assert.Equal((1f, "Space"), (b.Options.TextScale, b.Options.Bindings.KeyName("Jump")));
        // Each saves to its own folder.
        Assert.True(File.Exists(Path.Combine(mine, Options.FileName)));
        // Loading from a folder without a file creates none; the second run only loaded, so its
        // folder stays without one.
        Assert.False(File.Exists(Path.Combine(other, Options.FileName)));
    }

    [Fact]
    public void AnOptionSetAndSavedByOneRunIsReadBackByTheNext()
    {
        string folder = NewFolder();
        var first = new StringWriter();
        using (var t = Start(folder))
        {
            // A failing line makes the whole script return ExitFailed but does not end it: "option
            // Key.Jump K" comes after the refused "option Quality 2" and still answers "ok".
            Assert.Equal(HeadlessHost.ExitFailed, new HeadlessHost(t.Runtime).RunScript("""
                option InvertY
                option InvertY true
                option MouseSensitivity 2.5
                option FrameCap 144
                option TouchControls never
                option Quality medium
                option Quality 2
                option Key.Jump K
                option Pad.Fly X
                option Key.Jump F11
                option Volume 3
                """, first));
        }
        // Each command answers with one line: a name alone prints the current value, a name with a
        // value prints "ok" or the reason it was refused. Quality is taken by its word in lower
        // case, while the number 2 is refused. An unknown name gets the list of valid ones, built
        // here from Options.Names so that adding an option does not break the test.
        Assert.Equal(["InvertY = false", "ok", "ok", "ok", "ok", "ok", "FAIL: '2' is not a value for Quality", "ok", "ok",
                      "FAIL: F11 is kept for fullscreen",
                      $"FAIL: no option 'Volume' ({string.Join(", ", Options.Names)})"],
            Lines(first));

        var second = new StringWriter();
        using (var t = Start(folder))
        {
            // This run only asks, so every answer that differs from a default must have come from
            // the file the first run left behind.
            new HeadlessHost(t.Runtime).RunScript("""
                option InvertY
                option MouseSensitivity
                option FrameCap
                option TouchControls
                option Quality
                option Key.Jump
                option Key.Kick
                option Pad.Fly
                option Pad.Punch
                """, second);
            // A warning here would mean that the saver wrote something the loader will not accept.
            Assert.DoesNotContain(t.Runtime.Log.Lines, l => l.StartsWith("[options]", StringComparison.Ordinal) && l.Contains("warning"));
        }
        // Key.Jump is still K, so the refused F11 did not disturb the earlier binding. Kick and
        // Punch are checked although the first script never names them: Space, which is Jump's
        // default, is listed under Kick once Jump has K. The enum values come back as Never and
        // Medium though they were typed in lower case.
        Assert.Equal(["InvertY = true", "MouseSensitivity = 2.5", "FrameCap = 144", "TouchControls = Never", "Quality = Medium",
                      "Key.Jump = K", "Key.Kick = Space / Mouse Right", "Pad.Fly = X", "Pad.Punch = Y"], Lines(second));
    }

    /// <summary>
    /// The first string only labels the case in a failure message; the second is the exact text of
    /// the file. The three cases are JSON cut off midway, valid JSON whose root is an array, and no
    /// text at all.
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
        using var t = Start(folder);
        var lines = t.Runtime.Log.Lines.Where(l => l.StartsWith("[options]", StringComparison.Ordinal)).ToList();
        // The count is asserted by hand rather than with Assert.Single so that a failure can name
        // the case through its label.
        Assert.True(lines.Count == 1, why);
        Assert.Contains("moved it to", lines[0]);
        Assert.EndsWith("using the defaults", lines[0]);
        Assert.False(t.Options.InvertY);
        Assert.False(File.Exists(Path.Combine(folder, Options.FileName)));
        // The end of the kept file's name is decided at load time, so it is found by pattern, and
        // there must be exactly one match.
        var aside = Assert.Single(Directory.GetFiles(folder, Options.FileName + ".bad-*"));
        Assert.Equal(text, File.ReadAllText(aside));

        // The next save writes a good file again and leaves the kept one alone.
        Assert.True(t.Options.Save());
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void BadValuesKeepTheirDefaultsAndTheRestIsRead()
    {
        string folder = NewFolder();
        // InvertY and the bindings are good. The others fail in different ways: FrameCap has the
        // wrong type, MouseSensitivity is out of range, TouchControls is an unknown word and
        // Colour is no option at all.
        File.WriteAllText(Path.Combine(folder, Options.FileName), """
            {"InvertY": true, "FrameCap": "lots", "MouseSensitivity": 99, "TouchControls": "sometimes", "Colour": 1,
             "Bindings": {"Jump": {"keys": ["K"]}, "Kick": {"keys": ["Space"]}}}
            """);
        using var t = Start(folder);
        Assert.True(t.Options.InvertY);
        Assert.Equal(60, t.Options.FrameCap);
        Assert.Equal(1f, t.Options.MouseSensitivity); // out of range: ignored with the others, never clamped in silence
        Assert.Equal(TouchControlsMode.Auto, t.Options.TouchControls);
        Assert.Equal("K", t.Options.Bindings.KeyName("Jump"));
        // Space is Jump's default key, but the same file moves Jump to K, so Kick can take it
        // without a clash.
        Assert.Equal("Space", t.Options.Bindings.KeyName("Kick"));
        var line = Assert.Single(t.Runtime.Log.Lines, l => l.StartsWith("[options]", StringComparison.Ordinal));
        // All the ignored entries share one warning, in the order they stand in the file. Only the
        // out-of-range one adds its limits and the value found, since its type was right.
        Assert.Equal($"[options] warning: {Path.Combine(folder, Options.FileName)}: ignored 'FrameCap', 'MouseSensitivity' (MouseSensitivity takes 0.1 to 5, not '99'), 'TouchControls', 'Colour'; those keep their defaults", line);
        Assert.True(File.Exists(Path.Combine(folder, Options.FileName))); // readable: nothing put aside
    }

    // Bad options files: the start goes on (no abort, no hang), one [options] line, and a file that
    // could not be read is set aside rather than replaced by the next save.
    [Theory]
    [InlineData("surrogate-value", "ignored an entry with invalid text", false)]
    [InlineData("surrogate-name", "ignored an entry with invalid text", false)]
    [InlineData("surrogate-binding", "ignored a binding with invalid text", false)]
    [InlineData("fifo", "not a regular file", true)]
    [InlineData("zero-link", "not a regular file", true)]
    [InlineData("huge", "more than the", true)]
    [InlineData("out-of-range", "'WindowWidth' (WindowWidth takes 640 to 7680, not '99999')", false)]
    public async Task ABadOptionsFileCostsOnlyWhatIsBad(string shape, string reason, bool setAside)
    {
        string folder = NewFolder();
        string file = Path.Combine(folder, Options.FileName);
        // The first three shapes hold a lone surrogate, which is a well-formed JSON escape but not
        // valid text. The doubled backslash puts the escape itself into the file, not the
        // character.
        switch (shape)
        {
            case "surrogate-value": File.WriteAllText(file, "{\"InvertY\": true, \"TouchControls\": \"\\ud800\"}"); break;
            case "surrogate-name": File.WriteAllText(file, "{\"\\ud800\": 1, \"InvertY\": true}"); break;
            case "surrogate-binding": File.WriteAllText(file, "{\"InvertY\": true, \"Bindings\": {\"\\ud800\": {}, \"Jump\": {\"keys\": [\"G\"]}}}"); break;
            // Opening a pipe that has no writer can block a reader for good. The wait makes sure
            // the pipe exists before the load looks for it.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
            // Reading through this link would never reach an end, so a check of the length alone
            // would not be enough.
            case "zero-link": File.CreateSymbolicLink(file, "/dev/zero"); break;
            // Setting the length gives a file one byte over the limit without writing its
            // contents.
            case "huge": using (var f = File.Create(file)) f.SetLength(SafeFile.MaxBytes + 1); break;
            case "out-of-range": File.WriteAllText(file, "{\"InvertY\": true, \"WindowWidth\": 99999}"); break;
        }
        // The load goes through Bounded.Run because the pipe and the endless device could
        // otherwise block it.
        using var t = await Bounded.Run(() => Start(folder));
        var line = Assert.Single(t.Runtime.Log.Lines, l => l.StartsWith("[options]", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        if (setAside)
        {
            Assert.Contains("moved it to", line);
            // The search covers file system entries of every kind, as what was set aside may be a
            // pipe or a link.
            Assert.Single(Directory.GetFileSystemEntries(folder, Options.FileName + ".bad-*"));
            Assert.False(Path.Exists(file));
        }
        else
        {
            Assert.True(t.Options.InvertY); // the good entries are read
            // For the out-of-range shape this shows that 99999 was dropped for the default and not
            // clamped to 7680.
            Assert.Equal(1280, t.Options.WindowWidth);
            if (shape == "surrogate-binding") Assert.Equal("G", t.Options.Bindings.KeyName("Jump"));
        }
    }

    [Fact]
    public void ACapturedControlIsBoundAndSavedOrRefusedAndTheSlotWaitsOn()
    {
        string folder = NewFolder();
        using var t = Start(folder);
        int jump = InputActions.IndexOf("Jump");
        t.Options.BeginCapture(jump, Device.KeyboardMouse, 0);
        // F11 is reserved, so the capture is refused, stays open for another try and writes no
        // file.
        Assert.Equal(RebindOutcome.Refused, t.Options.FinishCapture(Control.Key(ControlNames.F11)).Outcome);
        Assert.NotNull(t.Options.Capture);
        Assert.False(File.Exists(t.Options.FilePath));
        // BeginCapture is not called again: the capture left open by the refusal takes G, and only
        // a successful binding closes it.
        Assert.Equal(RebindOutcome.Bound, t.Options.FinishCapture(Control.Key('G')).Outcome);
        Assert.Null(t.Options.Capture);
        // The test never calls Save, so FinishCapture itself must have written the file.
        Assert.Contains("\"G\"", File.ReadAllText(t.Options.FilePath!));

        t.Options.BeginCapture(jump, Device.KeyboardMouse, 0);
        // Cancelling closes the capture without touching the slot, so G from the round before
        // remains.
        t.Options.CancelCapture();
        Assert.Equal("G", t.Options.Bindings.KeyName("Jump"));
    }

    /// <summary>
    /// Trimming removes a carriage return left by a Windows line ending, so the expected lines are
    /// the same on each platform.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
