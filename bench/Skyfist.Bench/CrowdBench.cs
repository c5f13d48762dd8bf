using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// Crowds of 300 to 3,000 agents with a radius, packed in clumps on an open grid at one density
/// (16 m² of ground each), a third of them walking: the frame's cost as the crowd grows, and the
/// growth exponent between sizes (1 is linear, 2 is every pair against every pair).
/// </summary>
public static class CrowdBench
{
    private static readonly int[] Sizes = [300, 1000, 3000];

    public static void Run()
    {
        var medians = new double[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            var r = Frame(Sizes[s]);
            medians[s] = r.MedianMs;
            Measure.Print($"crowd of {Sizes[s]}, one frame", r);
        }
        for (int s = 1; s < Sizes.Length; s++)
            Console.WriteLine($"crowd growth {Sizes[s - 1]} to {Sizes[s]}: exponent {Exponent(s - 1, s, medians):F2}");
        Console.WriteLine($"crowd growth {Sizes[0]} to {Sizes[^1]}: exponent {Exponent(0, Sizes.Length - 1, medians):F2}");
    }

    private static double Exponent(int a, int b, double[] ms) => Math.Log(ms[b] / ms[a]) / Math.Log((double)Sizes[b] / Sizes[a]);

    private static Measure.Result Frame(int count)
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        float side = MathF.Sqrt(count * 16f);
        var rng = new Random(count);
        var agents = new NavAgent[count];
        var scenes = new SceneList().Add(0, "Crowd", rt =>
        {
            rt.Navigation.Bake(new Bounds(Vector3.Zero, new Vector3(side, 0, side)), []);
            // Clumps of ten on one spot, so the crowd pushes itself apart and then keeps its room.
            for (int i = 0; i < count; i++)
            {
                var clump = new Random(count * 31 + i / 10);
                var at = new Vector3(2 + (float)clump.NextDouble() * (side - 4), 0, 2 + (float)clump.NextDouble() * (side - 4));
                var o = rt.CreateObject("Agent" + i);
                o.Transform.Position = at + new Vector3((float)rng.NextDouble() * 0.2f, 0, (float)rng.NextDouble() * 0.2f);
                agents[i] = o.AddComponent<NavAgent>();
                agents[i].Radius = 0.5f;
                agents[i].Speed = 3f;
            }
        });
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = scenes, LogToConsole = false, LogToFile = false });
        runtime.LoadSceneNow("Crowd");
        runtime.Navigation.PlanBudget = int.MaxValue;
        for (int i = 0; i < count; i += 3)
            agents[i].SetDestination(new Vector3(2 + (float)rng.NextDouble() * (side - 4), 0, 2 + (float)rng.NextDouble() * (side - 4)));
        var result = Measure.Run(() => runtime.Step(1f / 60f), warmup: 120, samples: 600);
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return result;
    }
}
