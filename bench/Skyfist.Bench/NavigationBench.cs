/*
 * Builds a random but repeatable city, bakes its navigation grid and times path searches on it.
 * Setup creates one runtime that the three benchmarks share, along with start points, goals and
 * path ends chosen in advance. OnePath searches directly, while Replan and ReplanUnbudgeted set
 * the search budget and then let Cycle send the crowd off and step the runtime until no path is
 * pending. The counters that pick the next goals or query carry on from call to call, so
 * successive calls do different searches.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// 200 agents on a 256×256 grid of city blocks and scattered boxes: one path across the city (the
/// baseline), and the whole crowd given new destinations at once, stepped until every path is found,
/// with the per-frame search budget and without it.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Agents = 200;
    private const int Cells = 256;
    private const float CellSize = 0.5f;

    private Runtime? runtime;
    private string folder = "";
    private readonly NavAgent[] agents = new NavAgent[Agents];
    private readonly Vector3[][] goals = new Vector3[16][];
    private readonly Vector3[] from = new Vector3[1000];
    private readonly Vector3[] to = new Vector3[1000];
    private readonly NavPath path = new();
    private int budget;
    private int round;
    private int query;

    [GlobalSetup]
    public void Setup()
    {
        // 128 m a side, which holds 8 by 8 blocks: the last one starts at 116 and ends exactly at
        // 128.
        float size = Cells * CellSize;
        var area = new Bounds(Vector3.Zero, new Vector3(size, 0, size));
        // The fixed seed gives the same city in each run. Obstacles, walkers, goals and path ends
        // draw from it in turn, so an added or moved draw changes everything after it and makes
        // results incomparable.
        var rng = new Random(1234);
        var obstacles = new List<Bounds>();
        // Blocks of 12 m with 4 m streets, some blocks cut into two buildings, and loose crates.
        for (float bx = 4; bx + 12 <= size; bx += 16)
            for (float bz = 4; bz + 12 <= size; bz += 16)
            {
                // About one block in four becomes two buildings 5 m wide with a 2 m alley between
                // them, from bx + 5 to bx + 7.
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

        folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        var scenes = new SceneList().Add(0, "Bench", rt =>
        {
            // Baking comes first because placing the walkers reads the finished grid.
            rt.Navigation.Bake(area, obstacles);
            for (int i = 0; i < Agents; i++)
            {
                var o = rt.CreateObject("Walker" + i);
                o.Transform.Position = RandomWalkable(rt.Navigation.Grid!, rng);
                agents[i] = o.AddComponent<NavAgent>();
                agents[i].Speed = 5f;
            }
        });
        runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = folder, Scenes = scenes, Settings = new Settings { NavCellSize = CellSize },
            LogToConsole = false, LogToFile = false,
        });
        runtime.LoadSceneNow("Bench");
        var grid = runtime.Navigation.Grid!;
        // The runtime's own budget is kept because ReplanUnbudgeted overwrites it and Replan has
        // to put it back.
        budget = runtime.Navigation.PlanBudget;
        // Goals made up front so the measured work does nothing but plan and walk.
        for (int s = 0; s < goals.Length; s++)
        {
            goals[s] = new Vector3[Agents];
            for (int i = 0; i < Agents; i++) goals[s][i] = RandomWalkable(grid, rng);
        }
        for (int i = 0; i < from.Length; i++)
        {
            from[i] = RandomWalkable(grid, rng);
            to[i] = RandomWalkable(grid, rng);
        }
        // Warms up planning and walking. It also moves round on to 20, so the next cycle starts
        // with goal set 20 % 16 = 4.
        for (int r = 0; r < 20; r++) Replan();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime is closed before its data folder is deleted; a folder that can't be removed
        // is left behind.
        runtime?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Baseline = true, Description = "one path across the city")]
    public NavPathStatus OnePath()
    {
        // Steps through the 1000 prepared pairs and starts over, handing the same path object to
        // each search.
        int q = query++ % from.Length;
        return runtime!.Navigation.FindPath(from[q], to[q], path);
    }

    /// <summary>Returns the frames it took, so the crowd's paths are all done within the measured work.</summary>
    [Benchmark(Description = "200 new destinations, frames until every path is found")]
    public int Replan()
    {
        runtime!.Navigation.PlanBudget = budget;
        return Cycle();
    }

    [Benchmark(Description = "the same without the per-frame search budget")]
    public int ReplanUnbudgeted()
    {
        runtime!.Navigation.PlanBudget = int.MaxValue;
        return Cycle();
    }

    private int Cycle()
    {
        var rt = runtime!;
        // Takes the next of the 16 goal sets, so agents get different destinations from one cycle
        // to the next.
        var g = goals[round++ % goals.Length];
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(g[i]);
        int frames = 0;
        // Steps before it checks, so at least one frame is run and counted.
        do
        {
            rt.Step(1f / 60f);
            frames++;
        }
        while (rt.Navigation.PendingCount > 0);
        return frames;
    }

    private static Vector3 RandomWalkable(NavGrid grid, Random rng)
    {
        // Draws points over the whole grid until one is walkable. The grid needs some walkable
        // ground, or this never returns.
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * grid.Width * grid.CellSize, 0, (float)rng.NextDouble() * grid.Depth * grid.CellSize);
            if (grid.IsWalkable(p)) return p;
        }
    }
}
