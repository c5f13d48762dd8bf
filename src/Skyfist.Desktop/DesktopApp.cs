using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Bot;

namespace Skyfist.Desktop;

/// <summary>
/// The windowed game: a 1280×720 resizable window, input into the runtime, one runtime step and one
/// drawn frame per loop, the audio device, the console overlay, and screenshots of the last frame.
/// </summary>
public sealed class DesktopApp : IConsoleHost, IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Skyfist";

    private readonly LaunchOptions options;
    private readonly Runtime runtime;
    private readonly SceneRenderer renderer;
    private readonly FrameTarget target = new();
    private readonly DesktopInput input;
    private readonly DesktopAudio audio;
    private readonly ConsoleOverlay overlay = new();
    private readonly PointerLock pointerLock = new();
    private readonly ScriptRunner console;
    private readonly FrameClock clock = new();
    private readonly DisplayOptions display;
    private readonly KeyCapture capture = new();
    private bool everFocused;
    private readonly bool scripted;
    private BotPlayer? bot;
    private readonly Stopwatch botWatch = new();
    private bool keepFrames;
    private readonly Engine.Rendering.QualityGovernor quality;
    private Engine.Rendering.QualityGovernor.Step? rungUsed;

    private DesktopApp(LaunchOptions options, SceneList scenes, string dataFolder)
    {
        this.options = options;
        NativeChatter.Install(options.LogLevel);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, Title);
        // Esc is the game's pause, not raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);

        var opener = new BrowserUrlOpener();
        runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Scenes = scenes, UrlOpener = opener });
        opener.AttachLog(runtime.Log);
        runtime.Log.SetLevel(options.LogLevel);
        NativeChatter.Attach(runtime.Log);
        runtime.Options.Load(dataFolder, runtime.Log);
        // A counted or scripted run is a check: let it go as fast as it can.
        display = new DisplayOptions(runtime.Options, options.Frames is not null || options.ScriptPath is not null || options.ReplayPath is not null,
            options.WindowModeGiven ? options.WindowMode == WindowMode.Fullscreen : null);
        display.Update();
        audio = DesktopAudio.Open(runtime.Audio.Mixer, runtime.Log);
        // Made now, not by the first scene's widgets while the systems are being stepped.
        runtime.UI.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer = new SceneRenderer();
        quality = new Engine.Rendering.QualityGovernor(runtime.Options, holdHigh: options.Frames is not null || options.ScriptPath is not null || options.ReplayPath is not null);
        // The layout check measures text with the font the screen is drawn in.
        runtime.UI.TextWidth = (line, size) => renderer.Text.Measure(renderer.Text.Sans, line, size).X;
        input = new DesktopInput(runtime.Input, runtime.Options);

        scripted = options.ScriptPath is not null;
        keepFrames = scripted || options.ScreenshotPath is not null;
        console = new ScriptRunner(runtime, Answer, this);
        overlay.Submitted += line => console.Enqueue(line);
        overlay.Closed += input.IgnoreHeldControls;
    }

    /// <summary>Opens the window and runs until it is closed, the game quits, or the frames run out. Returns the exit code.</summary>
    public static int Run(LaunchOptions options, SceneList scenes, StartPlan start, string dataFolder, InputReplay? replay = null)
    {
        using var app = new DesktopApp(options, scenes, dataFolder);
        return app.Loop(start, replay);
    }

    /// <summary>The frame time a console command can count on: the fixed step, or the 60 fps target.</summary>
    public float FrameSeconds => options.FixedDelta ?? 1f / 60f;

    private int Loop(StartPlan start, InputReplay? replay)
    {
        if (!options.ApplySettings(runtime)) return 2;
        using var recording = options.AudioOutPath is { } wav ? AudioRecording.Start(runtime, wav) : null;
        if (options.AudioOutPath is not null && recording is null) return 2;
        if (!RecordedRun.Attach(runtime, options, replay, start)) return 2;
        start.Apply(runtime);
        if (options.ScriptPath is { } script)
        {
            if (!SafeFile.TryReadAllText(script, out string text, out string why, out _))
            {
                Console.Error.WriteLine($"skyfist: cannot read script {script}: {why}");
                return 2;
            }
            console.EnqueueScript(text);
        }
        if (options.Bot)
        {
            bot = BotRun.Create(runtime, options);
            botWatch.Start();
        }
        // A signal ends the run like closing the window, so the store is still saved.
        using var signals = new StopSignals();

        bool failed = false, recorded = false, shotFailed = false;
        try
        {
            while (!runtime.HasQuit)
            {
                if (Raylib.WindowShouldClose() || signals.Asked || replay is { Finished: true }) break;
                RunFrame(advanceConsole: true);
                if (options.Frames is int n && clock.Frames >= n) break;
                if (scripted && !console.IsBusy) break;
                if (bot is { Done: true }) break;
            }
            if (bot is not null)
            {
                if (!bot.Done) bot.Stop("the run ended first");
                BotRun.Summary(runtime, bot, botWatch.Elapsed, clock.Frames);
            }

            if (options.ScreenshotPath is { } shot)
            {
                if (target.Save(shot, out var error)) runtime.Log.Info("desktop", $"screenshot saved to {shot}");
                else
                {
                    // An output the command line asked for and did not get: the run failed.
                    runtime.Log.Error("desktop", $"screenshot not saved: {error}");
                    shotFailed = true;
                }
            }
            runtime.Log.Info("desktop", clock.Summary());
            if (signals.Signal is { } signal) runtime.Log.Info("desktop", $"{signal}: the run was stopped and saved");
        }
        catch (Exception e)
        {
            // Logged and ended as a quit, so the store is saved, rather than an abort with a trace.
            runtime.Log.Error("desktop", $"the frame loop failed: {e}");
            failed = true;
        }
        finally
        {
            // However the loop ends it quits the way the player's quit does.
            recorded = RecordedRun.End(runtime);
        }
        return RecordedRun.Outputs(failed || shotFailed ? 1 : bot is not null ? bot.ExitCode : scripted ? console.ExitCode : 0, recorded, recording);
    }

    private bool firstFrameShown;

    /// <summary>One frame: input, queued console commands, the runtime's step, the drawing.</summary>
    private void RunFrame(bool advanceConsole)
    {
        clock.BeginFrame();
        float real = Raylib.GetFrameTime();
        KeyPresses.BeginFrame();
        overlay.Update(real);
        if (display.Update()) input.IgnoreHeldControls();
        ReportFocus();
        bool capturing = !overlay.IsOpen && capture.Update(input, runtime.Options);
        pointerLock.Update(runtime, input, overlay.IsOpen);
        input.Sample(runtime.Input, overlay.IsOpen || capturing, real, runtime.UI.PointerOverUi);
        if (advanceConsole) console.Advance(out _);
        // The bot's hands go on the controls after the player's.
        bot?.BeforeFrame();
        if (runtime.HasQuit) return;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The UI lays out and hit-tests the pointer against this frame's window.
        runtime.UI.SetWindowSize(w, h);
        long t0 = Stopwatch.GetTimestamp();
        runtime.Step(options.FixedDelta ?? real);
        long t1 = Stopwatch.GetTimestamp();
        if (runtime.HasQuit) return;

        // Drawing through the off-screen target costs about a millisecond a frame in software GL, so
        // it is used only once a screenshot may be asked for: on the command line, by a script, or
        // once the console has been opened.
        keepFrames |= overlay.IsOpen;
        var rung = quality.Frame(real, renderer.Draws > 0, runtime.Options.FrameCap);
        if (rung != rungUsed)
        {
            rungUsed = rung;
            runtime.Log.Info("render", $"quality {runtime.Options.Quality}: {rung.Scale * 100:0} % resolution, shadows {(rung.Shadows && runtime.Settings.Shadows ? "on" : "off")}");
        }
        renderer.Use(rung, runtime.Settings.Shadows);
        renderer.Prepare(runtime, w, h);
        if (keepFrames)
        {
            target.Begin(w, h);
            renderer.Draw(runtime, w, h);
            target.End();
            Raylib.BeginDrawing();
            target.Present();
        }
        else
        {
            Raylib.BeginDrawing();
            renderer.Draw(runtime, w, h);
        }
        overlay.Draw(renderer.Text, w, h);
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        clock.EndFrame(t1 - t0, t2 - t1, t3 - t2, renderer.Draws, renderer.Triangles, renderer.ShadowsDrawn);
        // The first frames compile shaders and upload meshes: the device starts once frames come
        // steadily, and the level's long music is made from then on.
        if (clock.Frames == DesktopAudio.SteadyAfterFrames)
        {
            audio.Start();
            Skyfist.Game.Scenes.ContentWarmup.StartLevelMusic();
        }
        if (!firstFrameShown)
        {
            // The player's wait from the click to a picture: the cold-start figure releases are judged by.
            firstFrameShown = true;
            var sinceStart = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
            runtime.Log.Info("desktop", $"first frame {sinceStart.TotalMilliseconds:0} ms after process start");
        }
    }

    /// <summary>Focus changes go to the game; a window that never had focus (a virtual screen) never loses it.</summary>
    private void ReportFocus()
    {
        bool focused = Raylib.IsWindowFocused();
        everFocused |= focused;
        if (everFocused) runtime.Input.SetFocus(focused);
    }

    private void Answer(string line)
    {
        overlay.AddOutput(line);
        if (scripted) Console.Out.WriteLine(line);
    }

    /// <summary>For the console: runs one whole frame now (its commands wait for the next loop).</summary>
    public void StepFrame()
    {
        if (!runtime.HasQuit) RunFrame(advanceConsole: false);
    }

    /// <summary>Saves the last drawn frame as a PNG; the console's <c>screenshot FILE</c>.</summary>
    public bool Screenshot(string file)
    {
        keepFrames = true;
        if (target.Save(file, out var error)) return true;
        runtime.Log.Error("desktop", $"screenshot not saved: {error}");
        return false;
    }

    public void Dispose()
    {
        renderer.Dispose();
        target.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        NativeChatter.Detach();
        runtime.Dispose();
    }
}
