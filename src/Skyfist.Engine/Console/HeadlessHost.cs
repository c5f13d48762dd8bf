using System.Globalization;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;

namespace Skyfist.Engine.Automation;

/// <summary>
/// Runs a runtime without a window at a fixed frame time, for scripts and tests. A script run
/// starts as the game does (the first scene of the build list), runs every command, then quits
/// as a player would: quit hooks run and the store is saved.
/// </summary>
public sealed class HeadlessHost : IConsoleHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <summary>Every command succeeded.</summary>
    public const int ExitOk = 0;

    /// <summary>A command printed FAIL (an expect did not hold, or a command could not be done).</summary>
    public const int ExitFailed = 1;

    /// <summary>The command line was wrong or the script could not be read; nothing ran.</summary>
    public const int ExitUsage = 2;

    public HeadlessHost(Runtime runtime, float frameSeconds = DefaultFrameSeconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!float.IsFinite(frameSeconds) || frameSeconds <= 0f)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "a frame lasts more than 0 seconds");
        // The clock cuts longer frames, so game time would run slower than the script expects.
        if (frameSeconds > runtime.Time.MaxDeltaTime)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, $"frames longer than {runtime.Time.MaxDeltaTime} s are cut by the clock");
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }

    public float FrameSeconds { get; }

    public void StepFrame() => Runtime.Step(FrameSeconds);

    public bool Screenshot(string file) => false;

    /// <summary>
    /// Runs a script, one result line per command to <paramref name="output"/>, then quits the
    /// runtime. Failed commands are listed on <paramref name="diagnostics"/> as
    /// <c>NAME:LINE: COMMAND -&gt; RESULT</c>. Returns <see cref="ExitOk"/> or <see cref="ExitFailed"/>.
    /// </summary>
    public int RunScript(string script, TextWriter output, TextWriter? diagnostics = null, string scriptName = "script")
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(output);
        var runner = new ScriptRunner(Runtime, output, this);
        runner.EnqueueScript(script);
        int code;
        try
        {
            code = runner.RunToEnd();
            Runtime.Log.Info("console", $"{scriptName}: {runner.CommandsRun} commands, {runner.Failures.Count} failed");
        }
        finally
        {
            // Even when game code threw out of a frame, the run ends as a player's would.
            Runtime.QuitNow();
        }
        output.Flush();
        foreach (var f in runner.Failures) diagnostics?.WriteLine($"{scriptName}:{f.Line}: {f.Command} -> {f.Result}");
        return code;
    }

    /// <summary>
    /// <see cref="RunScript"/> on a file; <see cref="ExitUsage"/> with a line on <paramref name="error"/>
    /// when it cannot be read, in which case nothing runs and the runtime is not quit.
    /// </summary>
    public int RunScriptFile(string path, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(error);
        if (!TryReadScript(path, error, out var script)) return ExitUsage;
        return RunScript(script, output, error, Path.GetFileName(path));
    }

    private static bool TryReadScript(string path, TextWriter error, out string script)
    {
        try
        {
            script = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"skyfist: cannot read script {path}: {e.Message}");
            script = "";
            return false;
        }
    }

    /// <summary>Loads the first scene of the build list, as the game does when it starts.</summary>
    public void LoadFirstScene()
    {
        foreach (var (index, _) in Runtime.Scenes.Entries)
        {
            Runtime.LoadSceneNow(index.ToString(CultureInfo.InvariantCulture));
            return;
        }
    }

    /// <summary>Whether the command line asks for a headless run (<c>--headless</c>).</summary>
    public static bool IsRequested(IReadOnlyList<string> args) => args.Contains("--headless");

    /// <summary>
    /// <c>skyfist --headless --script FILE [--dt SECONDS] [--data-dir DIR]</c>: the whole run,
    /// returning the process exit code (<see cref="ExitOk"/>, <see cref="ExitFailed"/> or <see cref="ExitUsage"/>).
    /// </summary>
    public static int RunFromArgs(IReadOnlyList<string> args, SceneList scenes, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!HeadlessOptions.TryParse(args, out var options, out var why))
        {
            error.WriteLine($"skyfist: {why}");
            error.WriteLine(HeadlessOptions.Usage);
            return ExitUsage;
        }
        if (!options.Headless || options.ScriptPath is null || options.Other.Count > 0)
        {
            error.WriteLine(options.Other.Count > 0 ? $"skyfist: unknown argument '{options.Other[0]}' for a headless run"
                : !options.Headless ? "skyfist: --headless is missing" : "skyfist: a headless run needs --script FILE");
            error.WriteLine(HeadlessOptions.Usage);
            return ExitUsage;
        }
        return Run(options, scenes, output, error);
    }

    /// <summary>A headless run from options already read (<see cref="HeadlessOptions.Headless"/> is not checked).</summary>
    public static int Run(HeadlessOptions options, SceneList scenes, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (options.ScriptPath is null)
        {
            error.WriteLine("skyfist: a headless run needs --script FILE");
            return ExitUsage;
        }
        // Read first: an unreadable script starts nothing.
        if (!TryReadScript(options.ScriptPath, error, out var script)) return ExitUsage;

        float longest = new Time.GameTime().MaxDeltaTime;
        if (options.FrameSeconds > longest)
        {
            error.WriteLine($"skyfist: --dt {options.FrameSeconds.ToString(CultureInfo.InvariantCulture)} is longer than the {longest.ToString(CultureInfo.InvariantCulture)} s the clock allows per frame");
            return ExitUsage;
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = options.DataFolder ?? App.DataFolder.Default(),
            Scenes = scenes,
            UrlOpener = new RecordingUrlOpener(),
        });
        var host = new HeadlessHost(runtime, options.FrameSeconds);
        host.LoadFirstScene();
        return host.RunScript(script, output, error, Path.GetFileName(options.ScriptPath));
    }
}
