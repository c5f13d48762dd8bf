/*
 * Checks how a level's main mission is picked and how its card in the level strip shows the
 * player's progress. LevelMission.Of takes a level number or a list of items and settles on one
 * MissionKind, from which the caption and the icon are looked up. Most of the tests call it
 * directly. The last one loads the real menu scene with a chosen unlock count, opens the level
 * panel and reads the tick and colours of each card.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

public sealed class LevelCardTests
{
    // What the card of a level says it is about, read from the level's content.
    [Theory]
    [InlineData(1, MissionKind.StreetFight)]
    [InlineData(2, MissionKind.StreetFight)]
    [InlineData(3, MissionKind.Rescue)]      // roots 3 and 6: the injured person wins over the police
    [InlineData(4, MissionKind.Boss)]        // rings first, but the boss comes out
    [InlineData(5, MissionKind.Soldiers)]    // the squad in the north-east street
    [InlineData(6, MissionKind.Soldiers)]    // soldiers guard a checkpoint
    [InlineData(8, MissionKind.Soldiers)]    // the soldiers outrank the police line
    [InlineData(10, MissionKind.Boss)]
    public void EachLevelNamesItsMainMission(int level, MissionKind expected) => Assert.Equal(expected, LevelMission.Of(level));

    // The rarer kind wins whatever else stands in the level.
    [Theory]
    [InlineData(MissionKind.Soldiers, ContentKind.Tactical, ContentKind.Police, ContentKind.Checkpoint, ContentKind.Gangster)]
    [InlineData(MissionKind.Rings, ContentKind.Ring, ContentKind.Tactical)]
    [InlineData(MissionKind.Police, ContentKind.Police, ContentKind.Cash)]
    [InlineData(MissionKind.Checkpoints, ContentKind.Checkpoint, ContentKind.Gangster)]
    [InlineData(MissionKind.Rescue, ContentKind.Injured, ContentKind.Ring, ContentKind.Hospital)]
    [InlineData(MissionKind.StreetFight, ContentKind.Cash, ContentKind.Health)]
    public void TheRarerMissionWins(MissionKind expected, params ContentKind[] kinds) =>
        Assert.Equal(expected, LevelMission.Of(kinds.Select(k => new LevelItem { Kind = k })));

    /// <summary>
    /// BossHealth itself already counts as a boss, while one point less is an ordinary street
    /// fight. The ring in the first list shows that a boss outranks rings.
    /// </summary>
    [Fact]
    public void AStrongGangsterMakesItABossFight()
    {
        var boss = new LevelItem { Kind = ContentKind.Gangster, Health = LevelMission.BossHealth };
        var tough = new LevelItem { Kind = ContentKind.Gangster, Health = LevelMission.BossHealth - 1 };
        Assert.Equal(MissionKind.Boss, LevelMission.Of([tough, boss, new LevelItem { Kind = ContentKind.Ring }]));
        Assert.Equal(MissionKind.StreetFight, LevelMission.Of([tough]));
    }

    [Fact]
    public void EveryLevelHasACaptionAndAnIcon()
    {
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            var kind = LevelMission.Of(level);
            Assert.False(string.IsNullOrWhiteSpace(LevelMission.Caption(kind)));
            Assert.NotEqual(UiIcon.None, LevelMission.Icon(kind));
        }
        // Levels are numbered from 1, so 0 and 21 lie just outside the two ends of the table and
        // must throw instead of yielding some default mission.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelMission.Of(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelMission.Of(21));
    }

    /// <summary>
    /// With 4 unlocked, levels 1 to 3 have ticks, level 4 has the dark ink, and levels 5 to 20 are
    /// white without a tick. With 21, all twenty cards have ticks and none is dark, since no card
    /// equals the count.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(21)]
    public void WonLevelsCarryATickAndTheNewestTakesDarkCaptions(int unlocked)
    {
        using var t = new TestRuntime(GameScenes.Create());
        t.Runtime.Store.SetInt(StoreKeys.First, 1);
        // The progress is stored before the menu scene is loaded, so the menu starts with this
        // count and not as a fresh install.
        t.Runtime.Store.SetInt(StoreKeys.TotalUnlockLevels, unlocked);
        t.Runtime.LoadSceneNow(GameScenes.Menu);
        // The splash is removed if the scene has one, so the test need not wait for it to pass.
        if (t.Runtime.FindFirst<SplashCode>() is { } splash) t.Runtime.Destroy(splash.Owner);
        t.Frames(1);
        t.Runtime.FindFirst<MenuManager>()!.GarageToLevel();
        t.Frames(2);

        var cards = t.Runtime.FindFirst<SliderMenu>()!.LevelThumbnails;
        for (int level = 1; level <= 20; level++)
        {
            // The list of cards starts at 0, so level 1 is cards[0].
            var card = cards[level - 1];
            bool won = level < unlocked;
            Assert.Equal(won, card.GetComponent<LevelCardLook>()!.Tick!.ActiveSelf);
            var caption = FindChild(card, "Number").GetComponent<Label>()!;
            var ink = level == unlocked ? UiStyle.TextOnAccent : Skyfist.Engine.Rendering.Color.White;
            Assert.Equal(ink, caption.Color);
            // The mission icon is drawn in the captions' ink, so it reads on the bright card too.
            Assert.Equal(ink, FindChild(card, "MissionIcon").GetComponent<IconImage>()!.Color);
        }
    }

    /// <summary>
    /// Looks only at direct children, and throws if none has the name, so a renamed part of the
    /// card fails the test at once.
    /// </summary>
    private static SceneObject FindChild(SceneObject o, string name) =>
        o.Children.First(c => c.Name == name);
}
