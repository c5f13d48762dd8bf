/*
 * Checks the arithmetic and event rules of HealthTracker: damage, healing, death, revival and
 * direct writes to its points. Make puts the tracker and a DeathProbe on one object, where the
 * probe counts the Death messages, and records the points at each Changed event. The tests then
 * compare remaining points, deaths and recorded changes, so a missed or repeated notice fails even
 * where the points are right.
 */
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Combat;

public class HealthTrackerTests
{
    /// <summary>Receives "Death"; can strike again from inside the message, as a dying body might.</summary>
    private sealed class DeathProbe : Component
    {
        public int Deaths;
        public int StrikeBackWith;

        public void Death()
        {
            Deaths++;
            // Calls back into Damage while the first Damage call is still sending Death. The
            // tracker must count as dead before it sends, or each message would cause the next
            // without end.
            if (StrikeBackWith > 0) GetComponent<HealthTracker>()!.Damage(StrikeBackWith);
        }
    }

    private static (TestRuntime t, HealthTracker health, DeathProbe probe, List<int> changes) Make(int max = 100)
    {
        HealthTracker health = null!;
        DeathProbe probe = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Fighter");
            health = o.AddComponent<HealthTracker>();
            health.MaxHealth = max;
            health.CurrentHealth = max;
            probe = o.AddComponent<DeathProbe>();
        });
        var changes = new List<int>();
        // Subscribes after the scene has set the starting points, so the list holds just the
        // changes made by the test. It stores the value at the moment of the event.
        health.Changed += h => changes.Add(h.CurrentHealth);
        return (t, health, probe, changes);
    }

    [Theory]
    [InlineData(new[] { 30 }, 70, 0, 1)]
    [InlineData(new[] { 100 }, 0, 1, 1)]
    [InlineData(new[] { 60, 60 }, 0, 1, 2)]
    [InlineData(new[] { 150, 10, 5 }, 0, 1, 1)] // nothing more once dead
    [InlineData(new[] { int.MaxValue }, 0, 1, 1)] // no wrap-around
    [InlineData(new[] { 0, -5 }, 100, 0, 0)] // nothing to take
    public void DamageClampsAtZeroAndSendsDeathExactlyOnce(int[] blows, int expectedPoints, int expectedDeaths, int expectedChanges)
    {
        var (t, health, probe, changes) = Make();
        using (t)
        {
            // Blows of 60 and 60 go 100, 40, 0: two changes and one death. After a blow of 150 the
            // points are 0, so the later 10 and 5 raise no event.
            foreach (var b in blows) health.Damage(b);
            Assert.Equal(expectedPoints, health.CurrentHealth);
            Assert.Equal(expectedDeaths, probe.Deaths);
            Assert.Equal(expectedDeaths == 1, health.IsDead);
            Assert.Equal(expectedChanges, changes.Count);
        }
    }

    [Fact]
    public void ADeathReceiverThatStrikesAgainDoesNotGetASecondDeath()
    {
        var (t, health, probe, _) = Make();
        using (t)
        {
            probe.StrikeBackWith = 5;
            health.Damage(100);
            health.Damage(1);
            Assert.Equal(1, probe.Deaths);
        }
    }

    [Fact]
    public void ADirectWriteAboveTheMaximumIsKeptWithoutNotice()
    {
        var (t, health, _, changes) = Make();
        using (t)
        {
            health.CurrentHealth = 95;
            health.CurrentHealth += 10; // the health pickup's way
            Assert.Equal(105, health.CurrentHealth);
            Assert.Empty(changes);

            health.Heal(5); // healing never lowers points above the maximum
            Assert.Equal(105, health.CurrentHealth);
            health.Damage(10);
            Assert.Equal(95, health.CurrentHealth);
            Assert.Equal(new[] { 95 }, changes);
        }
    }

    [Theory]
    [InlineData(50, 30, 80)]
    [InlineData(90, 30, 100)]
    [InlineData(40, int.MaxValue, 100)]
    [InlineData(40, -10, 40)]
    public void HealStopsAtTheMaximum(int start, int amount, int expected)
    {
        var (t, health, _, _) = Make();
        using (t)
        {
            health.CurrentHealth = start;
            // A start of 40 plus int.MaxValue would overflow a plain int sum, yet must end at 100;
            // a negative amount leaves the 40 alone.
            health.Heal(amount);
            Assert.Equal(expected, health.CurrentHealth);
        }
    }

    [Fact]
    public void TheDeadDoNotHealButARevivedTrackerCanDieAgain()
    {
        var (t, health, probe, _) = Make();
        using (t)
        {
            health.Damage(100);
            health.Heal(50);
            Assert.Equal(0, health.CurrentHealth);

            health.Revive();
            Assert.False(health.IsDead);
            Assert.Equal(100, health.CurrentHealth);
            // The probe's count runs on through the revival: one death before it and one after
            // make 2.
            health.Damage(100);
            Assert.Equal(2, probe.Deaths);
        }
    }
}
