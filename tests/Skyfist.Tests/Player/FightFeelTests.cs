/*
 * Runs the level's six gangsters against the hero and samples what a player would see after each
 * simulated frame. Level10 builds the level, lets it run two frames and hands back the fixture,
 * which each test disposes through its using block. One test leaves the hero idle in the crowd and
 * the other gives a single strike to a disabled gangster. Shakes, flashes and freezes are brief,
 * so both tests collect them with |= and assert after the loop. The collection attribute keeps
 * these tests from running in parallel with others that use the same static state.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Player;

/// <summary>Street fights on the real level 10 (six gangsters): the gang spreads round the hero, its blows hurt, every blow shows.</summary>
[Collection("Static game state")]
public class FightFeelTests
{
    private static (LevelFixture f, SceneObject hero, List<EnemyAI> gang) Level10()
    {
        var f = new LevelFixture(10);
        f.Gp.Desok();
        f.Frames(2);
        var gang = new List<EnemyAI>();
        f.Rt.FindAll(gang);
        return (f, f.Gp.Player!, gang);
    }

    /// <summary>
    /// Height is dropped, so a difference in ground level does not count as distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void AHeroStandingStillAmongTheGangIsSurroundedHitAndLosesHealth()
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            var centre = Vector3.Zero;
            // Each position adds its share, so the sum ends as the gang's mean position; the hero
            // then starts 4 units from it along -Z.
            foreach (var g in gang) centre += g.Transform.Position / gang.Count;
            hero.Transform.Position = centre + new Vector3(0, 0, -4);
            var camera = f.Rt.FindFirst<OrbitCamera>()!;
            int health = f.Gp.Health!.CurrentHealth;
            bool shook = false, flashed = false;
            for (int i = 0; i < 60 * 8; i++)
            {
                f.Frames(1);
                shook |= camera.ShakeOffset != Vector3.Zero;
                // The pattern is false for a missing HitFlash as well as for an idle one.
                flashed |= hero.GetComponent<HitFlash>() is { IsFlashing: true };
            }

            Assert.True(f.Gp.Health.CurrentHealth < health, "blows in reach cost health");
            Assert.True(shook && flashed, $"shake {shook}, flash {flashed}");
            var near = gang.Where(g => Flat(g.Transform.Position, hero.Transform.Position) < 2.5f).ToList();
            Assert.True(near.Count >= 3, $"{near.Count} gangsters closed in");
            // Starting j at i + 1 checks each pair once: three gangsters give the pairs 0-1, 0-2
            // and 1-2.
            for (int i = 0; i < near.Count; i++)
            for (int j = i + 1; j < near.Count; j++)
            {
                float d = Flat(near[i].Transform.Position, near[j].Transform.Position);
                Assert.True(d > 0.8f, $"{near[i].Name} and {near[j].Name} stand {d:0.00} m apart");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrikeThatLandsSparksFlashesShakesAndAKickHoldsTheFightStill(bool kick)
    {
        var (f, hero, gang) = Level10();
        using (f)
        {
            // One gangster just in front of the hero, the others far off.
            var target = gang[0];
            // The loop starts at 1 so that gang[0] stays active as the only gangster within reach.
            for (int i = 1; i < gang.Count; i++) gang[i].Owner.SetActive(false);
            // Forward is local -Z, so this point lies 0.9 in front of the hero whichever way he
            // faces.
            target.GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0, 0, -0.9f)));
            target.Enabled = false; // a punching bag: it must not strike first and break the hero's swing
            f.Frames(5);
            var camera = f.Rt.FindFirst<OrbitCamera>()!;
            var sparks = new List<ParticleEffect>();
            int health = target.Health;
            f.Rt.Input.Tap(kick ? VirtualButtons.Kick : VirtualButtons.Punch);
            bool flashed = false, shook = false, held = false, sparked = false;
            for (int i = 0; i < 60; i++)
            {
                f.Frames(1);
                var flash = target.GetComponent<HitFlash>();
                flashed |= flash is { IsFlashing: true };
                shook |= camera.ShakeOffset != Vector3.Zero;
                // All three must hold in the same frame: the target is marked frozen and both
                // animators stand at speed 0.
                held |= flash is { IsFrozen: true } && target.GetComponentInChildren<Animator>()!.Speed == 0f
                        && hero.GetComponent<Animator>()!.Speed == 0f;
                sparks.Clear();
                f.Rt.FindAll(sparks);
                sparked |= sparks.Any(s => s.Owner.Name.StartsWith("PunchParticle"));
            }
            Assert.True(target.Health < health, "the strike landed");
            Assert.True(flashed && shook && sparked, $"flash {flashed}, shake {shook}, sparks {sparked}");
            // A kick must freeze the fight in at least one of the 60 frames, a punch in none.
            Assert.Equal(kick, held);
            Assert.Equal(1f, hero.GetComponent<Animator>()!.Speed); // and the fight goes on
        }
    }
}
