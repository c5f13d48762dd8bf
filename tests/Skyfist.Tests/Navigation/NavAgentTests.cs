/*
 * Drives navigation agents through small baked cities, one fixed frame at a time, and checks where
 * they walk, how fast, and when they plan. Most tests build a runtime and one agent with Scene,
 * set a destination, then hand over to WalkToEnd, which steps the runtime until the agent has come
 * to rest and runs the test's own check after each step. Planning is shared work: the runtime's
 * navigation system answers a request at once while its frame budget lasts and otherwise leaves it
 * pending for later frames. The last tests use crowds to check that budget, allocations and the
 * room agents keep from each other.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Navigation.NavGridTests;

namespace Skyfist.Tests.Navigation;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the allocation count in
/// ReplanningFramesAllocateNothing is not taken while another class of this collection is running.
/// </summary>
[Collection("Allocation checks")]
public class NavAgentTests
{
    private const float Dt = TestRuntime.Frame;

    /// <summary>A scene of the test city (optionally with the courtyard) and one agent standing at <paramref name="start"/>.</summary>
    private static (TestRuntime t, NavAgent agent) Scene(Vector3 start, Bounds[]? obstacles = null, Action<NavAgent>? setUp = null)
    {
        // Filled in by the scene callback below, which has to run inside WithScene for the
        // returned agent to be non-null. The caller owns the runtime and disposes it, hence the
        // "using var _ = t" in the tests.
        NavAgent agent = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            // Without obstacles of its own a test gets one building centred on the origin,
            // reaching 3 m each way. Agents keep 0.5 m off its walls, so the blocked square runs
            // to 3.5 m, the number used in the checks further down.
            rt.Navigation.Bake(City, obstacles ?? new[] { Box(0, 0, 6, 6) });
            var o = rt.CreateObject("Walker");
            o.Transform.Position = start;
            agent = o.AddComponent<NavAgent>();
            // Runs after the agent is placed and added but before the first step, so speeds and
            // distances set here hold from the first frame.
            setUp?.Invoke(agent);
        });
        return (t, agent);
    }

    private static Vector3 Pos(NavAgent a) => a.Transform.Position;

    /// <summary>
    /// Distance on the ground plane. Height is left out, so a difference in Y alone counts as zero.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Steps until the agent stands at the end of its path; returns the frames taken.</summary>
    private static int WalkToEnd(TestRuntime t, NavAgent a, int maxFrames = 1200, Action? eachFrame = null)
    {
        // Counts from 1 because a step comes before the first check: an agent that has already
        // arrived still costs one frame.
        for (int f = 1; f <= maxFrames; f++)
        {
            t.Runtime.Step(Dt);
            // Comes before the arrival check so that the callback also sees the frame of arrival.
            // AutoBrakingDecidesTheSpeedOnArrival relies on this when it expects the last recorded
            // speed to be zero.
            eachFrame?.Invoke();
            // Standing still is not enough, since an agent waiting for a plan or held in place has
            // zero velocity too. A path, no pending request and a remaining distance within the
            // stopping distance are needed as well.
            if (a.HasPath && !a.PathPending && a.Velocity == Vector3.Zero && a.RemainingDistance <= a.StoppingDistance + 1e-4f) return f;
        }
        // Failing here keeps a stuck agent from looping forever, and the message tells where it
        // stuck.
        throw new Xunit.Sdk.XunitException($"no arrival within {maxFrames} frames; at {Pos(a)}, {a.RemainingDistance} to go");
    }

    [Fact]
    public void WalksAroundABuildingToThePointBehindItWithoutEnteringIt()
    {
        var (t, agent) = Scene(new Vector3(0, 0, -8), setUp: a => { a.Speed = 4f; a.Acceleration = 20f; });
        using var _ = t;
        // The building grown by the 0.5 m clearance. The check in the loop uses strict
        // comparisons, so walking exactly along this edge is allowed and only a point inside it
        // fails.
        var grown = Box(0, 0, 6, 6).Expand(0.5f);
        var goal = new Vector3(0, 0, 8);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float initial = agent.RemainingDistance;
        AssertNear(agent.Path.Length, initial, 1e-4f);
        // The shortest way round goes by two corners of the 3.5 m square: from (0, -8) to (3.5,
        // -3.5) is √32.5 ≈ 5.70 m, along the side 7 m, then 5.70 m again, together about 18.402 m.
        // A shorter path would have to cut through the building.
        Assert.True(initial > 18.4f, $"remaining {initial} is no longer than the way round the building allows");

        float walked = 0f;
        var last = Pos(agent);
        WalkToEnd(t, agent, eachFrame: () =>
        {
            var p = Pos(agent);
            Assert.False(p.X > grown.Min.X && p.X < grown.Max.X && p.Z > grown.Min.Z && p.Z < grown.Max.Z, $"entered the building at {p}");
            walked += Flat(p, last);
            last = p;
            // Remaining distance is measured along the path: what was walked comes off it.
            AssertNear(initial - walked, agent.RemainingDistance, 0.01f);
        });
        Assert.True(Flat(Pos(agent), goal) < 1e-3f, $"stopped at {Pos(agent)}");
        // The summed steps equal the first path length, so the agent neither strayed from its line
        // nor cut a corner.
        AssertNear(initial, walked, 0.01f);
        AssertNear(0f, agent.RemainingDistance, 1e-4f);
        Assert.Equal(0f, Pos(agent).Y);
    }

    /// <summary>
    /// The walk is a straight 20 m at x = -10, clear of the building, so no corner disturbs the
    /// speeds. Both cases must end on the goal without overshooting; only the speed in the last
    /// moving frame differs, below 1.5 m/s with braking and above 5.88 m/s without.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutoBrakingDecidesTheSpeedOnArrival(bool autoBraking)
    {
        const float speed = 6f, accel = 12f;
        var goal = new Vector3(-10, 0, -14);
        var (t, agent) = Scene(new Vector3(-10, 0, 6), setUp: a =>
        {
            a.Speed = speed;
            a.Acceleration = accel;
            a.AutoBraking = autoBraking;
        });
        using var _ = t;
        agent.SetDestination(goal);
        var speeds = new List<float>();
        var zs = new List<float>();
        WalkToEnd(t, agent, eachFrame: () =>
        {
            speeds.Add(agent.Velocity.Length());
            zs.Add(Pos(agent).Z);
        });
        Assert.True(Flat(Pos(agent), goal) < 1e-3f);
        Assert.All(zs, z => Assert.True(z >= goal.Z - 1e-4f, $"overshot to z {z}"));
        Assert.Equal(0f, speeds[^1]);
        // The last entry is the resting frame, so the one before it holds the speed the agent
        // arrived with.
        float lastMoving = speeds[^2];
        if (autoBraking)
        {
            // Slowing down over the braking distance v²/2a = 1.5 m: well below top speed at the end.
            Assert.True(lastMoving < 0.25f * speed, $"still at {lastMoving} m/s just before stopping");
            // Frames after the last one at top speed, up to the stop. Braking from 6 m/s at 12
            // m/s² takes 0.5 s; the range accepts 0.4 s to 0.75 s to leave room for whole frames
            // and a soft final approach.
            int brakingFrames = speeds.Count - 1 - speeds.FindLastIndex(s => s >= speed - 1e-3f);
            Assert.InRange(brakingFrames * Dt, 0.8f * speed / accel, 1.5f * speed / accel);
        }
        else
        {
            Assert.True(lastMoving > 0.98f * speed, $"only {lastMoving} m/s on arrival");
        }
        // Stays put afterwards.
        t.Frames(30);
        Assert.True(Flat(Pos(agent), goal) < 1e-3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    /// <summary>
    /// The agent comes to rest 2 m before the goal, yet the path still leads all the way there:
    /// RemainingDistance reads 2 at the end, not 0.
    /// </summary>
    [Fact]
    public void StoppingDistanceEndsTheWalkShortOfTheGoal()
    {
        var goal = new Vector3(10, 0, -10);
        var (t, agent) = Scene(new Vector3(-10, 0, -10), setUp: a => a.StoppingDistance = 2f);
        using var _ = t;
        agent.SetDestination(goal);
        WalkToEnd(t, agent);
        AssertNear(2f, Flat(Pos(agent), goal), 0.01f);
        AssertNear(2f, agent.RemainingDistance, 0.01f);
    }

    /// <summary>
    /// SpeedZero and Disabled freeze the agent within the next frame, whereas Stopped lets it brake
    /// first, which is why the test treats that case apart.
    /// </summary>
    public enum Hold { SpeedZero, Disabled, Stopped }

    /// <summary>
    /// Whatever holds the agent, its destination must outlast the hold, so that releasing it is
    /// enough to go on without a new SetDestination.
    /// </summary>
    [Theory]
    [InlineData(Hold.SpeedZero)]
    [InlineData(Hold.Disabled)]
    [InlineData(Hold.Stopped)]
    public void HeldAgentsStandStillAndWalkOnWhenReleased(Hold hold)
    {
        var goal = new Vector3(12, 0, 12);
        var (t, agent) = Scene(new Vector3(-12, 0, -12), setUp: a => { a.Speed = 4f; a.Acceleration = 8f; });
        using var _ = t;
        agent.SetDestination(goal);
        // Reaching 4 m/s at 8 m/s² takes 0.5 s, so by now the agent walks at full speed and a hold
        // has something to stop.
        t.Seconds(1.5f);
        Assert.True(agent.Velocity.Length() > 3.9f);

        switch (hold)
        {
            case Hold.SpeedZero: agent.Speed = 0f; break;
            case Hold.Disabled: agent.Enabled = false; break;
            case Hold.Stopped: agent.IsStopped = true; break;
        }
        var heldAt = Pos(agent);
        t.Frames(1);
        if (hold == Hold.Stopped)
        {
            // Brakes along its path rather than stopping dead.
            Assert.True(Flat(Pos(agent), heldAt) > 0.01f);
            Assert.InRange(agent.Velocity.Length(), 3.5f, 4f);
            // Braking from 4 m/s takes 0.5 s, so after a full second the agent is at rest and its
            // position can serve as the new mark for the standstill checks.
            t.Seconds(1f);
            heldAt = Pos(agent);
            t.Frames(1);
        }
        Assert.Equal(heldAt, Pos(agent));
        t.Seconds(2f);
        Assert.Equal(heldAt, Pos(agent));
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasDestination);
        Assert.Equal(goal, agent.Destination);

        switch (hold)
        {
            case Hold.SpeedZero: agent.Speed = 4f; break;
            case Hold.Disabled: agent.Enabled = true; break;
            case Hold.Stopped: agent.IsStopped = false; break;
        }
        t.Frames(1);
        // Starts again from rest, not at the speed it had.
        Assert.InRange(agent.Velocity.Length(), 0.01f, 8f * Dt + 1e-3f);
        WalkToEnd(t, agent);
        Assert.True(Flat(Pos(agent), goal) < 1e-3f);
    }

    [Fact]
    public void ANewDestinationMidwayTurnsTheAgentAround()
    {
        var first = new Vector3(0, 0, 12);
        var second = new Vector3(-12, 0, -12);
        var (t, agent) = Scene(new Vector3(0, 0, -12));
        using var _ = t;
        agent.SetDestination(first);
        t.Seconds(1.5f);
        var midway = Pos(agent);
        Assert.True(midway.Z > -12f + 1f);

        // Setting the property does the same work as SetDestination: with budget to spare the new
        // path is there before the next step, starting from where the agent is now.
        agent.Destination = second;
        Assert.Equal(second, agent.Destination);
        Assert.False(agent.PathPending);
        Assert.Equal(second, agent.Path.End);
        AssertNear(agent.Path.Length, agent.RemainingDistance, 1e-3f);
        float closestToFirst = float.MaxValue;
        WalkToEnd(t, agent, eachFrame: () => closestToFirst = MathF.Min(closestToFirst, Flat(Pos(agent), first)));
        Assert.True(Flat(Pos(agent), second) < 1e-3f);
        // The half metre covers the ground lost while the agent, still moving toward the first
        // goal, turns round.
        Assert.True(closestToFirst >= Flat(midway, first) - 0.5f, "kept going toward the first destination");
    }

    [Fact]
    public void DestinationsSetEveryFrameFollowAMovingTargetWithoutSearching()
    {
        var (t, agent) = Scene(new Vector3(-15, 0, -15), setUp: a => { a.Speed = 5f; a.StoppingDistance = 1f; });
        using var _ = t;
        var nav = t.Runtime.Navigation;
        var target = new Vector3(-10, 0, 15);
        int planningFrames = 0;
        for (int f = 0; f < 600; f++)
        {
            // Moves the target by 2 m/s, slower than the agent's 5 m/s, so the agent can catch up
            // and then trail it.
            target += new Vector3(2f * Dt, 0, 0); // a hero strolling east, always in sight
            // Work can be done inside SetDestination or later during the step, so both are
            // watched. The count before the call is needed because the counter adds up over the
            // frame.
            int before = nav.PlanWorkThisFrame;
            agent.SetDestination(target);
            if (nav.PlanWorkThisFrame > before) planningFrames++;
            t.Runtime.Step(Dt);
            if (nav.PlanWorkThisFrame > 0) planningFrames++;
            var p = Pos(agent);
            Assert.False(MathF.Abs(p.X) < 3.5f && MathF.Abs(p.Z) < 3.5f, $"entered the building at {p}");
        }
        // Trailing at the stopping distance plus the little braking room a 2 m/s target leaves.
        Assert.InRange(Flat(Pos(agent), target), 0.95f, 1.4f);
        // Only the first destination was planned; every later one just moved the end.
        Assert.Equal(1, planningFrames);

        // Now the target slips behind the building: the chase goes round it, re-planning as needed.
        for (int f = 0; f < 600; f++)
        {
            // Heads diagonally at 4 m/s on each axis until it rests at (-8, -8). Once it stands
            // still the agent can close up to its stopping distance exactly, which is why the
            // range after the loop is tighter than the one before it.
            target = new Vector3(MathF.Max(-8f, target.X - 4f * Dt), 0, MathF.Max(-8f, target.Z - 4f * Dt));
            agent.SetDestination(target);
            t.Runtime.Step(Dt);
            var p = Pos(agent);
            Assert.False(MathF.Abs(p.X) < 3.5f && MathF.Abs(p.Z) < 3.5f, $"entered the building at {p}");
        }
        Assert.InRange(Flat(Pos(agent), target), 0.95f, 1.05f);
    }

    /// <summary>
    /// Two kinds of blocked goal. (1, 2) lies within the building's blocked square, so it is moved
    /// to the nearest edge, 1.5 m away at z = 3.5, and the path there counts as Complete. The
    /// courtyard goal can be stood on but not reached, so the path is Partial and ends outside the
    /// walls, 2.5 m from it.
    /// </summary>
    public static TheoryData<string, Vector3, NavPathStatus, Vector3> Unreachable => new()
    {
        { "goal inside a building", new Vector3(1, 0, 2), NavPathStatus.Complete, new Vector3(1, 0, 3.5f) },
        { "goal in a closed courtyard", new Vector3(10, 0, 12), NavPathStatus.Partial, new Vector3(10, 0, 14.5f) },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void ABlockedGoalTakesTheAgentToTheNearestReachablePoint(string why, Vector3 goal, NavPathStatus status, Vector3 reached)
    {
        var (t, agent) = Scene(new Vector3(0, 0, -8), CourtyardCity());
        using var _ = t;
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(status, agent.PathStatus);
        WalkToEnd(t, agent);
        Assert.True(Flat(Pos(agent), reached) < 0.01f, $"{why}: stopped at {Pos(agent)}");
        // The destination stays the point that was asked for, not the one the agent could reach.
        Assert.Equal(goal, agent.Destination);
    }

    /// <summary>
    /// Takes one agent through a warp, a reset and the loss of the grid; each stage starts from the
    /// state the one before it left behind.
    /// </summary>
    [Fact]
    public void WarpResetAndNoGrid()
    {
        var (t, agent) = Scene(new Vector3(-10, 0, -10));
        using var _ = t;
        agent.SetDestination(new Vector3(10, 0, -10));
        t.Seconds(0.5f);

        // Into the building: put on the nearest walkable point instead, and re-planned from there.
        Assert.True(agent.Warp(new Vector3(0.5f, 0, 2.5f)));
        Assert.True(Flat(Pos(agent), new Vector3(0.5f, 0, 3.5f)) < 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(Flat(agent.Path[0], Pos(agent)) < 1e-4f);
        WalkToEnd(t, agent);
        Assert.True(Flat(Pos(agent), new Vector3(10, 0, -10)) < 1e-3f);

        agent.SetDestination(new Vector3(-10, 0, 10));
        t.Frames(30);
        agent.ResetPath();
        var at = Pos(agent);
        t.Frames(10);
        Assert.Equal(at, Pos(agent));
        Assert.False(agent.HasPath);
        Assert.False(agent.HasDestination);
        // Zero here means there is nothing to walk to. A destination that cannot be planned reads
        // as infinity instead, as checked below once the grid is gone, so code testing for arrival
        // must not treat the two alike.
        Assert.Equal(0f, agent.RemainingDistance);

        // A new scene without a grid: the agent cannot go anywhere and says so.
        t.Runtime.Navigation.Grid = null;
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        t.Frames(10);
        Assert.Equal(at, Pos(agent));
    }

    [Fact]
    public void ASceneLoadDropsTheGridAndTheNextSceneBakesItsOwn()
    {
        NavAgent traveller = null!;
        var scenes = new Skyfist.Engine.Scenes.SceneList()
            .Add(0, "Old", rt =>
            {
                rt.Navigation.Bake(City, new[] { Box(0, 0, 6, 6) });
                var o = rt.CreateObject("Traveller");
                o.Transform.Position = new Vector3(-15, 0, 0);
                traveller = o.AddComponent<NavAgent>();
                // Carries the agent through all three scenes with its destination, while the grid
                // belongs to the scene that baked it.
                rt.KeepThroughSceneLoads(o);
            })
            .Add(1, "Bare", _ => { })
            .Add(2, "New", rt => rt.Navigation.Bake(City, new[] { Box(0, 0, 20, 2) }));
        using var t = new TestRuntime(scenes);
        t.Runtime.LoadSceneNow("Old");
        var goal = new Vector3(15, 0, 0);
        traveller.SetDestination(goal);
        t.Seconds(1f);

        t.Runtime.LoadSceneNow("Bare");
        Assert.Null(t.Runtime.Navigation.Grid);
        Assert.False(traveller.HasPath);
        var at = Pos(traveller);
        t.Seconds(1f);
        Assert.Equal(at, Pos(traveller));

        // The new city has a long wall across the way: the old straight line would run into it.
        t.Runtime.LoadSceneNow("New");
        // The path is back as soon as the scene has loaded, with no further SetDestination: baking
        // a grid is enough for the kept destination to be planned again.
        Assert.True(traveller.HasPath);
        Assert.Equal(goal, traveller.Path.End);
        // The wall covers 10 m each way along x and 1 m along z, so with the clearance the way is
        // blocked to 10.5 m and 1.5 m, and the agent has to go round an end of it.
        var wall = Box(0, 0, 20, 2).Expand(0.5f);
        WalkToEnd(t, traveller, eachFrame: () =>
            Assert.False(Pos(traveller).X > wall.Min.X && Pos(traveller).X < wall.Max.X && Pos(traveller).Z > wall.Min.Z && Pos(traveller).Z < wall.Max.Z));
        Assert.True(Flat(Pos(traveller), goal) < 1e-3f);
    }

    [Theory]
    [InlineData(300_000)]
    [InlineData(40)] // the new line takes frames: the agent waits for it where it was pushed to
    public void AnAgentPushedOffItsLineWalksOnFromWhereItIs(int budget)
    {
        var goal = new Vector3(0, 0, 10);
        var (t, agent) = Scene(new Vector3(-8, 0, 0));
        using var _ = t;
        agent.SetDestination(goal);
        t.Seconds(0.5f);
        // Lowered only after the first path is planned, so the small budget delays the new line
        // alone and not the start of the walk.
        t.Runtime.Navigation.PlanBudget = budget;
        // Shoved to the far side of the building: the old line is out of sight and is planned anew.
        var shoved = new Vector3(8, 0, -5);
        agent.Transform.Position = shoved;
        int waited = 0;
        WalkToEnd(t, agent, eachFrame: () =>
        {
            Assert.False(MathF.Abs(Pos(agent).X) < 3.5f && MathF.Abs(Pos(agent).Z) < 3.5f, $"entered the building at {Pos(agent)}");
            if (agent.PathPending)
            {
                waited++;
                Assert.Equal(shoved, Pos(agent));
                Assert.Equal(Vector3.Zero, agent.Velocity);
            }
        });
        Assert.True(Flat(Pos(agent), goal) < 1e-3f);
        // The large budget covers the whole search in one frame, so no waiting is seen. With 40
        // the search must spread over more than one frame, which proves that the waiting checks
        // above really ran.
        Assert.True(budget > 1000 ? waited == 0 : waited > 1, $"waited {waited} frames");
    }

    [Fact]
    public void CopiesOfATemplateWalkTheirOwnPaths()
    {
        using var t = TestRuntime.WithScene(rt => rt.Navigation.Bake(City, new[] { Box(0, 0, 6, 6) }));
        var template = new SceneObject("Pedestrian");
        var proto = template.AddComponent<NavAgent>();
        proto.Speed = 3f;
        // False means only that no path could be planned. The goal is still stored on the
        // template, and the copies made below take it over and plan their own way to it.
        Assert.False(proto.SetDestination(new Vector3(0, 0, 12))); // not in a scene: remembered, not walked
        var a = t.Runtime.Instantiate(template, new Vector3(-12, 0, -12), Quaternion.Identity).GetComponent<NavAgent>()!;
        var b = t.Runtime.Instantiate(template, new Vector3(12, 0, -12), Quaternion.Identity).GetComponent<NavAgent>()!;
        // A shared path would let one walker's progress change the other's route. For the same
        // reason the template's own path must still be empty at the end.
        Assert.NotSame(a.Path, b.Path);
        Assert.True(a.HasPath && b.HasPath);
        WalkToEnd(t, a);
        WalkToEnd(t, b);
        Assert.True(Flat(Pos(a), new Vector3(0, 0, 12)) < 1e-3f);
        Assert.True(Flat(Pos(b), new Vector3(0, 0, 12)) < 1e-3f);
        Assert.Equal(0, proto.Path.Count);
    }

    [Fact]
    public void TurnsTowardItsMotionAtItsAngularSpeed()
    {
        // Faces -Z (forward) and is sent along +X: a quarter turn at 90°/s takes a second.
        var (t, agent) = Scene(new Vector3(-15, 0, -15), setUp: a => { a.AngularSpeed = 90f; a.Speed = 2f; });
        using var _ = t;
        agent.SetDestination(new Vector3(15, 0, -15));
        t.Seconds(0.5f);
        // Zero when facing -Z and -90° when facing +X, so the turn shows as a falling angle: after
        // 0.5 s at 90°/s it should be near -45°.
        float yaw = MathF.Atan2(-agent.Transform.Forward.X, -agent.Transform.Forward.Z) * Angles.Rad2Deg;
        Assert.InRange(yaw, -47f, -43f);
        // 1.5 s would be enough for 135°, so this also checks that the turn ends at the direction
        // of motion and does not run past it.
        t.Seconds(1f);
        Assert.True(Vector3.Distance(agent.Transform.Forward, Vector3.UnitX) < 1e-3f, $"forward {agent.Transform.Forward}");
    }

    [Fact]
    public void ACrowdReplanningInOneFrameIsServedWithinTheBudget()
    {
        const int count = 200, budget = 50_000;
        var area = new Bounds(new Vector3(0, 0, 0), new Vector3(100, 0, 100));
        var blocks = new List<Bounds>();
        // Blocks 10 m wide repeat every 16 m from 5 m on, leaving streets 6 m wide between them.
        for (int bx = 0; bx < 6; bx++)
            for (int bz = 0; bz < 6; bz++)
                blocks.Add(new Bounds(new Vector3(5 + bx * 16, 0, 5 + bz * 16), new Vector3(15 + bx * 16, 10, 15 + bz * 16)));
        // The fixed seed gives the same starts and goals in every run.
        var rng = new Random(7);
        // Next(0, 7) yields 0 to 6, so x is one of 2.5, 18.5 and so on up to 98.5, each inside a
        // street and clear of the blocks by more than 0.5 m. Starts and goals are therefore
        // walkable, and a path can end exactly on its goal.
        Vector3 Street() => new(rng.Next(0, 7) * 16 + 2.5f, 0, (float)rng.NextDouble() * 98 + 1);
        var agents = new List<NavAgent>();
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.Navigation.Bake(area, blocks);
            rt.Navigation.PlanBudget = budget;
            for (int i = 0; i < count; i++)
            {
                var o = rt.CreateObject("Walker" + i);
                o.Transform.Position = Street();
                agents.Add(o.AddComponent<NavAgent>());
            }
        });
        var nav = t.Runtime.Navigation;
        t.Frames(1);
        var goals = agents.Select(_ => Street()).ToArray();

        for (int i = 0; i < count; i++) Assert.True(agents[i].SetDestination(goals[i]));
        // What the calls above spent before any step. It has to go into the total, because the
        // limit on frames below is worked out from all the work done.
        int spent = nav.PlanWorkThisFrame;
        Assert.True(nav.PendingCount > 0, "the whole crowd was planned in one frame; the budget did nothing");
        Assert.True(agents.Count(a => a.HasPath) > 0, "nothing was planned at once although the budget was free");

        int frames = 0;
        while (nav.PendingCount > 0)
        {
            t.Runtime.Step(Dt);
            frames++;
            // The budget is checked between pieces of work, so a request begun just under it may
            // run over by its own cost and the search's largest overshoot, but by no more.
            Assert.InRange(nav.PlanWorkThisFrame, 0, budget + NavigationSystem.RequestCost + NavSearch.MaxOvershoot(nav.Grid!));
            spent += nav.PlanWorkThisFrame;
            Assert.True(frames < 200, "requests are starving");
        }
        // No frame idles while work waits: the crowd takes as many frames as its work fills, plus one.
        Assert.InRange(frames, 1, spent / budget + 1);
        for (int i = 0; i < count; i++)
        {
            var a = agents[i];
            Assert.True(a.HasPath, $"agent {i} has no path");
            Assert.Equal(NavPathStatus.Complete, a.PathStatus);
            Assert.True(Flat(a.Path.End, goals[i]) < 1e-4f);
            // Each leg between neighbouring corners must be clear, or the agent would walk through
            // a block.
            for (int c = 1; c < a.Path.Count; c++) Assert.True(nav.LineOfSight(a.Path[c - 1], a.Path[c]), $"agent {i} leg {c}");
        }

        // With the queue empty a lone re-plan is answered at once.
        t.Frames(1);
        Assert.True(agents[5].SetDestination(new Vector3(50.5f, 0, 50)));
        Assert.False(agents[5].PathPending);
        Assert.Equal(new Vector3(50.5f, 0, 50), agents[5].Path.End);
    }

    [Fact]
    public void ReplanningFramesAllocateNothing()
    {
        var area = new Bounds(new Vector3(0, 0, 0), new Vector3(60, 0, 60));
        var blocks = new List<Bounds>();
        for (int bx = 0; bx < 3; bx++)
            for (int bz = 0; bz < 3; bz++)
                blocks.Add(new Bounds(new Vector3(5 + bx * 20, 0, 5 + bz * 20), new Vector3(15 + bx * 20, 10, 15 + bz * 20)));
        var agents = new List<NavAgent>();
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.Navigation.Bake(area, blocks);
            rt.Navigation.PlanBudget = 5000;
            for (int i = 0; i < 40; i++)
            {
                var o = rt.CreateObject("Walker" + i);
                o.Transform.Position = new Vector3(2 + i, 0, 2);
                agents.Add(o.AddComponent<NavAgent>());
            }
        });
        // (30, 30) lies in the middle of a block, so the handling of blocked goals is measured
        // along with ordinary paths.
        var goals = new[] { new Vector3(58, 0, 58), new Vector3(2, 0, 58), new Vector3(58, 0, 2), new Vector3(30, 0, 30) };
        void Round(int r)
        {
            // Each round shifts every agent to the next of the four goals, so no request repeats
            // the last one and all 40 have to be planned anew.
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(goals[(i + r) % goals.Length]);
            for (int f = 0; f < 8; f++) t.Runtime.Step(Dt);
        }
        // Four rounds give every agent each goal once, letting buffers grow to size before
        // allocations are counted.
        for (int r = 0; r < 4; r++) Round(r);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int r = 0; r < 8; r++) Round(r);
        }));
    }

    [Theory]
    [InlineData(0.45f, 0.9f)] // each keeps its room: the four spread round the goal
    [InlineData(0f, 0f)]      // without a radius they end in one spot
    public void AgentsSentToOnePointStandRoundItAsFarApartAsTheirRoom(float radius, float least)
    {
        var agents = new List<NavAgent>();
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.Navigation.Bake(City, Array.Empty<Bounds>());
            var from = new[] { new Vector3(-10, 0, -12), new Vector3(-9, 0, -12), new Vector3(12, 0, 10), new Vector3(-12, 0, 9) };
            foreach (var p in from)
            {
                var o = rt.CreateObject("Walker");
                o.Transform.Position = p;
                var a = o.AddComponent<NavAgent>();
                a.Speed = 5f;
                a.Acceleration = 20f;
                a.Radius = radius;
                agents.Add(a);
            }
        });
        t.Frames(1);
        foreach (var a in agents) a.SetDestination(Vector3.Zero);
        // A fixed time instead of WalkToEnd, since agents that keep their room cannot all reach
        // the goal itself. The longest way is about 15.6 m, a little over 3 s at 5 m/s, which
        // leaves time to settle.
        t.Seconds(6f);
        float closest = float.MaxValue, farthest = 0f;
        for (int i = 0; i < agents.Count; i++)
        {
            farthest = MathF.Max(farthest, Flat(Pos(agents[i]), Vector3.Zero));
            for (int j = i + 1; j < agents.Count; j++) closest = MathF.Min(closest, Flat(Pos(agents[i]), Pos(agents[j])));
        }
        // Two radii of 0.45 make 0.9 m between centres. The closest pair may be pressed together
        // by 2 cm or stand up to 0.3 m wider.
        Assert.InRange(closest, least - 0.02f, least + 0.3f);
        Assert.True(farthest < 1.5f, $"one stands {farthest} m off the goal");
    }

    [Fact]
    public void ACrowdPackedInClumpsEndsWithNoTwoAgentsOverlapping()
    {
        // Clumps across the origin (cells of negative index), radii of two sizes (cells sized by the
        // widest), and more agents than a pair-by-pair pass would want: every pair must still be found.
        var agents = new List<NavAgent>();
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.Navigation.Bake(City, Array.Empty<Bounds>());
            for (int i = 0; i < 240; i++)
            {
                int clump = i / 12;
                var o = rt.CreateObject("Walker");
                // Twenty clumps of twelve stand 4.5 m apart in five columns and four rows. Within
                // a clump the pair i % 3 and i % 4 differs for all twelve, so no two agents start
                // on the same point, where there would be no direction to push them apart.
                o.Transform.Position = new Vector3(-9 + (clump % 5) * 4.5f + (i % 3) * 0.05f, 0, -9 + (clump / 5) * 4.5f + (i % 4) * 0.05f);
                var a = o.AddComponent<NavAgent>();
                a.Radius = i % 5 == 0 ? 0.7f : 0.3f;
                agents.Add(a);
            }
        });
        t.Seconds(4f);
        float worst = 0f;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                worst = MathF.Max(worst, agents[i].Radius + agents[j].Radius - Flat(Pos(agents[i]), Pos(agents[j])));
        Assert.True(worst < 0.05f, $"two agents still overlap by {worst} m");
    }
}
