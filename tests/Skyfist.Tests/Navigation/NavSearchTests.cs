/*
 * Checks the grid path search against a plain Dijkstra on random grids: for pairs of cells in one
 * region, both must give the same cost, and the cells of the found path must add up to it in legal
 * steps. The grid and the pairs come from seeded random numbers, so a failing case repeats. The
 * search is driven in a fixed order: Begin, then Run until it returns true, then Found, PathCost
 * and CellPath. A cell travels as one index, z * Width + x, and is split again with % and /.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;

namespace Skyfist.Tests.Navigation;

/// <summary>The search against a plain Dijkstra over every cell: same costs, legal steps.</summary>
public class NavSearchTests
{
    /// <summary>A random grid: loose boxes of several sizes, so there are walls, corners, gaps and islands.</summary>
    private static NavGrid RandomGrid(int seed, int cells, float fill)
    {
        var rng = new Random(seed);
        var boxes = new List<Bounds>();
        // Box count, not covered share: 40 cells at fill 0.15 give 1600 * 0.15 / 6 = 40 boxes,
        // which may overlap or stick out over the edge.
        int count = (int)(cells * cells * fill / 6);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Next(cells), z = rng.Next(cells);
            // The inner draw picks the limit, so half the sides are 1 or 2 long and the rest 1 to
            // 6.
            float w = 1 + rng.Next(rng.Next(2) == 0 ? 2 : 6), d = 1 + rng.Next(rng.Next(2) == 0 ? 2 : 6);
            boxes.Add(new Bounds(new Vector3(x, 0, z), new Vector3(x + w, 1, z + d)));
        }
        return NavGrid.Bake(new Bounds(Vector3.Zero, new Vector3(cells, 0, cells)), boxes, 1f, 0f);
    }

    /// <summary>Cheapest cost between two cells over single steps, corners not cut.</summary>
    private static int Dijkstra(NavGrid grid, int sx, int sz, int gx, int gz)
    {
        int w = grid.Width;
        var dist = new int[grid.CellCount];
        Array.Fill(dist, int.MaxValue);
        var queue = new PriorityQueue<int, int>();
        dist[sz * w + sx] = 0;
        queue.Enqueue(sz * w + sx, 0);
        while (queue.TryDequeue(out int c, out int dc))
        {
            // A cell is queued again whenever its cost falls, so a costlier old entry can still
            // come out later and is skipped here.
            if (dc != dist[c]) continue;
            int x = c % w, z = c / w;
            if (x == gx && z == gz) return dc;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    // Next to the edge these coordinates lie outside the grid, so IsWalkable must
                    // refuse them; otherwise the index n would land in another row.
                    if (dx == 0 && dz == 0 || !grid.IsWalkable(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(x + dx, z) || !grid.IsWalkable(x, z + dz))) continue;
                    // Whole numbers, 1000 straight and 1414 for a diagonal (1000 * √2), let costs
                    // be compared exactly: two straight steps and a diagonal cost 3414.
                    int nd = dc + (dx != 0 && dz != 0 ? 1414 : 1000);
                    int n = (z + dz) * w + x + dx;
                    if (nd < dist[n])
                    {
                        dist[n] = nd;
                        queue.Enqueue(n, nd);
                    }
                }
        }
        return -1;
    }

    [Theory]
    [InlineData(1, 40, 0.15f)]
    [InlineData(2, 40, 0.35f)]
    [InlineData(3, 64, 0.25f)]
    [InlineData(4, 64, 0.45f)]
    [InlineData(5, 25, 0.6f)]
    public void FindsTheCheapestPathWithLegalSteps(int seed, int cells, float fill)
    {
        var grid = RandomGrid(seed, cells, fill);
        var search = new NavSearch(grid);
        var rng = new Random(seed * 31);
        var walkable = Enumerable.Range(0, grid.CellCount).Where(i => grid.RegionOf(i % grid.Width, i / grid.Width) != 0).ToArray();
        int checkedPairs = 0;
        for (int attempt = 0; attempt < 400 && checkedPairs < 60; attempt++)
        {
            // Both draws may give the same cell; the cost is then 0 and the path starts and ends
            // there.
            int a = walkable[rng.Next(walkable.Length)], b = walkable[rng.Next(walkable.Length)];
            int ax = a % grid.Width, az = a / grid.Width, bx = b % grid.Width, bz = b / grid.Width;
            if (grid.RegionOf(ax, az) != grid.RegionOf(bx, bz)) continue;
            checkedPairs++;

            // Small budgets too, so pausing and resuming is part of what is checked.
            search.Begin(a, b);
            int slices = 0;
            while (true)
            {
                // The budget is renewed for each slice. Even attempts run with no practical limit,
                // odd ones get 40 per call and have to resume.
                int budget = attempt % 2 == 0 ? int.MaxValue : 40;
                if (search.Run(ref budget)) break;
                // Stops a search that makes no progress from hanging the test run.
                Assert.True(++slices < 100_000);
            }
            Assert.True(search.Found, $"no path {ax},{az} → {bx},{bz} in one region");
            Assert.Equal(Dijkstra(grid, ax, az, bx, bz), search.PathCost);

            var cellsOnPath = search.CellPath();
            Assert.Equal(a, cellsOnPath[0]);
            Assert.Equal(b, cellsOnPath[^1]);
            int cost = 0;
            for (int i = 1; i < cellsOnPath.Length; i++)
            {
                int px = cellsOnPath[i - 1] % grid.Width, pz = cellsOnPath[i - 1] / grid.Width;
                int qx = cellsOnPath[i] % grid.Width, qz = cellsOnPath[i] / grid.Width;
                int dx = qx - px, dz = qz - pz;
                Assert.True(Math.Abs(dx) <= 1 && Math.Abs(dz) <= 1 && (dx != 0 || dz != 0), $"step {i} jumps");
                Assert.True(grid.IsWalkable(qx, qz));
                if (dx != 0 && dz != 0) Assert.True(grid.IsWalkable(px + dx, pz) && grid.IsWalkable(px, pz + dz), $"step {i} cuts a corner");
                cost += dx != 0 && dz != 0 ? 1414 : 1000;
            }
            Assert.Equal(search.PathCost, cost);
        }
        // Pairs in different regions are passed over uncounted, so a badly split grid could
        // otherwise pass with hardly a path checked.
        Assert.True(checkedPairs >= 30, $"only {checkedPairs} connected pairs");
    }
}
