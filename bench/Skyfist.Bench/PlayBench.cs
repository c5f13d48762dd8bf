using System.Diagnostics;
using Raylib_cs;
using Skyfist.Desktop;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game;
using Skyfist.Game.Bot;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// Every level as it is played: the expert bot at the controls, the whole frame (step, scene, HUD,
/// present) in a window at the size given (1280×720 unless <c>SKYFIST_BENCH_SIZE=WxH</c>), timed
/// only while the level is in play: from two seconds after the player has the hero (the briefing
/// closed, no intro aircraft holding him) until the win or loss, at most twenty seconds; a frame counts when the level is in play at its start and its end
/// (the frame that wins or loses is the result screen's, which saves the record). One line a level:
/// frames a second, milliseconds a frame, draws, triangles, the bytes the game's frame allocates
/// (step, quality, scene walk and draw), and apart from them what the bot allocates, the player's
/// hand and eye, which a real player's run does not have.
/// <c>SKYFIST_BENCH_LEVELS=2,3</c> plays only those levels; <c>LP_NUM_THREADS</c> sets the software
/// renderer's threads.
/// </summary>
public static class PlayBench
{
    private const float Settle = 2f, Longest = 20f;
    private static AllocationTrace? trace;

    public static void Run()
    {
        if (!X11Display.CanOpen(out var problem))
        {
            Console.WriteLine($"play: skipped, {problem} (run it under xvfb-run)");
            return;
        }
        var (width, height) = Size();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Skyfist play bench");
        Raylib.SetTargetFPS(0);
        try
        {
            using var renderer = new SceneRenderer { LeaveOut = LeaveOut() };
            using var t = trace = AllocationTrace.StartIfAsked();
            foreach (int level in Levels()) Level(level, renderer, width, height);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // SKYFIST_BENCH_LEVELS=2,3 plays only those.
    internal static IEnumerable<int> Levels()
    {
        var text = Environment.GetEnvironmentVariable("SKYFIST_BENCH_LEVELS");
        if (string.IsNullOrWhiteSpace(text)) return Enumerable.Range(1, LevelTable.LevelCount);
        return text.Split(',').Select(t => int.TryParse(t.Trim(), out int n) ? n : 0).Where(n => n >= 1 && n <= LevelTable.LevelCount);
    }

    // SKYFIST_BENCH_QUALITY=low|medium|high|auto; high (the full picture) unless told.
    private static QualityLevel Quality() =>
        Enum.TryParse(Environment.GetEnvironmentVariable("SKYFIST_BENCH_QUALITY"), ignoreCase: true, out QualityLevel q) && Enum.IsDefined(q) ? q : QualityLevel.High;

    private static bool Playing(GamePlay? gp) =>
        gp is not null && gp.InPlay && !gp.HasOutcome && gp.Pnl is "" or "GamePnl";

    // SKYFIST_BENCH_LEAVE_OUT=rigs,screens draws the frame without those parts, to tell their share.
    private static ScenePart LeaveOut()
    {
        var text = Environment.GetEnvironmentVariable("SKYFIST_BENCH_LEAVE_OUT");
        var parts = ScenePart.None;
        if (string.IsNullOrWhiteSpace(text)) return parts;
        foreach (var name in text.Split(','))
        {
            if (!Enum.TryParse(name.Trim(), ignoreCase: true, out ScenePart part) || !Enum.IsDefined(part))
                throw new ArgumentException($"SKYFIST_BENCH_LEAVE_OUT: no part '{name.Trim()}' (one of {string.Join(", ", Enum.GetNames<ScenePart>().Skip(1))})");
            parts |= part;
        }
        return parts;
    }

    private static (int, int) Size()
    {
        var text = Environment.GetEnvironmentVariable("SKYFIST_BENCH_SIZE");
        if (text?.Split('x') is [var w, var h] && int.TryParse(w, out int width) && int.TryParse(h, out int height) && width > 0 && height > 0)
            return (width, height);
        return (1280, 720);
    }

    private static void Level(int level, SceneRenderer renderer, int width, int height)
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = GameScenes.Create(), LogToConsole = false, LogToFile = false });
        runtime.UI.SetWindowSize(width, height);
        runtime.Store.SetInt(StoreKeys.LevelNumber, level);
        runtime.Store.SetInt(StoreKeys.Tutorial, 1);
        runtime.LoadSceneNow(GameScenes.GamePlay);
        var bot = new BotPlayer(runtime, level, level, _ => { }, Skill.Expert);
        // The bot plays one level and never restarts it: the level's controller stays the same.
        var gp = runtime.FindFirst<GamePlay>();

        var times = new List<double>(2048);
        var phases = new long[3];
        long draws = 0, triangles = 0, bytes = 0, botBytes = 0, moversRedrawn = 0, stillRedrawn = 0;
        double inPlay = 0;
        runtime.Options.Quality = Quality();
        var quality = new QualityGovernor(runtime.Options, holdHigh: false);
        float last = 1f / 60f;
        // Processor time of the measured frames: less shaken than the wall clock by a busy machine.
        var cpu = new CpuSpan();
        for (int frame = 0; frame < 60 * 120 && !bot.Done && times.Count < Longest * 60; frame++)
        {
            bool playing = Playing(gp);
            inPlay = playing ? inPlay + 1f / 60f : 0;
            bool measured = inPlay > Settle;
            if (measured && times.Count == 0) trace?.Begin();
            cpu.While(measured);
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            bot.BeforeFrame();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Use(quality.Frame(last, renderer.Draws > 0, 60), runtime.Settings.Shadows);
            runtime.Step(1f / 60f);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Prepare(runtime, width, height);
            Raylib.BeginDrawing();
            renderer.Draw(runtime, width, height);
            Raylib.EndDrawing();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            last = (float)(ms / 1000);
            if (!measured || !Playing(gp)) continue;
            phases[0] += a1 - a0;
            phases[1] += a2 - a1;
            phases[2] += a3 - a2;
            botBytes += a1 - a0;
            bytes += a3 - a1;
            times.Add(ms);
            draws += renderer.Draws;
            triangles += renderer.Triangles;
            if (renderer.MoversRedrawn) moversRedrawn++;
            if (renderer.StillRedrawn) stillRedrawn++;
        }
        cpu.While(false);
        trace?.Print($"level {level}");
        // Where the game's bytes came from, on the side: the step, or the scene walk and the drawing.
        Console.Error.WriteLine($"  level {level}: bot {phases[0]} B, step {phases[1]} B, draw {phases[2]} B in all over {times.Count} frames");
        try { Directory.Delete(folder, true); } catch (IOException) { }
        if (times.Count == 0)
        {
            Console.WriteLine($"level {level}: never in play");
            return;
        }
        double mean = times.Average();
        int n = times.Count;
        string at = runtime.Options.Quality == QualityLevel.Auto ? $", auto ended at {quality.Current.Scale:0.00} scale, shadows {(quality.Current.Shadows ? "on" : "off")}" : "";
        Console.WriteLine($"level {level}: {1000 / mean:F0} fps, {mean:F2} ms, {draws / n} draws, {triangles / n} triangles, {bytes / n} B/frame{at}; the bot {botBytes / n} B/frame" +
                          $" (processor {cpu.All * 1000 / n:F1} ms a frame, {cpu.Main * 1000 / n:F1} of them on the game's thread;" +
                          $" moving shadows drawn on {100 * moversRedrawn / n} % of frames, still ones on {100.0 * stillRedrawn / n:F1} %)");
    }

    /// <summary>Seconds of processor time, the whole process's and this thread's, summed over the spans it was on.</summary>
    private sealed class CpuSpan
    {
        private static readonly double Tick = 1.0 / 100;
        private bool on;
        private double allAt, mainAt;

        public double All { get; private set; }
        public double Main { get; private set; }

        public void While(bool measuring)
        {
            if (measuring == on) return;
            on = measuring;
            double all = Read("/proc/self/stat"), main = Read("/proc/thread-self/stat");
            if (measuring)
            {
                allAt = all;
                mainAt = main;
                return;
            }
            All += all - allAt;
            Main += main - mainAt;
        }

        // User and system time, fields 14 and 15, counted after the command name's closing parenthesis.
        private static double Read(string path)
        {
            try
            {
                var text = File.ReadAllText(path);
                var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(fields[11]) + long.Parse(fields[12])) * Tick;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }
}
