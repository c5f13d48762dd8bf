using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Missions;

[Collection("Static game state")]
public sealed class LevelDataTests
{
    public static TheoryData<int> Roots => new(Enumerable.Range(1, LevelData.RootCount));
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelTable.LevelCount));

    [Theory]
    [MemberData(nameof(Roots))]
    public void EveryRootFileResolves(int root)
    {
        var data = LevelData.Root(root);
        Assert.Equal(root, data.Root);
        Assert.InRange(data.Anchor, 0, GamePlayScene.StartPointCount - 1);
        Assert.NotEmpty(data.Items);
        Assert.Equal(data.Stages.Count, data.Stages.Select(s => s.Name).Distinct().Count());
        foreach (var stage in data.Stages)
        {
            Assert.NotEmpty(stage.Items);
            Assert.False(string.IsNullOrWhiteSpace(stage.Panel));
            Assert.Contains(data.AllItems, i => i.Reveals == stage.Name);
        }
        foreach (var item in data.AllItems)
        {
            Assert.True(Enum.IsDefined(item.Kind));
            Assert.InRange(item.At.Length, 2, 3);
            Assert.True(item.Up >= 0, $"L{root}: {item.Kind} below the ground");
            if (item.IsEnemy || item.Kind is ContentKind.Hospital or ContentKind.Water or ContentKind.Injured)
                Assert.Equal(0f, item.Up);
            if (item.Reveals is not null)
            {
                Assert.Contains(item.Kind, new[] { ContentKind.Ring, ContentKind.Checkpoint, ContentKind.Hospital });
                Assert.NotNull(data.Stage(item.Reveals));
            }
            if (item.Tactic is not null) Assert.True(Enum.TryParse<ENEMYTACTIC>(item.Tactic, true, out _), item.Tactic);
            if (item.Size is not null) Assert.Equal(2, item.Size.Length);
        }
    }

    [Theory]
    [InlineData("""{ "root": 1, "anchor": 0, "items": [ { "kind": "dragon", "at": [0, 1] } ] }""")]
    [InlineData("""{ "root": 1, "anchor": 0, "items": [ { "kind": "cash", "at": [0, 1], "colour": "red" } ] }""")]
    [InlineData("""{ "root": 1, "anchor": 0, "items": [ { "kind": 7, "at": [0, 1] } ] }""")]
    [InlineData("""{ "root": 1, "anchor": 0, "items": [ { "kind": "cash", "at": [0, 1] } ] """)]
    public void AMalformedFileIsRefusedNamingItself(string json)
    {
        var ex = Assert.Throws<InvalidDataException>(() => LevelData.Parse(json, "L99.json"));
        Assert.StartsWith("L99.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EverythingStandsOnTheGroundInsideTheCityClearOfTheBuildings()
    {
        using var f = new LevelFixture(1);
        var blocks = new List<BoxCollider>();
        f.Rt.FindAll(blocks, includeInactive: true);
        var footprints = blocks.Where(b => b.Owner.Name.StartsWith("Pavement", StringComparison.Ordinal)).Select(b => b.WorldBounds).ToList();
        Assert.NotEmpty(footprints);
        float edge = City.Size / 2 - 2f;

        for (int root = 1; root <= LevelData.RootCount; root++)
        {
            var data = LevelData.Root(root);
            var anchor = f.Gp.PlayerPoints[data.Anchor].Transform;
            foreach (var item in data.AllItems)
            {
                var at = LevelData.Place(anchor.Position, anchor.Forward, item);
                string what = $"L{root} {item.Kind} at [{string.Join(", ", item.At)}] = {at}";
                Assert.True(MathF.Abs(at.X) < edge && MathF.Abs(at.Z) < edge, what + " is outside the city");
                Assert.Equal(City.GroundHeight + item.Up, at.Y, 1e-4f);
                Assert.DoesNotContain(footprints, b => at.X > b.Min.X - 1 && at.X < b.Max.X + 1 && at.Z > b.Min.Z - 1 && at.Z < b.Max.Z + 1);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Roots))]
    public void TheBuilderMakesOneObjectPerItem(int root)
    {
        using var f = new LevelFixture(1);
        var data = LevelData.Root(root);
        var node = f.Gp.LevelRoot(root)!;
        int Count<T>() where T : class => node.GetComponentsInChildren<T>(includeInactive: true).Count;
        int Of(ContentKind k) => data.AllItems.Count(i => i.Kind == k);

        Assert.Equal(Of(ContentKind.Gangster), Count<EnemyAI>());
        Assert.Equal(Of(ContentKind.Police), Count<PoliceMan>());
        Assert.Equal(Of(ContentKind.Tactical), Count<EnemyAIN>());
        Assert.Equal(Of(ContentKind.Hospital), Count<Hospital>());
        Assert.Equal(Of(ContentKind.Ring), Count<Rings>());
        Assert.Equal(Of(ContentKind.Checkpoint), Count<Particles>());
        Assert.Equal(Of(ContentKind.Health), Count<Skyfist.Game.Player.Health>());
        Assert.Equal(Of(ContentKind.Water), Count<Skyfist.Game.Player.Water>());
        var tagged = node.GetComponentsInChildren<Collider>(includeInactive: true).Select(c => c.Owner).Distinct().ToList();
        Assert.Equal(Of(ContentKind.Cash), tagged.Count(o => o.CompareTag("Money")));
        Assert.Equal(Of(ContentKind.Injured), tagged.Count(o => o.CompareTag("Rescue")));
        // Every street enemy has its two fists wired, switched off until it strikes.
        foreach (var brain in node.GetComponentsInChildren<StreetBrain>(includeInactive: true))
        {
            Assert.Equal(2, brain.AttackCollider.Length);
            Assert.All(brain.AttackCollider, fist =>
            {
                Assert.Same(brain.Owner, fist.Parent);
                Assert.False(fist.ActiveSelf);
                Assert.NotNull(fist.GetComponent<Skyfist.Game.Player.TriggerEnter>());
                Assert.True(fist.GetComponent<SphereCollider>()!.IsTrigger);
            });
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelHoldsEnoughCashForItsTarget(int level)
    {
        var row = LevelTable.Row(level)!;
        Assert.True(Payable(level, row) >= row.CashTarget, $"level {level} pays {Payable(level, row)} of {row.CashTarget}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelsHospitalsAllServeItsRescue(int level)
    {
        var items = LevelTable.Row(level)!.Roots.SelectMany(r => LevelData.Root(r).AllItems).ToList();
        int hospitals = items.Count(i => i.Kind == ContentKind.Hospital);
        Assert.InRange(hospitals, 0, 3);
        if (hospitals > 0) Assert.Contains(items, i => i.Kind == ContentKind.Injured);
    }

    /// <summary>
    /// The level cash a hero can be sure to reach with what the level's roots hold: every street
    /// enemy, ring, checkpoint and cash pickup in sight, one rescue pick-up, the deliveries, and the
    /// stages these bring out, taking a ring or checkpoint at the moment it opens a stage when one
    /// can. Tactical enemies and police officers are left out: the hero's blows do not hurt them.
    /// </summary>
    private static int Payable(int level, LevelRow row)
    {
        var roots = row.Roots.Select(LevelData.Root).ToList();
        var open = roots.SelectMany(r => r.Items.Select(i => (Item: i, Root: r))).ToList();
        var hospitals = open.Where(p => p.Item.Kind == ContentKind.Hospital).Take(3).ToList();
        open.RemoveAll(p => p.Item.Kind == ContentKind.Hospital);
        int score = 0;
        bool picked = false;

        bool Pays((LevelItem Item, LevelRootData Root) p) =>
            p.Item.Kind is ContentKind.Gangster or ContentKind.Ring or ContentKind.Checkpoint or ContentKind.Cash
                or ContentKind.Injured or ContentKind.Hospital;
        bool Opens(LevelItem i, int after) => i.Reveals is not null && i.Kind switch
        {
            ContentKind.Ring => after == Rings.RevealScore,
            ContentKind.Checkpoint => Particles.OpensStage(level, after),
            ContentKind.Hospital => true,
            _ => false,
        };
        bool CouldOpen(LevelItem i) => i.Reveals is not null && i.Kind is ContentKind.Ring or ContentKind.Checkpoint;

        while (true)
        {
            var payable = open.Where(Pays).ToList();
            if (payable.Count == 0) break;
            var next = payable.FirstOrDefault(p => Opens(p.Item, score + Objectives.Payment));
            if (next.Item is null) next = payable.FirstOrDefault(p => !CouldOpen(p.Item));
            if (next.Item is null) next = payable[0];
            open.Remove(next);
            if (next.Item.Kind == ContentKind.Injured)
            {
                if (!picked) score += Objectives.Payment;
                if (!picked) open.AddRange(hospitals);
                picked = true;
                continue;
            }
            score += Objectives.Payment;
            if (Opens(next.Item, score)) open.AddRange(next.Root.Stage(next.Item.Reveals)!.Items.Select(i => (i, next.Root)));
        }
        return score;
    }
}
