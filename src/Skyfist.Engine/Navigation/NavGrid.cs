using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// Walkable cells on the XZ plane of a flat city. Cell (x, z) covers
/// [Min.X + x·size, Min.X + (x+1)·size] × [Min.Z + z·size, …]. A cell is blocked when any part of it
/// overlaps an obstacle grown by the agent radius, so every point of a walkable cell keeps the agent
/// clear of every obstacle. The area's bottom is the ground; obstacles that do not rise above it (the
/// ground slab itself) do not block, and when the area has height, obstacles wholly above it (bridges,
/// signs) do not block either.
/// </summary>
public sealed class NavGrid
{
    /// <summary>An obstacle whose top is this close to the ground is part of the floor.</summary>
    public const float GroundTolerance = 0.01f;

    /// <summary>Largest grid accepted, in cells.</summary>
    public const int MaxCells = 4096 * 4096;

    // Step directions: four straight, then four diagonal (a diagonal needs both straight neighbours).
    internal static readonly int[] Dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    internal static readonly int[] Dz = { 0, 0, 1, -1, 1, 1, -1, -1 };
    internal const int StraightCost = 1000;
    internal const int DiagonalCost = 1414;

    private readonly bool[] walkable;
    private readonly bool[] padded;
    private readonly int[] region;

    private NavGrid(Bounds area, float cellSize, float agentRadius, int width, int depth)
    {
        Area = area;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        Width = width;
        Depth = depth;
        walkable = new bool[width * depth];
        padded = new bool[(width + 2) * (depth + 2)];
        region = new int[width * depth];
    }

    public Bounds Area { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }

    /// <summary>Cells along X.</summary>
    public int Width { get; }

    /// <summary>Cells along Z.</summary>
    public int Depth { get; }

    public int CellCount => Width * Depth;

    /// <summary>The height agents walk at.</summary>
    public float GroundY => Area.Min.Y;

    public int WalkableCount { get; private set; }

    /// <summary>Number of separate walkable regions (cells of different regions cannot reach each other).</summary>
    public int RegionCount { get; private set; }

    /// <summary>Walkable flags with a blocked border one cell wide: cell (x, z) at (z + 1)·(Width + 2) + x + 1.</summary>
    internal bool[] Padded => padded;

    internal int PaddedWidth => Width + 2;

    /// <summary>Bakes a grid over <paramref name="area"/> with the given obstacles grown by <paramref name="agentRadius"/>.</summary>
    public static NavGrid Bake(Bounds area, IEnumerable<Bounds> obstacles, float cellSize, float agentRadius)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a positive number");
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius)) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "the agent radius must be zero or more");
        var size = area.Size;
        if (!(size.X > 0f) || !(size.Z > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Z))
            throw new ArgumentException($"the walkable area must have a positive width and depth, not {size}", nameof(area));
        // A whisker off so float error in the size does not add a sliver column.
        long width = Math.Max(1, (long)MathF.Ceiling(size.X / cellSize - 1e-4f));
        long depth = Math.Max(1, (long)MathF.Ceiling(size.Z / cellSize - 1e-4f));
        if (width * depth > MaxCells)
            throw new ArgumentException($"{width}×{depth} cells is more than {MaxCells}; use larger cells", nameof(cellSize));

        var grid = new NavGrid(area, cellSize, agentRadius, (int)width, (int)depth);
        Array.Fill(grid.walkable, true);
        foreach (var o in obstacles) grid.BlockObstacle(o);
        grid.BuildPadded();
        grid.BuildRegions();
        return grid;
    }

    private void BlockObstacle(Bounds o)
    {
        if (!(o.Max.Y > GroundY + GroundTolerance)) return;
        if (Area.Max.Y > Area.Min.Y && !(o.Min.Y < Area.Max.Y)) return;
        float r = AgentRadius;
        // Cells that overlap the grown box, touching edges excluded.
        int x0 = Math.Max(0, FloorToInt((o.Min.X - r - Area.Min.X) / CellSize));
        int x1 = Math.Min(Width - 1, CeilToInt((o.Max.X + r - Area.Min.X) / CellSize) - 1);
        int z0 = Math.Max(0, FloorToInt((o.Min.Z - r - Area.Min.Z) / CellSize));
        int z1 = Math.Min(Depth - 1, CeilToInt((o.Max.Z + r - Area.Min.Z) / CellSize) - 1);
        for (int z = z0; z <= z1; z++)
        {
            int row = z * Width;
            for (int x = x0; x <= x1; x++) walkable[row + x] = false;
        }
    }

    private static int FloorToInt(float v) => (int)Math.Clamp(MathF.Floor(v), int.MinValue / 2, int.MaxValue / 2);
    private static int CeilToInt(float v) => (int)Math.Clamp(MathF.Ceiling(v), int.MinValue / 2, int.MaxValue / 2);

    private void BuildPadded()
    {
        int count = 0;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!walkable[z * Width + x]) continue;
                padded[(z + 1) * (Width + 2) + x + 1] = true;
                count++;
            }
        }
        WalkableCount = count;
    }

    private void BuildRegions()
    {
        // A diagonal step needs both straight neighbours free, so straight flood fill finds the same regions.
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < walkable.Length; start++)
        {
            if (!walkable[start] || region[start] != 0) continue;
            next++;
            region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % Width, z = i / Width;
                for (int d = 0; d < 4; d++)
                {
                    int nx = x + Dx[d], nz = z + Dz[d];
                    if (!IsWalkable(nx, nz)) continue;
                    int j = nz * Width + nx;
                    if (region[j] != 0) continue;
                    region[j] = next;
                    stack.Push(j);
                }
            }
        }
        RegionCount = next;
    }

    // ---- cells --------------------------------------------------------------------------------

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && walkable[z * Width + x];

    /// <summary>Whether the point's cell is walkable; points outside the grid are not.</summary>
    public bool IsWalkable(Vector3 point) => TryGetCell(point, out int x, out int z) && walkable[z * Width + x];

    /// <summary>The cell holding a point, if the point is over the grid.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        float u = (point.X - Area.Min.X) / CellSize, v = (point.Z - Area.Min.Z) / CellSize;
        x = z = -1;
        if (!(u >= 0f) || !(v >= 0f) || u >= Width || v >= Depth) return false;
        x = Math.Min(Width - 1, (int)u);
        z = Math.Min(Depth - 1, (int)v);
        return true;
    }

    /// <summary>The cell nearest to a point, clamped into the grid.</summary>
    internal void ClampedCell(Vector3 point, out int x, out int z)
    {
        float u = (point.X - Area.Min.X) / CellSize, v = (point.Z - Area.Min.Z) / CellSize;
        x = float.IsNaN(u) ? 0 : (int)Math.Clamp(MathF.Floor(u), 0, Width - 1);
        z = float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v), 0, Depth - 1);
    }

    /// <summary>Centre of a cell at ground height.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Area.Min.X + (x + 0.5f) * CellSize, GroundY, Area.Min.Z + (z + 0.5f) * CellSize);

    internal Vector3 CellCenter(int index) => CellCenter(index % Width, index / Width);

    /// <summary>The walkable region of a cell; 0 when blocked or outside the grid.</summary>
    public int RegionOf(int x, int z) => InGrid(x, z) ? region[z * Width + x] : 0;

    internal int RegionOf(int index) => region[index];

    /// <summary>Whether a walker could get from one point to the other (both snapped to their nearest walkable cells).</summary>
    public bool AreConnected(Vector3 a, Vector3 b) =>
        NearestWalkableCell(a, 0, float.PositiveInfinity, out int ia, out _)
        && NearestWalkableCell(b, 0, float.PositiveInfinity, out int ib, out _)
        && region[ia] == region[ib];

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>The nearest point on walkable ground within <paramref name="maxDistance"/> (on XZ), at ground height.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        if (NearestWalkableCell(point, 0, maxDistance, out _, out nearest)) return true;
        nearest = point;
        return false;
    }

    /// <summary>
    /// The walkable cell nearest to a point (of one region when <paramref name="inRegion"/> is not 0),
    /// and the nearest point inside it, searched ring by ring outward.
    /// </summary>
    internal bool NearestWalkableCell(Vector3 point, int inRegion, float maxDistance, out int index, out Vector3 nearest)
    {
        index = -1;
        nearest = point;
        if (WalkableCount == 0 || float.IsNaN(point.X) || float.IsNaN(point.Z)) return false;
        ClampedCell(point, out int cx, out int cz);
        int c = cz * Width + cx;
        if (walkable[c] && (inRegion == 0 || region[c] == inRegion) && TryGetCell(point, out _, out _))
        {
            index = c;
            nearest = new Vector3(point.X, GroundY, point.Z);
            return true;
        }

        float best = float.PositiveInfinity;
        int maxRing = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        for (int r = 0; r <= maxRing; r++)
        {
            // Any cell of ring r is at least (r - 1) cells from the point (or from its projection onto the grid).
            float ringFloor = (r - 1) * CellSize;
            if (ringFloor > best || ringFloor > maxDistance) break;
            int zLo = cz - r, zHi = cz + r;
            for (int z = Math.Max(0, zLo); z <= Math.Min(Depth - 1, zHi); z++)
            {
                bool edgeRow = z == zLo || z == zHi;
                int step = edgeRow ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += Math.Max(1, step))
                {
                    if (!InGrid(x, z)) continue;
                    int i = z * Width + x;
                    if (!walkable[i] || (inRegion != 0 && region[i] != inRegion)) continue;
                    var p = ClampIntoCell(point, x, z);
                    float dx = p.X - point.X, dz = p.Z - point.Z;
                    float dist = MathF.Sqrt(dx * dx + dz * dz);
                    if (dist < best)
                    {
                        best = dist;
                        index = i;
                        nearest = p;
                    }
                }
            }
        }
        return index >= 0 && best <= maxDistance;
    }

    /// <summary>The point of a cell nearest to <paramref name="point"/>, kept a hair inside the cell.</summary>
    internal Vector3 ClampIntoCell(Vector3 point, int x, int z)
    {
        float inset = CellSize * 1e-3f;
        float x0 = Area.Min.X + x * CellSize, z0 = Area.Min.Z + z * CellSize;
        return new Vector3(
            Math.Clamp(point.X, x0 + inset, x0 + CellSize - inset),
            GroundY,
            Math.Clamp(point.Z, z0 + inset, z0 + CellSize - inset));
    }

    /// <summary>
    /// True when the straight segment between two points on XZ crosses only walkable cells. A segment
    /// through a cell corner needs both cells beside the corner free, so it never squeezes between
    /// two blocked cells.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        double u0 = (a.X - Area.Min.X) / CellSize, v0 = (a.Z - Area.Min.Z) / CellSize;
        double u1 = (b.X - Area.Min.X) / CellSize, v1 = (b.Z - Area.Min.Z) / CellSize;
        if (!InsideCells(u0, v0) || !InsideCells(u1, v1)) return false;
        int x = Math.Min(Width - 1, (int)u0), z = Math.Min(Depth - 1, (int)v0);
        int ex = Math.Min(Width - 1, (int)u1), ez = Math.Min(Depth - 1, (int)v1);
        if (!walkable[z * Width + x]) return false;

        double du = u1 - u0, dv = v1 - v0;
        int sx = Math.Sign(du), sz = Math.Sign(dv);
        double tDeltaX = du != 0 ? 1.0 / Math.Abs(du) : double.PositiveInfinity;
        double tDeltaZ = dv != 0 ? 1.0 / Math.Abs(dv) : double.PositiveInfinity;
        double tMaxX = du > 0 ? (x + 1 - u0) / du : du < 0 ? (u0 - x) / -du : double.PositiveInfinity;
        double tMaxZ = dv > 0 ? (z + 1 - v0) / dv : dv < 0 ? (v0 - z) / -dv : double.PositiveInfinity;

        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        while (steps > 0)
        {
            if (Math.Abs(tMaxX - tMaxZ) < 1e-9 && steps >= 2)
            {
                // Through a corner: the two cells beside it, then the diagonal one.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx;
                z += sz;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps -= 2;
            }
            else if (tMaxX < tMaxZ)
            {
                x += sx;
                tMaxX += tDeltaX;
                steps--;
            }
            else
            {
                z += sz;
                tMaxZ += tDeltaZ;
                steps--;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return x == ex && z == ez || IsWalkable(ex, ez);
    }

    private bool InsideCells(double u, double v) => u >= 0 && v >= 0 && u <= Width && v <= Depth && !double.IsNaN(u) && !double.IsNaN(v);
}
