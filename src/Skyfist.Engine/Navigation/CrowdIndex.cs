using System.Numerics;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// A spatial hash of agent positions on the ground plane, rebuilt each frame by counting sort into
/// reused arrays: no allocation once the crowd has stopped growing, and no hash-order dependence.
/// </summary>
internal sealed class CrowdIndex
{
    private Vector3[] positions = [];
    private int[] cellOf = [];
    private int[] start = [];
    private int[] members = [];
    private int[] candidates = new int[64];
    private bool[] inIndex = [];
    private int mask;
    private float cell = 1f;
    private int count;

    /// <summary>Each agent's position at indexing, kept current by the caller as it moves agents.</summary>
    public Vector3[] Positions => positions;

    public void Prepare(int agents, float cellSize)
    {
        count = agents;
        cell = cellSize;
        if (positions.Length < agents)
        {
            int size = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)agents));
            positions = new Vector3[size];
            cellOf = new int[size];
            inIndex = new bool[size];
            members = new int[size];
        }
        int buckets = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(agents * 2)));
        if (start.Length != buckets + 1) start = new int[buckets + 1];
        mask = buckets - 1;
        Array.Clear(inIndex, 0, agents);
    }

    public void Add(int agent, Vector3 position)
    {
        positions[agent] = position;
        inIndex[agent] = true;
    }

    /// <summary>Sorts the added agents into their buckets, each bucket in ascending agent order.</summary>
    public void Index()
    {
        Array.Clear(start);
        for (int i = 0; i < count; i++)
        {
            if (!inIndex[i]) continue;
            int b = Bucket(Cell(positions[i].X), Cell(positions[i].Z));
            cellOf[i] = b;
            start[b + 1]++;
        }
        for (int b = 1; b < start.Length; b++) start[b] += start[b - 1];
        if (cursor.Length != start.Length - 1) cursor = new int[start.Length - 1];
        Array.Copy(start, cursor, cursor.Length);
        for (int i = 0; i < count; i++)
            if (inIndex[i]) members[cursor[cellOf[i]]++] = i;
    }

    private int[] cursor = [];

    /// <summary>Agents with a higher index than <paramref name="agent"/> in its cell and the eight round it, ascending, each once.</summary>
    public ReadOnlySpan<int> After(int agent)
    {
        var p = positions[agent];
        int cx = Cell(p.X), cz = Cell(p.Z);
        int found = 0;
        Span<int> seen = stackalloc int[9];
        int seenCount = 0;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = Bucket(cx + dx, cz + dz);
                // Two neighbouring cells may share a bucket; walk each bucket once.
                if (seen[..seenCount].Contains(b)) continue;
                seen[seenCount++] = b;
                for (int k = start[b]; k < start[b + 1]; k++)
                {
                    int j = members[k];
                    if (j <= agent) continue;
                    if (found == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
                    candidates[found++] = j;
                }
            }
        var span = candidates.AsSpan(0, found);
        span.Sort();
        return span;
    }

    private int Cell(float v) => (int)MathF.Floor(v / cell);

    private int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)mask);
}
