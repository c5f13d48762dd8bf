using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// The scene's navigation grid, its path planning and the agents walking on it. Each frame, after
/// the per-frame pass, it plans the waiting requests within <see cref="PlanBudget"/> and then moves
/// every enabled agent. A request made while nothing waits and budget is left is planned at once,
/// so a lone re-plan never waits a frame; a crowd asking in one frame is served over the next
/// frames, first come first served, and each agent keeps walking its old path meanwhile.
/// </summary>
public sealed class NavigationSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Navigation;

    public const float DefaultAgentRadius = 0.5f;
    public const float DefaultCellSize = 0.5f;

    /// <summary>What a request costs out of the budget besides its search (snapping, pulling the line straight).</summary>
    internal const int RequestCost = 256;

    private readonly Runtime runtime;
    private readonly List<NavAgent> agents = new();
    private readonly Queue<(NavAgent agent, int ticket)> queue = new();
    private readonly List<INavObstacleSource> sources = new();
    private readonly List<Bounds> obstacleScratch = new();
    private readonly List<INavObstacleSource> sourceScratch = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly CrowdIndex apart = new();
    private NavGrid? grid;
    private NavPlanner? agentPlanner;
    private NavPlanner? queryPlanner;
    private NavAgent? inFlight;
    private int queuedCount;
    private long budgetFrame = -1;
    private int budgetLeft;
    private int workThisFrame;
    private bool warnedNoGrid;

    public NavigationSystem(Runtime runtime) => this.runtime = runtime;

    public Runtime Runtime => runtime;

    /// <summary>The grid agents walk on; null until one is baked or set. Replacing it re-plans every agent.</summary>
    public NavGrid? Grid
    {
        get => grid;
        set
        {
            if (ReferenceEquals(grid, value)) return;
            grid = value;
            agentPlanner = value is null ? null : new NavPlanner(value);
            queryPlanner = null;
            GridVersion++;
            inFlight = null;
            queue.Clear();
            queuedCount = 0;
            warnedNoGrid = false;
            foreach (var a in agents) a.queued = false;
            // Index loop: a request may run at once and must not disturb the walk over the list.
            for (int i = 0; i < agents.Count; i++) agents[i].OnGridChanged();
        }
    }

    /// <summary>Bumped whenever the grid is replaced; a path made on an older grid is dropped.</summary>
    internal int GridVersion { get; private set; }

    /// <summary>
    /// Search work allowed per frame, shared by all agents' requests, in grid cells looked at (a
    /// cross-city path on a 256×256 grid is some 10,000). A search that runs out goes on next frame.
    /// </summary>
    public int PlanBudget { get; set; } = 300_000;

    /// <summary>Requests waiting or being planned.</summary>
    public int PendingCount => queuedCount + (inFlight is null ? 0 : 1);

    /// <summary>Budget spent in the current frame.</summary>
    public int PlanWorkThisFrame
    {
        get
        {
            SyncBudget();
            return workThisFrame;
        }
    }

    /// <summary>Enabled agents.</summary>
    public IReadOnlyList<NavAgent> Agents => agents;

    // ---- baking --------------------------------------------------------------------------------

    /// <summary>Bakes and installs a grid over <paramref name="area"/> with cells of the <c>NavCellSize</c> setting.</summary>
    public NavGrid Bake(Bounds area, IEnumerable<Bounds> obstacles, float agentRadius = DefaultAgentRadius)
    {
        float cellSize = runtime.Settings.NavCellSize;
        if (!(cellSize > 0f))
        {
            runtime.Log.Warn("navigation", $"NavCellSize {cellSize} is not a positive size; baking with {DefaultCellSize} m cells");
            cellSize = DefaultCellSize;
        }
        var baked = NavGrid.Bake(area, obstacles, cellSize, agentRadius);
        Grid = baked;
        runtime.Log.Info("navigation", $"baked {baked.Width}×{baked.Depth} cells of {baked.CellSize} m, {baked.WalkableCount} walkable in {baked.RegionCount} regions");
        return baked;
    }

    /// <summary>
    /// Bakes from the scene's static colliders (enabled, not triggers, with no rigid body and no
    /// agent on their object or above it), every enabled component of an active object that is an
    /// <see cref="INavObstacleSource"/>, and the sources added by hand.
    /// </summary>
    public NavGrid BakeFromScene(Bounds area, float agentRadius = DefaultAgentRadius)
    {
        obstacleScratch.Clear();
        colliderScratch.Clear();
        runtime.FindAll(colliderScratch);
        foreach (var c in colliderScratch)
            if (IsStaticObstacle(c)) obstacleScratch.Add(c.WorldBounds);
        colliderScratch.Clear();
        sourceScratch.Clear();
        runtime.FindAll(sourceScratch);
        foreach (var s in sourceScratch)
            if (s is not Component c || c.Enabled) s.CollectNavObstacles(obstacleScratch);
        foreach (var s in sources) s.CollectNavObstacles(obstacleScratch);
        sourceScratch.Clear();
        var baked = Bake(area, obstacleScratch, agentRadius);
        obstacleScratch.Clear();
        return baked;
    }

    /// <summary>A collider that will stay put: a moving body or a walker must not leave a hole where it stood at bake time.</summary>
    private static bool IsStaticObstacle(Collider c) =>
        c.Enabled && !c.IsTrigger && c.Owner.GetComponentInParent<RigidBody>() is null && c.Owner.GetComponentInParent<NavAgent>() is null;

    public void AddObstacleSource(INavObstacleSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public bool RemoveObstacleSource(INavObstacleSource source) => sources.Remove(source);

    // ---- direct queries ------------------------------------------------------------------------

    /// <summary>
    /// Plans a line at once, outside the per-frame budget (for game code asking now and then, not per
    /// frame). The path's status tells whether it reaches <paramref name="to"/>.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (grid is null) return NavPathStatus.Invalid;
        var planner = queryPlanner ??= new NavPlanner(grid);
        if (planner.Begin(from, to) == NavPathStatus.Invalid) return NavPathStatus.Invalid;
        int unlimited = int.MaxValue;
        planner.Run(ref unlimited);
        return planner.Write(path);
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        return grid is not null && grid.SamplePosition(point, maxDistance, out nearest);
    }

    /// <summary>Whether a walker could go straight from one point to the other.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b) => grid is not null && grid.LineOfSight(a, b);

    // ---- agents --------------------------------------------------------------------------------

    internal void Register(NavAgent agent)
    {
        if (agent.systemIndex >= 0) return;
        agent.systemIndex = agents.Count;
        agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        int i = agent.systemIndex;
        if (i < 0) return;
        int last = agents.Count - 1;
        if (i != last)
        {
            agents[i] = agents[last];
            agents[i].systemIndex = i;
        }
        agents.RemoveAt(last);
        agent.systemIndex = -1;
    }

    internal bool IsPending(NavAgent agent) => agent.queued || ReferenceEquals(inFlight, agent);

    /// <summary>Asks for a path for the agent to its destination; false when there is no grid.</summary>
    internal bool Request(NavAgent agent, bool mayRunNow = true)
    {
        if (grid is null)
        {
            WarnNoGrid();
            return false;
        }
        if (ReferenceEquals(inFlight, agent))
        {
            agent.replanWhenDone = true;
            return true;
        }
        if (agent.queued) return true;
        SyncBudget();
        if (mayRunNow && inFlight is null && queuedCount == 0 && budgetLeft > 0)
        {
            BeginPlan(agent);
            return true;
        }
        agent.queued = true;
        agent.ticket++;
        queuedCount++;
        queue.Enqueue((agent, agent.ticket));
        return true;
    }

    /// <summary>Drops the agent's waiting or running request.</summary>
    internal void Cancel(NavAgent agent)
    {
        if (agent.queued)
        {
            agent.queued = false;
            agent.ticket++;
            queuedCount--;
        }
        if (ReferenceEquals(inFlight, agent))
        {
            agentPlanner!.Cancel();
            inFlight = null;
        }
        agent.replanWhenDone = false;
    }

    internal void WarnNoGrid()
    {
        if (warnedNoGrid) return;
        warnedNoGrid = true;
        runtime.Log.Warn("navigation", "an agent was sent somewhere but no navigation grid is baked");
    }

    private void SyncBudget()
    {
        long frame = runtime.Time.FrameCount;
        if (frame == budgetFrame) return;
        budgetFrame = frame;
        budgetLeft = PlanBudget;
        workThisFrame = 0;
    }

    private void BeginPlan(NavAgent agent)
    {
        var planner = agentPlanner!;
        agent.replanWhenDone = false;
        Spend(RequestCost);
        if (planner.Begin(agent.Transform.Position, agent.Destination) == NavPathStatus.Invalid)
        {
            agent.OnPathFailed();
            return;
        }
        agent.plannedGoal = agent.Destination;
        inFlight = agent;
        Continue();
    }

    private void Continue()
    {
        var planner = agentPlanner!;
        int left = budgetLeft;
        bool done = planner.Run(ref left);
        Spend(budgetLeft - left);
        if (!done) return;
        var agent = inFlight!;
        inFlight = null;
        agent.OnPathPlanned(planner);
        if (agent.replanWhenDone)
        {
            agent.replanWhenDone = false;
            Request(agent, mayRunNow: false);
        }
    }

    private void Spend(int cells)
    {
        budgetLeft -= cells;
        workThisFrame += cells;
    }

    private void PlanWaiting()
    {
        if (grid is null) return;
        SyncBudget();
        while (budgetLeft > 0)
        {
            if (inFlight is not null)
            {
                Continue();
                if (inFlight is not null) return;
                continue;
            }
            if (queue.Count == 0) return;
            var (agent, ticket) = queue.Dequeue();
            if (!agent.queued || agent.ticket != ticket) continue;
            agent.queued = false;
            queuedCount--;
            BeginPlan(agent);
        }
    }

    void IRuntimeSystem.Frame(float dt)
    {
        PlanWaiting();
        for (int i = 0; i < agents.Count; i++) agents[i].Step(dt);
        KeepApart();
    }

    /// <summary>
    /// Pushes overlapping agents apart so a crowd spreads round its goal instead of standing in one
    /// spot. An agent on the move takes most of the push, one standing little; a push that would put
    /// an agent off the walkable grid is not made.
    /// </summary>
    /// <remarks>
    /// Pairs are found through a spatial hash of this frame's positions, so the cost grows with the
    /// crowd, not its square. They are still visited in the order of a plain pass over all pairs
    /// (by the first agent's index, then the second's), so the pushes come out exactly the same.
    /// </remarks>
    private void KeepApart()
    {
        var g = grid;
        if (g is null) return;
        int n = agents.Count;
        float maxRadius = 0f;
        for (int i = 0; i < n; i++) maxRadius = MathF.Max(maxRadius, agents[i].Radius);
        if (maxRadius <= 0f) return;
        apart.Prepare(n, CellFor(maxRadius));
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.Radius > 0f) apart.Add(i, a.Owner.Transform.Position);
        }
        apart.Index();
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a.Radius <= 0f) continue;
            var candidates = apart.After(i);
            for (int c = 0; c < candidates.Length; c++)
            {
                int j = candidates[c];
                var b = agents[j];
                var pa = apart.Positions[i];
                var pb = apart.Positions[j];
                float dx = pb.X - pa.X, dz = pb.Z - pa.Z;
                float room = a.Radius + b.Radius;
                float d2 = dx * dx + dz * dz;
                if (d2 >= room * room) continue;
                float d = MathF.Sqrt(d2);
                Vector3 n3;
                if (d > 1e-4f) n3 = new Vector3(dx / d, 0f, dz / d);
                else
                {
                    // On the same spot: part them along a fixed direction that differs per pair.
                    float angle = (i * 7 + j * 13) * 0.618f * MathF.Tau;
                    n3 = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                }
                float overlap = room - d;
                float wa = a.Velocity == Vector3.Zero ? 1f : 3f;
                float wb = b.Velocity == Vector3.Zero ? 1f : 3f;
                float share = wa / (wa + wb);
                var pushA = -n3 * (overlap * share);
                var pushB = n3 * (overlap * (1f - share));
                if (g.IsWalkable(pa + pushA)) { a.Nudge(pushA); apart.Positions[i] = a.Owner.Transform.Position; }
                if (g.IsWalkable(pb + pushB)) { b.Nudge(pushB); apart.Positions[j] = b.Owner.Transform.Position; }
            }
        }
    }

    // Cells a little wider than the widest pair's room, so a pair nudged closer during the pass is
    // still among its neighbours' candidates.
    private static float CellFor(float maxRadius) => maxRadius * 2.5f;

    void IRuntimeSystem.SceneUnloading() => Grid = null;
}
