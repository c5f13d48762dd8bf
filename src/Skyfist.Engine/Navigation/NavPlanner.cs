using System.Numerics;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// Turns two world points into a walked line: snaps a blocked start or goal to the nearest walkable
/// point, ends a line to an unreachable goal at the reachable point nearest to it, runs the search
/// (resumable) and pulls the cell path straight.
/// </summary>
internal sealed class NavPlanner
{
    private readonly NavGrid grid;
    private readonly NavSearch search;
    private Vector3 from, startPoint, goalPoint;
    private NavPathStatus status;
    private bool direct;

    public NavPlanner(NavGrid grid)
    {
        this.grid = grid;
        search = new NavSearch(grid);
    }

    public NavGrid Grid => grid;

    /// <summary>Sets up a line; <see cref="NavPathStatus.Invalid"/> when the grid has no walkable ground.</summary>
    public NavPathStatus Begin(Vector3 start, Vector3 goal)
    {
        search.Cancel();
        direct = false;
        from = new Vector3(start.X, grid.GroundY, start.Z);
        if (!grid.NearestWalkableCell(start, 0, float.PositiveInfinity, out int startCell, out startPoint))
            return status = NavPathStatus.Invalid;
        int startRegion = grid.RegionOf(startCell);
        if (grid.NearestWalkableCell(goal, 0, float.PositiveInfinity, out int goalCell, out goalPoint)
            && grid.RegionOf(goalCell) == startRegion)
        {
            status = NavPathStatus.Complete;
        }
        else
        {
            grid.NearestWalkableCell(goal, startRegion, float.PositiveInfinity, out goalCell, out goalPoint);
            status = NavPathStatus.Partial;
        }
        // In plain sight the straight line is the shortest there is: no search.
        direct = grid.LineOfSight(startPoint, goalPoint);
        if (!direct) search.Begin(startCell, goalCell);
        return status;
    }

    public void Cancel()
    {
        search.Cancel();
        direct = false;
    }

    /// <summary>Runs the search for up to <paramref name="budget"/> work; true once it is over.</summary>
    public bool Run(ref int budget) => direct || search.Run(ref budget);

    /// <summary>Writes the finished line into <paramref name="path"/>.</summary>
    public NavPathStatus Write(NavPath path)
    {
        path.Clear();
        if (direct)
        {
            path.Add(from);
            if (NavPath.FlatDistance(from, startPoint) > 1e-5f) path.Add(startPoint);
            path.Add(goalPoint);
            path.Finish(status);
            return status;
        }
        var cells = search.CellPath();
        if (cells.IsEmpty)
        {
            path.Finish(NavPathStatus.Invalid);
            return NavPathStatus.Invalid;
        }
        path.Add(from);
        if (NavPath.FlatDistance(from, startPoint) > 1e-5f) path.Add(startPoint);

        // String pulling: from each corner, the farthest turn of the cell path still in sight.
        int n = cells.Length;
        int anchor = 0;
        var anchorPoint = startPoint;
        int seen = 0;
        int c = NextTurn(cells, 0);
        while (true)
        {
            var target = c == n - 1 ? goalPoint : grid.CellCenter(cells[c]);
            if (grid.LineOfSight(anchorPoint, target))
            {
                if (c == n - 1) break;
                seen = c;
                c = NextTurn(cells, c);
                continue;
            }
            // Neighbouring cells always see each other, so stepping one cell on always progresses.
            anchor = seen > anchor ? seen : anchor + 1;
            anchorPoint = grid.CellCenter(cells[anchor]);
            path.Add(anchorPoint);
            seen = anchor;
            if (c <= anchor) c = NextTurn(cells, anchor);
        }
        if (NavPath.FlatDistance(path[path.Count - 1], goalPoint) > 1e-5f || path.Count == 1) path.Add(goalPoint);
        path.Finish(status);
        return status;
    }

    /// <summary>The next cell after <paramref name="i"/> where the cell path changes direction, or the last cell.</summary>
    private int NextTurn(ReadOnlySpan<int> cells, int i)
    {
        int last = cells.Length - 1;
        int j = i + 1;
        if (j >= last) return last;
        int step = cells[j] - cells[j - 1];
        while (j < last && cells[j + 1] - cells[j] == step) j++;
        return j;
    }
}
