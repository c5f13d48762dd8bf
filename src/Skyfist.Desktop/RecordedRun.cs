using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;

namespace Skyfist.Desktop;

/// <summary>The --record and --replay options and the end of a run, shared by the window and the headless host.</summary>
public static class RecordedRun
{
    /// <summary>A recording may be long: an hour at 60 fps is about 15 MB.</summary>
    private const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Reads a recording and the start it asks for; null with <paramref name="error"/> when it cannot be played.</summary>
    public static InputReplay? Load(string path, SceneList scenes, out StartPlan? start, out string error)
    {
        start = null;
        if (!SafeFile.TryReadAllBytes(path, out var bytes, out error, out _, MaxBytes))
        {
            error = $"cannot read recording {path}: {error}";
            return null;
        }
        InputReplay replay;
        try
        {
            replay = InputReplay.Parse(System.Text.Encoding.UTF8.GetString(bytes), Game.Level.LevelTable.LevelCount);
        }
        catch (FormatException e)
        {
            error = $"{path} is not a recording: {e.Message}";
            return null;
        }
        if (!scenes.Has(replay.Start.SceneIndex))
        {
            error = $"{path} starts in build index {replay.Start.SceneIndex}, which holds no scene";
            return null;
        }
        start = new StartPlan(replay.Start.SceneIndex, replay.Start.Level);
        error = "";
        return replay;
    }

    /// <summary>A data folder of its own for a replay, so the player's store is never touched; <see cref="RemoveReplayFolder"/> takes it away.</summary>
    public static string ReplayFolder() => Directory.CreateTempSubdirectory("skyfist-replay-").FullName;

    /// <summary>Removes a folder made by <see cref="ReplayFolder"/> at the end of the run.</summary>
    public static void RemoveReplayFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"skyfist: could not remove the replay's folder {folder}: {e.Message}");
        }
    }

    /// <summary>Before the first scene loads: sets the replay's start in place, or starts the recording.</summary>
    public static bool Attach(Runtime runtime, LaunchOptions options, InputReplay? replay, StartPlan start)
    {
        if (replay is not null)
        {
            replay.Start.ApplyTo(runtime);
            runtime.Replay = replay;
            runtime.Log.Info("replay", $"playing {replay.FrameCount} frames from {options.ReplayPath}");
            return true;
        }
        if (options.RecordPath is not { } path) return true;
        try
        {
            var recordingStart = RecordingStart.Of(runtime, start.SceneIndex, start.Level);
            runtime.Recorder = InputRecorder.Create(path, recordingStart);
            // The run reads the clock its replay will read.
            runtime.StartClockAt(recordingStart.Clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"skyfist: --record: {e.Message}");
            return false;
        }
        runtime.Log.Info("record", $"recording to {path}");
        return true;
    }

    /// <summary>
    /// Ends the run the way the player's quit does (quit hooks run, the store is saved) unless it has
    /// ended already, then puts the hash on standard error too, where a check reads it beside the exit code.
    /// Returns false when an output the command line asked for (the recording) could not be saved.
    /// </summary>
    public static bool End(Runtime runtime)
    {
        if (!runtime.HasQuit) runtime.QuitNow();
        if (runtime.FinalStateHash is { } hash) Console.Error.WriteLine($"state hash {hash}");
        return runtime.RecordingError is null;
    }

    /// <summary>
    /// The exit code of a run that would end with <paramref name="code"/>, once its outputs are saved:
    /// a recording or sound file that could not be written makes a clean run fail.
    /// </summary>
    public static int Outputs(int code, bool recorded, AudioRecording? audio)
    {
        bool saved = audio?.Finish() ?? true;
        return code == 0 && !(recorded && saved) ? 1 : code;
    }
}
