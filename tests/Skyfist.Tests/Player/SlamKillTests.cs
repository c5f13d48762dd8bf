/*
 * Checks SlamKill in a small arena built by hand, with a trigger box at the centre and two kinds
 * of enemy waiting outside it. Both are then moved into the box, and only the EnemyAIN may die and
 * score. Later stages reuse the same scene, so their order matters: the kill, the emptied list,
 * then a solid contact.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;
using Skyfist.Tests.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Player;

public sealed class SlamKillTests
{
    [Fact]
    public void TheSlamVolumeKillsTacticalEnemiesOnlyAndLogsSolidContacts()
    {
        EnemyAIN unit = null!;
        EnemyAI thug = null!;
        SlamKill slam = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            LevelFixture.MinimalController(rt, rt.CreateObject("Level"));
            CombatArena.Ground(rt, -40, 40);
            CombatArena.Hero(rt, new Vector3(-30, 0, 0));
            unit = CombatArena.Unit<EnemyAIN>(rt, new Vector3(20, 0, 0), name: "Brute");
            // The thug has the Enemy tag and a solid collider like a real target, so his survival
            // shows that the tag is not enough to be killed.
            var street = rt.CreateObject("Thug");
            street.Tag = "Enemy";
            street.Transform.Position = new Vector3(20, 0, 5);
            street.AddComponent<SphereCollider>().Radius = 0.5f;
            thug = street.AddComponent<EnemyAI>();
            thug.Health = 10;

            var volume = rt.CreateObject("Slam");
            volume.Transform.Position = new Vector3(0, 1, 0);
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 2, 3);
            box.IsTrigger = true;
            slam = volume.AddComponent<SlamKill>();
            slam.EnemyiesList.Add(unit.Owner);
        });
        t.Frames(2);
        Assert.True(slam.Started);

        // The box reaches 1.5 m each way from the centre and from 0 to 2 m in height, so both new
        // positions lie inside it.
        unit.Transform.Position = new Vector3(0, 0.5f, 0);
        thug.Transform.Position = new Vector3(0.5f, 1f, 0.5f);
        t.Frames(3);
        Assert.True(unit.isDead);
        Assert.Equal(30, GamePlay.Score);
        Assert.False(thug.Death);
        Assert.Equal(10, thug.Health);

        unit.Transform.Position = new Vector3(20, 0.5f, 0);
        t.Frames(3);
        // The unit was put on the list by hand, yet must be gone from it once it is out of the
        // volume.
        Assert.DoesNotContain(unit.Owner, slam.EnemyiesList);

        // A solid body landing on the volume's own solid collider is only written down.
        var solid = slam.Owner.AddComponent<SphereCollider>();
        // The trigger box lets bodies through, so a solid sphere is added for the rock to hit. The
        // rock falls about 2.5 m, some 0.7 s, before they touch.
        solid.Radius = 0.2f;
        var rock = t.Runtime.CreateObject("Rock");
        rock.Transform.Position = new Vector3(0, 4, 0);
        rock.AddComponent<RigidBody>().Mass = 5;
        rock.AddComponent<SphereCollider>().Radius = 0.3f;
        t.Seconds(1.5f);
        Assert.Contains("OOOOOOOOO  Rock", t.Runtime.Log.Lines);
    }
}
