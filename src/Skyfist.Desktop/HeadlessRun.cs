using System.Diagnostics;
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Bot;

namespace Skyfist.Desktop;

/// <summary>
/// The game without a window or a sound device (the mix can still be recorded), stepped with a fixed frame time: either a console script
/// (one result line per command on standard output, the log on standard error) or a count of frames.
/// </summary>
public static class HeadlessRun
{
    public static int Run(LaunchOptions options, SceneList scenes, StartPlan start, string dataFolder, InputReplay? replay = null)
    {
        float dt = options.FixedDelta ?? HeadlessHost.DefaultFrameSeconds;
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Scenes = scenes, UrlOpener = new RecordingUrlOpener() });
        runtime.Log.SetLevel(options.LogLevel);
        if (!options.ApplySettings(runtime)) return HeadlessHost.ExitUsage;
        Options.Load(dataFolder, runtime.Log);
        using var recording = options.AudioOutPath is { } wav ? AudioRecording.Start(runtime, wav) : null;
        if (options.AudioOutPath is not null && recording is null) return HeadlessHost.ExitUsage;
        var host = new HeadlessHost(runtime, dt);
        if (!RecordedRun.Attach(runtime, options, replay, start)) return HeadlessHost.ExitUsage;
        start.Apply(runtime);

        if (replay is not null)
        {
            while (!replay.Finished && !runtime.HasQuit) host.StepFrame();
            RecordedRun.End(runtime);
            return HeadlessHost.ExitOk;
        }

        if (options.ScriptPath is { } path)
        {
            if (!SafeFile.TryReadAllText(path, out string script, out string why, out _))
            {
                Console.Error.WriteLine($"skyfist: cannot read script {path}: {why}");
                return HeadlessHost.ExitUsage;
            }
            // Runs every command, then quits as a player would.
            int code = host.RunScript(script, Console.Out, Console.Error, Path.GetFileName(path));
            RecordedRun.End(runtime);
            return code;
        }

        if (options.Bot) return RunBot(options, runtime, host);

        int frames = options.Frames ?? 0;
        var watch = Stopwatch.StartNew();
        int done = 0;
        while (done < frames && !runtime.HasQuit)
        {
            host.StepFrame();
            done++;
        }
        runtime.Log.Info("headless", $"{done} frames of {dt * 1000f:0.###} ms in {watch.Elapsed.TotalSeconds:0.00} s");
        RecordedRun.End(runtime);
        return HeadlessHost.ExitOk;
    }

    /// <summary>The bot plays, as fast as the machine steps the game; the report goes to standard output.</summary>
    private static int RunBot(LaunchOptions options, Runtime runtime, HeadlessHost host)
    {
        var bot = BotRun.Create(runtime, options);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!bot.Done)
        {
            bot.BeforeFrame();
            if (bot.Done) break;
            if (options.Frames is int limit && frames >= limit)
            {
                bot.Stop($"{limit} frames are up");
                break;
            }
            host.StepFrame();
            frames++;
        }
        BotRun.Summary(runtime, bot, watch.Elapsed, frames);
        RecordedRun.End(runtime);
        return bot.ExitCode;
    }
}
