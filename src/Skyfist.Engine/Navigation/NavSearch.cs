using System.Numerics;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// One A* search over a grid, octile estimate, no corner cutting, that can pause and resume, with its
/// buffers kept for the next search. Open ground is crossed by jump point search: straight and
/// diagonal runs are scanned cell by cell and only the cells where a shortest path may turn enter
/// the open set, which gives the same path costs as expanding every cell at a fraction of the
/// heap work. Per-cell data is valid only where its stamp matches the current search, so a new
/// search costs nothing to clear. The open set is a binary heap with decrease-key. Costs are
/// integers (straight 1000, diagonal 1414) so ties are exact; among equal estimates the cell nearer
/// the goal goes first.
/// </summary>
internal sealed class NavSearch
{
    /// <summary>Work charged for taking a cell off the open set, in cells scanned.</summary>
    public const int ExpansionCost = 16;

    /// <summary>
    /// A run that has scanned this much stops and enters the open set where it is, so one step of
    /// the search stays short even on a wide open grid (any cell of a run may be a node: the
    /// search only gets less sparse).
    /// </summary>
    public const int RunLimit = 1024;

    /// <summary>Most work one step of the search can do past the budget: a run at its limit plus the side scans of its last diagonal step.</summary>
    public static int MaxOvershoot(NavGrid grid) => RunLimit + 2 * Math.Max(grid.Width, grid.Depth) + ExpansionCost + 2;

    private struct Node
    {
        public uint Stamp;
        public int G;
        public int Parent;
        public int HeapIndex; // -1 once closed
    }

    private struct Entry
    {
        public long Key;
        public int Node;
    }

    // Direction d as in NavGrid: 0 +X, 1 -X, 2 +Z, 3 -Z, 4 +X+Z, 5 -X+Z, 6 +X-Z, 7 -X-Z.
    private static readonly int[] DirOf = BuildDirOf();

    private readonly NavGrid grid;
    private readonly bool[] open;
    private readonly int pw;
    private readonly Node[] nodes;
    private readonly Entry[] heap;
    private int heapCount;
    private uint generation;
    private int start, goal, goalX, goalZ;
    private int[] cells;
    private int pausedNode = -1;
    private int pausedDirs;

    public NavSearch(NavGrid grid)
    {
        this.grid = grid;
        open = grid.Padded;
        pw = grid.PaddedWidth;
        nodes = new Node[open.Length];
        heap = new Entry[grid.CellCount];
        cells = new int[Math.Min(grid.CellCount, 4 * (grid.Width + grid.Depth))];
    }

    public NavGrid Grid => grid;

    /// <summary>Work done by the current search so far: cells scanned plus <see cref="ExpansionCost"/> per expansion.</summary>
    public int Work { get; private set; }

    public bool Running { get; private set; }

    public bool Found { get; private set; }

    /// <summary>Cost of the path found (1000 a straight step), or -1.</summary>
    public int PathCost => Found ? nodes[goal].G : -1;

    /// <summary>Starts a search between two walkable cells of the same region.</summary>
    public void Begin(int startCell, int goalCell)
    {
        if (++generation == 0)
        {
            for (int i = 0; i < nodes.Length; i++) nodes[i].Stamp = 0;
            generation = 1;
        }
        start = Pad(startCell);
        goal = Pad(goalCell);
        goalZ = goal / pw;
        goalX = goal - goalZ * pw;
        heapCount = 0;
        pausedNode = -1;
        Work = 0;
        Found = false;
        Running = true;
        ref var s = ref nodes[start];
        s.Stamp = generation;
        s.G = 0;
        s.Parent = -1;
        Raise(heapCount++, start, Key(0, Heuristic(start)));
    }

    public void Cancel() => Running = false;

    /// <summary>Works until <paramref name="budget"/> is spent (finishing the run it is scanning); true once the search is over.</summary>
    public bool Run(ref int budget)
    {
        if (!Running) return true;
        int left = budget;
        int work = 0;
        bool over = false;
        while (true)
        {
            if (pausedNode < 0)
            {
                if (heapCount == 0)
                {
                    over = true;
                    break;
                }
                if (left <= 0) break;
                int node = Pop();
                nodes[node].HeapIndex = -1;
                left -= ExpansionCost;
                work += ExpansionCost;
                if (node == goal)
                {
                    Found = true;
                    over = true;
                    break;
                }
                pausedNode = node;
                pausedDirs = Successors(node);
            }
            while (pausedDirs != 0 && left > 0)
            {
                int d = BitOperations.TrailingZeroCount(pausedDirs);
                pausedDirs &= pausedDirs - 1;
                int scanned = 0;
                int jump = Jump(pausedNode, d, ref scanned);
                left -= scanned;
                work += scanned;
                if (jump >= 0) Relax(pausedNode, jump);
            }
            if (pausedDirs != 0) break; // out of budget halfway through a cell's directions
            pausedNode = -1;
        }
        budget = left;
        Work += work;
        if (over) Running = false;
        return over;
    }

    /// <summary>The cells from start to goal of a finished search, every step to a neighbouring cell.</summary>
    public ReadOnlySpan<int> CellPath()
    {
        if (!Found) return ReadOnlySpan<int>.Empty;
        int n = 1;
        for (int c = goal; nodes[c].Parent >= 0; c = nodes[c].Parent) n += Steps(nodes[c].Parent, c);
        if (cells.Length < n) cells = new int[Math.Max(n, cells.Length * 2)];
        int i = n;
        for (int c = goal; nodes[c].Parent >= 0; c = nodes[c].Parent)
        {
            int from = nodes[c].Parent;
            int k = Steps(from, c);
            int step = (c - from) / k;
            for (int s = 0; s < k; s++) cells[--i] = Unpad(c - s * step);
        }
        cells[--i] = Unpad(start);
        return cells.AsSpan(0, n);
    }

    // ---- jump point search ---------------------------------------------------------------------

    /// <summary>Directions worth scanning from a cell, given the direction it was reached in.</summary>
    private int Successors(int p)
    {
        int parent = nodes[p].Parent;
        if (parent < 0) return 0xFF;
        int pz = p / pw, px = p - pz * pw;
        int qz = parent / pw, qx = parent - qz * pw;
        int dx = Math.Sign(px - qx), dz = Math.Sign(pz - qz);
        if (dx != 0 && dz != 0) return Bit(dx, 0) | Bit(0, dz) | Bit(dx, dz);
        var o = open;
        if (dz == 0)
        {
            int m = Bit(dx, 0);
            // A wall behind a side cell that ends here: the way round its corner starts here.
            if (o[p + pw] && !o[p - dx + pw]) m |= Bit(0, 1) | Bit(dx, 1);
            if (o[p - pw] && !o[p - dx - pw]) m |= Bit(0, -1) | Bit(dx, -1);
            return m;
        }
        else
        {
            int m = Bit(0, dz);
            int back = dz * pw;
            if (o[p + 1] && !o[p - back + 1]) m |= Bit(1, 0) | Bit(1, dz);
            if (o[p - 1] && !o[p - back - 1]) m |= Bit(-1, 0) | Bit(-1, dz);
            return m;
        }
    }

    private int Jump(int p, int d, ref int scanned)
    {
        int dx = NavGrid.Dx[d], dz = NavGrid.Dz[d];
        if (dz == 0) return JumpX(p, dx, ref scanned, RunLimit);
        if (dx == 0) return JumpZ(p, dz * pw, ref scanned, RunLimit);
        var o = open;
        int side = dz * pw, diag = dx + side;
        int limit = scanned + RunLimit;
        while (true)
        {
            // No corner cutting: both cells beside the diagonal step must be open.
            if (!o[p + dx] || !o[p + side] || !o[p + diag]) return -1;
            p += diag;
            scanned++;
            if (p == goal) return p;
            if (JumpX(p, dx, ref scanned, int.MaxValue) >= 0 || JumpZ(p, side, ref scanned, int.MaxValue) >= 0) return p;
            if (scanned >= limit) return p;
        }
    }

    private int JumpX(int p, int dx, ref int scanned, int limit)
    {
        var o = open;
        int row = pw;
        for (int n = 1; ; n++)
        {
            p += dx;
            scanned++;
            if (!o[p]) return -1;
            if (p == goal || n >= limit) return p;
            if ((o[p + row] && !o[p - dx + row]) || (o[p - row] && !o[p - dx - row])) return p;
        }
    }

    private int JumpZ(int p, int step, ref int scanned, int limit)
    {
        var o = open;
        for (int n = 1; ; n++)
        {
            p += step;
            scanned++;
            if (!o[p]) return -1;
            if (p == goal || n >= limit) return p;
            if ((o[p + 1] && !o[p - step + 1]) || (o[p - 1] && !o[p - step - 1])) return p;
        }
    }

    private void Relax(int from, int to)
    {
        int ng = nodes[from].G + Distance(from, to);
        ref var n = ref nodes[to];
        if (n.Stamp != generation)
        {
            n.Stamp = generation;
            n.G = ng;
            n.Parent = from;
            Raise(heapCount++, to, Key(ng, Heuristic(to)));
        }
        else if (n.HeapIndex >= 0 && ng < n.G)
        {
            n.G = ng;
            n.Parent = from;
            Raise(n.HeapIndex, to, Key(ng, Heuristic(to)));
        }
        // A closed cell is final: the octile estimate is consistent.
    }

    // ---- geometry --------------------------------------------------------------------------------

    private int Pad(int cell)
    {
        int z = cell / grid.Width;
        return (z + 1) * pw + (cell - z * grid.Width) + 1;
    }

    private int Unpad(int p)
    {
        int z = p / pw;
        return (z - 1) * grid.Width + (p - z * pw) - 1;
    }

    private int Steps(int a, int b)
    {
        int az = a / pw, bz = b / pw;
        return Math.Max(Math.Abs((b - bz * pw) - (a - az * pw)), Math.Abs(bz - az));
    }

    private int Distance(int a, int b)
    {
        int az = a / pw, bz = b / pw;
        return Octile(Math.Abs((b - bz * pw) - (a - az * pw)), Math.Abs(bz - az));
    }

    private int Heuristic(int p)
    {
        int z = p / pw;
        return Octile(Math.Abs(p - z * pw - goalX), Math.Abs(z - goalZ));
    }

    private static int Octile(int dx, int dz)
    {
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return NavGrid.StraightCost * (hi - lo) + NavGrid.DiagonalCost * lo;
    }

    private static int Bit(int dx, int dz) => 1 << DirOf[(dx + 1) + 3 * (dz + 1)];

    private static int[] BuildDirOf()
    {
        var t = new int[9];
        for (int d = 0; d < 8; d++) t[(NavGrid.Dx[d] + 1) + 3 * (NavGrid.Dz[d] + 1)] = d;
        return t;
    }

    // Estimate first; among equals, the smaller distance still to go.
    private static long Key(int gCost, int h) => ((long)(gCost + h) << 32) | (uint)h;

    // ---- open set --------------------------------------------------------------------------------

    /// <summary>Moves an entry up from slot <paramref name="i"/> to where its key belongs.</summary>
    private void Raise(int i, int node, long key)
    {
        var h = heap;
        var all = nodes;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            var parent = h[p];
            if (parent.Key <= key) break;
            h[i] = parent;
            all[parent.Node].HeapIndex = i;
            i = p;
        }
        h[i].Key = key;
        h[i].Node = node;
        all[node].HeapIndex = i;
    }

    private int Pop()
    {
        var h = heap;
        var all = nodes;
        int top = h[0].Node;
        int last = --heapCount;
        if (last > 0)
        {
            var moving = h[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                if (c + 1 < last && h[c + 1].Key < h[c].Key) c++;
                if (h[c].Key >= moving.Key) break;
                h[i] = h[c];
                all[h[i].Node].HeapIndex = i;
                i = c;
            }
            h[i] = moving;
            all[moving.Node].HeapIndex = i;
        }
        return top;
    }
}
