using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Bench;

/// <summary>The gameplay scene of a level stepped headless: time and bytes per frame once it runs.</summary>
public static class LevelBench
{
    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        using (var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = GameScenes.Create(), LogToConsole = false, LogToFile = false }))
        {
            runtime.Store.SetInt(StoreKeys.LevelNumber, 3);
            runtime.Store.SetInt(StoreKeys.Tutorial, 1);
            runtime.LoadSceneNow(GameScenes.GamePlay);
            runtime.FindFirst<GamePlay>()!.Desok();
            runtime.Input.Move = new System.Numerics.Vector2(0.3f, 1f);
            var r = Measure.Run(() => runtime.Step(1f / 60f), warmup: 300, samples: 1200);
            Measure.Print($"level 3 with the hero running ({runtime.Objects.Count} objects)", r);
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
