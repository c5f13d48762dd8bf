using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Navigation;

/// <summary>
/// Walks its scene object over the navigation grid to a destination: along the planned line at
/// <see cref="Speed"/>, speeding up and slowing down at <see cref="Acceleration"/>, turning toward
/// its motion at <see cref="AngularSpeed"/>, held at ground height plus <see cref="BaseOffset"/>.
/// The scene's <see cref="NavigationSystem"/> plans and moves it after the per-frame pass.
/// Disabled, it stands where it is with no velocity and keeps its destination; enabled again, it
/// walks on. Something else moving the object (a push, a teleport) is noticed next frame: it walks
/// on from there, re-planning when the way ahead is no longer in sight.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>A move smaller than this by something else is not treated as a push.</summary>
    private const float PushTolerance = 1e-3f;

    private NavPath path = new();
    private int next;
    private float currentSpeed;
    private Vector3 velocity;
    private Vector3 destination;
    private bool hasDestination;
    private bool failed;
    private int pathVersion = -1;
    private Vector3 plannedEnd;
    private Vector3 lastPosition;
    private bool hasLastPosition;
    private bool replanOnEnable;
    private bool waitForPlan;
    private NavigationSystem? system;
    private float speed = 3.5f;
    private float acceleration = 8f;
    private float stoppingDistance;
    private float radius;

    // Bookkeeping of the system's request queue.
    internal int systemIndex = -1;
    internal bool queued;
    internal int ticket;
    internal bool replanWhenDone;
    internal Vector3 plannedGoal;

    /// <summary>Top speed in metres per second; 0 holds the agent still.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Change of speed in metres per second per second; 0 or less changes speed at once.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// Room the agent keeps round itself: two agents with a radius stand at least their radii apart,
    /// the one on the move giving way more. 0, the default, lets other agents pass through.
    /// </summary>
    public float Radius
    {
        get => radius;
        set => radius = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Degrees per second the agent turns toward its motion; 0 leaves its rotation alone.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far short of the end of its path.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Slow down so as to stop at the end of the path; off, it arrives at full speed and stops dead on the point.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Height of the object's origin above the ground while walking.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Brakes to a stand on its path, keeping path and destination.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Where the agent is going; setting it plans anew. Its own position when it has none.</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : Owner.Transform.Position;
        set => SetDestination(value);
    }

    public bool HasDestination => hasDestination;

    /// <summary>It holds a planned line for the current grid (kept after arrival until reset).</summary>
    public bool HasPath => path.Count >= 2 && system is not null && pathVersion == system.GridVersion && system.Grid is not null;

    /// <summary>A path is asked for and not planned yet; until then the agent walks its old path, if any.</summary>
    public bool PathPending => system is not null && system.IsPending(this);

    /// <summary>Whether the path reaches the destination or ends as near to it as the agent can get.</summary>
    public NavPathStatus PathStatus => HasPath ? path.Status : NavPathStatus.Invalid;

    /// <summary>The planned line; empty without one.</summary>
    public NavPath Path => path;

    /// <summary>
    /// Distance still to walk along the path from the agent's position. While a new path is pending,
    /// the straight distance to the destination (never a figure of the old path); 0 with no
    /// destination; infinity when no path could be planned.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            if (PathPending || (!HasPath && !failed)) return NavPath.FlatDistance(Owner.Transform.Position, destination);
            if (!HasPath) return float.PositiveInfinity;
            return RemainingFrom(Owner.Transform.Position);
        }
    }

    /// <summary>World velocity of the walk this frame (zero when standing, disabled or arrived).</summary>
    public Vector3 Velocity => IsLive ? velocity : Vector3.Zero;

    /// <summary>
    /// Sends the agent to <paramref name="target"/>. False when it cannot go: no grid is baked, the
    /// point is not a number, or the agent is not in a scene. Cheap to call every frame: a target
    /// that moved a little and is still in sight of the last leg only moves the path's end.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z)) return false;
        destination = target;
        hasDestination = true;
        failed = false;
        var sys = SystemOrNull();
        if (sys is null) return false;
        if (sys.Grid is null)
        {
            failed = true;
            sys.WarnNoGrid();
            return false;
        }
        if (!IsLive)
        {
            replanOnEnable = true;
            return true;
        }
        if (TryMoveEnd(sys.Grid, target)) return true;
        return sys.Request(this);
    }

    /// <summary>Forgets the destination and the path; the agent stops at once.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        failed = false;
        replanOnEnable = false;
        waitForPlan = false;
        path.Clear();
        next = 0;
        StandStill();
        system?.Cancel(this);
    }

    /// <summary>
    /// Puts the agent at the walkable point nearest to <paramref name="position"/> at once, standing,
    /// and plans from there to its destination. With no grid it is put at the point as given and
    /// the answer is false.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var sys = SystemOrNull();
        var grid = sys?.Grid;
        StandStill();
        if (grid is null || !grid.SamplePosition(position, float.PositiveInfinity, out var onGrid))
        {
            Owner.Transform.Position = position;
            RememberPosition(position);
            return false;
        }
        var placed = new Vector3(onGrid.X, grid.GroundY + BaseOffset, onGrid.Z);
        Owner.Transform.Position = placed;
        RememberPosition(placed);
        if (hasDestination)
        {
            path.Clear();
            if (IsLive) sys!.Request(this);
            else replanOnEnable = true;
        }
        return true;
    }

    // ---- hooks ---------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        var sys = Runtime.Navigation;
        system = sys;
        sys.Register(this);
        if (!hasLastPosition) RememberPosition(Owner.Transform.Position);
        if (hasDestination && (replanOnEnable || !HasPath) && sys.Grid is not null)
        {
            replanOnEnable = false;
            if (!TryMoveEnd(sys.Grid, destination)) sys.Request(this);
        }
    }

    protected internal override void OnDisabled()
    {
        var sys = system;
        if (sys is null) return;
        if (sys.IsPending(this)) replanOnEnable = true;
        sys.Cancel(this);
        sys.Unregister(this);
        StandStill();
    }

    protected internal override void OnCopied(Component original)
    {
        var from = (NavAgent)original;
        path = new NavPath();
        next = 0;
        pathVersion = -1;
        StandStill();
        hasLastPosition = false;
        system = null;
        systemIndex = -1;
        queued = false;
        ticket = 0;
        replanWhenDone = false;
        waitForPlan = false;
        replanOnEnable = from.hasDestination;
    }

    // ---- called by the system ------------------------------------------------------------------

    internal void OnGridChanged()
    {
        path.Clear();
        next = 0;
        failed = false;
        waitForPlan = false;
        if (!hasDestination) return;
        if (system!.Grid is null) StandStill();
        else system.Request(this);
    }

    internal void OnPathFailed()
    {
        path.Clear();
        next = 0;
        failed = true;
        StandStill();
    }

    internal void OnPathPlanned(NavPlanner planner)
    {
        var grid = planner.Grid;
        var status = planner.Write(path);
        pathVersion = system!.GridVersion;
        if (status == NavPathStatus.Invalid)
        {
            OnPathFailed();
            return;
        }
        failed = false;
        waitForPlan = false;
        // The agent walked on while the line was planned: join it from where it stands now, or,
        // when it turned a corner meanwhile and sees neither of the first corners, plan again from here.
        var here = Flat(Owner.Transform.Position, grid.GroundY);
        bool lost = false;
        if (NavPath.FlatDistance(here, path[0]) > PushTolerance)
        {
            if (grid.LineOfSight(here, path[1])) path.Set(0, here);
            else
            {
                lost = !grid.LineOfSight(here, path[0]);
                path.InsertFirst(here);
            }
            path.Finish(status);
        }
        next = 1;
        plannedEnd = path.End;
        waitForPlan = lost;
        // Sent elsewhere meanwhile: a target that moved a little only moves the end, else plan again.
        replanWhenDone = lost || (hasDestination && destination != plannedGoal && !TryMoveEnd(grid, destination));
    }

    /// <summary>One frame of walking.</summary>
    internal void Step(float dt)
    {
        var grid = system?.Grid;
        var position = Owner.Transform.Position;
        if (grid is null || !HasPath)
        {
            StandStill();
            RememberPosition(position);
            return;
        }
        var here = Flat(position, grid.GroundY);
        if (hasLastPosition && NavPath.FlatDistance(here, lastPosition) > PushTolerance && next < path.Count
            && !grid.LineOfSight(here, path[next]))
        {
            // Pushed out of sight of the way ahead: the old line is no use from here.
            system!.Request(this);
            waitForPlan = PathPending;
        }
        RememberPosition(position);
        if (waitForPlan)
        {
            if (PathPending)
            {
                StandStill();
                return;
            }
            waitForPlan = false;
        }
        here = Flat(Owner.Transform.Position, grid.GroundY);

        if (speed <= 0f || dt <= 0f)
        {
            if (speed <= 0f) StandStill();
            return;
        }
        float travel = RemainingFrom(here) - stoppingDistance;
        if (travel <= 0f)
        {
            StandStill();
            return;
        }

        bool instant = !(acceleration > 0f);
        float target = IsStopped ? 0f : speed;
        if (AutoBraking && !IsStopped && !instant) target = MathF.Min(target, MathF.Sqrt(2f * acceleration * travel));
        if (target > currentSpeed) currentSpeed = instant ? target : MathF.Min(target, currentSpeed + acceleration * dt);
        else if (IsStopped && !instant) currentSpeed = MathF.Max(0f, currentSpeed - acceleration * dt);
        else currentSpeed = target;
        if (currentSpeed <= 0f)
        {
            StandStill();
            return;
        }

        float step = currentSpeed * dt;
        bool arrives = step >= travel;
        if (arrives) step = travel;
        var p = here;
        var dir = Vector3.Zero;
        while (step > 0f && next < path.Count)
        {
            var corner = path[next];
            float d = NavPath.FlatDistance(p, corner);
            if (d > 1e-6f) dir = (corner - p) / d;
            if (d <= step)
            {
                p = corner;
                step -= d;
                next++;
            }
            else
            {
                p += dir * step;
                step = 0f;
            }
        }

        var placed = new Vector3(p.X, grid.GroundY + BaseOffset, p.Z);
        Owner.Transform.Position = placed;
        RememberPosition(placed);
        if (arrives) StandStill();
        else velocity = dir * currentSpeed;
        if (dir != Vector3.Zero) TurnToward(dir, dt);
    }

    /// <summary>Moved aside by the system to keep its room; walks on from there without taking it for a push.</summary>
    internal void Nudge(Vector3 by)
    {
        var p = Owner.Transform.Position + new Vector3(by.X, 0f, by.Z);
        Owner.Transform.Position = p;
        RememberPosition(p);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private NavigationSystem? SystemOrNull()
    {
        if (system is not null) return system;
        var rt = Owner?.Runtime;
        return rt is null ? null : system = rt.Navigation;
    }

    private float RemainingFrom(Vector3 position)
    {
        if (next >= path.Count) return 0f;
        return NavPath.FlatDistance(position, path[next]) + path.LengthFrom(next);
    }

    /// <summary>
    /// A target that moved a little (a chased hero) keeps the path and moves only its end, when the
    /// last leg still sees the new end: no search at all for the usual case of a target in sight.
    /// </summary>
    private bool TryMoveEnd(NavGrid grid, Vector3 target)
    {
        if (!HasPath || PathPending || path.Status != NavPathStatus.Complete) return false;
        int last = path.Count - 1;
        if (!grid.TryGetCell(path[last], out int ex, out int ez)) return false;
        Vector3 end;
        if (grid.TryGetCell(target, out int tx, out int tz) && grid.IsWalkable(tx, tz))
        {
            if (grid.RegionOf(tx, tz) != grid.RegionOf(ex, ez)) return false;
            end = Flat(target, grid.GroundY);
        }
        else if (!grid.NearestWalkableCell(target, 0, MoveEndReach(grid), out int snapped, out end)
                 || grid.RegionOf(snapped) != grid.RegionOf(ex, ez))
        {
            return false;
        }
        bool sameCell = grid.TryGetCell(end, out int nx, out int nz) && nx == ex && nz == ez;
        if (!sameCell && NavPath.FlatDistance(end, path[last]) > MoveEndReach(grid)) return false;
        bool lastLeg = next >= last;
        // With corners still ahead, an end that drifted far from where it was planned deserves a fresh plan.
        if (!lastLeg && !sameCell && NavPath.FlatDistance(end, plannedEnd) > 2f * MoveEndReach(grid)) return false;
        var from = lastLeg ? Flat(Owner.Transform.Position, grid.GroundY) : path[last - 1];
        if (!grid.LineOfSight(from, end)) return false;
        if (lastLeg)
        {
            path.Set(last - 1, from);
            next = last;
            plannedEnd = end;
        }
        path.Set(last, end);
        path.Finish(NavPathStatus.Complete);
        return true;
    }

    /// <summary>How far the end may move without a new search.</summary>
    private static float MoveEndReach(NavGrid grid) => MathF.Max(1f, 2f * grid.CellSize);

    private void TurnToward(Vector3 dir, float dt)
    {
        if (!(AngularSpeed > 0f)) return;
        var t = Owner.Transform;
        var f = t.Forward;
        float current = f.X * f.X + f.Z * f.Z > 1e-8f ? MathF.Atan2(-f.X, -f.Z) * Angles.Rad2Deg : 0f;
        float wanted = MathF.Atan2(-dir.X, -dir.Z) * Angles.Rad2Deg;
        float delta = Angles.DeltaDegrees(current, wanted);
        float maxTurn = AngularSpeed * dt;
        float yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        t.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw * Angles.Deg2Rad);
    }

    private void StandStill()
    {
        currentSpeed = 0f;
        velocity = Vector3.Zero;
    }

    private void RememberPosition(Vector3 position)
    {
        lastPosition = new Vector3(position.X, 0f, position.Z);
        hasLastPosition = true;
    }

    private static Vector3 Flat(Vector3 p, float groundY) => new(p.X, groundY, p.Z);
}
