using System.Diagnostics;
using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// 200 agents on a 256×256 grid of city blocks and scattered boxes all given new destinations in
/// one frame: the cost of that frame, of the frames that finish the crowd's paths, and of one path.
/// </summary>
public static class NavigationBench
{
    private const int Agents = 200;
    private const int Cells = 256;
    private const float CellSize = 0.5f;
    private const int Rounds = 300;

    public static void Run()
    {
        float size = Cells * CellSize;
        var area = new Bounds(Vector3.Zero, new Vector3(size, 0, size));
        var rng = new Random(1234);
        var obstacles = new List<Bounds>();
        // Blocks of 12 m with 4 m streets, some blocks cut into two buildings, and loose crates.
        for (float bx = 4; bx + 12 <= size; bx += 16)
            for (float bz = 4; bz + 12 <= size; bz += 16)
            {
                if (rng.Next(4) == 0)
                {
                    obstacles.Add(new Bounds(new Vector3(bx, 0, bz), new Vector3(bx + 5, 20, bz + 12)));
                    obstacles.Add(new Bounds(new Vector3(bx + 7, 0, bz), new Vector3(bx + 12, 20, bz + 12)));
                }
                else obstacles.Add(new Bounds(new Vector3(bx, 0, bz), new Vector3(bx + 12, 20, bz + 12)));
            }
        for (int i = 0; i < 60; i++)
        {
            var c = new Vector3((float)rng.NextDouble() * size, 0.5f, (float)rng.NextDouble() * size);
            obstacles.Add(Bounds.FromCenterSize(c, new Vector3(1, 1, 1)));
        }

        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        var agents = new NavAgent[Agents];
        var scenes = new SceneList().Add(0, "Bench", rt =>
        {
            rt.Navigation.Bake(area, obstacles);
            for (int i = 0; i < Agents; i++)
            {
                var o = rt.CreateObject("Walker" + i);
                o.Transform.Position = RandomWalkable(rt.Navigation.Grid!, rng);
                agents[i] = o.AddComponent<NavAgent>();
                agents[i].Speed = 5f;
            }
        });
        using var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = folder, Scenes = scenes, Settings = new Settings { NavCellSize = CellSize },
            LogToConsole = false, LogToFile = false,
        });
        runtime.LoadSceneNow("Bench");
        var nav = runtime.Navigation;
        var grid = nav.Grid!;
        Console.WriteLine($"navigation: {grid.Width}×{grid.Depth} cells, {obstacles.Count} obstacles, {grid.WalkableCount} walkable cells, {Agents} agents, budget {nav.PlanBudget} cells of search work per frame");

        // Goal sets made up front so the measured frames do nothing but plan and walk.
        var goals = new Vector3[16][];
        for (int s = 0; s < goals.Length; s++)
        {
            goals[s] = new Vector3[Agents];
            for (int i = 0; i < Agents; i++) goals[s][i] = RandomWalkable(grid, rng);
        }

        // One path at a time, outside the budget.
        var path = new NavPath();
        var from = new Vector3[1000];
        var to = new Vector3[1000];
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = RandomWalkable(grid, rng);
            to[i] = RandomWalkable(grid, rng);
        }
        int q = 0;
        var single = Measure.Run(() => nav.FindPath(from[q % from.Length], to[q++ % to.Length], path), warmup: 500, samples: 5000);
        Console.WriteLine($"navigation: one path across the city: median {single.MedianMs * 1000:F1} µs, p95 {single.P95Ms * 1000:F1} µs, {single.MeanBytes:F1} B allocated per path");

        // The crowd re-plans in one frame; the budget spreads the rest over the following frames.
        for (int r = 0; r < 20; r++) Cycle(runtime, agents, goals[r % goals.Length], out _, out _, out _);
        var firstFrames = new double[Rounds];
        var worstFrames = new double[Rounds];
        var totals = new double[Rounds];
        int maxFramesToFinish = 0;
        long frameCount = 0;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < Rounds; r++)
        {
            int frames = Cycle(runtime, agents, goals[r % goals.Length], out firstFrames[r], out worstFrames[r], out totals[r]);
            maxFramesToFinish = Math.Max(maxFramesToFinish, frames);
            frameCount += frames;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(firstFrames);
        Array.Sort(worstFrames);
        Array.Sort(totals);
        Console.WriteLine($"navigation: re-plan frame, {Agents} new destinations + one frame: median {firstFrames[Rounds / 2]:F3} ms, p95 {firstFrames[Rounds * 95 / 100]:F3} ms");
        Console.WriteLine($"navigation: slowest frame while the crowd's paths finish: median {worstFrames[Rounds / 2]:F3} ms, p95 {worstFrames[Rounds * 95 / 100]:F3} ms");
        Console.WriteLine($"navigation: all {Agents} paths done within {maxFramesToFinish} frames (mean {frameCount / (double)Rounds:F2}); those frames take median {totals[Rounds / 2]:F3} ms in all");
        Console.WriteLine($"navigation: {bytes / (double)frameCount:F1} B allocated per frame over {frameCount} re-planning frames");

        // The same crowd with no budget to speak of: everything in the re-plan frame.
        nav.PlanBudget = int.MaxValue;
        for (int r = 0; r < 10; r++) Cycle(runtime, agents, goals[r % goals.Length], out _, out _, out _);
        var unbudgeted = new double[60];
        for (int r = 0; r < unbudgeted.Length; r++) Cycle(runtime, agents, goals[r % goals.Length], out unbudgeted[r], out _, out _);
        Array.Sort(unbudgeted);
        Console.WriteLine($"navigation: without the budget, the re-plan frame takes median {unbudgeted[unbudgeted.Length / 2]:F3} ms");

        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>New destinations for all, then frames until no request waits; returns the frames stepped.</summary>
    private static int Cycle(Runtime runtime, NavAgent[] agents, Vector3[] goals, out double firstMs, out double worstMs, out double totalMs)
    {
        var nav = runtime.Navigation;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(goals[i]);
        runtime.Step(1f / 60f);
        firstMs = Ms(t0, Stopwatch.GetTimestamp());
        worstMs = firstMs;
        totalMs = firstMs;
        int frames = 1;
        while (nav.PendingCount > 0)
        {
            long t = Stopwatch.GetTimestamp();
            runtime.Step(1f / 60f);
            double ms = Ms(t, Stopwatch.GetTimestamp());
            worstMs = Math.Max(worstMs, ms);
            totalMs += ms;
            frames++;
        }
        return frames;
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    private static Vector3 RandomWalkable(NavGrid grid, Random rng)
    {
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * grid.Width * grid.CellSize, 0, (float)rng.NextDouble() * grid.Depth * grid.CellSize);
            if (grid.IsWalkable(p)) return p;
        }
    }
}
