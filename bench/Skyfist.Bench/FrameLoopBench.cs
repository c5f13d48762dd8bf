/*
 * Fills a scene with 10,000 spinning objects, hands Measure one 1/60 s runtime step as the work to
 * time, and prints the result.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;

namespace Skyfist.Bench;

/// <summary>10,000 objects, each with one trivial per-frame behaviour, stepped headless.</summary>
public static class FrameLoopBench
{
    private sealed class Spinner : Component
    {
        private float angle;
        protected override void OnFrame()
        {
            angle += 90f * Time.DeltaTime;
            // At a DeltaTime of 1/60 s the angle grows by 1.5, so one subtraction is enough to
            // bring it back: 361 becomes 1.
            if (angle > 360f) angle -= 360f;
        }
    }

    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        var scenes = new SceneList().Add(0, "Bench", rt =>
        {
            for (int i = 0; i < 10_000; i++) rt.CreateObject("Spinner" + i).AddComponent<Spinner>();
        });
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = scenes, LogToConsole = false, LogToFile = false });
        // The objects must exist before the first timed step, so building them stays out of the
        // samples.
        runtime.LoadSceneNow("Bench");
        var r = Measure.Run(() => runtime.Step(1f / 60f), warmup: 300, samples: 2000);
        Measure.Print("frame loop, 10,000 objects with a per-frame behaviour", r);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
