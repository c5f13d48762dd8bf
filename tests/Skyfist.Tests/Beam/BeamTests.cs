/*
 * Exercises the beam from the attack button through release and flight to what it strikes, in a
 * small scene built in code. Build sets up the hero, the release point and the template, and lets
 * a test add soldiers or obstacles through its callback; Launch then fires the release directly,
 * without the animation. Flight happens only as a test steps frames, so positions are worked out
 * from WorldContent.BeamSpeed times the frames stepped. A strike on a soldier is read from
 * ImapctParticleTemp, and a stop on anything else from MissImpact.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Beam;
using Skyfist.Game.Content;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Beam;

public sealed class BeamTests
{
    /// <summary>
    /// Holds what a test needs after Build. The fields start as null! because Build fills them,
    /// most of them inside the scene callback, and disposing the scene disposes the runtime.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public TestRuntime T = null!;
        public BehaviourManager Manager = null!;
        public SceneObject Release = null!;
        public SceneObject FirstBeam = null!;
        public Animator Anim = null!;
        public void Dispose() => T.Dispose();

        /// <summary>
        /// StartBeam is read only after the release, because the release replaces it with the beam
        /// now flying. Before the first launch it holds FirstBeam, a bare object with no
        /// BeamMovement.
        /// </summary>
        public BeamMovement Launch()
        {
            Manager.RRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRReleaseEffect();
            return Manager.StartBeam!.GetComponent<BeamMovement>()!;
        }
    }

    /// <summary>A hero (no body) with its behaviour manager and the game's beam template, the release point 1 m up facing +X.</summary>
    private static Scene Build(Action<Runtime>? more = null)
    {
        var s = new Scene();
        // The callback runs before WithScene returns, so s.T is still unset inside it; that is why
        // it, and the callback passed as more, work on rt.
        s.T = TestRuntime.WithScene(rt =>
        {
            LevelFixture.MinimalController(rt, rt.CreateObject("Level"));
            var hero = rt.CreateObject("Hero");
            hero.Tag = "Player";
            hero.Transform.Position = new Vector3(-20, 0, 0);
            s.Anim = hero.AddComponent<Animator>();
            s.Anim.Graph = Animations.Hero;
            s.Manager = hero.AddComponent<BehaviourManager>();
            s.Release = rt.CreateObject("ReleasePoint", hero);
            // With the hero at x = -20 this puts the release point at (-20, 1, 0), so a target at
            // the origin is 20 m straight ahead at a beam height of 1 m.
            s.Release.Transform.LocalPosition = new Vector3(0, 1, 0);
            s.Release.Transform.Rotation = Angles.LookRotation(Vector3.UnitX, Axes.Up);
            s.FirstBeam = rt.CreateObject("EditorBeam");
            s.Manager.StartBeam = s.FirstBeam;
            s.Manager.StartBeam2 = WorldContent.BeamTemplate();
            s.Manager.BeamRelaeasePoint = s.Release;
            hero.AddComponent<BeamButtons>();
            more?.Invoke(rt);
        });
        return s;
    }

    [Fact]
    public void EachReleaseSendsTheBeamFromThePointAgainAndSwitchesTheOneOutOff()
    {
        using var s = Build();
        var first = s.Launch();
        // Taken after the first launch, so it already includes the beam in flight; an equal count
        // after the second launch shows that nothing was added.
        int objects = s.T.Runtime.Objects.Count;
        Assert.False(s.FirstBeam.ActiveSelf);
        Assert.True(first.Owner.ActiveInHierarchy);
        Assert.NotSame(s.Manager.StartBeam2, first.Owner);
        Assert.Equal(s.Release.Transform.Position, first.Transform.Position);
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(s.Release.Transform.Rotation, first.Transform.Rotation)) > 0.9999f);

        s.T.Frames(5);
        Assert.NotEqual(s.Release.Transform.Position, first.Transform.Position);
        // One beam is out at a time: the one out goes off and leaves the point again, no new one made.
        var second = s.Launch();
        Assert.Same(first.Owner, second.Owner);
        Assert.True(second.Owner.ActiveSelf);
        Assert.Same(second.Owner, s.Manager.StartBeam);
        Assert.Equal(s.Release.Transform.Position, second.Transform.Position);
        Assert.Equal(objects, s.T.Runtime.Objects.Count);
        // The template is never switched off or moved.
        Assert.True(s.Manager.StartBeam2!.ActiveSelf);
    }

    [Theory]
    // Frame length, seconds flown: a fixed step per frame, so half the frame rate flies half as far.
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 60f, 0.5f)]
    public void TheBeamFliesAlongItsForwardAFixedDistanceEveryFrame(float dt, float seconds)
    {
        using var s = Build();
        var beam = s.Launch();
        var start = beam.Transform.Position;
        // Rounded rather than cut off, as the float division may land just under a whole number.
        // One second gives 60 frames at 1/60 but 30 at 1/30, and so half the distance.
        int frames = (int)MathF.Round(seconds / dt);
        s.T.Frames(frames, dt);
        var flown = beam.Transform.Position - start;
        Assert.Equal(WorldContent.BeamSpeed * frames, flown.X, 3);
        Assert.Equal(0f, flown.Y, 4);
        Assert.Equal(0f, flown.Z, 4);
    }

    [Theory]
    // the soldier's side step off the beam's line 20 m ahead (2 m is under 6 degrees, 5 m is 14), the aim help on, turned to it
    [InlineData(2f, true, true)]
    [InlineData(2f, false, false)]
    [InlineData(5f, true, false)]
    [InlineData(-2f, true, true)]
    public void TheAimHelpTurnsABeamOntoASoldierInASmallConeAndOnlyWhenChosen(float side, bool assist, bool turned)
    {
        EnemyAIN unit = null!;
        using var s = Build(rt =>
        {
            CombatArena.Ground(rt, -40, 40);
            unit = CombatArena.Unit<EnemyAIN>(rt, new Vector3(0, 0, side), name: "Brute");
        });
        s.Manager.BeamAim = BeamAssist.Aim;
        s.T.Runtime.Options.BeamAssist = assist;
        s.T.Frames(2);
        var beam = s.Launch();
        // Forward is -Z turned by the beam's rotation. A dot product above 0.9999 means within
        // about 0.8 degrees, while a 2 m side step at 20 m is 5.7 degrees (dot 0.995), so the beam
        // cannot pass as pointing both at the soldier and straight along +X.
        var forward = Vector3.Transform(-Vector3.UnitZ, beam.Transform.Rotation);
        var toChest = Vector3.Normalize(unit.Transform.Position + BeamAssist.Chest - beam.Transform.Position);
        Assert.Equal(turned, Vector3.Dot(forward, toChest) > 0.9999f);
        Assert.Equal(!turned, Vector3.Dot(forward, Vector3.UnitX) > 0.9999f);
    }

    [Fact]
    public void ABeamKillsTheTacticalEnemyItStrikesAndLeavesTheImpactOnIt()
    {
        EnemyAIN unit = null!;
        using var s = Build(rt =>
        {
            CombatArena.Ground(rt, -40, 40);
            unit = CombatArena.Unit<EnemyAIN>(rt, new Vector3(0, 0, 0), name: "Brute");
            var h = unit.GetComponent<HealthTracker>()!;
            // Far more health than a light hit would use up, so the death below shows that one
            // strike kills whatever health is left.
            h.MaxHealth = 1000;
            h.CurrentHealth = 1000;
        });
        s.T.Frames(2);
        var beam = s.Launch();
        // Stepping one frame at a time stops the loop on the frame of the strike; the cap of 120
        // ends it if the beam never hits, and the asserts then fail instead of the test hanging.
        int frames = 0;
        while (beam.ImapctParticleTemp is null && frames++ < 120) s.T.Frames(1);
        Assert.True(unit.isDead);
        // Score is static, so this equality also relies on it standing at zero when the test
        // begins.
        Assert.Equal(EnemyAIN.ScorePerKill, GamePlay.Score);
        Assert.Contains(BeamMovement.ContactLine + "Brute", s.T.Runtime.Log.Lines);
        var impact = beam.ImapctParticleTemp;
        Assert.NotNull(impact);
        Assert.NotSame(beam.ImapctParticle, impact);
        Assert.True(impact!.ActiveSelf);
        Assert.Same(unit.Owner, impact.Parent);
        // Where the beam met the capsule (radius 0.5, 2 m tall): on its near side, at the beam's height.
        var hit = impact.Transform.Position;
        // The lower bound allows two frames of travel before the near side at x = -0.5, since the
        // beam moves in whole steps and the contact point depends on where a step ends.
        Assert.InRange(hit.X, -0.5f - 2 * WorldContent.BeamSpeed, 0.5f);
        Assert.InRange(hit.Y, 0.6f, 1.4f);
        Assert.InRange(hit.Z, -0.5f, 0.5f);
        // It moves with the enemy.
        var offset = hit - unit.Transform.Position;
        // No frame is stepped after this move, so the impact can follow only through its parent's
        // transform.
        unit.Transform.Position += new Vector3(0, 0, 3);
        Assert.Equal(unit.Transform.Position + offset, impact.Transform.Position);
        Assert.Equal(beam.ImapctParticle!.Transform.Rotation, impact.Transform.Rotation);
        // The beam flies on.
        var at = beam.Transform.Position;
        s.T.Frames(3);
        Assert.Equal(at.X + 3 * WorldContent.BeamSpeed, beam.Transform.Position.X, 3);
        Assert.True(beam.Owner.ActiveSelf);
    }

    [Fact]
    public void EveryNewStrikeOfAnEnemyRepeatsTheImpactAndTheDeathEvenWhileItIsDying()
    {
        EnemyAIN unit = null!;
        using var s = Build(rt =>
        {
            CombatArena.Ground(rt, -40, 40);
            unit = CombatArena.Unit<EnemyAIN>(rt, new Vector3(0, 0, 0), name: "Brute");
        });
        s.T.Frames(2);
        var first = s.Launch();
        s.T.Seconds(1f);
        Assert.True(unit.isDead);
        var firstImpact = first.ImapctParticleTemp;
        Assert.NotNull(firstImpact);

        var second = s.Launch();
        s.T.Seconds(1f);
        Assert.NotNull(second.ImapctParticleTemp);
        // The impact waiting on the unit, played out after the first strike, is thrown again by the second.
        Assert.Same(firstImpact, second.ImapctParticleTemp);
        Assert.Same(unit.Owner, second.ImapctParticleTemp!.Parent);
        // One child of that name means the second strike reused the waiting impact instead of
        // hanging another copy on the unit.
        Assert.Single(unit.Owner.Children, c => c.Name == firstImpact!.Name);
        // Two contact lines prove that the second beam struck as well; with the score still at one
        // kill, the repeated death paid nothing.
        Assert.Equal(2, s.T.Runtime.Log.Lines.Count(l => l == BeamMovement.ContactLine + "Brute"));
        // Death comes twice; the kill pays once.
        Assert.Equal(EnemyAIN.ScorePerKill, GamePlay.Score);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter. None means a collider with no
    /// RigidBody at all.
    /// </summary>
    public enum Body { None, Kinematic, Dynamic }

    [Theory]
    // A wall (no body), a car or a street gangster (moved by code), a crate (pushed about), and the same
    // as trigger zones, which the beam only notes.
    [InlineData("Untagged", Body.None, false)]
    [InlineData("Enemy", Body.Kinematic, false)]
    [InlineData("Untagged", Body.Dynamic, false)]
    [InlineData("Player", Body.Dynamic, false)]
    [InlineData("Rescue", Body.Dynamic, true)]
    [InlineData("Untagged", Body.None, true)]
    public void ABeamThatStrikesAnythingButASoldierShowsItsImpactAndEndsThere(string tag, Body kind, bool trigger)
    {
        SceneObject thing = null!;
        using var s = Build(rt =>
        {
            thing = rt.CreateObject("Thing");
            thing.Tag = tag;
            thing.Transform.Position = new Vector3(0, 1, 0);
            if (kind != Body.None)
            {
                var body = thing.AddComponent<RigidBody>();
                // Without gravity a dynamic thing stays at y = 1, level with the beam, instead of
                // dropping out of its path while frames run.
                body.UseGravity = false;
                body.IsKinematic = kind == Body.Kinematic;
            }
            var box = thing.AddComponent<BoxCollider>();
            // Centred on x = 0 and 1 m deep, so the near face is at x = -0.5, the number the
            // checks below use.
            box.Size = new Vector3(1, 2, 2);
            box.IsTrigger = trigger;
        });
        s.T.Frames(2);
        var beam = s.Launch();
        s.T.Seconds(1f);
        // Holds for solid things and trigger zones alike: the contact is logged exactly once, even
        // though the beam takes many frames to cross a zone.
        Assert.Single(s.T.Runtime.Log.Lines, l => l == BeamMovement.ContactLine + "Thing");
        Assert.Null(beam.ImapctParticleTemp);
        if (trigger)
        {
            Assert.Null(beam.MissImpact);
            Assert.True(beam.Owner.ActiveSelf);
            // One second is 60 frames, so a beam that a zone neither stops nor slows is exactly 60
            // steps from the release point.
            Assert.Equal(s.Release.Transform.Position.X + 60 * WorldContent.BeamSpeed, beam.Transform.Position.X, 2);
            return;
        }
        // Stopped on the near face (x = -0.5), the flash left there in the world, not on the thing.
        Assert.False(beam.Owner.ActiveSelf);
        var impact = beam.MissImpact;
        Assert.NotNull(impact);
        Assert.True(impact!.ActiveSelf);
        Assert.Null(impact.Parent);
        Assert.Equal(-0.5f, impact.Transform.Position.X, 2);
        Assert.InRange(beam.Transform.Position.X, -0.5f - 0.3f - 0.01f, -0.5f);
        // The miss's own mark, its scorch turned to lie flat on the face it struck.
        Assert.Equal(beam.MissParticle!.Name, impact.Name);
        // The face struck looks back along -X, so the mark's up must point that way, to within
        // about 8 degrees.
        Assert.True(Vector3.Dot(impact.Transform.Up, -Vector3.UnitX) > 0.99f, $"the mark faces {impact.Transform.Up}");
    }

    [Fact]
    public void ASoldierBeforeAWallIsStillStruckAndTheBeamEndsOnTheWall()
    {
        EnemyAIN unit = null!;
        using var s = Build(rt =>
        {
            CombatArena.Ground(rt, -40, 40);
            unit = CombatArena.Unit<EnemyAIN>(rt, new Vector3(0, 0, 0), name: "Brute");
            var wall = rt.CreateObject("Wall");
            // The wall is 0.2 thick, so its near face is at x = 0.8, just 0.3 behind the soldier's
            // capsule, which ends at 0.5. The beam must register the soldier, go on, and still
            // stop at 0.8.
            wall.Transform.Position = new Vector3(0.9f, 1, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4, 4);
        });
        s.T.Frames(2);
        var beam = s.Launch();
        s.T.Seconds(1f);
        Assert.True(unit.isDead);
        Assert.Equal(EnemyAIN.ScorePerKill, GamePlay.Score);
        Assert.Same(unit.Owner, beam.ImapctParticleTemp!.Parent);
        Assert.Single(s.T.Runtime.Log.Lines, l => l == BeamMovement.ContactLine + "Brute");
        Assert.False(beam.Owner.ActiveSelf);
        Assert.Equal(0.8f, beam.MissImpact!.Transform.Position.X, 2);
    }

    [Theory]
    [InlineData(VirtualButtons.Beam1, "AttackRPG1", "BeamOne")]
    [InlineData(VirtualButtons.Beam2, "AttackRPG2", "BeamTwo")]
    public void TheBeamButtonsStartTheAttackWhoseReleaseInTheAirLaunchesTheBeam(string button, string trigger, string state)
    {
        using var s = Build();
        s.T.Frames(2);
        // Airborne: on the ground the same triggers punch and kick.
        s.Anim.SetBool("Grounded", false);
        s.Anim.SetBool("Fly", true);
        s.T.Seconds(1f);
        Assert.Equal("Fly", s.Anim.CurrentStateName);

        int id = s.T.Runtime.Input.ButtonId(button);
        s.T.Runtime.Input.SetButton(id, true);
        s.T.Frames(1);
        Assert.Equal(state, s.Anim.CurrentStateName);
        // The trigger reads false again because entering the attack state has used it up.
        Assert.False(s.Anim.GetBool(trigger));
        s.T.Runtime.Input.SetButton(id, false);
        // Pressing the button only starts the attack: StartBeam is still the placeholder here, and
        // changes once the animation reaches its release within the next 0.6 s.
        Assert.Same(s.FirstBeam, s.Manager.StartBeam);

        s.T.Seconds(0.6f);
        Assert.NotSame(s.FirstBeam, s.Manager.StartBeam);
        Assert.False(s.FirstBeam.ActiveSelf);
        Assert.NotNull(s.Manager.StartBeam!.GetComponent<BeamMovement>());
        s.T.Seconds(1f);
        Assert.Equal("Fly", s.Anim.CurrentStateName);
    }

    [Theory]
    [InlineData("AttackRPG1")]
    [InlineData("AttackRPG2")]
    public void TheAttackOperationsSetTheirTriggers(string trigger)
    {
        using var s = Build();
        Assert.False(s.Anim.GetBool(trigger));
        if (trigger == "AttackRPG1") s.Manager.RPGAttackOne();
        else s.Manager.RPGAttackTwo();
        // No frame is stepped in this test, so the animator has had no chance to consume the
        // trigger and it still reads true.
        Assert.True(s.Anim.GetBool(trigger));
    }
}
