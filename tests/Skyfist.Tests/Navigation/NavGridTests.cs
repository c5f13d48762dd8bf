/*
 * Checks how obstacle boxes become a walkable cell grid and how paths are found over that grid.
 * Tests either bake a grid directly with fixed sizes and assign it to a TestRuntime's Navigation,
 * or let Navigation bake and store its own. They then probe single points, sight lines, region
 * links and FindPath results written into a caller-owned NavPath. Expected numbers come from plain
 * geometry: a box's faces move outward by the agent radius, and the results are measured against
 * those moved faces. City, Box and the two assert helpers are internal, so other tests in the
 * assembly can share them.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Navigation;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which matters
/// here because one test measures allocations.
/// </summary>
[Collection("Allocation checks")]
public class NavGridTests
{
    /// <summary>
    /// A 40 by 40 area with no height, floor at Y 0. With 0.5 cells the cell borders fall on
    /// multiples of 0.5, so a grown face such as 3.5 lies exactly on a border. Moving these bounds
    /// changes the expected counts and end points in the tests below.
    /// </summary>
    internal static readonly Bounds City = new(new Vector3(-20, 0, -20), new Vector3(20, 0, 20));

    /// <summary>A building standing on the ground at (x, z).</summary>
    internal static Bounds Box(float x, float z, float sizeX, float sizeZ, float height = 4f) =>
        Bounds.FromCenterSize(new Vector3(x, height / 2, z), new Vector3(sizeX, height, sizeZ));

    /// <summary>
    /// Cell size 0.5 and agent radius 0.5, in that order. A box of size 6 at the origin therefore
    /// blocks out to 3 + 0.5 = 3.5 on both axes.
    /// </summary>
    private static NavGrid Bake(params Bounds[] obstacles) => NavGrid.Bake(City, obstacles, 0.5f, 0.5f);

    /// <summary>
    /// The 6 wide box blocks up to 3.5, so 3.52 falls in the free cell starting at 3.5 and 3.45 in
    /// the blocked cell ending there. The height rows show that a slab whose top only reaches the
    /// floor does not block, and that a sign above the area's top is ignored only when the area has
    /// height; over a flat area it blocks.
    /// </summary>
    public static TheoryData<string, Bounds, Bounds, Vector3, bool> Blocking => new()
    {
        // area, obstacle, probe point, walkable?
        { "just outside the grown edge", City, Box(0, 0, 6, 6), new Vector3(3.52f, 0, 0), true },
        { "inside the agent radius of the wall", City, Box(0, 0, 6, 6), new Vector3(3.45f, 0, 0), false },
        { "inside the building", City, Box(0, 0, 6, 6), new Vector3(0, 0, 0), false },
        { "ground slab level with the floor", City, new Bounds(new Vector3(-30, -1, -30), new Vector3(30, 0, 30)), new Vector3(5, 0, 5), true },
        { "sign above an area with height", new Bounds(new Vector3(-20, 0, -20), new Vector3(20, 3, 20)),
            new Bounds(new Vector3(-2, 5, -2), new Vector3(2, 6, 2)), new Vector3(0, 0, 0), true },
        { "sign over a flat area still blocks", City, new Bounds(new Vector3(-2, 5, -2), new Vector3(2, 6, 2)), new Vector3(0, 0, 0), false },
        { "outside the area", City, Box(0, 0, 1, 1), new Vector3(25, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Blocking))]
    public void ObstaclesBlockTheirCellsGrownByTheAgentRadius(string why, Bounds area, Bounds obstacle, Vector3 probe, bool walkable)
    {
        var grid = NavGrid.Bake(area, new[] { obstacle }, 0.5f, 0.5f);
        Assert.True(walkable == grid.IsWalkable(probe), why);
        Assert.Equal(area.Min.Y, grid.GroundY);
    }

    /// <summary>
    /// NaN has its own row because it compares false with any number, so a plain "not positive"
    /// test would let it through. A radius of zero is legal and is used by other tests here; only a
    /// negative one is refused.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(0.5f, -0.1f)]
    public void BadSizesAreRefused(float cellSize, float radius)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, whereas the
        // Throws below demands exactly ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => NavGrid.Bake(City, Array.Empty<Bounds>(), cellSize, radius));
        // Ten wide in X but with zero extent in Z, so there is no room for a cell even though both
        // sizes are valid.
        var flat = new Bounds(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        Assert.Throws<ArgumentException>(() => NavGrid.Bake(flat, Array.Empty<Bounds>(), 0.5f, 0.5f));
    }

    /// <summary>
    /// Only the bounds and obstacles are passed, so the cell size must come from the settings: 40 /
    /// 2 gives 20 cells each way. The returned grid must also be the very instance kept in
    /// Navigation.Grid.
    /// </summary>
    [Fact]
    public void TheSystemBakesWithTheCellSizeSetting()
    {
        using var t = new TestRuntime();
        t.Runtime.Settings.NavCellSize = 2f;
        var grid = t.Runtime.Navigation.Bake(City, new[] { Box(0, 0, 4, 4) });
        Assert.Same(grid, t.Runtime.Navigation.Grid);
        Assert.Equal(2f, grid.CellSize);
        Assert.Equal(20, grid.Width);
        Assert.Equal(20, grid.Depth);
    }

    /// <summary>A building that tells the baker where it stands, as a static collider does.</summary>
    private sealed class Block : Component, INavObstacleSource
    {
        public Vector3 Size = new(4, 6, 4);
        public void CollectNavObstacles(List<Bounds> obstacles) => obstacles.Add(Bounds.FromCenterSize(Transform.Position, Size));
    }

    /// <summary>
    /// Not a component, so a scene search cannot find it; it contributes only while registered
    /// through AddObstacleSource.
    /// </summary>
    private sealed class Table : INavObstacleSource
    {
        public void CollectNavObstacles(List<Bounds> obstacles) => obstacles.Add(Box(-10, -10, 2, 2));
    }

    [Fact]
    public void BakingFromTheSceneAsksItsObstacleSources()
    {
        var table = new Table();
        // The bake comes last in the callback, because it has to see the objects, their enabled
        // and active states and the registered source as set up before it.
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.CreateObject("Standing").AddComponent<Block>().Transform.Position = new Vector3(5, 3, 5);
            var disabled = rt.CreateObject("Disabled").AddComponent<Block>();
            disabled.Transform.Position = new Vector3(-5, 3, 5);
            disabled.Enabled = false;
            var hidden = rt.CreateObject("Hidden");
            hidden.AddComponent<Block>().Transform.Position = new Vector3(5, 3, -5);
            hidden.SetActive(false);
            rt.Navigation.AddObstacleSource(table);

            // Colliders: a static wall counts; a body, a trigger and a walker's own collider do not.
            var wall = rt.CreateObject("Wall");
            wall.Transform.Position = new Vector3(15, 2, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 10);
            var crate = rt.CreateObject("Crate");
            crate.Transform.Position = new Vector3(-15, 0.5f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>();
            var zone = rt.CreateObject("Zone");
            zone.Transform.Position = new Vector3(0, 1, 15);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4, 2, 4);
            trigger.IsTrigger = true;
            var car = rt.CreateObject("Car");
            car.Transform.Position = new Vector3(0, 1, -15);
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
            car.AddComponent<NavAgent>();

            rt.Navigation.BakeFromScene(City, agentRadius: 1f);
        });
        var grid = t.Runtime.Navigation.Grid!;
        Assert.Equal(1f, grid.AgentRadius);
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 5)));
        // The block spans Z 3 to 7 and the radius of 1 moves its face to 8, so 7.9 is blocked and
        // 8.1 is free.
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 7.9f)), "not grown by the agent radius");
        Assert.True(grid.IsWalkable(new Vector3(5, 0, 8.1f)));
        Assert.True(grid.IsWalkable(new Vector3(-5, 0, 5)));
        Assert.True(grid.IsWalkable(new Vector3(5, 0, -5)));
        Assert.False(grid.IsWalkable(new Vector3(-10, 0, -10)));
        Assert.False(grid.IsWalkable(new Vector3(15, 0, 4.5f)));
        Assert.True(grid.IsWalkable(new Vector3(-15, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 15)));
        Assert.True(grid.IsWalkable(new Vector3(0, 0, -15)));

        Assert.True(t.Runtime.Navigation.RemoveObstacleSource(table));
        // Baking again replaces the stored grid, so it is read afresh from Navigation. The table's
        // spot becoming free shows that the removed source is no longer asked.
        t.Runtime.Navigation.BakeFromScene(City);
        Assert.True(t.Runtime.Navigation.Grid!.IsWalkable(new Vector3(-10, 0, -10)));
    }

    public static TheoryData<string, Vector3, Vector3, bool> Sight => new()
    {
        { "open ground", new Vector3(-15, 0, -15), new Vector3(-15, 0, 15), true },
        { "through the building", new Vector3(-10, 0, 0), new Vector3(10, 0, 0), false },
        { "grazing past the grown edge", new Vector3(-10, 0, 3.6f), new Vector3(10, 0, 3.6f), true },
        { "between two buildings meeting at a corner", new Vector3(8, 0, 8), new Vector3(12, 0, 12), false },
        { "leaving the grid", new Vector3(0, 0, 15), new Vector3(0, 0, 25), false },
    };

    [Theory]
    [MemberData(nameof(Sight))]
    public void LineOfSightFollowsTheCells(string why, Vector3 a, Vector3 b, bool clear)
    {
        // Two boxes touching only at the point (10, 10), grown by nothing so only the corner joins them.
        var grid = NavGrid.Bake(City, new[] { Box(0, 0, 6, 6), Box(9, 11, 2, 2), Box(11, 9, 2, 2) }, 0.5f, 0f);
        var inflated = NavGrid.Bake(City, new[] { Box(0, 0, 6, 6) }, 0.5f, 0.5f);
        // The grid is picked by the row's label, so a row whose text contains "grazing" runs
        // against the single grown building. Rewording that label would switch grids. There the
        // line at Z 3.6 passes just beyond the face at 3.5.
        var g = why.Contains("grazing") ? inflated : grid;
        Assert.True(clear == g.LineOfSight(a, b), why);
        // Sight must not depend on direction, so the same answer is required when walking the
        // cells from the other end.
        Assert.True(clear == g.LineOfSight(b, a), why + " (reversed)");
    }

    [Fact]
    public void APathAroundABuildingIsShortStraightAndClear()
    {
        var grid = Bake(Box(0, 0, 6, 6));
        using var t = new TestRuntime();
        t.Runtime.Navigation.Grid = grid;
        var path = new NavPath();
        var from = new Vector3(0, 0, -8);
        var to = new Vector3(0, 0, 8);

        Assert.Equal(NavPathStatus.Complete, t.Runtime.Navigation.FindPath(from, to, path));
        Assert.Equal(from, path[0]);
        Assert.Equal(to, path.End);
        // Pulled straight: a couple of corners at the building's grown corners, not a staircase of cells.
        Assert.InRange(path.Count, 3, 5);
        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(grid.LineOfSight(path[i - 1], path[i]), $"leg {i} is blocked");
            // LineOfSight judges by the grid's own cells; this second check uses the box geometry
            // alone, so a wrongly baked grid cannot hide a leg through the building.
            AssertLegClear(path[i - 1], path[i], Box(0, 0, 6, 6).Expand(0.5f));
        }
        // Around the grown box via two of its corners: 2·√(3.5² + 4.5²) + 7 ≈ 18.4 at the very least.
        Assert.InRange(path.Length, 18.4f, 19.5f);
    }

    [Fact]
    public void OpenGroundGivesTheStraightLine()
    {
        using var t = new TestRuntime();
        t.Runtime.Navigation.Bake(City, Array.Empty<Bounds>());
        var path = new NavPath();
        var from = new Vector3(-17.3f, 0, -12.1f);
        var to = new Vector3(14.2f, 0, 9.7f);
        Assert.Equal(NavPathStatus.Complete, t.Runtime.Navigation.FindPath(from, to, path));
        // Just the two ends, although neither lies on a cell centre: the path keeps the exact
        // positions and adds no corner on open ground.
        Assert.Equal(2, path.Count);
        AssertNear(Vector3.Distance(from, to), path.Length, 1e-3f);
    }

    [Fact]
    public void NoCornerCuttingBetweenDiagonalBuildings()
    {
        // Touching at one corner only: the straight way squeezes through a point, so it must go round.
        var grid = NavGrid.Bake(City, new[] { Box(-1, 1, 2, 2), Box(1, -1, 2, 2) }, 0.5f, 0f);
        using var t = new TestRuntime();
        t.Runtime.Navigation.Grid = grid;
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, t.Runtime.Navigation.FindPath(new Vector3(-3, 0, -3), new Vector3(3, 0, 3), path));
        // The direct line measures 6·√2 ≈ 8.49, just under the limit, while the shortest way round
        // a box is about 10.2.
        Assert.True(path.Length > 8.5f, $"length {path.Length} went through the corner");
        for (int i = 1; i < path.Count; i++) Assert.True(grid.LineOfSight(path[i - 1], path[i]));
    }

    /// <summary>
    /// Complete covers a goal that is itself blocked or outside and was moved to the nearest
    /// walkable point. Partial is for a goal that is walkable but cut off: (10, 12) is free ground
    /// inside the courtyard, and the path stops at the north wall's outer face, 14 + 0.5 = 14.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, NavPathStatus, Vector3> Snapping => new()
    {
        // goal inside the building: the nearest walkable point, on the building's grown north face
        { "goal inside a building", new Vector3(0, 0, -8), new Vector3(1, 0, 2), NavPathStatus.Complete, new Vector3(1, 0, 3.5f) },
        // goal in a walled courtyard: as near as one can get, outside its north wall
        { "goal in a closed courtyard", new Vector3(0, 0, -8), new Vector3(10, 0, 12), NavPathStatus.Partial, new Vector3(10, 0, 14.5f) },
        // start inside the building: first out to the nearest walkable point, then on
        { "start inside a building", new Vector3(2.5f, 0, 0.5f), new Vector3(8, 0, 0), NavPathStatus.Complete, new Vector3(8, 0, 0) },
        { "goal outside the area", new Vector3(0, 0, -8), new Vector3(0, 0, -30), NavPathStatus.Complete, new Vector3(0, 0, -20) },
    };

    internal static Bounds[] CourtyardCity() => new[]
    {
        Box(0, 0, 6, 6),
        // Courtyard walls 0.5 thick round X 6..14, Z 6..14.
        new Bounds(new Vector3(6, 0, 13.5f), new Vector3(14, 3, 14)),
        new Bounds(new Vector3(6, 0, 6), new Vector3(14, 3, 6.5f)),
        new Bounds(new Vector3(6, 0, 6), new Vector3(6.5f, 3, 14)),
        new Bounds(new Vector3(13.5f, 0, 6), new Vector3(14, 3, 14)),
    };

    [Theory]
    [MemberData(nameof(Snapping))]
    public void BlockedAndUnreachableEndsGoToTheNearestReachablePoint(string why, Vector3 from, Vector3 to, NavPathStatus status, Vector3 end)
    {
        var grid = NavGrid.Bake(City, CourtyardCity(), 0.5f, 0.5f);
        using var t = new TestRuntime();
        t.Runtime.Navigation.Grid = grid;
        var path = new NavPath();
        Assert.Equal(status, t.Runtime.Navigation.FindPath(from, to, path));
        Assert.Equal(status, path.Status);
        Assert.True(Vector3.Distance(end, path.End) < 0.01f, $"{why}: ends at {path.End}, not {end}");
        Assert.Equal(new Vector3(from.X, 0, from.Z), path[0]);
        Assert.True(grid.IsWalkable(path.End), why);
        // Starts at the second leg, because the first may lead out of a building the start point
        // lies in, where no clear sight can be expected.
        for (int i = 2; i < path.Count; i++) Assert.True(grid.LineOfSight(path[i - 1], path[i]), $"{why}: leg {i}");
    }

    [Fact]
    public void AreasApartAreSeparateRegions()
    {
        var grid = NavGrid.Bake(City, CourtyardCity(), 0.5f, 0.5f);
        // The open city and the courtyard's inside, which stays walkable from 7 to 13 after the
        // walls grow. Blocked cells form no region, and the gap between building and courtyard,
        // 3.5 to 5.5, keeps the outside in one piece.
        Assert.Equal(2, grid.RegionCount);
        Assert.True(grid.AreConnected(new Vector3(-15, 0, -15), new Vector3(15, 0, 15)));
        Assert.False(grid.AreConnected(new Vector3(-15, 0, -15), new Vector3(10, 0, 10)));
    }

    [Fact]
    public void RepeatedPathsAllocateNothing()
    {
        using var t = new TestRuntime();
        var nav = t.Runtime.Navigation;
        nav.Bake(City, CourtyardCity());
        var path = new NavPath();
        var ends = new[] { new Vector3(-15, 0, -15), new Vector3(15, 0, 17), new Vector3(1, 0, 2), new Vector3(10, 0, 12), new Vector3(-18, 0, 9) };
        void Round()
        {
            // Pairing each end with the one two places on gives five different routes, among them
            // ones starting and ending in the building at (1, 2) and in the closed courtyard at
            // (10, 12), so the snapping and unreachable cases are measured too.
            for (int i = 0; i < ends.Length; i++) nav.FindPath(ends[i], ends[(i + 2) % ends.Length], path);
        }
        for (int w = 0; w < 3; w++) Round(); // buffers grow and the code settles first
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int r = 0; r < 20; r++) Round();
        }));
    }

    internal static void AssertNear(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>Samples a leg finely and fails if any point falls strictly inside the box on XZ.</summary>
    internal static void AssertLegClear(Vector3 a, Vector3 b, Bounds box)
    {
        for (int s = 0; s <= 200; s++)
        {
            var p = Vector3.Lerp(a, b, s / 200f);
            // The 1e-4 margin lets a leg run exactly along a grown face or touch its corner, as
            // the shortest paths do, without rounding counting it as inside.
            bool inside = p.X > box.Min.X + 1e-4f && p.X < box.Max.X - 1e-4f && p.Z > box.Min.Z + 1e-4f && p.Z < box.Max.Z - 1e-4f;
            Assert.False(inside, $"{p} on the leg {a} → {b} is inside {box}");
        }
    }
}
