/*
 * Plays level 5 through a LevelFixture to check the soldiers' rifle parts and the glint that warns
 * of a blow. WoundUp brings one engaging soldier to the moment its warning lights, and the two
 * blow tests start from there: one lets the blow land, the other breaks it off with a hit. Both
 * compare the player's health with a value read just after WoundUp returns, so no frame may run in
 * between.
 */
using System.Numerics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Enemies;

/// <summary>The soldiers as the levels build them, in level 5's north-east street.</summary>
public sealed class SoldierTests
{
    [Fact]
    public void ASoldierCarriesAVisibleRifleAndKeepsItsGlintDarkUntilABlowWindsUp()
    {
        using var f = new LevelFixture(5);
        foreach (var unit in f.Gp.L10!.GetComponentsInChildren<EnemyAIN>())
        {
            var rig = unit.GetComponent<RigRenderer>()!;
            Assert.All(new[] { "helmet", "rifle", "rifleStock", "bayonet" }, part => Assert.True(rig.FindPart(part)!.Visible, part));
            Assert.NotNull(unit.tell);
            // The tell must light the rig's own glint part, so this compares references, not
            // names.
            Assert.Same(rig.FindPart(Characters.SoldierGlint), unit.tell!.Glint);
            Assert.False(unit.tell.Warning);
            Assert.All(unit.attacks, a => Assert.Equal(Animations.SoldierBlowHitTime, a.HitTime));
        }
    }

    /// <summary>Stands the hero before the squad's engaging soldier and runs until its first blow winds up.</summary>
    private static EnemyAIN WoundUp(LevelFixture f)
    {
        f.Gp.Desok();
        f.Frames(2);
        var unit = f.Gp.L10!.GetComponentsInChildren<EnemyAIN>().First(u => u.tactic == ENEMYTACTIC.ENGAGE);
        f.Gp.Player!.Transform.Position = unit.Transform.Position + new Vector3(0, 0, -4);
        // The cap of 600 frames turns a soldier that never strikes into the failed assertion below
        // instead of an endless loop.
        int frames = 0;
        while (!unit.tell!.Warning && frames++ < 600) f.Frames(1);
        Assert.True(unit.tell.Warning, "the soldier never wound up a blow");
        return unit;
    }

    [Fact]
    public void TheGlintShowsForTheWholeWindUpAndTheBlowCostsHealthOnlyWhenItLands()
    {
        using var f = new LevelFixture(5);
        var unit = WoundUp(f);
        var health = f.Gp.Health!;
        int before = health.CurrentHealth;
        double start = f.Rt.Time.Time;
        while (unit.tell!.Warning)
        {
            Assert.Equal(before, health.CurrentHealth);
            f.Frames(1);
        }
        double windUp = f.Rt.Time.Time - start;
        // Time is seen only at whole frames, so the measured wind-up may miss the hit time by up
        // to 0.05.
        Assert.InRange(windUp, Animations.SoldierBlowHitTime - 0.05, Animations.SoldierBlowHitTime + 0.05);
        f.Frames(2);
        int taken = before - health.CurrentHealth;
        // The soldier may strike with the butt or the bayonet, so either damage is accepted, but
        // not both together.
        Assert.Contains(taken, new[] { LevelContent.SoldierButtDamage, LevelContent.SoldierThrustDamage });
    }

    [Fact]
    public void ABlowBrokenOffByAHitPutsItsGlintOutAndLandsNothing()
    {
        using var f = new LevelFixture(5);
        var unit = WoundUp(f);
        var health = f.Gp.Health!;
        int before = health.CurrentHealth;

        unit.TakeHit(0, f.Gp.Player!.Transform.Position);
        f.Frames(1);
        Assert.False(unit.tell!.Warning);
        // A full hit time passes after the break-off, so a blow still pending would have landed
        // before health is read again.
        f.Seconds(Animations.SoldierBlowHitTime);
        Assert.Equal(before, health.CurrentHealth);
    }
}
