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

    /// <summary>Asked before each frame; true quits the game at that frame (a stop signal), so a script ends and saves.</summary>
    public Func<bool>? StopAsked { get; init; }

    public void StepFrame()
    {
        if (StopAsked?.Invoke() == true && !Runtime.HasQuit) Runtime.Quit();
        Runtime.Step(FrameSeconds);
    }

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
        if (SafeFile.TryReadAllText(path, out script, out string why, out _)) return true;
        error.WriteLine($"skyfist: cannot read script {path}: {why}");
        return false;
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
}
