/*
 * Checks the rescue chain: picking up an injured person shows the hospital zones, and reaching a
 * zone pays for the delivery and opens its stage. Every test starts from the same scene of two
 * people and two hospitals and drives it by moving the hero or placing a probe. The order matters,
 * because the zones stay hidden until the first pick-up, so the delivery tests make that pick-up
 * first. The flags ScoreBool and ScoreBoolt show whether a payment is still open.
 */
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Scenes;
using static Skyfist.Tests.Missions.MissionScene;

namespace Skyfist.Tests.Missions;

public sealed class RescueTests
{
    /// <summary>Two injured people, two hospitals; the first hospital brings out a gangster with its panel.</summary>
    private static MissionScene Rescue() => new(new LevelRootData
    {
        Root = 1,
        Items =
        [
            Item(ContentKind.Injured, -10, 5),
            Item(ContentKind.Injured, 10, 5),
            Item(ContentKind.Hospital, -10, 25, reveals: "backup"),
            Item(ContentKind.Hospital, 10, 25),
        ],
        Stages = [new LevelStage { Name = "backup", Panel = "Stop them!", Items = [Item(ContentKind.Gangster, 0, 30)] }],
    });

    /// <summary>
    /// ScoreBool starts true and turns false with the first payment, which is why the second person
    /// leaves the cash at 30 while still being carried and removed.
    /// </summary>
    [Fact]
    public void TheFirstPickUpPaysAndShowsTheZonesTheSecondOnlyCarries()
    {
        using var s = Rescue();
        var people = s.Named("InjuredPerson");
        var zones = s.Content.Hospitals;
        var flares = s.Content.Flares;
        var rescue = s.Kit.Rescue;
        Assert.All(people, p => Assert.True(s.Markers.HasIndicator(p.Transform)));
        Assert.All(zones, z => Assert.False(z.ActiveSelf));
        Assert.All(flares, f => Assert.True(f.ActiveSelf));
        Assert.False(s.Kit.Carried.ActiveSelf);
        Assert.True(rescue.ScoreBool);
        // Fetched while the person still exists, since the pick-up destroys the object that holds
        // it.
        var icon = people[0].GetComponent<MinimapMarker>()!;

        s.HeroTo(people[0]);
        Assert.Equal(30, GamePlay.Score);
        Assert.False(rescue.ScoreBool);
        Assert.True(s.Kit.Carried.ActiveSelf);
        Assert.True(rescue.PickDes!.ActiveSelf);
        Assert.All(zones, z => Assert.True(z.ActiveSelf));
        Assert.All(flares, f => Assert.False(f.ActiveSelf));
        Assert.True(people[0].IsDestroyed);
        Assert.True(icon.IsHidden);
        Assert.False(s.Markers.HasIndicator(people[0].Transform));
        Assert.Equal([SoundNames.Coin], s.Sounds);

        // Dropped off meanwhile, then a second person: carried again, nothing more paid.
        s.Kit.Carried.SetActive(false);
        s.HeroTo(people[1]);
        Assert.Equal(30, GamePlay.Score);
        Assert.True(s.Kit.Carried.ActiveSelf);
        Assert.True(people[1].IsDestroyed);
        Assert.Equal([SoundNames.Coin, SoundNames.Coin], s.Sounds);
    }

    /// <summary>
    /// The cash goes from 30 for the pick-up to 60 and then 90, one payment for each zone.
    /// </summary>
    [Fact]
    public void EachZoneStartsWhenShownAndPaysItsDeliveryOnce()
    {
        using var s = Rescue();
        var zones = s.Content.Hospitals;
        var (backup, backupPanel) = s.Content.Stages["backup"];
        s.HeroTo(s.Named("InjuredPerson")[0]);
        s.HeroAway();
        var first = zones[0].GetComponent<Hospital>()!;
        var second = zones[1].GetComponent<Hospital>()!;
        // A hidden zone has no arrow; being shown is what lets it start and register one.
        Assert.All(zones, z => Assert.True(s.Markers.HasIndicator(z.Transform)));
        Assert.True(first.ScoreBoolt);
        Assert.True(first.hospital!.ActiveSelf);
        Assert.Same(s.Kit.Carried, first.Injured);
        // The pick-up has already played a sound, so only those after this count belong to the
        // delivery.
        int soundsBefore = s.Sounds.Count();
        var icon = first.GetComponent<MinimapMarker>()!;

        s.HeroTo(zones[0]);
        Assert.Equal(60, GamePlay.Score);
        Assert.True(backup.ActiveSelf);
        Assert.True(backupPanel.ActiveSelf);
        Assert.False(s.Kit.Carried.ActiveSelf);
        Assert.True(zones[0].IsDestroyed);
        Assert.True(icon.IsHidden);
        Assert.False(s.Markers.HasIndicator(zones[0].Transform));
        Assert.Equal([SoundNames.Chime, SoundNames.Coin], s.Sounds.Skip(soundsBefore));
        // The revealed gangster joins the fight.
        Assert.True(backup.GetComponentInChildren<EnemyAI>()!.IsLive);

        // The other zone stays and pays its own delivery, showing its own panel.
        Assert.False(zones[1].IsDestroyed);
        // The carried figure was hidden by the first delivery and nobody is picked up in between,
        // so the second zone pays without it.
        s.HeroAway();
        s.HeroTo(zones[1]);
        Assert.Equal(90, GamePlay.Score);
        Assert.True(second.DroDes!.ActiveSelf);
        Assert.True(zones[1].IsDestroyed);
    }

    /// <summary>
    /// The expected 30 is the pick-up's own payment. The zone must keep its arrow and its open
    /// payment, so the hero could still deliver afterwards.
    /// </summary>
    [Theory]
    [InlineData("Enemy")]
    [InlineData("Untagged")]
    [InlineData("Rescue")]
    public void AZoneIgnoresEverythingButTheHero(string tag)
    {
        using var s = Rescue();
        s.HeroTo(s.Named("InjuredPerson")[0]);
        s.HeroAway();
        var zone = s.Content.Hospitals[0];
        s.Probe(tag, zone.Transform.Position);
        s.T.Frames(3);
        Assert.Equal(30, GamePlay.Score);
        Assert.False(zone.IsDestroyed);
        Assert.True(zone.GetComponent<Hospital>()!.ScoreBoolt);
        Assert.True(s.Markers.HasIndicator(zone.Transform));
        Assert.False(s.Content.Stages["backup"].Group.ActiveSelf);
    }

    /// <summary>
    /// The zones staying hidden shows that the whole pick-up is skipped for an enemy, not just its
    /// payment.
    /// </summary>
    [Fact]
    public void AnEnemyTouchingAnInjuredPersonLeavesThePersonLying()
    {
        using var s = Rescue();
        var person = s.Named("InjuredPerson")[0];
        s.Probe("Enemy", person.Transform.Position);
        s.T.Frames(3);
        Assert.Equal(0, GamePlay.Score);
        Assert.False(person.IsDestroyed);
        Assert.All(s.Content.Hospitals, z => Assert.False(z.ActiveSelf));
    }
}
