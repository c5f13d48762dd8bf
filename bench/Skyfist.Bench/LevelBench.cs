using System.Diagnostics;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// Every level's gameplay scene stepped headless with the hero busy: running in wide turns,
/// punching and kicking. Each level is warmed until the JIT has settled on its final code, then
/// measured; one line a level: time and bytes per frame.
/// </summary>
public static class LevelBench
{
    private const float Dt = 1f / 60f;
    private const int Samples = 1200;

    public static void Run()
    {
        for (int level = 1; level <= LevelTable.LevelCount; level++) RunLevel(level);
    }

    private static void RunLevel(int level)
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        using (var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = GameScenes.Create(), LogToConsole = false, LogToFile = false }))
        {
            runtime.Store.SetInt(StoreKeys.LevelNumber, level);
            runtime.Store.SetInt(StoreKeys.Tutorial, 1);
            runtime.LoadSceneNow(GameScenes.GamePlay);
            var gamePlay = runtime.FindFirst<GamePlay>()!;
            gamePlay.Desok();
            var hero = new ActiveHero(runtime, gamePlay);

            // Tiered compilation moves hot methods to optimised code after ~30 calls and a short
            // delay on a background thread: play for a while, let it finish, play some more.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1.5) || hero.Frame < 600) hero.Step();
            Thread.Sleep(300);
            var r = Measure.Run(hero.Step, warmup: 300, samples: Samples);
            Console.WriteLine($"level {level}: median {r.MedianMs:F3} ms, p95 {r.P95Ms:F3} ms, {r.MeanBytes:F1} B/frame");
            if (Environment.GetEnvironmentVariable("SKYFIST_BENCH_VERBOSE") is not null)
                Console.Error.WriteLine($"  level {level}: scene {runtime.SceneName}, time scale {runtime.Time.TimeScale}, timer {gamePlay.Timer:F0} s, health {gamePlay.Health?.CurrentHealth}, {runtime.Objects.Count} objects, hero at {gamePlay.Player?.Transform.Position} moved {hero.Travelled:F0} m, {runtime.Physics.BodyCount} bodies, score {GamePlay.Score}");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Feeds the hero's controls each frame: a run in slow circles, punches and a kick every few seconds.</summary>
    private sealed class ActiveHero
    {
        private readonly Runtime runtime;
        private readonly GamePlay gamePlay;
        private readonly int run, punch, kick;

        public ActiveHero(Runtime runtime, GamePlay gamePlay)
        {
            this.runtime = runtime;
            this.gamePlay = gamePlay;
            run = runtime.Input.ButtonId("Run");
            punch = runtime.Input.ButtonId("Punch");
            kick = runtime.Input.ButtonId("Kick");
            runtime.Input.SetButton(run, true);
        }

        private Vector3 last;

        public int Frame { get; private set; }

        public float Travelled { get; private set; }

        public void Step()
        {
            // Neither the hero's health nor the countdown runs out, so the level stays in play.
            if (gamePlay.Health is { } health) health.CurrentHealth = health.MaxHealth;
            if (gamePlay.Timer < 30f) gamePlay.Timer += 120f;
            var p = gamePlay.Player?.Transform.Position ?? Vector3.Zero;
            if (Frame > 0) Travelled += Vector3.Distance(p, last);
            last = p;
            float a = Frame * 0.01f;
            runtime.Input.Move = new Vector2(MathF.Sin(a), MathF.Cos(a));
            // Four seconds a round: three of running, then two punches and a kick.
            int beat = Frame % 240;
            if (beat is 180 or 200) runtime.Input.Tap(punch);
            if (beat == 220) runtime.Input.Tap(kick);
            runtime.Step(Dt);
            Frame++;
        }
    }
}
