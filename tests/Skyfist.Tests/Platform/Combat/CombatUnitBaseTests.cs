/*
 * Drives the shared combat unit behaviour through DrivenUnit, whose per-frame delegate stands
 * where an enemy would decide for itself. Each test builds a Scene, gives the unit a move directly
 * or through EachFrame, runs frames or seconds of game time, then reads position, velocity, state,
 * triggers and health. Moves given through EachFrame are repeated on each frame, while Move,
 * Attack, KnockDown and TakeHit are called once and left to play out. Scene owns the runtime, so
 * each test holds it in a using declaration.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Combat;

public class CombatUnitBaseTests
{
    /// <summary>
    /// Hero and Unit are filled in by the build callback, so they can be used once the constructor
    /// returns. The callback places the ground and extras first, then the hero, then the unit.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestRuntime T;
        public DrivenUnit Unit = null!;
        public SceneObject Hero = null!;

        public Scene(Vector3 unitAt, Vector3 heroAt, Action<Runtime>? extra = null, bool ground = true)
        {
            T = TestRuntime.WithScene(rt =>
            {
                if (ground) CombatArena.Ground(rt);
                extra?.Invoke(rt);
                Hero = CombatArena.Hero(rt, heroAt);
                Unit = CombatArena.Unit<DrivenUnit>(rt, unitAt);
            });
            // Two frames let the components start up before a test acts; the unit has found its
            // target and is idle by then, as StartUpFindsThePlayerAsTarget checks.
            T.Frames(2);
        }

        public Vector3 Pos => Unit.Transform.Position;

        public void Dispose() => T.Dispose();
    }

    [Theory]
    // Hero at x = 10; walk to within 3, margin 1: stop between 2 and 3 from the aim point along X.
    [InlineData(0f, 0f, 0f, 7f, 0f)] // approaches, stops at 3
    [InlineData(8.5f, 0f, 0f, 8f, 0f)] // too near: backs off to 2
    [InlineData(7.5f, 0f, 0f, 7.5f, 0f)] // in between: stands
    [InlineData(10f, 5f, 1f, 12f, 1f)] // straight in front: steps aside along X into the band (2 to 3), lined up on the aim's depth z = 1
    public void WalkToApproachesBacksOffOrStands(float x, float z, float depthOffset, float endX, float endZ)
    {
        using var s = new Scene(new Vector3(x, 0, z), new Vector3(10, 0, 0));
        s.Unit.depthOffset = depthOffset;
        var velocities = new List<float>();
        s.Unit.EachFrame = u =>
        {
            u.WalkTo(3f, 1f);
            // Reads the velocity straight after WalkTo has set it, so one entry is kept per frame
            // and a burst of speed that is over before the end still shows.
            velocities.Add(u.MoveVelocity.Length());
        };
        s.T.Seconds(5f);

        Assert.Equal(UNITSTATE.WALK, s.Unit.unitState);
        Assert.Equal(endX, s.Pos.X, 0.05f);
        Assert.Equal(endZ, s.Pos.Z, 0.05f);
        Assert.Equal(0f, s.Unit.MoveVelocity.Length(), 0.01f);
        // The small allowance takes up float rounding in the length of a velocity that is meant to
        // equal walkSpeed.
        Assert.All(velocities, v => Assert.True(v <= s.Unit.walkSpeed + 1e-4f));
        Assert.False(s.Unit.cliffSpotted);
        // Exact float comparison works here because both sides come from the same literals in the
        // InlineData row. Only the 7.5 row starts where it ends, so only there must the highest
        // speed be zero; the other rows must show some movement.
        bool stands = x == endX && z == endZ;
        Assert.Equal(stands, velocities.Max() == 0f);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("drop")]
    public void WalkToStandsAtAWallOrADrop(string obstacle)
    {
        // Hero far off at x = 10; the way is blocked at x = 3.
        using var s = new Scene(Vector3.Zero, new Vector3(10, 0, 0), rt =>
        {
            // Scene is told not to lay its own ground, which reaches x = 20 and would fill the
            // drop. With a wall the ground runs on beneath it; with a drop the ground itself ends
            // at x = 3, so both obstacles begin at the same x.
            if (obstacle == "wall")
            {
                CombatArena.Ground(rt);
                CombatArena.Wall(rt, 3f);
            }
            else CombatArena.Ground(rt, -20f, 3f);
        }, ground: false);
        s.Unit.EachFrame = u => u.WalkTo(1f, 0f);
        s.T.Seconds(4f);

        // It walked up to the obstacle, and no further than its radius and look-ahead allow.
        float stopAt = 3f - 0.5f - s.Unit.lookAhead;
        // The 0.5 in stopAt is the capsule radius that CombatArena.Unit uses by default. The range
        // is lopsided: the unit may halt up to 0.1 short, but may overshoot by no more than 0.01.
        Assert.InRange(s.Pos.X, stopAt - 0.1f, stopAt + 0.01f);
        Assert.Equal(0f, s.Pos.Y, 0.05f);
        Assert.Equal(Vector3.Zero, s.Unit.MoveVelocity);
        Assert.Equal(obstacle == "drop", s.Unit.cliffSpotted);
    }

    [Fact]
    public void AUnitInTheAirDoesNotWalkButFalls()
    {
        using var s = new Scene(new Vector3(0, 3, 0), new Vector3(10, 0, 0));
        s.Unit.EachFrame = u => u.WalkTo(1f, 0f);
        s.T.Frames(10);
        Assert.Equal(0f, s.Pos.X, 0.01f);
        // Checks the body's own velocity: the walk order is repeated every frame and must neither
        // move the unit along X nor cancel its fall.
        Assert.True(s.Unit.GetComponent<RigidBody>()!.Velocity.Y < -0.5f);
    }

    [Fact]
    public void ThePhysicsStepKeepsTheFallWhileMoving()
    {
        using var s = new Scene(new Vector3(0, 5, 0), new Vector3(10, 0, 0));
        // Dropping the 7 leaves (3, 0, 0), which is scaled to the speed of 2, so the body should
        // move at 2 along X and not at 3.
        s.Unit.Move(new Vector3(3, 7, 0), 2f); // the vertical part of the direction is dropped
        s.T.Frames(15);
        var v = s.Unit.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(2f, v.X, 0.01f);
        Assert.True(v.Y < -1f, $"falling at {v.Y}");
        Assert.True(s.Pos.Y < 5f);

        // A zero direction must stop the sideways motion instead of leaving the last velocity in
        // force.
        s.Unit.Move(Vector3.Zero, 0f);
        s.T.Frames(2);
        Assert.Equal(0f, s.Unit.GetComponent<RigidBody>()!.Velocity.X, 0.01f);
    }

    [Theory]
    [InlineData(0f, 10)] // in reach at the hit moment
    [InlineData(0.7f, 0)] // out of depth tolerance (0.6)
    [InlineData(-0.5f, 10)]
    public void AnAttackNotesItsTimeLandsInReachAndEndsAfterItsDuration(float heroZ, int expectedDamage)
    {
        using var s = new Scene(Vector3.Zero, new Vector3(1, 0, heroZ));
        // A blow of 10 damage that lasts 0.5 s and lands at 0.25 s. In frames of 1/16 s that is
        // frame 4 for the hit and frame 8 for the end, which the frame counts below step up to and
        // then cross.
        s.Unit.attacks = [new UnitAttack("Punch", 10, 0.5f, 0.25f, SfxNames.EnemyPunch)];
        var heroUnit = s.Hero.GetComponent<PlayerCombatUnit>()!;
        s.T.Frames(3, CombatArena.ExactFrame);
        // Taken with no frame between it and Attack, so lastAttackTime can be compared exactly.
        float startedAt = (float)s.T.Runtime.Time.Time;

        s.Unit.Attack();
        Assert.Equal(UNITSTATE.ATTACK, s.Unit.unitState);
        Assert.Equal(startedAt, s.Unit.lastAttackTime);
        Assert.True(CombatArena.Trigger(s.Unit, "Punch"));

        s.T.Frames(3, CombatArena.ExactFrame); // 0.1875 s: the blow has not landed yet
        Assert.Equal(0, heroUnit.DamageTaken);
        Assert.Empty(s.Unit.Sounds);
        s.T.Frames(1, CombatArena.ExactFrame); // 0.25 s
        Assert.Equal(expectedDamage, heroUnit.DamageTaken);
        // The blow's sound goes with the blow that lands, not with one that misses.
        Assert.Equal(expectedDamage > 0 ? [SfxNames.EnemyPunch] : Array.Empty<string>(), s.Unit.Sounds);
        Assert.Equal(100 - expectedDamage, s.Hero.GetComponent<HealthTracker>()!.CurrentHealth);

        s.T.Frames(3, CombatArena.ExactFrame);
        Assert.Equal(UNITSTATE.ATTACK, s.Unit.unitState);
        s.T.Frames(1, CombatArena.ExactFrame); // 0.5 s
        Assert.Equal(UNITSTATE.IDLE, s.Unit.unitState);
        // The damage is checked again after the attack has ended, so a blow that lands twice would
        // fail here.
        Assert.Equal(expectedDamage, heroUnit.DamageTaken);
    }

    [Fact]
    public void AttacksTakeTurnsThroughTheList()
    {
        using var s = new Scene(Vector3.Zero, new Vector3(5, 0, 0));
        s.Unit.Attack();
        s.T.Seconds(1f);
        s.Unit.Attack();
        // The arena's animator graph has a single state and no transitions to use up a trigger, so
        // Punch is still set a second later and both attacks can be read together.
        Assert.True(CombatArena.Trigger(s.Unit, "Punch"));
        Assert.True(CombatArena.Trigger(s.Unit, "Kick"));
    }

    [Fact]
    public void AKnockedDownUnitHitOnTheGroundJoltsLiesOnAndGetsUp()
    {
        using var s = new Scene(Vector3.Zero, new Vector3(5, 0, 0));
        var u = s.Unit;
        u.KnockDown();
        Assert.Equal(UNITSTATE.KNOCKDOWN, u.unitState);
        // The extra 0.05 s here and after the ground hit carries the clock just past each change
        // of state. The last two waits need no margin of their own because they start from that
        // lead.
        s.T.Seconds(u.knockDownTime + 0.05f);
        Assert.Equal(UNITSTATE.KNOCKDOWNGROUNDED, u.unitState);

        u.TakeHit(5, s.Hero.Transform.Position);
        Assert.Equal(UNITSTATE.GROUNDHIT, u.unitState);
        Assert.True(CombatArena.Trigger(u, CombatUnitBase.GroundHitTrigger));
        Assert.Equal(95, u.health!.CurrentHealth);
        s.T.Seconds(u.groundHitTime + 0.05f);
        Assert.Equal(UNITSTATE.KNOCKDOWNGROUNDED, u.unitState);
        s.T.Seconds(u.groundTime);
        Assert.Equal(UNITSTATE.STANDUP, u.unitState);
        s.T.Seconds(u.standUpTime);
        Assert.Equal(UNITSTATE.IDLE, u.unitState);
    }

    [Fact]
    public void RandomizingVariesTheTuningOnceAndTheSameForTheSameSeed()
    {
        using var s = new Scene(Vector3.Zero, new Vector3(5, 0, 0));
        var u = s.Unit;
        // The seed must be set before RandomizeValues, since the variation is drawn from it.
        u.randomSeed = 1234;
        float interval = u.attackInterval, speed = u.walkSpeed;
        u.RandomizeValues();
        float variedInterval = u.attackInterval, variedSpeed = u.walkSpeed;
        u.RandomizeValues();

        Assert.NotEqual(interval, variedInterval);
        Assert.InRange(variedInterval, interval * 0.8f, interval * 1.2f);
        Assert.InRange(variedSpeed, speed * 0.9f, speed * 1.1f);
        Assert.Equal(variedInterval, u.attackInterval); // once only
        // Whatever the variation does to the three ranges, they must keep their order.
        Assert.True(u.closeRange < u.midRange && u.midRange < u.farRange);

        // The twin is a bare object with no body, collider or animator, and no frame is run for
        // it: RandomizeValues must work from the default tuning and the seed alone.
        var twin = s.T.Runtime.CreateObject("Twin").AddComponent<DrivenUnit>();
        twin.randomSeed = 1234;
        twin.RandomizeValues();
        Assert.Equal(variedInterval, twin.attackInterval);
    }

    [Fact]
    public void StartUpFindsThePlayerAsTarget()
    {
        using var s = new Scene(Vector3.Zero, new Vector3(5, 0, 0));
        Assert.Same(s.Hero, s.Unit.target);
        Assert.NotNull(s.Unit.capsule);
        Assert.NotNull(s.Unit.unitAnimator);
        Assert.Equal(UNITSTATE.IDLE, s.Unit.unitState);
    }
}
