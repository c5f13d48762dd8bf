/*
 * Checks how the enemy roster shares out a limited number of attacker places and which units it
 * keeps. Make builds a scene of probes and registers them in order; each probe records the last
 * tactic it was given. The tests then remove, destroy or reload units and compare the list and the
 * tactics with what is left.
 */
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Combat;

public sealed class EnemyRosterTests
{
    private sealed class TacticProbe : Component, ITacticalUnit
    {
        /// <summary>
        /// Null means no tactic has been given yet, which sets an untouched unit apart from one
        /// that was told something.
        /// </summary>
        public ENEMYTACTIC? Tactic;

        public void SetEnemyTactic(ENEMYTACTIC tactic) => Tactic = tactic;
    }

    private static (TestRuntime t, List<TacticProbe> units) Make(int count)
    {
        var units = new List<TacticProbe>();
        var t = TestRuntime.WithScene(rt =>
        {
            // The callback appends to a list that outlives it, so building the scene again adds
            // new probes after the old ones.
            for (int i = 0; i < count; i++) units.Add(rt.CreateObject($"Unit{i}").AddComponent<TacticProbe>());
        });
        foreach (var u in units) EnemyRoster.Add(u.Owner);
        return (t, units);
    }

    [Theory]
    // units, attackers at once, which one leaves, tactics of those left ('E' engage, 'M' medium distance)
    [InlineData(5, 2, 0, "EEMM")]
    [InlineData(5, 2, 4, "EEMM")]
    [InlineData(3, 2, 2, "EE")]
    [InlineData(4, 1, 1, "EMM")]
    [InlineData(2, 3, 0, "E")]
    [InlineData(4, 0, 3, "MMM")]
    public void ARemovalDealsTheTacticsOutAgain(int count, int maxAttackers, int leaving, string expected)
    {
        var (t, units) = Make(count);
        using (t)
        {
            EnemyRoster.MaxAttackers = maxAttackers;
            EnemyRoster.Remove(units[leaving].Owner);

            // Places go by list order: with five units, two attackers and unit 0 leaving, units 1
            // and 2 engage while 3 and 4 keep medium distance.
            var left = units.Where((_, i) => i != leaving).ToList();
            Assert.Equal(left.Select(u => u.Owner), EnemyRoster.EnemyList);
            var tactics = string.Concat(left.Select(u => u.Tactic switch
            {
                ENEMYTACTIC.ENGAGE => 'E',
                ENEMYTACTIC.KEEPMEDIUMDISTANCE => 'M',
                _ => '?',
            }));
            Assert.Equal(expected, tactics);
            // Still null, so registering deals out no tactics, and the removed unit is left out of
            // the new deal.
            Assert.Null(units[leaving].Tactic);
        }
    }

    [Fact]
    public void AddingTwiceKeepsOnePlaceAndDestroyedUnitsHoldNoAttackerPlace()
    {
        var (t, units) = Make(3);
        using (t)
        {
            // Adding a unit again returns the index it already holds, here 1.
            Assert.Equal(1, EnemyRoster.Add(units[1].Owner));
            Assert.Equal(3, EnemyRoster.Count);

            t.Runtime.Destroy(units[0].Owner);
            t.Frames(1);
            EnemyRoster.AssignTactics();
            Assert.Equal(new[] { units[1].Owner, units[2].Owner }, EnemyRoster.EnemyList);
            // This unit would be third in line if the destroyed one still counted.
            Assert.Equal(ENEMYTACTIC.ENGAGE, units[2].Tactic);
        }
    }

    [Fact]
    public void EachRunKeepsItsOwnRosterAndUnitsOfAnEarlierSceneAreDroppedWhenANewOneRegisters()
    {
        var (old, oldUnits) = Make(3);
        using (old)
        {
            var (t, units) = Make(1);
            using (t)
            {
                Assert.Equal(new[] { units[0].Owner }, EnemyRoster.Of(t.Runtime).EnemyList);
                Assert.Equal(oldUnits.Select(u => u.Owner), EnemyRoster.Of(old.Runtime).EnemyList);
            }

            // The scene built again: its first unit to register finds the last scene's gone.
            old.Runtime.LoadSceneNow("Test");
            // Reloading ran the build callback again, so indexes 0 to 2 are the old scene's probes
            // and 3 is the first new one. Registering it clears out the old three.
            EnemyRoster.Add(oldUnits[3].Owner);
            Assert.Equal(new[] { oldUnits[3].Owner }, EnemyRoster.Of(old.Runtime).EnemyList);
        }
    }
}
