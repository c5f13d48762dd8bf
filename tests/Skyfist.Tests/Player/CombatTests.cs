/*
 * Plays the hero's side of street fighting on a live level: blows given and taken, death, and what
 * a pickup and water do on touch. Level opens a LevelFixture that each test disposes through its
 * using block. Enemy builds a thug far out of reach and Bring moves it in front of the hero, so
 * contact begins at a moment the test picks. The strike windows and the hit flag are static
 * members of MoveBehaviour, so a test sets them once the level is up and before the contact that
 * should meet them.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Player;

public class CombatTests
{
    private static (LevelFixture f, SceneObject hero) Level()
    {
        // A level without an intro flight, so the hero is in the player's hands from the start.
        var f = new LevelFixture(4);
        f.Gp.Desok();
        f.Seconds(0.3f);
        return (f, f.Gp.Player!);
    }

    /// <summary>A street enemy far away; <see cref="Bring"/> moves it in front of the hero.</summary>
    private static EnemyAI Enemy(LevelFixture f, int health)
    {
        var o = f.Rt.CreateObject("Thug");
        o.Tag = "Enemy";
        o.Layer = Layers.Enemy;
        // Far enough off that nothing of the hero's can touch the thug until Bring moves it.
        o.Transform.Position = new Vector3(100, 100, 100);
        var body = o.AddComponent<RigidBody>();
        // Kinematic, so gravity and pushes do not shift the thug from the spot a test gives it.
        body.IsKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        var brain = o.AddComponent<EnemyAI>();
        brain.Health = health;
        brain.AttackCollider = new[] { f.Rt.CreateObject("FistL", o), f.Rt.CreateObject("FistR", o) };
        return brain;
    }

    private static void Bring(LevelFixture f, SceneObject enemy, SceneObject hero)
    {
        // The point is in the hero's own frame, where -z is ahead, so the thug lands 0.7 in front
        // whichever way the hero faces. The frames that follow let the physics notice the overlap;
        // a window meant to be open on contact must be set before this call.
        enemy.Transform.Position = hero.Transform.TransformPoint(new Vector3(0, 0, -0.7f));
        f.Frames(3);
    }

    // Spare copies made with the level rest until a blow throws them.
    private static int Sparks(LevelFixture f) => f.Rt.Objects.Count(o => o.Name == "PunchParticle" && o.GetComponent<ParticleEffect>() is { IsPlaying: true });

    /// <summary>
    /// Each hit-box that lands takes 3 health and throws one spark: a kick leaves 20 - 2 * 3 = 14
    /// with two sparks, a punch leaves 17 with one, and with no window open the thug keeps 20.
    /// </summary>
    [Theory]
    [InlineData(false, true, 6, 2)]   // a kick lands through both hit-boxes
    [InlineData(true, false, 3, 1)]   // a punch lands through the punch box only
    [InlineData(false, false, 0, 0)]  // no window open
    public void StrikesLandThroughTheHitBoxesWhoseWindowIsOpen(bool punch, bool kick, int damage, int sparks)
    {
        var (f, hero) = Level();
        using (f)
        {
            var enemy = Enemy(f, 20);
            f.Frames(1);
            MoveBehaviour.IsFight = punch;
            MoveBehaviour.IsFightKick = kick;
            Bring(f, enemy.Owner, hero);
            Assert.Equal(20 - damage, enemy.Health);
            Assert.Equal(sparks, Sparks(f));
        }
    }

    [Fact]
    public void EachPunchFromThePunchButtonLandsOnAnEnemyAlreadyInReach()
    {
        var (f, hero) = Level();
        using (f)
        {
            var enemy = Enemy(f, 20);
            Bring(f, enemy.Owner, hero); // in reach before any window opens
            // Being in reach costs nothing by itself, so the losses below come from the button.
            Assert.Equal(20, enemy.Health);
            for (int punch = 1; punch <= 2; punch++)
            {
                f.Rt.Input.Tap(Skyfist.Game.Platform.Touch.VirtualButtons.Punch);
                // Long enough for the whole swing to play out. Exactly 3 may be lost per tap, 20
                // to 17 to 14, so a punch that missed or landed twice fails here.
                f.Seconds(1.2f);
                Assert.Equal(20 - 3 * punch, enemy.Health);
            }
        }
    }

    [Fact]
    public void AStreetEnemyStruckBelowZeroDiesNextFrameAndPaysOnce()
    {
        var (f, hero) = Level();
        using (f)
        {
            var enemy = Enemy(f, 1);
            int total = f.Gp.TotalEnemy;
            f.Frames(1);
            MoveBehaviour.IsFight = true;
            Bring(f, enemy.Owner, hero);
            // 1 - 3 = -2: health is not held at zero, so death has to be recognised for negative
            // values too.
            Assert.Equal(-2, enemy.Health);
            Assert.True(enemy.Death);
            Assert.False(enemy.Enabled);
            // The whole score is compared, not a difference. A payment repeated in the later
            // frames of Bring would show here as more than 30.
            Assert.Equal(30, GamePlay.Score);
            Assert.Equal(total - 1, f.Gp.TotalEnemy);
            // The body stays in the scene for a while after death and is destroyed within these
            // 5.2 seconds.
            f.Seconds(5.2f);
            Assert.False(enemy.Owner.IsAlive);
        }
    }

    [Fact]
    public void TwoStrikesWithinTwoSecondsGiveOneHitReaction()
    {
        var (f, hero) = Level();
        using (f)
        {
            var move = hero.GetComponent<MoveBehaviour>()!;
            // Reactions are counted by their sound: one more play of the hero's hit clip means one
            // more reaction.
            int HitSounds() => f.Rt.Audio.Recorder!.Played.Count(p => p.Clip == move.HitSound!.Name);
            MoveBehaviour.IsFight = true;
            move.PlayerHit();
            // Being hit closes the hero's own punch window, so a swing that is interrupted cannot
            // go on landing.
            Assert.False(MoveBehaviour.IsFight);
            move.PlayerHit();
            Assert.Equal(1, HitSounds());
            f.Seconds(1.5f);
            move.PlayerHit();
            Assert.Equal(1, HitSounds());
            // 1.5 + 0.6 = 2.1 seconds since the first strike, just past the two-second block. The
            // ignored strike at 1.5 must not have restarted the wait, or this next one would be
            // ignored as well.
            f.Seconds(0.6f);
            move.PlayerHit();
            Assert.Equal(2, HitSounds());
        }
    }

    [Fact]
    public void AnEnemyAttackColliderTouchingTheHeroStrikesIt()
    {
        var (f, hero) = Level();
        using (f)
        {
            var move = hero.GetComponent<MoveBehaviour>()!;
            var fist = f.Rt.CreateObject("EnemyFist");
            fist.Transform.Position = new Vector3(100, 100, 100);
            var c = fist.AddComponent<SphereCollider>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            fist.AddComponent<TriggerEnter>();
            // The fist spends two frames away first, so its move onto the hero is a fresh entry
            // into the trigger.
            f.Frames(2);
            fist.Transform.Position = hero.Transform.Position + new Vector3(0, 1.2f, 0);
            f.Frames(3);
            Assert.False(MoveBehaviour.PlayerHitb);
            // The fist stays on the hero for three frames, yet the contact may sound only once.
            Assert.Single(f.Rt.Audio.Recorder!.Played, p => p.Clip == move.HitSound!.Name);
        }
    }

    [Fact]
    public void ThePunchSoundRebindsTheSourceToTheHero()
    {
        var (f, hero) = Level();
        using (f)
        {
            var move = hero.GetComponent<MoveBehaviour>()!;
            var elsewhere = f.Rt.CreateObject("Speaker").AddComponent<Skyfist.Engine.Audio.AudioSource>();
            move.PlayerSource = elsewhere;
            move.PlayerPunch();
            // The clip goes to the source held at the time of the call, and the field is then
            // pointed at the hero's own source. Both asserts together pin that order.
            Assert.Same(hero.GetComponent<Skyfist.Engine.Audio.AudioSource>(), move.PlayerSource);
            Assert.Same(move.PunchSound, elsewhere.Clip);
        }
    }

    [Fact]
    public void DeathLaysTheHeroDown()
    {
        var (f, hero) = Level();
        using (f)
        {
            // Far more than the hero's health, so this one call is certain to kill.
            hero.GetComponent<HealthTracker>()!.Damage(1000);
            f.Frames(1);
            var capsule = hero.GetComponent<CapsuleCollider>()!;
            Assert.Equal(CapsuleDirection.X, capsule.Direction);
            Assert.Equal(new Vector3(0, capsule.Radius, 0), capsule.Center); // lying on the street
            Assert.Equal(0.8f, capsule.Height);
            Assert.Equal(3f, hero.GetComponent<RigidBody>()!.Drag);
            f.Seconds(3.2f);
            Assert.Equal("FailPnl", f.Gp.Pnl);
        }
    }

    [Fact]
    public void AHealthPickupAddsTenPastTheMaximumAndWaterOnlyNotes()
    {
        var (f, hero) = Level();
        using (f)
        {
            var tracker = hero.GetComponent<HealthTracker>()!;
            tracker.CurrentHealth = 95;
            var pickup = f.Rt.CreateObject("HealthPickup");
            pickup.Transform.Position = new Vector3(100, 100, 100);
            var c = pickup.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            var health = pickup.AddComponent<Health>();
            health.HealthC = pickup;
            var pool = f.Rt.CreateObject("Pool");
            // Ten units from the pickup, so the pool, which reaches 2 to each side, cannot overlap
            // it while both wait.
            pool.Transform.Position = new Vector3(100, 100, 110);
            var w = pool.AddComponent<BoxCollider>();
            w.Size = new Vector3(4, 2, 4);
            w.IsTrigger = true;
            var water = pool.AddComponent<Water>();
            f.Frames(2);
            pickup.Transform.Position = hero.Transform.Position + new Vector3(0, 1, 0);
            pool.Transform.Position = hero.Transform.Position;
            f.Frames(3);
            // 95 + 10 = 105, so the pickup is not capped. The exact figure also shows that
            // standing in the water took no health.
            Assert.Equal(105, tracker.CurrentHealth);
            Assert.False(pickup.ActiveSelf);
            Assert.True(water.Entered);
        }
    }
}
