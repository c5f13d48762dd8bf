/*
 * Checks what the hero earns from rings, checkpoints and cash, and when a ring or checkpoint
 * reveals its stage. Each test builds a small scene, sets the score where the case needs it, then
 * brings in the hero or a tagged probe and runs frames until the contact is handled. Payment and
 * reveal are separate outcomes: the Player tag decides the first, while the score after any
 * payment decides the second.
 */
using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Scenes;
using static Skyfist.Tests.Missions.MissionScene;

namespace Skyfist.Tests.Missions;

public sealed class PickupTests
{
    /// <summary>The stage pairs the checkpoint rows below are read against, one per level that has one.</summary>
    private static readonly LevelCash[] Pairs =
        [new() { Level = 3, Cash = 210 }, new() { Level = 11, Cash = 330 }, new() { Level = 13, Cash = 510 },
         new() { Level = 7, Cash = 60 }, new() { Level = 16, Cash = 690 }, new() { Level = 20, Cash = 690 }];

    /// <summary>
    /// Builds one ring or checkpoint 10 m ahead that reveals a stage holding a beacon at 30 m. Both
    /// opening rules are always filled in, so the same scene serves either kind.
    /// </summary>
    private static MissionScene WithStage(ContentKind kind, int level = 0, bool? arrow = null, int? ringOpensAt = 60) => new(new LevelRootData
    {
        Root = 1,
        Items = [Item(kind, 0, 10, reveals: "next", arrow: arrow)],
        Stages = [new LevelStage { Name = "next", Panel = "Next stage", Items = [Item(ContentKind.Beacon, 0, 30)] }],
        CheckpointOpensAt = Pairs.ToList(),
        RingOpensAt = ringOpensAt,
    }, level);

    /// <summary>
    /// The reveal needs the exact score, not at least that score. From 30 the hero's payment makes
    /// 60 and matches; from 60 it makes 90 and passes the mark, whereas an enemy pays nothing and
    /// leaves the 60 standing.
    /// </summary>
    [Theory]
    // the root's ring score, level cash before, who passes, level cash after, stage revealed
    [InlineData(60, 30, "Player", 60, true)]
    [InlineData(60, 0, "Player", 30, false)]
    [InlineData(60, 60, "Player", 90, false)] // 60 reached earlier by other means
    [InlineData(60, 60, "Enemy", 60, true)]   // already at 60: anything passing reveals
    [InlineData(60, 30, "Enemy", 30, false)]
    [InlineData(90, 60, "Player", 90, true)]  // the root's own score, not a fixed one
    [InlineData(null, 30, "Player", 60, false)] // a root that gives none reveals nothing
    public void ARingPaysTheHeroOnceAndRevealsAtItsRootsScore(int? score, int before, string tag, int after, bool revealed)
    {
        using var s = WithStage(ContentKind.Ring, ringOpensAt: score);
        var ring = s.Named("Ring")[0];
        // Taken before the contact, because the ring is destroyed by the time the icon is checked.
        var icon = ring.GetComponent<MinimapMarker>()!;
        var (stage, panel) = s.Content.Stages["next"];
        Assert.True(s.Markers.HasIndicator(ring.Transform));
        GamePlay.Score = before;

        s.Probe(tag, ring.Transform.Position);
        s.T.Frames(3);

        Assert.Equal(after, GamePlay.Score);
        Assert.Equal(revealed, stage.ActiveSelf);
        Assert.Equal(revealed, panel.ActiveSelf);
        Assert.True(ring.IsDestroyed);
        Assert.True(icon.IsHidden);
        Assert.False(s.Markers.HasIndicator(ring.Transform));
    }

    /// <summary>
    /// A stage opens only when level and new score match one pair together. Level 7 going from 30
    /// to 60 matches its pair, while level 3 reaching the same 60 does not, as its pair asks for
    /// 210.
    /// </summary>
    [Theory]
    // level, level cash before, who passes, level cash after, stage revealed
    [InlineData(7, 30, "Player", 60, true)]
    [InlineData(7, 60, "Player", 90, false)]
    [InlineData(3, 180, "Player", 210, true)]
    [InlineData(11, 300, "Player", 330, true)]
    [InlineData(13, 480, "Player", 510, true)]
    [InlineData(16, 660, "Player", 690, true)]
    [InlineData(20, 660, "Player", 690, true)]
    [InlineData(17, 30, "Player", 60, false)] // level 17 shares level 7's root but has no stage
    [InlineData(3, 30, "Player", 60, false)]
    [InlineData(7, 60, "Enemy", 60, true)]    // the pair already stands
    [InlineData(7, 30, "Enemy", 30, false)]
    public void ACheckpointPaysTheHeroOnceAndOpensTheStageOnItsLevelsPair(int level, int before, string tag, int after, bool revealed)
    {
        using var s = WithStage(ContentKind.Checkpoint, level);
        var cp = s.Named("Checkpoint")[0];
        var (stage, panel) = s.Content.Stages["next"];
        GamePlay.Score = before;

        s.Probe(tag, cp.Transform.Position);
        s.T.Frames(3);

        Assert.Equal(after, GamePlay.Score);
        Assert.Equal(revealed, stage.ActiveSelf);
        Assert.Equal(revealed, panel.ActiveSelf);
        Assert.True(cp.IsDestroyed);
        Assert.False(s.Markers.HasIndicator(cp.Transform));
    }

    /// <summary>
    /// The probes stand 0.3 m apart and both touch the target, so paying per contact would give 60
    /// instead of 30.
    /// </summary>
    [Theory]
    [InlineData(ContentKind.Checkpoint, "Checkpoint")]
    [InlineData(ContentKind.Ring, "Ring")]
    public void TwoHeroCollidersInOneFramePayOnce(ContentKind kind, string name)
    {
        using var s = WithStage(kind);
        var target = s.Named(name)[0];
        s.Probe("Player", target.Transform.Position);
        s.Probe("Player", target.Transform.Position + new Vector3(0.3f, 0, 0));
        s.T.Frames(3);
        Assert.Equal(30, GamePlay.Score);
        Assert.True(target.IsDestroyed);
    }

    /// <summary>
    /// With the arrow off there is no IndicatorScript on the object, and payment, removal and sound
    /// must not depend on one.
    /// </summary>
    [Theory]
    [InlineData(ContentKind.Checkpoint, "Checkpoint")]
    [InlineData(ContentKind.Ring, "Ring")]
    public void WithoutAnArrowItIsUsedUpAllTheSame(ContentKind kind, string name)
    {
        using var s = WithStage(kind, arrow: false);
        var target = s.Named(name)[0];
        Assert.Null(target.GetComponent<IndicatorScript>());
        int arrows = s.Markers.Count; // the stage's beacon is hidden and not registered yet
        s.HeroTo(target);
        Assert.Equal(30, GamePlay.Score);
        Assert.True(target.IsDestroyed);
        Assert.Equal(arrows, s.Markers.Count);
        Assert.Equal([SoundNames.Chime], s.Sounds);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void EveryCashPickupPaysAndLeavesABurstAboveTheHero(int count)
    {
        // Spaced 6 m apart, so that each stop of the hero collects a single item.
        var items = Enumerable.Range(0, count).Select(i => Item(ContentKind.Cash, i * 6, 10)).ToArray();
        using var s = new MissionScene(Data(items));
        var cash = s.Named("Cash");
        for (int i = 0; i < count; i++)
        {
            var icon = cash[i].GetComponent<MinimapMarker>()!;
            // Only two frames here, so the burst is compared with the sensor while it is fresh;
            // the other checks wait for two more.
            s.HeroTo(cash[i], frames: 2);
            var sensorAt = s.Kit.Sensor.Transform.Position;
            var bursts = new List<ParticleEffect>();
            s.Rt.FindAll(bursts);
            // Bursts from earlier pickups are still counted, so the number grows by one with each
            // item.
            Assert.Equal(i + 1, bursts.Count(b => b.Owner.Name.StartsWith("CashBurst", StringComparison.Ordinal)));
            Assert.Contains(bursts, b => Vector3.Distance(b.Transform.Position, sensorAt + Money.BurstOffset) < 0.05f);
            s.T.Frames(2);
            Assert.Equal(30 * (i + 1), GamePlay.Score);
            Assert.True(cash[i].IsDestroyed);
            Assert.True(icon.IsHidden);
            s.HeroAway();
        }
        Assert.Equal(Enumerable.Repeat(SoundNames.Coin, count), s.Sounds);
    }

    /// <summary>
    /// The fall itself pays nothing; the 30 comes only when the hero reaches the dropped cash.
    /// </summary>
    [Fact]
    public void ADownedPoliceOfficerDropsCashThatPaysWhenCollected()
    {
        using var s = new MissionScene(Data(Item(ContentKind.Police, 0, 20)));
        var officer = s.Rt.FindFirst<PoliceMan>()!;
        // Setting the health directly skips the fight, and the single frame after it is enough for
        // the officer to drop the cash.
        officer.Health = 0;
        s.T.Frames(1);
        Assert.Equal(0, GamePlay.Score);
        var dropped = s.Rt.FindWithTag("Money")!;
        Assert.Equal(officer.Transform.Position + new Vector3(2, 1, 0), dropped.Transform.Position);

        s.HeroTo(dropped);
        Assert.Equal(30, GamePlay.Score);
        Assert.True(dropped.IsDestroyed);
    }

    /// <summary>
    /// The hero stands right on each of these, so the zero comes from the kind of object and not
    /// from a missed contact.
    /// </summary>
    [Theory]
    [InlineData(ContentKind.Health, "HealthPack")]
    [InlineData(ContentKind.Water, "Water")]
    [InlineData(ContentKind.Police, "Police")]
    public void ThingsThatPayNothingLeaveTheLevelCashAlone(ContentKind kind, string name)
    {
        using var s = new MissionScene(Data(Item(kind, 0, 8)));
        s.HeroTo(s.Named(name)[0]);
        Assert.Equal(0, GamePlay.Score);
    }
}
