using System.Diagnostics;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// Every level's gameplay scene stepped headless with the hero busy: in a fight where the level has
/// street enemies (set down beside the nearest one every few seconds, punching and kicking while they
/// strike back, nobody's health running out), else running in wide turns, punching and kicking. Each
/// level is warmed until the JIT has settled on its final code, then measured; one line a level: time
/// and bytes per frame, and how many blows landed on the hero while measured.
/// </summary>
public static class LevelBench
{
    private const float Dt = 1f / 60f;
    private const int Samples = 1200;

    private static AllocationTrace? trace;

    public static void Run()
    {
        using var t = trace = AllocationTrace.StartIfAsked();
        foreach (int level in PlayBench.Levels()) RunLevel(level);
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
            int hitsBefore = hero.HitsTaken;
            trace?.Begin();
            var r = Measure.Run(hero.Step, warmup: 300, samples: Samples);
            trace?.Print($"level {level}");
            Console.WriteLine($"level {level}: median {r.MedianMs:F3} ms, p95 {r.P95Ms:F3} ms, {r.MeanBytes:F1} B/frame, {hero.HitsTaken - hitsBefore} blows taken");
            if (Environment.GetEnvironmentVariable("SKYFIST_BENCH_VERBOSE") is not null)
                Console.Error.WriteLine($"  level {level}: scene {runtime.SceneName}, time scale {runtime.Time.TimeScale}, timer {gamePlay.Timer:F0} s, health {gamePlay.Health?.CurrentHealth}, {runtime.Objects.Count} objects, hero at {gamePlay.Player?.Transform.Position} moved {hero.Travelled:F0} m, {runtime.Physics.BodyCount} bodies, score {GamePlay.Score}");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Feeds the hero's controls each frame: beside the nearest street enemy, facing it, or else a run
    /// in slow circles; punches and a kick every few seconds either way.
    /// </summary>
    private sealed class ActiveHero
    {
        private readonly Runtime runtime;
        private readonly GamePlay gamePlay;
        private readonly int run, punch, kick;
        private readonly List<StreetBrain> enemies = new();
        private PlayerCombatUnit? unit;
        private StreetBrain? foe;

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

        /// <summary>Blows that landed on the hero so far.</summary>
        public int HitsTaken => hits;

        private int hits, lastDamage;

        public void Step()
        {
            // Neither the hero's health, an enemy's nor the countdown runs out, so the level stays in play.
            if (gamePlay.Health is { } health) health.CurrentHealth = health.MaxHealth;
            if (gamePlay.Timer < 30f) gamePlay.Timer += 120f;
            var hero = gamePlay.Player;
            unit ??= hero?.GetComponent<PlayerCombatUnit>();
            if (unit is not null && unit.DamageTaken != lastDamage)
            {
                hits++;
                lastDamage = unit.DamageTaken;
            }
            var p = hero?.Transform.Position ?? Vector3.Zero;
            if (Frame > 0) Travelled += Vector3.Distance(p, last);
            last = p;
            int beat = Frame % 240;
            if (beat == 0) foe = Nearest(p);
            if (foe is { Death: false } f && hero is not null)
            {
                if (f.Health < f.StartHealth) f.Health = f.StartHealth;
                var them = f.Transform.Position;
                var away = new Vector3(p.X - them.X, 0f, p.Z - them.Z);
                if (beat == 0 || away.LengthSquared() > 9f)
                {
                    away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
                    hero.Transform.Position = them + away * 1.6f + new Vector3(0f, 0.1f, 0f);
                }
                runtime.Input.Move = Vector2.Zero;
            }
            else
            {
                float a = Frame * 0.01f;
                runtime.Input.Move = new Vector2(MathF.Sin(a), MathF.Cos(a));
            }
            // Four seconds a round: three of running (or standing in the fight), then two punches and a kick.
            if (beat is 180 or 200) runtime.Input.Tap(punch);
            if (beat == 220) runtime.Input.Tap(kick);
            runtime.Step(Dt);
            Frame++;
        }

        private StreetBrain? Nearest(Vector3 p)
        {
            enemies.Clear();
            runtime.FindAll(enemies);
            StreetBrain? best = null;
            float bestD = float.MaxValue;
            foreach (var e in enemies)
            {
                if (e.Death || e.IsDestroyed) continue;
                float d = Vector3.DistanceSquared(e.Transform.Position, p);
                if (d < bestD) (best, bestD) = (e, d);
            }
            return best;
        }
    }
}
