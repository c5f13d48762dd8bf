/*
 * Checks the root data files as data, as the scene built from them, and as levels that can be won.
 * A level's row in LevelTable lists the roots it shows, so some tests run once per root and others
 * once per level. BuiltItems lists a root's scene objects in data order, which lets the city test
 * match them to items by index. Payable plays out the collecting of a level's cash, and the two
 * tests on cash targets rest on it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Missions;

public sealed class LevelDataTests
{
    /// <summary>
    /// Roots and levels are numbered from 1, and the second argument of Range is a count, so the
    /// last number is included.
    /// </summary>
    public static TheoryData<int> Roots => new(Enumerable.Range(1, LevelData.RootCount));
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelTable.LevelCount));

    [Theory]
    [MemberData(nameof(Roots))]
    public void EveryRootFileResolves(int root)
    {
        var data = LevelData.Root(root);
        Assert.Equal(root, data.Root);
        // The anchor is an index into the start points, hence the upper bound of one less than
        // their count.
        Assert.InRange(data.Anchor, 0, GamePlayScene.StartPointCount - 1);
        Assert.NotEmpty(data.Items);
        // An item reveals a stage by its name, so two stages of one name in a root could not be
        // told apart.
        Assert.Equal(data.Stages.Count, data.Stages.Select(s => s.Name).Distinct().Count());
        foreach (var stage in data.Stages)
        {
            Assert.NotEmpty(stage.Items);
            Assert.False(string.IsNullOrWhiteSpace(stage.Panel));
            // A stage that no item reveals would never come out. AllItems covers stage items too,
            // so one stage may lead to another.
            Assert.Contains(data.AllItems, i => i.Reveals == stage.Name);
        }
        foreach (var item in data.AllItems)
        {
            Assert.True(Enum.IsDefined(item.Kind));
            Assert.InRange(item.At.Length, 2, 3);
            Assert.True(item.Up >= 0, $"L{root}: {item.Kind} below the ground");
            // People, hospitals and water stand in the streets.
            if (item.IsEnemy || item.Kind is ContentKind.Hospital or ContentKind.Water or ContentKind.Injured)
            {
                Assert.Equal(0f, item.Up);
                Assert.Equal(Surface.Ground, item.On);
            }
            if (item.Reveals is not null)
            {
                // These are the kinds for which Payable knows an opening rule; a stage named by
                // another kind would never be counted there.
                Assert.Contains(item.Kind, new[] { ContentKind.Ring, ContentKind.Checkpoint, ContentKind.Hospital });
                Assert.NotNull(data.Stage(item.Reveals));
            }
            // The tactic is plain text in the file and is matched to the enum without regard to
            // case.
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
        // The rows give an unknown kind, an unknown field, a number for a kind and a missing
        // closing brace. Throws accepts only this exact exception type, so a JSON reader's own
        // exception escaping from Parse fails the test.
        var ex = Assert.Throws<InvalidDataException>(() => LevelData.Parse(json, "L99.json"));
        Assert.StartsWith("L99.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheRootFilesGiveTheStagePairsAndTheRingScore()
    {
        var roots = Enumerable.Range(1, LevelData.RootCount).Select(LevelData.Root).ToList();
        // Each pair sits in the file of a root its level shows.
        var pairs = roots.SelectMany(r => r.StagePairs().Select(p => (r.Root, p.Level, p.Score))).Order().ToArray();
        // Each entry is root, level, score, sorted in that order: (1, 11, 330) means that in level
        // 11 a checkpoint of root 1 opens its stage at a score of 330. A rule changed in a root
        // file has to be changed here too.
        Assert.Equal([(1, 11, 330), (6, 3, 210), (6, 13, 510), (12, 16, 690), (14, 7, 60), (19, 20, 690)], pairs);
        var rings = roots.Where(r => r.RingOpensAt is not null).Select(r => (r.Root, r.RingOpensAt!.Value)).ToArray();
        Assert.Equal([(8, 60)], rings);
    }

    /// <summary>A root file with one opening rule spliced in, and what the refusal must name.</summary>
    [Theory]
    [InlineData(""" "checkpointOpensAt": [ { "level": 25, "cash": 60 } ],""", "level 25")]
    [InlineData(""" "checkpointOpensAt": [ { "level": 0, "cash": 60 } ],""", "level 0")]
    [InlineData(""" "checkpointOpensAt": [ { "level": 7, "cash": 60 } ],""", "does not show root 1")]
    [InlineData(""" "checkpointOpensAt": [ { "level": 11, "cash": 65 } ],""", "cash 65")]
    [InlineData(""" "checkpointOpensAt": [ { "level": 11, "cash": -30 } ],""", "cash -30")]
    [InlineData(""" "checkpointOpensAt": [ { "level": 11 } ],""", "cash 0")]
    [InlineData(""" "checkpointOpensAt": [ { "level": 11, "cash": 330, "after": 1 } ],""", "after")]
    [InlineData(""" "checkpointOpensAt": { "level": 11, "cash": 330 },""", "checkpointOpensAt")]
    [InlineData(""" "ringOpensAt": 0,""", "ringOpensAt is 0")]
    [InlineData(""" "ringOpensAt": 45,""", "ringOpensAt is 45")]
    [InlineData(""" "ringOpensAt": "sixty",""", "ringOpensAt")]
    [InlineData(""" "ringOpensAt": 2147483648,""", "ringOpensAt")]
    public void ABadOpeningRuleIsRefusedNamingTheFileAndTheRule(string rule, string named)
    {
        // Each rule brings its own trailing comma, so the spliced text is well-formed JSON and the
        // refusal comes from the rule itself. An entry without cash is reported as cash 0, and
        // 2147483648 is one more than an int can hold.
        string json = """{ "root": 1, "anchor": 0, RULE "items": [ { "kind": "cash", "at": [0, 1] } ] }""".Replace("RULE", rule);
        var ex = Assert.Throws<InvalidDataException>(() => LevelData.Parse(json, "L1.json"));
        Assert.StartsWith("L1.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ring", "ringOpensAt is not given")]
    [InlineData("checkpoint", "checkpointOpensAt is empty")]
    public void ARingOrCheckpointThatRevealsNeedsItsRootsRule(string kind, string named)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones around
        // kind are filled in.
        string json = $$"""
            { "root": 1, "anchor": 0,
              "items": [ { "kind": "{{kind}}", "at": [0, 1], "reveals": "next" } ],
              "stages": [ { "name": "next", "panel": "On", "items": [ { "kind": "beacon", "at": [0, 9] } ] } ] }
            """;
        var ex = Assert.Throws<InvalidDataException>(() => LevelData.Parse(json, "L1.json"));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
        // With the rule given the same file reads.
        string rule = kind == "ring" ? "\"ringOpensAt\": 60," : "\"checkpointOpensAt\": [ { \"level\": 11, \"cash\": 330 } ],";
        // Only the rule is added to the text, so a successful read shows that its absence was the
        // sole cause of the refusal.
        var data = LevelData.Parse(json.Replace("\"anchor\": 0,", "\"anchor\": 0, " + rule), "L1.json");
        Assert.Equal("next", data.Items[0].Reveals);
    }

    [Theory]
    [MemberData(nameof(Roots))]
    public void TheBuilderMakesOneObjectPerItem(int root)
    {
        // Level 1 is loaded whichever root is under test, so the counts below include inactive
        // objects to reach roots and stages that are not on show.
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
        Assert.Equal(Of(ContentKind.Water), Count<Skyfist.Game.Cityscape.Water>());
        // Cash and injured people are counted by tag instead of by component. An object with
        // several colliders would turn up several times, hence Distinct.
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
    public void EveryLevelOffersMoreCashThanItsTargetExceptTheCountedFights(int level)
    {
        var row = LevelTable.Row(level)!;
        int payable = Payable(level, row);
        // In these levels the target equals all there is to earn, so adding or removing a single
        // gangster breaks the match and the target must move with it.
        if (level is 1 or 2 or 11 or 12)
        {
            // The briefing names the number of enemies: exactly that many, and nothing else pays.
            Assert.Equal(row.CashTarget, payable);
            // The target divided by one payment is the number of fights needed, which must be the
            // number of gangsters, those in stages included.
            Assert.Equal(row.CashTarget / Objectives.Payment, row.Roots.Sum(r => LevelData.Root(r).AllItems.Count(i => i.Kind == ContentKind.Gangster)));
        }
        else
        {
            // One missed pickup or one lost fight must not make the level unwinnable.
            Assert.True(payable >= row.CashTarget + Objectives.Payment, $"level {level} offers {payable} for a target of {row.CashTarget}");
        }
    }

    [Fact]
    public void SoldiersHoldFourOfTheLaterLevelsRootsAndOneLevelCannotBeWonWithoutThem()
    {
        // The range runs from 3 to the last level. Levels share roots, so Distinct keeps a root
        // from being counted once per level.
        var later = Enumerable.Range(3, LevelTable.LevelCount - 2).SelectMany(l => LevelTable.Row(l)!.Roots).Distinct().ToList();
        // A squad is the group of soldiers in one root; roots without soldiers drop out before the
        // counts are checked.
        var squads = later.Select(r => LevelData.Root(r).AllItems.Where(i => i.Kind == ContentKind.Tactical).ToList()).Where(s => s.Count > 0).ToList();
        Assert.True(squads.Count >= 4, $"only {squads.Count} roots hold soldiers");
        Assert.All(squads, s => Assert.InRange(s.Count, 2, 4));
        // Every squad is told how to fight, and not all alike.
        Assert.All(squads.SelectMany(s => s), i => Assert.NotNull(i.Tactic));
        // Spellings that differ only in case are the same tactic, so they are lowered before the
        // different ones are counted.
        Assert.True(squads.SelectMany(s => s).Select(i => i.Tactic!.ToLowerInvariant()).Distinct().Count() >= 3);
        // The first levels fight street gangs only.
        foreach (int level in new[] { 1, 2, 11, 12 })
            Assert.DoesNotContain(LevelTable.Row(level)!.Roots.SelectMany(r => LevelData.Root(r).AllItems), i => i.Kind == ContentKind.Tactical);

        // Takes one payment off the level's full sum for each soldier its roots hold, stages
        // included. Where the rest falls short of the target, the soldiers have to be fought.
        int Without(int level)
        {
            var row = LevelTable.Row(level)!;
            int soldiers = row.Roots.Sum(r => LevelData.Root(r).AllItems.Count(i => i.Kind == ContentKind.Tactical));
            return Payable(level, row) - soldiers * Objectives.Payment;
        }
        // One such level is enough; the others may be winnable without a single soldier.
        Assert.Contains(Enumerable.Range(1, LevelTable.LevelCount), l => Without(l) < LevelTable.Row(l)!.CashTarget);
    }

    /// <summary>The objects a root's data became, in data order: the root's own, then each stage's.</summary>
    private static List<SceneObject> BuiltItems(SceneObject root)
    {
        // Other scene content (the intro flights) hangs under some roots too.
        string[] names = ["Gangster", "Police", "Soldier", "InjuredPerson", "Hospital", "Ring", "Checkpoint", "Cash", "HealthPack", "Water", "GreenPoint"];
        // Objects are recognised by name alone, so a new kind of content needs its object's name
        // in this list, or the city test finds fewer objects than items.
        bool IsItem(SceneObject o) => names.Contains(o.Name);
        var items = root.Children.Where(IsItem).ToList();
        // Stages follow the root's own items, the order in which the caller reads AllItems; a
        // builder that added children in another order would pair objects with the wrong items.
        foreach (var stage in root.Children.Where(o => o.Name.StartsWith("Stage ", StringComparison.Ordinal)))
            items.AddRange(stage.Children.Where(IsItem));
        return items;
    }

    /// <summary>
    /// Checked against the city as built, so a change of the buildings that swallows an objective,
    /// buries it or takes its roof away fails here: everything of the level's roots stands inside the
    /// city, clear of every building, on the street (people, hospitals, water and street pickups,
    /// where the enemies can walk), on a roof (roof pickups), or up in open air (rings).
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryObjectiveStandsClearOnTheCityAsBuilt(int level)
    {
        using var f = new LevelFixture(level);
        f.Frames(1); // the walking grid is baked on the first frame
        var grid = f.Rt.Navigation.Grid!;
        var solids = new List<BoxCollider>();
        f.Rt.FindAll(solids, includeInactive: false);
        // Only solid boxes of the environment count as buildings. Triggers are left out, since
        // standing inside one does not block anything.
        var city = solids.Where(b => b.Owner.Layer == Layers.Environment && !b.IsTrigger).Select(b => b.WorldBounds).ToList();
        bool Inside(Vector3 p) => city.Any(b => b.Contains(p));
        // An item may lie at most reach from the centre along X and Z, and step is the greatest
        // height above a surface at which it still counts as standing on it.
        const float reach = 115f, step = 0.7f;
        int environment = 1 << Layers.Environment;

        foreach (int root in LevelTable.Row(level)!.Roots)
        {
            var data = LevelData.Root(root);
            var built = BuiltItems(f.Gp.LevelRoot(root)!);
            var items = data.AllItems.ToList();
            // Objects and items are paired by index below, which means nothing unless both lists
            // are equally long.
            Assert.Equal(items.Count, built.Count);
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var at = built[i].Transform.Position;
                string what = $"level {level} (L{root}) {item.Kind} at [{string.Join(", ", item.At)}] = {at}";
                Assert.True(MathF.Abs(at.X) <= reach && MathF.Abs(at.Z) <= reach, what + " is outside the city");
                Assert.True(at.Y >= City.GroundHeight - 0.01f, what + " is under the ground");
                // The probes sit 0.3 m and 1.5 m above the item, so the surface it stands on is
                // not taken for a building around it.
                Assert.False(Inside(at + new Vector3(0, 0.3f, 0)), what + " is inside a building");
                Assert.False(Inside(at + new Vector3(0, 1.5f, 0)), what + " has a building over its head");

                // The ray starts half a metre up so that it begins above the surface even when the
                // item rests exactly on it.
                bool hit = f.Rt.Physics.Raycast(at + new Vector3(0, 0.5f, 0), -Axes.Up, 1000f, environment, out var below);
                Assert.True(hit, what + " has nothing under it");
                float floor = below.Point.Y, gap = at.Y - floor;
                if (item.Up > 0)
                {
                    // In the air: the ring's rim is clear, and there is no way up but flying.
                    Assert.True(gap > 4f, what + $" hangs only {gap:0.0} m above the surface: a jump reaches it");
                    // The points are in the ring's own space: a centre 1.7 m up and a radius of
                    // 1.5 m give heights from 0.2 to 3.2. TransformPoint carries them into the
                    // world, so a turned ring is tested where its rim really is.
                    var ring = built[i].Transform;
                    foreach (var rim in new[] { new Vector3(0, 1.7f, 0), new Vector3(1.5f, 1.7f, 0), new Vector3(-1.5f, 1.7f, 0), new Vector3(0, 3.2f, 0), new Vector3(0, 0.2f, 0) })
                        Assert.False(Inside(ring.TransformPoint(rim)), what + $": the rim at {rim} is inside a building");
                    continue;
                }
                Assert.True(gap is > -0.01f and < step, what + $" floats {gap:0.00} m above the surface");
                if (item.On == Surface.Roof)
                {
                    // A roof must lie more than 5 m above the ground and a street less than 0.5 m,
                    // so an item on a ledge between the two fails whichever surface its data
                    // names.
                    Assert.True(floor > City.GroundHeight + 5f, what + " should be on a roof but stands on the street");
                    continue;
                }
                Assert.True(floor < City.GroundHeight + 0.5f, what + $" should be on the street but stands {floor - City.GroundHeight:0.0} m up");
                if (item.IsEnemy) Assert.True(grid.IsWalkable(at), what + " is off the walking grid");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelsHospitalsAllServeItsRescue(int level)
    {
        var items = LevelTable.Row(level)!.Roots.SelectMany(r => LevelData.Root(r).AllItems).ToList();
        int hospitals = items.Count(i => i.Kind == ContentKind.Hospital);
        // Three is also the number of hospitals Payable takes up, so a level within this range has
        // none left out of its sum.
        Assert.InRange(hospitals, 0, 3);
        // Deliveries start with a rescue, so a hospital in a level without an injured person would
        // have nobody to receive.
        if (hospitals > 0) Assert.Contains(items, i => i.Kind == ContentKind.Injured);
    }

    /// <summary>
    /// The level cash a hero can be sure to reach with what the level's roots hold: every street
    /// enemy, ring, checkpoint and cash pickup in sight, one rescue pick-up, the deliveries, and the
    /// stages these bring out, taking a ring or checkpoint at the moment it opens a stage when one
    /// can. Soldiers count (the beam and the slam fell them); police officers pay nothing themselves.
    /// </summary>
    private static int Payable(int level, LevelRow row)
    {
        var roots = row.Roots.Select(LevelData.Root).ToList();
        // Every item travels with its root, because the opening scores and the stages an item
        // refers to belong to that root.
        var open = roots.SelectMany(r => r.Items.Select(i => (Item: i, Root: r))).ToList();
        // Hospitals are held back here and join the open items only once an injured person has
        // been picked up.
        var hospitals = open.Where(p => p.Item.Kind == ContentKind.Hospital).Take(3).ToList();
        open.RemoveAll(p => p.Item.Kind == ContentKind.Hospital);
        int score = 0;
        bool picked = false;

        // Items of other kinds, such as police and water, stay in the open list unpaid; the loop
        // ends when nothing else is left.
        bool Pays((LevelItem Item, LevelRootData Root) p) =>
            p.Item.Kind is ContentKind.Gangster or ContentKind.Tactical or ContentKind.Ring or ContentKind.Checkpoint
                or ContentKind.Cash or ContentKind.Injured or ContentKind.Hospital;
        // The last argument is the score after the item has been paid. A ring needs that score to
        // be exactly its root's figure, so the order of collecting decides whether its stage comes
        // out.
        bool Opens(LevelItem i, LevelRootData root, int after) => i.Reveals is not null && i.Kind switch
        {
            ContentKind.Ring => after == root.RingOpensAt,
            ContentKind.Checkpoint => Particles.Opens(root.StagePairs(), level, after),
            ContentKind.Hospital => true,
            _ => false,
        };
        // Marks rings and checkpoints that name a stage, whatever the score, so that they can be
        // kept for the right moment.
        bool CouldOpen(LevelItem i) => i.Reveals is not null && i.Kind is ContentKind.Ring or ContentKind.Checkpoint;

        while (true)
        {
            var payable = open.Where(Pays).ToList();
            if (payable.Count == 0) break;
            // First choice is an item whose own payment opens its stage. With a ring that opens at
            // 60, other items go first until one more payment makes 60, and then the ring is
            // taken. When nothing matches, the default tuple has a null Item, which the next lines
            // test.
            var next = payable.FirstOrDefault(p => Opens(p.Item, p.Root, score + Objectives.Payment));
            if (next.Item is null) next = payable.FirstOrDefault(p => !CouldOpen(p.Item));
            // Only stage holders at the wrong score are left, so one is taken for its payment and
            // its stage is given up.
            if (next.Item is null) next = payable[0];
            open.Remove(next);
            if (next.Item.Kind == ContentKind.Injured)
            {
                // Only the first injured person pays and brings the hospitals in; later ones are
                // removed without changing the score.
                if (!picked) score += Objectives.Payment;
                if (!picked) open.AddRange(hospitals);
                picked = true;
                continue;
            }
            score += Objectives.Payment;
            // The score already includes this payment, as Opens expects. The new items keep the
            // root they came from, so their own rules are looked up in the right file.
            if (Opens(next.Item, next.Root, score)) open.AddRange(next.Root.Stage(next.Item.Reveals)!.Items.Select(i => (i, next.Root)));
        }
        return score;
    }
}
