/*
 * Builds one runtime, attaches its settings, saved options, optional audio recording, stop signals
 * and replay in that order, then hands it to a single driver chosen in Play. Every driver advances
 * the game through the same HeadlessHost, one fixed step at a time. The driver's code is then
 * combined with the outcome of the recordings to give the process's exit code.
 */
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
        runtime.Options.Load(dataFolder, runtime.Log);
        using var recording = options.AudioOutPath is { } wav ? AudioRecording.Start(runtime, wav) : null;
        // A null recording is normal when no path was given; with a path it means the start
        // failed, so the run ends before a frame is stepped.
        if (options.AudioOutPath is not null && recording is null) return HeadlessHost.ExitUsage;
        using var signals = new StopSignals();
        // The delegate reads the flag afresh on each call. Play's script branch has no signal
        // check of its own, so a stop request reaches it only through the host.
        var host = new HeadlessHost(runtime, dt) { StopAsked = () => signals.Asked };
        if (!RecordedRun.Attach(runtime, options, replay, start)) return HeadlessHost.ExitUsage;
        start.Apply(runtime);

        int code = Play(options, runtime, host, replay, dt, signals);
        if (signals.Signal is { } signal) runtime.Log.Info("headless", $"{signal}: the run was stopped and saved");
        bool recorded = RecordedRun.End(runtime);
        return RecordedRun.Outputs(code, recorded, recording);
    }

    private static int Play(LaunchOptions options, Runtime runtime, HeadlessHost host, InputReplay? replay, float dt, StopSignals signals)
    {
        // The order of these checks is the precedence: replay, then script, then bot, then a plain
        // count of frames.
        if (replay is not null)
        {
            while (!replay.Finished && !runtime.HasQuit && !signals.Asked) host.StepFrame();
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
            return host.RunScript(script, Console.Out, Console.Error, Path.GetFileName(path));
        }

        if (options.Bot) return RunBot(options, runtime, host, signals);

        // Without a frame count this run steps nothing and still returns ExitOk.
        int frames = options.Frames ?? 0;
        var watch = Stopwatch.StartNew();
        int done = 0;
        while (done < frames && !runtime.HasQuit && !signals.Asked)
        {
            host.StepFrame();
            done++;
        }
        // Logs the frames really stepped, fewer than asked after a quit or signal; a dt of 1/60 s
        // prints as 16.667 ms.
        runtime.Log.Info("headless", $"{done} frames of {dt * 1000f:0.###} ms in {watch.Elapsed.TotalSeconds:0.00} s");
        return HeadlessHost.ExitOk;
    }

    /// <summary>The bot plays, as fast as the machine steps the game; the report goes to standard output.</summary>
    private static int RunBot(LaunchOptions options, Runtime runtime, HeadlessHost host, StopSignals signals)
    {
        var bot = BotRun.Create(runtime, options);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (!bot.Done)
        {
            bot.BeforeFrame();
            // BeforeFrame can finish the bot, so Done is tested again to avoid stepping one frame
            // too many.
            if (bot.Done) break;
            // No count means no limit here. With a limit of 100, BeforeFrame runs a 101st time,
            // but the host steps only 100 frames.
            if (options.Frames is int limit && frames >= limit)
            {
                bot.Stop($"{limit} frames are up");
                break;
            }
            if (signals.Signal is { } signal)
            {
                bot.Stop($"{signal} asked the run to stop");
                break;
            }
            host.StepFrame();
            frames++;
        }
        BotRun.Summary(runtime, bot, watch.Elapsed, frames);
        return bot.ExitCode;
    }
}
