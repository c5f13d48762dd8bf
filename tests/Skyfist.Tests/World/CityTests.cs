/*
 * Checks the built city by measuring it: collider and renderer bounds, rays cast straight down,
 * and the navigation grid. The fixture builds the city, its edge and its navigation once and steps
 * one frame, and the tests then share that runtime. They compare the towers with recomputed
 * footprints, keep roofs, pavements and lanes clear, and test the heights of paint, park and
 * harbour. Plan positions are often held in a Vector2, whose Y is then the world's Z.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Game.World;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.World;

/// <summary>The city as the levels stand in it: one built city, baked and stepped once, shared by the checks.</summary>
public sealed class CityFixture : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so the scene stands by the time the
    /// constructor steps its frame.
    /// </summary>
    public readonly TestRuntime T = TestRuntime.WithScene(rt =>
    {
        City.Build(rt);
        WorldEdge.Build(rt);
        rt.CreateObject("CityNavigation").AddComponent<CityNavigation>();
    });

    public CityFixture() => T.Frames(1);

    public Runtime Runtime => T.Runtime;

    /// <summary>
    /// Leaves out triggers, such as the harbour's water zone, as they do not stand in anyone's way.
    /// </summary>
    public List<Collider> Solids()
    {
        var all = new List<Collider>();
        Runtime.FindAll(all);
        return all.Where(c => !c.IsTrigger).ToList();
    }

    public void Dispose() => T.Dispose();
}

/// <summary>
/// xUnit hands the one fixture to each test of the class, so tests must only read the city: a
/// change made in one would be seen by the others.
/// </summary>
public sealed class CityTests(CityFixture city) : IClassFixture<CityFixture>
{
    /// <summary>
    /// The height of the pavement's surface, from which towers, walkers and park are measured.
    /// </summary>
    private const float Top = City.GroundHeight + City.PavementHeight;

    /// <summary>Where the towers stood before the city was dressed: the levels' cash and enemies were placed round them.</summary>
    private static List<(string Name, float MinX, float MaxX, float MinZ, float MaxZ)> OriginalFootprints()
    {
        var list = new List<(string, float, float, float, float)>();
        // The fixed seed makes the layout repeatable, but only while the numbers are drawn in the
        // same order. Skipped blocks draw none, and the two unused draws for each tower below must
        // stay, or the later tower counts would shift.
        var rnd = new Random(1);
        for (int bx = 0; bx < 6; bx++)
            for (int bz = 0; bz < 6; bz++)
            {
                // Block centres run from -100 to 100 in steps of 40. The four at ±20 both ways
                // form the open square and are skipped below.
                float cx = -120 + 40 * (bx + 0.5f), cz = -120 + 40 * (bz + 0.5f);
                if (MathF.Abs(cx) < 40 && MathF.Abs(cz) < 40) continue;
                // The draw is below 1, so a block gets one, two or three towers.
                int towers = 1 + (int)(rnd.NextSingle() * 3);
                for (int i = 0; i < towers; i++)
                {
                    // Towers share 26 m with a 2 m gap between them. Two towers are 11 m wide
                    // each: round a block centre at 20 they cover 8 to 19 and 21 to 32.
                    float w = 26f / towers - 2f;
                    rnd.NextSingle();
                    rnd.NextSingle();
                    float x = cx - 13 + (w + 2f) * (i + 0.5f);
                    list.Add(($"Building{bx}{bz}{i}", x - w / 2, x + w / 2, cz - 11, cz + 11));
                }
            }
        return list;
    }

    [Fact]
    public void EveryTowerKeepsItsFootprintAndThePark()
    {
        var byName = new Dictionary<string, SceneObject>();
        foreach (var o in city.Runtime.Objects) if (o.Name.StartsWith("Building", StringComparison.Ordinal)) byName[o.Name] = o;
        int kept = 0;
        foreach (var (name, minX, maxX, minZ, maxZ) in OriginalFootprints())
        {
            // A tower belongs to the park's block if its centre is within 20 m, half a block, of
            // the park's centre both ways.
            bool park = MathF.Abs((minX + maxX) / 2 - Park.Centre.X) < 20 && MathF.Abs((minZ + maxZ) / 2 - Park.Centre.Y) < 20;
            if (park)
            {
                Assert.False(byName.ContainsKey(name), $"{name} stands in the park");
                continue;
            }
            var colliders = byName[name].GetComponentsInChildren<Collider>();
            var b = colliders[0].WorldBounds;
            // Grows one box round all the tower's colliders, as a tower may be built from several
            // and only the whole must match the footprint.
            foreach (var c in colliders) b = b.Encapsulate(c.WorldBounds.Min).Encapsulate(c.WorldBounds.Max);
            Assert.Equal(minX, b.Min.X, 3);
            Assert.Equal(maxX, b.Max.X, 3);
            Assert.Equal(minZ, b.Min.Z, 3);
            Assert.Equal(maxZ, b.Max.Z, 3);
            Assert.InRange(b.Max.Y - Top, 11f, 60f);
            // Every renderer of the tower (awnings over the pavement aside) stays over its footprint.
            foreach (var r in byName[name].GetComponentsInChildren<MeshRenderer>())
                if (r.WorldBounds.Min.Y > Top + 4f) Assert.InRange(r.WorldBounds.Max.X, minX, maxX + 1e-3f);
            kept++;
        }
        // Guards against a loop that checked next to nothing. The next line then rules out extra
        // towers: each kept name was found in the dictionary, so equal counts mean it holds no
        // others.
        Assert.True(kept > 40, $"only {kept} towers");
        Assert.True(kept == byName.Count, "a tower that was not there before");
    }

    [Fact]
    public void ARayDownTheMiddleOfEveryRoofLandsOnTheRoofItself()
    {
        var plan = city.Runtime.FindFirst<CityPlan>()!;
        Assert.NotEmpty(plan.Roofs);
        var renderers = new List<MeshRenderer>();
        city.Runtime.FindAll(renderers);
        foreach (var roof in plan.Roofs)
        {
            // Starts 40 m above the roof and reaches 20 m below it, so anything solid standing on
            // the middle would be hit first and give a greater height.
            Assert.True(city.Runtime.Physics.Raycast(roof.Centre + Axes.Up * 40f, -Axes.Up, 60f, Layers.Everything, out var hit));
            Assert.Equal(roof.Centre.Y, hit.Point.Y, 2);
            // Nothing drawn stands on the roof near its middle either.
            var middle = new Vector2(roof.Centre.X, roof.Centre.Z);
            foreach (var r in renderers)
            {
                var b = r.WorldBounds;
                // Only things whose underside lies between the roof's surface and 8 m above it
                // count as standing on it; the roof's own mesh and whatever starts lower are
                // passed over.
                if (b.Min.Y < roof.Centre.Y - 0.01f || b.Min.Y > roof.Centre.Y + 8f) continue;
                // Clamping the middle to the box gives the box's nearest point in plan. A box
                // right over the middle gives distance 0 and fails.
                var nearest = Vector2.Clamp(middle, new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z));
                Assert.True(Vector2.Distance(nearest, middle) >= Buildings.ClearRoof - 0.5f, $"{r.Owner.Name} on the roof at {roof.Centre}");
            }
        }
    }

    /// <summary>The least distance, in plan, from a path to a box.</summary>
    private static float Clearance(IReadOnlyList<Vector3> loop, Bounds b)
    {
        // Walks each side of the closed loop in steps of a hundredth, the last corner joining back
        // to the first, and keeps the smallest distance. A path through the box gives 0. Height
        // plays no part, so callers must first pick the boxes that matter by height.
        float least = float.MaxValue;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var c = loop[(i + 1) % loop.Count];
            for (float s = 0; s <= 1f; s += 0.01f)
            {
                var p = Vector3.Lerp(a, c, s);
                // The box's nearest point to p: for a box from 2 to 4 in X and a point at 0 level
                // with it, q lies at 2 and the distance is 2.
                var q = new Vector2(Math.Clamp(p.X, b.Min.X, b.Max.X), Math.Clamp(p.Z, b.Min.Z, b.Max.Z));
                least = MathF.Min(least, Vector2.Distance(q, new Vector2(p.X, p.Z)));
            }
        }
        return least;
    }

    [Fact]
    public void WalkersAndCarsHaveTheirWaysClear()
    {
        var solids = city.Solids();
        // Half the width of a block between its streets, less half a metre, so the walkers' square
        // runs just inside the pavement's edge.
        float h = (City.BlockPitch - City.StreetWidth) / 2 - 0.5f;
        foreach (var block in WorldContent.TrafficBlocks)
        {
            var c = new Vector3(block.X, Top, block.Y);
            Vector3[] walk = [c + new Vector3(-h, 0, -h), c + new Vector3(-h, 0, h), c + new Vector3(h, 0, h), c + new Vector3(h, 0, -h)];
            var lanes = WorldContent.LaneRing(block);
            foreach (var s in solids)
            {
                var b = s.WorldBounds;
                // Solids are judged by their centre and measured only against blocks within 40 m.
                if (Vector2.Distance(new Vector2(b.Center.X, b.Center.Z), block) > 40f) continue;
                // Walkers go straight between corners at head height; cars are 1.9 m wide and 1.8 m high.
                if (b.Max.Y > Top + 0.05f && b.Min.Y < Top + 1.9f)
                    Assert.True(Clearance(walk, b) >= 0.45f, $"{s.Owner.Name} at {b.Center} stands in the walkers' way round {block}");
                // Low things a car can pass over and things above its roof are left out by height.
                // The 0.95 m is half the car's width, measured from the middle of the lane.
                if (b.Max.Y > City.GroundHeight + 0.3f && b.Min.Y < City.GroundHeight + 1.8f)
                    Assert.True(Clearance(lanes, b) >= 0.95f, $"{s.Owner.Name} at {b.Center} stands in the lane round {block}");
            }
        }
    }

    [Fact]
    public void TheNavigationGridStillReachesEveryLaneAndTheSquare()
    {
        var grid = city.Runtime.Navigation.Grid!;
        // The middle of the open square. Each lane point must connect to it, so one closed street
        // is enough to fail.
        var start = new Vector3(0, City.GroundHeight, 0);
        Assert.True(grid.IsWalkable(start));
        foreach (var block in WorldContent.TrafficBlocks)
            foreach (var p in WorldContent.LaneRing(block))
                Assert.True(grid.AreConnected(start, p), $"lane point {p} cut off");
        // The street furniture is in the grid: a lamp's foot is no place to walk, the street beside it is.
        var lamp = city.Runtime.Objects.First(o => o.Name == "Lamp" && o.Transform.Position.X > 40);
        // The lamp's own height is replaced with the street's, so the grid is asked about the
        // ground at its foot.
        Assert.False(grid.IsWalkable(lamp.Transform.Position with { Y = City.GroundHeight }));
    }

    [Fact]
    public void PaintLiesJustAboveTheAsphaltAndTheParkOnItsPavement()
    {
        var markings = city.Runtime.Objects.First(o => o.Name == "Markings").GetComponentsInChildren<MeshRenderer>();
        // Makes sure the loop below has paint to check, as an empty list would pass it.
        Assert.True(markings.Count > 100);
        foreach (var m in markings)
        {
            var b = m.WorldBounds;
            Assert.Equal(Primitive.Plane, m.Primitive);
            // High enough not to lie in the same plane as the asphalt, and low enough to look
            // painted on.
            Assert.InRange(b.Min.Y - City.GroundHeight, 0.02f, 0.06f);
            Assert.False(Streets.InSquare(b.Center.X, b.Center.Z), $"paint in the square at {b.Center}");
        }
        // Every street outside the square has its centre line, both ways.
        foreach (float line in Streets.StreetLines())
            foreach (float along in new[] { -100f, -60f, 60f, 100f })
            {
                // The point takes the height of the marking itself, so only the plan position is
                // tested: once for streets along Z, then for those along X.
                Assert.Contains(markings, m => m.WorldBounds.Contains(new Vector3(line, m.WorldBounds.Center.Y, along)));
                Assert.Contains(markings, m => m.WorldBounds.Contains(new Vector3(along, m.WorldBounds.Center.Y, line)));
            }
        // Sorted by height, so the grass comes first and the paths second; the two checks below
        // depend on that order.
        var park = city.Runtime.Objects.First(o => o.Name == "Park").GetComponentsInChildren<MeshRenderer>().Where(r => r.Primitive == Primitive.Plane).OrderBy(r => r.WorldBounds.Min.Y).ToList();
        Assert.InRange(park[0].WorldBounds.Min.Y - Top, 0.015f, 0.05f);     // grass over the pavement
        Assert.InRange(park[1].WorldBounds.Min.Y - park[0].WorldBounds.Min.Y, 0.015f, 0.05f); // paths over the grass
        // Open ground: from above, nothing solid but the pavement in the lawn's quarters away from the trees.
        Assert.True(city.Runtime.Physics.Raycast(new Vector3(Park.Centre.X + 5f, 40f, Park.Centre.Y + 1.1f), -Axes.Up, 40f, Layers.Everything, out var lawn));
        // The ray lands on the pavement rather than the grass drawn above it, so the lawn adds no
        // collider.
        Assert.Equal(Top, lawn.Point.Y, 2);
    }

    [Fact]
    public void TheHarbourIsDeepWaterWithStepsOut()
    {
        var rt = city.Runtime;
        // The ray starts above the water and lands on the bed, so the water zone, being a trigger,
        // does not stop it.
        Assert.True(rt.Physics.Raycast(new Vector3(-80, 30, 145), -Axes.Up, 40f, Layers.Everything, out var bed));
        Assert.Equal(Harbour.Bed, bed.Point.Y, 2);
        var zone = rt.FindFirst<Water>()!;
        var box = zone.Owner.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        var wet = box.WorldBounds;
        Assert.True(wet.Contains(new Vector3(-80, Harbour.WaterLevel - 0.3f, 145)));
        // The city ends at half its size along Z, so a zone that began any nearer would make the
        // quay count as water.
        Assert.True(wet.Max.Y <= Harbour.WaterLevel + 0.05f && wet.Min.Z >= City.Size / 2, "the water zone reaches onto the quay");
        // Steps lead out: each is at most 0.45 m above the one before, from the bed up to the street.
        var steps = rt.FindFirst<CityPlan>()!.Owner.GetComponentsInChildren<Collider>()
            .Where(c => MathF.Abs(c.WorldBounds.Center.X - 60f) < 2f && c.WorldBounds.Min.Z > City.Size / 2 && c.WorldBounds.Min.Y < Harbour.Bed + 0.01f)
            .Select(c => c.WorldBounds.Max.Y).OrderBy(y => y).ToList();
        // The steps are the colliders near X = 60, beyond the city's edge, whose foot is on the
        // bed; their tops are sorted from low to high.
        Assert.True(steps.Count >= 3);
        // The climb starts at the bed, and the street is added as the last step, so the first and
        // last rises are held to the same limit as those between.
        float below = Harbour.Bed;
        foreach (float y in steps.Append(City.GroundHeight))
        {
            Assert.InRange(y - below, 0.1f, Harbour.StepRise + 0.01f);
            below = y;
        }
    }
}
