/*
 * Checks the decisions of a tactical enemy unit: measuring its distance to the hero, choosing to
 * stand, walk or strike, and dying. Each test builds a Level, whose callback lets it set ranges,
 * tactic and timing on the units before the first frame. It then steps frames, in which a unit
 * spots the hero, sorts the distance into a band and picks a state and a velocity, and reads these
 * back from public fields. The roster, which hands out tactics and holds the living units, and the
 * score are static and so shared beyond a single unit.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Sound;
using Skyfist.Tests.Level;
using Skyfist.Tests.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Enemies;

/// <summary>
/// Shares its collection with the scheduler tests, so xUnit does not run the byte counts of the two
/// at the same time.
/// </summary>
[Collection("Allocation checks")]
public sealed class EnemyAINTests
{
    /// <summary>A level controller with its off-screen arrows, a hero, ground and tactical units.</summary>
    private sealed class Level : IDisposable
    {
        public readonly TestRuntime T;
        public SceneObject Hero = null!;
        public OffscreenMarkers Markers = null!;
        public readonly List<EnemyAIN> Units = new();
        /// <summary>
        /// Passes on the static score, so it belongs to the game and not to this level object.
        /// </summary>
        public static int Score => GamePlay.Score;

        /// <summary>
        /// setUp runs after the AI is switched on, so a test can switch it off again, and before
        /// the first frame, so no decision is taken with the default values. Units keep the order
        /// of unitsAt, which the index-based checks rely on.
        /// </summary>
        public Level(Vector3 heroAt, Vector3[] unitsAt, Action<EnemyAIN>? setUp = null)
        {
            T = TestRuntime.WithScene(rt =>
            {
                var level = rt.CreateObject("Level");
                Markers = level.AddComponent<OffscreenMarkers>();
                LevelFixture.MinimalController(rt, level);
                CombatArena.Ground(rt);
                Hero = CombatArena.Hero(rt, heroAt);
                for (int i = 0; i < unitsAt.Length; i++)
                {
                    var u = CombatArena.Unit<EnemyAIN>(rt, unitsAt[i], name: $"Unit{i}");
                    u.enableAI = true;
                    setUp?.Invoke(u);
                    Units.Add(u);
                }
            });
        }

        public EnemyAIN Unit => Units[0];

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(1.0f, 0.9f)] // the far side is held inside reach
    [InlineData(2.0f, 1.5f)]
    public void FourUnitsLineUpInDepthOneCapsuleWidthApart(float attackRange, float last)
    {
        var at = new[] { new Vector3(5, 0, 0), new Vector3(7, 0, 0), new Vector3(9, 0, 0), new Vector3(11, 0, 0) };
        using var l = new Level(new Vector3(-30, 0, 0), at, u =>
        {
            u.attackRange = attackRange;
            u.depthSpreadMultiplier = 1f;
        });
        l.T.Seconds(0.2f);
        // Four places one unit apart around zero are -1.5, -0.5, 0.5 and 1.5. With an attack range
        // of 1.0 the last is cut to 0.9, with 2.0 it stays at 1.5. Only the far side is limited,
        // as the first value shows. Rounding removes float noise.
        Assert.Equal(new[] { -1.5f, -0.5f, 0.5f, last }, l.Units.Select(u => MathF.Round(u.depthOffset, 4)));
    }

    [Theory]
    // attack range 1, depth tolerance 0.5, close 2, mid 3, far 5
    [InlineData(1.0f, 0f, RANGE.ATTACKRANGE)] // x exactly at the attack range
    [InlineData(-1.0f, 0.4375f, RANGE.ATTACKRANGE)]
    [InlineData(1.0f, 0.5f, RANGE.CLOSERANGE)] // depth exactly at the tolerance
    [InlineData(0f, -2f, RANGE.CLOSERANGE)]
    [InlineData(2.875f, 0f, RANGE.CLOSERANGE)]
    [InlineData(3.0f, 0f, RANGE.MIDRANGE)]
    [InlineData(-4.875f, 0f, RANGE.MIDRANGE)]
    [InlineData(5.0f, 0f, RANGE.FARRANGE)] // distance exactly at the far range
    [InlineData(3.0f, 4.0f, RANGE.FARRANGE)] // the far band counts the whole distance
    public void RangeBandsAreMeasuredAlongXWithDepthDecidingReach(float dx, float dz, RANGE expected)
    {
        // With the AI off the unit does not walk, so the offsets given below stay exact.
        using var l = new Level(new Vector3(40, 0, 0), [Vector3.Zero], u =>
        {
            u.enableAI = false;
            u.attackRange = 1f;
            u.depthHitTolerance = 0.5f;
            u.closeRange = 2f;
            u.midRange = 3f;
            u.farRange = 5f;
        });
        l.T.Frames(1);
        var unitAt = l.Unit.Transform.Position;
        // Placed relative to where the unit really is after its first frame. Offsets such as
        // 0.4375 and 2.875 are exact in binary, so cases at or just inside a limit are not blurred
        // by rounding.
        l.Hero.Transform.Position = unitAt + new Vector3(dx, 0, dz);

        // This call also fills distanceToTarget and distance, so it has to come before the two
        // checks below. For (0, -2) x is in reach, but the depth of 2 exceeds 0.5, hence close
        // range. For (3, 4) x alone would mean mid range, but the whole distance is 5, hence far.
        Assert.Equal(expected, l.Unit.GetDistanceToTarget());
        Assert.Equal(new Vector3(dx, 0, dz), l.Unit.distanceToTarget);
        Assert.Equal(MathF.Sqrt(dx * dx + dz * dz), l.Unit.distance, 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAIAUnitStandsReadyButFacesItsTarget(bool enableAI)
    {
        using var l = new Level(new Vector3(4, 0, 4), [Vector3.Zero], u => u.enableAI = enableAI);
        l.T.Frames(10);
        var u = l.Unit;

        var facing = u.Transform.Forward;
        // The hero stands at equal X and Z, so each part of the unit direction is about 0.707.
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).X, facing.X, 0.01f);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)).Z, facing.Z, 0.01f);
        Assert.Equal(enableAI, u.targetSpotted);
        Assert.Equal(enableAI ? UNITSTATE.WALK : UNITSTATE.IDLE, u.unitState);
        // Turning to the target works with or without the AI; spotting and walking need it.
        Assert.Equal(enableAI, u.MoveVelocity != Vector3.Zero);
    }

    [Fact]
    public void InReachItAttacksOnlyOnceTheIntervalHasPassed()
    {
        using var l = new Level(new Vector3(1, 0, 0), [Vector3.Zero], u =>
        {
            // With the last blow at 10 s and an interval of 2 s, the boundary lies at exactly 12
            // s.
            u.attackInterval = 2f;
            u.lastAttackTime = 10f;
        });
        var rt = l.T.Runtime;
        while (rt.Time.Time < 12.0) rt.Step(CombatArena.ExactFrame);
        // The frame of 1/16 s is exact in binary, so repeated adding lands on 12 with no error and
        // the boundary itself can be tested.
        Assert.Equal(12.0, rt.Time.Time);
        // At 12 s just 2 s have passed, and that is not enough: the interval must be exceeded, as
        // it is one frame later with 2.0625 s.
        Assert.Equal(UNITSTATE.IDLE, l.Unit.unitState);
        Assert.Equal(10f, l.Unit.lastAttackTime);
        // Shows that the unit was in reach, so it was the interval that held it back.
        Assert.Contains("Attack Range", rt.Log.Lines);

        rt.Step(CombatArena.ExactFrame);
        Assert.Equal(UNITSTATE.ATTACK, l.Unit.unitState);
        Assert.Equal(12.0625f, l.Unit.lastAttackTime);
    }

    [Theory]
    // attack 1.2, close 2.5, mid 4, far 6.5, margin 1; the hero stands dx along X; +1 walks toward it, -1 away
    [InlineData(ENEMYTACTIC.ENGAGE, 5f, UNITSTATE.WALK, 1)]
    [InlineData(ENEMYTACTIC.ENGAGE, 1f, UNITSTATE.ATTACK, 0)]
    [InlineData(ENEMYTACTIC.STANDSTILL, 1f, UNITSTATE.ATTACK, 0)] // in reach every tactic attacks
    [InlineData(ENEMYTACTIC.KEEPFARDISTANCE, 1f, UNITSTATE.ATTACK, 0)]
    [InlineData(ENEMYTACTIC.STANDSTILL, 5f, UNITSTATE.IDLE, 0)]
    [InlineData(ENEMYTACTIC.KEEPMEDIUMDISTANCE, 2f, UNITSTATE.WALK, -1)] // nearer than 4 - 1
    [InlineData(ENEMYTACTIC.KEEPMEDIUMDISTANCE, 6f, UNITSTATE.WALK, 1)]
    [InlineData(ENEMYTACTIC.KEEPMEDIUMDISTANCE, 3.5f, UNITSTATE.WALK, 0)]
    [InlineData(ENEMYTACTIC.KEEPFARDISTANCE, 3f, UNITSTATE.WALK, -1)]
    [InlineData(ENEMYTACTIC.KEEPCLOSEDISTANCE, 1.8f, UNITSTATE.WALK, 0)] // between 1.5 and 2.5
    [InlineData(ENEMYTACTIC.KEEPCLOSEDISTANCE, 3.5f, UNITSTATE.WALK, 1)]
    public void TheDecisionFollowsTheBandAndTheTactic(ENEMYTACTIC tactic, float dx, UNITSTATE expected, int direction)
    {
        using var l = new Level(new Vector3(dx, 0, 0), [Vector3.Zero], u =>
        {
            u.tactic = tactic;
            // Far enough in the past that the interval cannot hold back an attack in any row.
            u.lastAttackTime = -100f;
        });
        l.T.Frames(3);
        // Inside its wanted band a unit stays in the walk state with no speed along X. For the
        // medium distance the band runs from 4 - 1 = 3 to 4: at 2 it backs off, at 3.5 it stays,
        // at 6 it comes nearer.
        Assert.Equal(expected, l.Unit.unitState);
        Assert.Equal(direction, MathF.Sign(l.Unit.MoveVelocity.X));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeathRunsItsStepsAndALyingUnitTakesTheGroundHitInsteadOfTheDeathTrigger(bool lying)
    {
        // The hero is out of sight, so the units only stand and face it.
        using var l = new Level(new Vector3(40, 0, 0), [Vector3.Zero, new Vector3(2, 0, 0), new Vector3(4, 0, 0)],
            u => u.tactic = ENEMYTACTIC.KEEPFARDISTANCE);
        // Must be set before the death, since that is when the tactics are dealt out again.
        EnemyRoster.MaxAttackers = 1;
        l.T.Seconds(0.2f);
        var u = l.Unit;
        Assert.True(l.Markers.HasIndicator(u.Transform));
        if (lying)
        {
            u.KnockDown();
            // Waits just past the fall, so the unit is lying when death comes.
            l.T.Seconds(u.knockDownTime + 0.05f);
            Assert.Equal(UNITSTATE.KNOCKDOWNGROUNDED, u.unitState);
        }

        // No frame is stepped between this call and the checks up to the minimap marker, so all of
        // it must happen within Death itself.
        u.Death();

        Assert.True(u.isDead);
        Assert.False(u.enableAI);
        Assert.Equal(UNITSTATE.DEATH, u.unitState);
        Assert.True(CombatArena.Trigger(u, "isDead"));
        // A standing unit plays the death animation; one that already lies on the ground gets the
        // ground hit in its place, so exactly one of the two triggers is set.
        Assert.Equal(!lying, CombatArena.Trigger(u, "Death"));
        Assert.Equal(lying, CombatArena.Trigger(u, CombatUnitBase.GroundHitTrigger));
        Assert.Equal(Vector3.Zero, u.MoveVelocity);
        Assert.Equal("Default", u.Owner.LayerName);
        // The dead unit has left the roster, and the others keep their order.
        Assert.Equal(new[] { l.Units[1].Owner, l.Units[2].Owner }, EnemyRoster.EnemyList);
        // Both units started at the far distance. With one attacker allowed, the first one left
        // now engages and the second waits at medium distance.
        Assert.Equal(new[] { ENEMYTACTIC.ENGAGE, ENEMYTACTIC.KEEPMEDIUMDISTANCE }, new[] { l.Units[1].tactic, l.Units[2].tactic });
        Assert.Contains(l.T.Runtime.Audio.Recorder!.Played, p => p.Clip == SfxPlayer.ClipOf(SfxNames.EnemyDeath)!.Name);
        Assert.True(u.unitAnimator!.IsFlickering);
        Assert.Equal(30, Level.Score);
        Assert.False(l.Markers.HasIndicator(u.Transform));
        Assert.True(u.GetComponent<MinimapMarker>()!.IsHidden);

        // Dead is final: neither the ground-hit routine nor the frames after bring it back.
        l.T.Seconds(2.5f);
        Assert.Equal(UNITSTATE.DEATH, u.unitState);
        Assert.False(u.unitAnimator.IsFlickering);
        // The object itself stays in the scene after the flicker has ended; death does not destroy
        // it.
        Assert.True(u.Owner.IsAlive);
    }

    [Theory]
    // Where the unit starts, relative to a hero standing still at the origin, and its place in the depth spread.
    [InlineData(5f, 0f, 0f)]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(0f, 5f, 0f)]      // straight in depth: the walk used to park it 1.2 m away, out of the band
    [InlineData(0f, -5f, 0.8f)]   // and spread in depth beyond the tolerance
    [InlineData(3.5f, 3.5f, -0.8f)]
    public void AnEngagingUnitFiveMetresAwayWalksIntoReachAndStrikesWithinThreeSeconds(float x, float z, float spread)
    {
        using var l = new Level(Vector3.Zero, [new Vector3(x, 0, z)], u => u.tactic = ENEMYTACTIC.ENGAGE);
        l.T.Frames(2);
        var u = l.Unit;
        // Makes physics run at 50 Hz under 60 Hz frames, so some frames have no physics step.
        l.T.Runtime.Time.FixedDeltaTime = 0.02f;
        var health = l.Hero.GetComponent<HealthTracker>()!;
        int before = health.CurrentHealth;
        bool attacked = false;
        double started = l.T.Runtime.Time.Time;
        // 180 frames are the three seconds of the limit; the loop ends early with the first
        // attack.
        for (int i = 0; i < 180 && !attacked; i++)
        {
            // Written again before each frame, since the offset is also worked out in play and
            // would otherwise replace the tested value.
            u.depthOffset = spread; // the spread may put it anywhere in depth; reach must still be found
            l.T.Frames(1);
            attacked = u.unitState == UNITSTATE.ATTACK;
        }
        Assert.True(attacked, $"still {u.unitState} in {u.range} after 3 s, {u.distanceToTarget} off the hero");
        Assert.True(l.T.Runtime.Time.Time - started <= 3.0);
        Assert.Equal(RANGE.ATTACKRANGE, u.range);
        // The attack state starts before the blow lands, so the health is read a second later.
        l.T.Seconds(1f);
        Assert.True(health.CurrentHealth < before, "the blow lands on the hero");
    }

    [Fact]
    public void DeathPaysThirtyOnceHoweverOftenItComes()
    {
        using var l = new Level(new Vector3(40, 0, 0), [Vector3.Zero]);
        l.T.Frames(2);
        var u = l.Unit;

        // Takes the usual way into death: the damage empties the health, and the tracker's message
        // calls Death by name.
        u.health!.Damage(1000); // the tracker's "Death" message
        Assert.True(u.isDead);
        Assert.Equal(30, Level.Score);

        // Further calls come from other sources in play; a unit that is already dead must not pay
        // again.
        u.Death(); // then the slam volume or the beam
        u.Death();
        Assert.Equal(30, Level.Score);
        Assert.Equal(UNITSTATE.DEATH, u.unitState);
    }

    [Fact]
    public void DecidingWalkingAndStandingInReachAllocateNothing()
    {
        // Two units in reach that may not attack yet, two keeping a medium distance that walk out to it.
        var at = new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(-2, 0, 3), new Vector3(2, 0, -3) };
        // An interval this long cannot pass during the test, so the two units in reach keep
        // deciding without ever striking.
        using var l = new Level(Vector3.Zero, at, u => u.attackInterval = 1e6f);
        l.Units[2].tactic = l.Units[3].tactic = ENEMYTACTIC.KEEPMEDIUMDISTANCE;
        l.Units[0].depthHitTolerance = l.Units[1].depthHitTolerance = 10f; // in reach whatever their depth spread
        // Set before the warm-up, so the log has reached this size when the counting starts.
        l.T.Runtime.Log.KeepLines = 64;
        // Five seconds of warm-up, so that first-time work such as spotting the hero is done
        // before the bytes are counted.
        l.T.Frames(300);
        Assert.All(l.Units, u => Assert.True(u.targetSpotted));

        long bytes = Allocations.Least(() => l.T.Frames(120));

        // Confirms that the measured frames covered both cases, standing in reach and walking;
        // without this a unit that did nothing would pass as well.
        Assert.Equal(RANGE.ATTACKRANGE, l.Units[0].range);
        Assert.Equal(UNITSTATE.WALK, l.Units[2].unitState);
        Assert.Equal(0, bytes);
    }
}
