using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using H = Skyfist.Engine.Animation.HumanoidBones;

namespace Skyfist.Game.Content;

/// <summary>Methods the animation events call by name; they belong to the components that receive them.</summary>
public static class AnimationEventNames
{
    // The hero's ground behaviour.
    public const string PunchPlayer = "PunchPlayer";
    public const string PunchPlayerfalse = "PunchPlayerfalse";
    public const string KickPlayer = "KickPlayer";
    public const string KickPlayerfalse = "KickPlayerfalse";
    public const string PlayerPunch = "PlayerPunch";
    public const string kickSound = "kickSound";
    public const string JumpSoundP = "JumpSoundP";

    // Street enemies' and police officers' brains: switches the attack colliders.
    public const string FncAttack = "FncAttack";

    // The hero's behaviour manager: the release moment of the beam attacks.
    public const string BeamRelease = nameof(BehaviourManager.RRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRReleaseEffect);
}

/// <summary>
/// The animation sets of the game's characters, built once and shared by every animator of a kind.
/// Humanoid clips key the bones of <see cref="Rig"/> (pitch, yaw, roll in degrees: positive pitch
/// swings a hanging limb forward and tips the spine back, negative roll takes a left limb outward,
/// positive roll a right one). Locomotion clips carry their character forward; strikes and reactions
/// stand still.
/// </summary>
public static class Animations
{
    /// <summary>The rig every humanoid graph poses and every humanoid look hangs its parts from.</summary>
    public static Rig Rig => rig.Value;

    /// <summary>The intro aircraft's rig: the body, the main rotor on top, the tail rotor and the two landing skids.</summary>
    public static Rig AircraftRig => aircraftRig.Value;

    public const string AircraftBody = "body";
    public const string AircraftRotor = "rotor";
    public const string AircraftTailRotor = "tailRotor";
    public const string AircraftGearLeft = "gear.L";
    public const string AircraftGearRight = "gear.R";

    /// <summary>Forward speeds of the locomotion clips, m/s.</summary>
    public const float WalkSpeed = 2f, RunSpeed = 6.5f, SprintSpeed = 11f;

    /// <summary>"Speed" values above which the hero walks, runs and sprints (the ground behaviour writes 0.15, 1 and 2).</summary>
    public const float WalkAbove = 0.1f, RunAbove = 0.6f, SprintAbove = 1.5f;

    /// <summary>
    /// The hero: float "Speed" picks Idle, Walk, Run or Sprint; bool "Jump" starts Jump, and Fall and
    /// Land follow "Grounded"; bool "Fly" with trigger "StartFly" takes off into Fly; triggers "Punch"
    /// and "Kick" strike from the ground; "AttackRPG1" and "AttackRPG2" fire the two beam attacks from
    /// the ground or the air; "Hit" reacts from any living state, "Death" from any state.
    /// </summary>
    public static AnimatorGraph Hero => hero.Value;

    /// <summary>The hero's bool that lays his left arm over the legs of a person carried on that shoulder, whatever the rest of him does.</summary>
    public const string HeroCarry = "Carry";

    /// <summary>The hero's layer <see cref="HeroCarry"/> shows.</summary>
    public const string HeroCarryLayer = "CarryHold";

    /// <summary>Street gangsters: bools "Run" and "KickPunch" (a looping punch-and-kick), triggers "Hit" and "Death".</summary>
    public static AnimatorGraph StreetEnemy => street.Value;

    /// <summary>Police officers move and fight like street gangsters.</summary>
    public static AnimatorGraph Police => street.Value;

    /// <summary>
    /// Tactical enemies, as the combat unit base drives them: bool "Walking", the attack triggers
    /// "Punch" and "Kick" of its attack list (the soldier's rifle-butt blow and bayonet thrust, each
    /// with a long wind-up), "Hit", "KnockDown", "GroundHit" (while lying) and
    /// "StandUp"; trigger "Death" and bool "isDead" (a unit killed lying stays down).
    /// </summary>
    public static AnimatorGraph TacticalEnemy => tactical.Value;

    /// <summary>Pedestrians only ever walk: the graph starts walking and stays.</summary>
    public static AnimatorGraph Pedestrian => pedestrian.Value;

    /// <summary>An injured person over the hero's shoulder: folded at the waist, head and arms hanging behind, legs in front, swaying a little.</summary>
    public static AnimatorGraph Carried => carried.Value;

    /// <summary>The intro aircraft: rotors spinning fast; bool "Landing" lowers the gear and slows the rotors.</summary>
    public static AnimatorGraph Aircraft => aircraft.Value;

    /// <summary>Parameters of the tactical enemies that the combat unit base sets; the attack triggers are its attack list's.</summary>
    public const string TacticalWalking = "Walking", TacticalPunch = "Punch", TacticalKick = "Kick",
        TacticalKnockDown = "KnockDown", TacticalGroundHit = "GroundHit", TacticalStandUp = "StandUp";

    /// <summary>Every graph above (the police share the street enemies'), for checks and tools.</summary>
    public static IReadOnlyList<AnimatorGraph> All => new[] { Hero, StreetEnemy, TacticalEnemy, Pedestrian, Carried, Aircraft };

    private static readonly Lazy<Rig> rig = new(() => Rig.Humanoid());
    private static readonly Lazy<Rig> aircraftRig = new(BuildAircraftRig);
    private static readonly Lazy<Clips> clips = new(() => new Clips());
    private static readonly Lazy<AnimatorGraph> hero = new(() => Sealed(BuildHero()));
    private static readonly Lazy<AnimatorGraph> street = new(() => Sealed(BuildStreetEnemy()));
    private static readonly Lazy<AnimatorGraph> tactical = new(() => Sealed(BuildTactical()));
    private static readonly Lazy<AnimatorGraph> pedestrian = new(() => Sealed(BuildPedestrian()));
    private static readonly Lazy<AnimatorGraph> aircraft = new(() => Sealed(BuildAircraft()));
    private static readonly Lazy<AnimatorGraph> carried = new(() => Sealed(BuildCarried()));

    /// <summary>Giving the graph to an animator checks it and freezes its clips: done here, inside the
    /// lazy initialiser, rather than wherever it is first played (possibly on two threads at once).</summary>
    private static AnimatorGraph Sealed(AnimatorGraph graph)
    {
        _ = new Animator { Graph = graph };
        return graph;
    }

    // ---- graphs ----------------------------------------------------------------------------

    private static AnimatorGraph BuildHero()
    {
        var c = clips.Value;
        var g = new AnimatorGraph("Hero", Rig);
        g.AddFloat("Speed");
        g.AddBool("Jump");
        g.AddBool("Grounded", initial: true);
        g.AddBool("Fly");
        g.AddTrigger("StartFly");
        g.AddTrigger("Hit");
        g.AddTrigger("Death");
        g.AddTrigger(BehaviourManager.BeamAttackOneTrigger);
        g.AddTrigger(BehaviourManager.BeamAttackTwoTrigger);
        g.AddTrigger(PlayerCombatUnit.PunchTrigger);
        g.AddTrigger(PlayerCombatUnit.KickTrigger);
        g.AddBool(HeroCarry);
        g.AddLayer(HeroCarryLayer, c.CarryHold, HeroCarry, 0.3f, H.UpperArmLeft, H.LowerArmLeft);

        var idle = g.AddState("Idle", c.Idle);
        var walk = g.AddState("Walk", c.Walk);
        var run = g.AddState("Run", c.Run);
        var sprint = g.AddState("Sprint", c.Sprint);
        var jump = g.AddState("Jump", c.HeroJump);
        var fall = g.AddState("Fall", c.Fall);
        var land = g.AddState("Land", c.Land);
        var takeOff = g.AddState("TakeOff", c.TakeOff);
        var fly = g.AddState("Fly", c.Fly);
        var punch = g.AddState("Punch", c.HeroPunch);
        var kick = g.AddState("Kick", c.HeroKick);
        var hit = g.AddState("Hit", c.Hit);
        var death = g.AddState("Death", c.HeroDeath);
        var beamOne = g.AddState("BeamOne", c.BeamOne);
        var beamTwo = g.AddState("BeamTwo", c.BeamTwo);
        g.DefaultState = idle;

        // Dead stays dead; every other state can die.
        g.AddAnyStateTransition(death, 0.15f).WhenTrigger("Death");

        // Looked at before anything else a living state does. Not an any-state move, which would
        // also lift the hero out of Death.
        foreach (var s in new[] { idle, walk, run, sprint, jump, fall, land, takeOff, fly, punch, kick, hit, beamOne, beamTwo })
            s.AddTransition(hit, 0.05f).WhenTrigger("Hit");

        var ground = new[] { idle, walk, run, sprint, land };
        foreach (var s in ground.Append(jump).Append(fall))
        {
            s.AddTransition(takeOff, 0.15f).WhenTrigger("StartFly").WhenTrue("Fly");
            s.AddTransition(fly, 0.25f).WhenTrue("Fly");
        }
        foreach (var s in ground)
        {
            s.AddTransition(jump, 0.1f).WhenTrue("Jump");
            s.AddTransition(fall, 0.25f).WhenFalse("Grounded");
            s.AddTransition(punch, 0.08f).WhenTrigger(PlayerCombatUnit.PunchTrigger);
            s.AddTransition(kick, 0.08f).WhenTrigger(PlayerCombatUnit.KickTrigger);
        }

        idle.AddTransition(walk, 0.2f).WhenGreater("Speed", WalkAbove);
        walk.AddTransition(run, 0.2f).WhenGreater("Speed", RunAbove);
        walk.AddTransition(idle, 0.2f).WhenLess("Speed", WalkAbove);
        run.AddTransition(sprint, 0.2f).WhenGreater("Speed", SprintAbove);
        run.AddTransition(walk, 0.2f).WhenLess("Speed", RunAbove);
        sprint.AddTransition(run, 0.2f).WhenLess("Speed", SprintAbove);

        jump.AddTransition(land, 0.1f).AfterExitTime(1f).WhenTrue("Grounded");
        jump.AddTransition(fall, 0.2f).AfterExitTime(1f);
        fall.AddTransition(land, 0.08f).WhenTrue("Grounded");
        land.AddTransition(idle, 0.15f).AfterExitTime(1f);

        takeOff.AddTransition(fly, 0.2f).AfterExitTime(1f);
        takeOff.AddTransition(fall, 0.2f).WhenFalse("Fly");
        fly.AddTransition(land, 0.25f).WhenFalse("Fly").WhenTrue("Grounded");
        fly.AddTransition(fall, 0.3f).WhenFalse("Fly");

        punch.AddTransition(idle, 0.15f).AfterExitTime(1f);
        kick.AddTransition(idle, 0.15f).AfterExitTime(1f);
        hit.AddTransition(idle, 0.2f).AfterExitTime(1f);

        // The beam attacks fire from the ground and from the air.
        foreach (var s in ground.Append(jump).Append(fall).Append(takeOff).Append(fly))
        {
            s.AddTransition(beamOne, 0.08f).WhenTrigger(BehaviourManager.BeamAttackOneTrigger);
            s.AddTransition(beamTwo, 0.08f).WhenTrigger(BehaviourManager.BeamAttackTwoTrigger);
        }
        foreach (var s in new[] { beamOne, beamTwo })
        {
            s.AddTransition(fly, 0.2f).AfterExitTime(1f).WhenTrue("Fly");
            s.AddTransition(land, 0.1f).AfterExitTime(1f).WhenTrue("Grounded");
            s.AddTransition(fall, 0.2f).AfterExitTime(1f);
        }
        return g;
    }

    private static AnimatorGraph BuildStreetEnemy()
    {
        var c = clips.Value;
        var g = new AnimatorGraph("StreetEnemy", Rig);
        g.AddBool("Run");
        g.AddBool("KickPunch");
        g.AddTrigger("Hit");
        g.AddTrigger("Death");

        var idle = g.AddState("Idle", c.Idle);
        var run = g.AddState("Run", c.Run);
        var attack = g.AddState("KickPunch", c.EnemyKickPunch);
        var hit = g.AddState("Hit", c.EnemyHit);
        var death = g.AddState("Death", c.EnemyDeath);
        g.DefaultState = idle;

        g.AddAnyStateTransition(death, 0.15f).WhenTrigger("Death");
        foreach (var s in new[] { idle, run, attack, hit })
            s.AddTransition(hit, 0.05f).WhenTrigger("Hit");

        idle.AddTransition(attack, 0.1f).WhenTrue("KickPunch");
        idle.AddTransition(run, 0.2f).WhenTrue("Run");
        run.AddTransition(attack, 0.1f).WhenTrue("KickPunch");
        run.AddTransition(idle, 0.2f).WhenFalse("Run");
        // Only between strikes, so the attack colliders are off again when the attack stops.
        attack.AddTransition(idle, 0.15f).AfterExitTime(EnemyStrikeGap1).WhenFalse("KickPunch");
        attack.AddTransition(idle, 0.15f).AfterExitTime(EnemyStrikeGap2).WhenFalse("KickPunch");
        hit.AddTransition(idle, 0.2f).AfterExitTime(1f);
        return g;
    }

    private static AnimatorGraph BuildTactical()
    {
        var c = clips.Value;
        var g = new AnimatorGraph("TacticalEnemy", Rig);
        g.AddBool(TacticalWalking);
        g.AddBool("isDead");
        g.AddTrigger("Death");
        g.AddTrigger("Hit");
        g.AddTrigger(TacticalPunch);
        g.AddTrigger(TacticalKick);
        g.AddTrigger(TacticalKnockDown);
        g.AddTrigger(TacticalGroundHit);
        g.AddTrigger(TacticalStandUp);

        var idle = g.AddState("Idle", c.Idle);
        var walk = g.AddState("Walk", c.Walk);
        // The two blows of the unit's attack list are the soldier's rifle blows.
        var punch = g.AddState("Punch", c.SoldierButt);
        var kick = g.AddState("Kick", c.SoldierThrust);
        var hit = g.AddState("Hit", c.Hit);
        var knockDown = g.AddState("KnockDown", c.KnockDown);
        var groundHit = g.AddState("GroundHit", c.GroundHit);
        var standUp = g.AddState("StandUp", c.StandUp);
        var death = g.AddState("Death", c.Death);
        var dead = g.AddState("Dead", c.Dead);
        g.DefaultState = idle;

        // No any-state moves: a unit on the ground dies lying (the unit then gets a ground hit and the
        // flag, no "Death"), and nothing lifts a dead unit.
        var standing = new[] { idle, walk, punch, kick, hit, standUp };
        foreach (var s in standing)
        {
            s.AddTransition(death, 0.15f).WhenTrigger("Death");
            s.AddTransition(death, 0.15f).WhenTrue("isDead");
        }
        knockDown.AddTransition(groundHit, 0.05f).WhenTrigger(TacticalGroundHit);
        knockDown.AddTransition(dead, 0.2f).WhenTrue("isDead");
        groundHit.AddTransition(groundHit, 0.05f).WhenTrigger(TacticalGroundHit);
        groundHit.AddTransition(dead, 0.2f).AfterExitTime(1f).WhenTrue("isDead");
        // The unit's own hit handling staggers it even while it is still falling.
        foreach (var s in standing.Append(knockDown))
            s.AddTransition(hit, 0.05f).WhenTrigger("Hit");
        foreach (var s in standing.Append(knockDown))
            s.AddTransition(knockDown, 0.08f).WhenTrigger(TacticalKnockDown);
        foreach (var s in new[] { knockDown, groundHit })
            s.AddTransition(standUp, 0.15f).WhenTrigger(TacticalStandUp);
        foreach (var s in new[] { idle, walk })
        {
            s.AddTransition(punch, 0.08f).WhenTrigger(TacticalPunch);
            s.AddTransition(kick, 0.08f).WhenTrigger(TacticalKick);
        }
        idle.AddTransition(walk, 0.2f).WhenTrue(TacticalWalking);
        walk.AddTransition(idle, 0.2f).WhenFalse(TacticalWalking);
        punch.AddTransition(idle, 0.15f).AfterExitTime(1f);
        kick.AddTransition(idle, 0.15f).AfterExitTime(1f);
        hit.AddTransition(idle, 0.2f).AfterExitTime(1f);
        standUp.AddTransition(idle, 0.15f).AfterExitTime(1f);
        return g;
    }

    private static AnimatorGraph BuildPedestrian()
    {
        var g = new AnimatorGraph("Pedestrian", Rig);
        g.AddState("Walk", clips.Value.Walk);
        return g;
    }

    private static AnimatorGraph BuildCarried()
    {
        var g = new AnimatorGraph("Carried", Rig);
        g.AddState("Limp", MakeLimp());
        return g;
    }

    /// <summary>
    /// The left arm over the legs of a person folded on the left shoulder: the upper arm forward and
    /// in, the forearm bent up across the thighs, gripping a little tighter now and then.
    /// </summary>
    private static AnimationClip MakeCarryHold()
    {
        var clip = new AnimationClip("CarryHold", 1.6f, loop: true);
        clip.Curve(H.UpperArmLeft).Key(0f, 45f, 0f, 12f).Key(0.5f, 48f, 0f, 14f).Key(1f, 45f, 0f, 12f);
        clip.Curve(H.LowerArmLeft).Key(0f, 100f, 0f, 0f).Key(0.5f, 106f, 0f, 0f).Key(1f, 100f, 0f, 0f);
        return clip;
    }

    /// <summary>Folded over a shoulder: bent at the waist and the hips, arms and head hanging, swaying with the walk.</summary>
    private static AnimationClip MakeLimp()
    {
        var clip = new AnimationClip("Limp", 1.6f, loop: true);
        // Belly down on the shoulder, the body's up pointing behind the carrier: the chest bends toward
        // the ground down his back, the arms swing on past the head to hang straight down.
        var hang = new Body(Spine: V(-58), Head: V(-25), ArmL: V(148, 0, -8), ForearmL: V(15), ArmR: V(152, 0, 8), ForearmR: V(20),
            ThighL: V(70), ShinL: V(-55), ThighR: V(75), ShinR: V(-50));
        var sway = hang with { Spine = V(-64), ArmL = V(140, 0, -4), ArmR = V(144, 0, 4), ThighL = V(66), ThighR = V(70) };
        Put(clip, 0f, hang);
        Put(clip, 0.5f, sway);
        Put(clip, 1f, hang);
        return clip;
    }

    private static AnimatorGraph BuildAircraft()
    {
        var c = clips.Value;
        var g = new AnimatorGraph("Aircraft", AircraftRig);
        g.AddBool("Landing");
        var flying = g.AddState("Flying", c.AircraftFlying);
        var landing = g.AddState("Landing", c.AircraftLanding, speed: 0.35f);
        flying.AddTransition(landing, 1.5f).WhenTrue("Landing");
        landing.AddTransition(flying, 1.5f).WhenFalse("Landing");
        return g;
    }

    private static Rig BuildAircraftRig() => new("Aircraft", new[]
    {
        new RigBone(AircraftBody, -1, Vector3.Zero),
        new RigBone(AircraftRotor, 0, new Vector3(0f, 2.35f, -0.3f)),
        new RigBone(AircraftTailRotor, 0, new Vector3(0.18f, 1.75f, 5.3f)),
        new RigBone(AircraftGearLeft, 0, new Vector3(-0.7f, 0.55f, 0f)),
        new RigBone(AircraftGearRight, 0, new Vector3(0.7f, 0.55f, 0f)),
    });

    // Normalised times of the street enemies' looping attack between its two strikes.
    private const float EnemyStrikeGap1 = 0.45f, EnemyStrikeGap2 = 0.97f;

    // ---- clips -----------------------------------------------------------------------------

    /// <summary>A whole-body key: every bone's pitch, yaw and roll in degrees; bones left out stand straight.</summary>
    private readonly record struct Body(
        Vector3 Hips = default, Vector3 Spine = default, Vector3 Head = default,
        Vector3 ArmL = default, Vector3 ForearmL = default, Vector3 ArmR = default, Vector3 ForearmR = default,
        Vector3 ThighL = default, Vector3 ShinL = default, Vector3 ThighR = default, Vector3 ShinR = default)
    {
        /// <summary>The same pose with left and right swapped, as seen in a mirror down the middle.</summary>
        public Body Mirrored() => new(M(Hips), M(Spine), M(Head), M(ArmR), M(ForearmR), M(ArmL), M(ForearmL), M(ThighR), M(ShinR), M(ThighL), M(ShinL));

        private static Vector3 M(Vector3 e) => new(e.X, -e.Y, -e.Z);
    }

    private static Vector3 V(float pitch, float yaw = 0f, float roll = 0f) => new(pitch, yaw, roll);

    /// <summary>Keys the whole body at normalised time <paramref name="t"/>.</summary>
    private static void Put(AnimationClip clip, float t, in Body b, Interpolation interpolation = Interpolation.Smooth)
    {
        clip.Curve(H.Hips, interpolation).Key(t, b.Hips);
        clip.Curve(H.Spine, interpolation).Key(t, b.Spine);
        clip.Curve(H.Head, interpolation).Key(t, b.Head);
        clip.Curve(H.UpperArmLeft, interpolation).Key(t, b.ArmL);
        clip.Curve(H.LowerArmLeft, interpolation).Key(t, b.ForearmL);
        clip.Curve(H.UpperArmRight, interpolation).Key(t, b.ArmR);
        clip.Curve(H.LowerArmRight, interpolation).Key(t, b.ForearmR);
        clip.Curve(H.UpperLegLeft, interpolation).Key(t, b.ThighL);
        clip.Curve(H.LowerLegLeft, interpolation).Key(t, b.ShinL);
        clip.Curve(H.UpperLegRight, interpolation).Key(t, b.ThighR);
        clip.Curve(H.LowerLegRight, interpolation).Key(t, b.ShinR);
    }

    /// <summary>A two-step cycle from its left-foot contact and passing keys; the right step mirrors them.</summary>
    private static AnimationClip Cycle(string name, float length, float speed, in Body contact, in Body passing)
    {
        var clip = new AnimationClip(name, length, loop: true).WithRootMotion(speed);
        Put(clip, 0f, contact, Interpolation.Linear);
        Put(clip, 0.25f, passing, Interpolation.Linear);
        Put(clip, 0.5f, contact.Mirrored(), Interpolation.Linear);
        Put(clip, 0.75f, passing.Mirrored(), Interpolation.Linear);
        Put(clip, 1f, contact, Interpolation.Linear);
        return clip;
    }

    /// <summary>Arms hanging a little away from the body, elbows soft.</summary>
    private static readonly Body Stand = new(ArmL: V(0, 0, -6), ForearmL: V(8), ArmR: V(0, 0, 6), ForearmR: V(8));

    /// <summary>Fists up, left foot forward.</summary>
    private static readonly Body Guard = new(
        Spine: V(-4, 8), Head: V(0, -8),
        ArmL: V(45, 0, 6), ForearmL: V(105), ArmR: V(30, 0, -4), ForearmR: V(115),
        ThighL: V(16, 0, -4), ShinL: V(-12), ThighR: V(-10, 0, 5), ShinR: V(-10));

    /// <summary>Every clip, built once; several graphs share some of them.</summary>
    private sealed class Clips
    {
        public readonly AnimationClip Idle = MakeIdle();
        public readonly AnimationClip Walk = Cycle("Walk", 0.9f, WalkSpeed,
            new Body(Hips: V(0, -5), Spine: V(-2, 8), ArmL: V(-18, 0, -5), ForearmL: V(12), ArmR: V(18, 0, 5), ForearmR: V(24),
                ThighL: V(25), ShinL: V(-5), ThighR: V(-20), ShinR: V(-15)),
            new Body(Spine: V(-2), ArmL: V(0, 0, -5), ForearmL: V(15), ArmR: V(0, 0, 5), ForearmR: V(15),
                ThighL: V(0), ShinL: V(-5), ThighR: V(12), ShinR: V(-45)));
        public readonly AnimationClip Run = Cycle("Run", 0.55f, RunSpeed,
            new Body(Hips: V(0, -8), Spine: V(-10, 12), Head: V(6), ArmL: V(-40, 0, -8), ForearmL: V(80), ArmR: V(45, 0, 8), ForearmR: V(85),
                ThighL: V(35), ShinL: V(-15), ThighR: V(-30), ShinR: V(-70)),
            new Body(Spine: V(-10), Head: V(6), ArmL: V(0, 0, -8), ForearmL: V(85), ArmR: V(0, 0, 8), ForearmR: V(85),
                ThighL: V(0), ShinL: V(-15), ThighR: V(25), ShinR: V(-100)));
        public readonly AnimationClip Sprint = Cycle("Sprint", 0.42f, SprintSpeed,
            new Body(Hips: V(0, -10), Spine: V(-18, 14), Head: V(12), ArmL: V(-55, 0, -6), ForearmL: V(95), ArmR: V(65, 0, 6), ForearmR: V(95),
                ThighL: V(40), ShinL: V(-30), ThighR: V(-35), ShinR: V(-95)),
            new Body(Spine: V(-18), Head: V(12), ArmL: V(0, 0, -6), ForearmL: V(95), ArmR: V(0, 0, 6), ForearmR: V(95),
                ThighL: V(0), ShinL: V(-15), ThighR: V(45), ShinR: V(-125)));

        public readonly AnimationClip HeroJump = MakeJump();
        public readonly AnimationClip CarryHold = MakeCarryHold();
        public readonly AnimationClip Fall = MakeFall();
        public readonly AnimationClip Land = MakeLand();
        public readonly AnimationClip TakeOff = MakeTakeOff();
        public readonly AnimationClip Fly = MakeFly();

        public readonly AnimationClip HeroPunch = MakePunch("HeroPunch")
            .AddEvent(0.3f, AnimationEventNames.PlayerPunch)
            .AddEvent(0.35f, AnimationEventNames.PunchPlayer)
            .AddEvent(0.65f, AnimationEventNames.PunchPlayerfalse);
        public readonly AnimationClip HeroKick = MakeKick("HeroKick")
            .AddEvent(0.3f, AnimationEventNames.kickSound)
            .AddEvent(0.4f, AnimationEventNames.KickPlayer)
            .AddEvent(0.7f, AnimationEventNames.KickPlayerfalse);
        public readonly AnimationClip BeamOne = MakeBeam("BeamOne", bothHands: true).AddEvent(0.45f, AnimationEventNames.BeamRelease);
        public readonly AnimationClip BeamTwo = MakeBeam("BeamTwo", bothHands: false).AddEvent(0.45f, AnimationEventNames.BeamRelease);
        // Dying mid-strike must not leave a strike window open.
        public readonly AnimationClip HeroDeath = MakeDeath("HeroDeath")
            .AddEvent(0f, AnimationEventNames.PunchPlayerfalse)
            .AddEvent(0f, AnimationEventNames.KickPlayerfalse);

        // The soldiers' rifle blows: a long, plain wind-up before each lands (see SoldierBlowHitTime).
        public readonly AnimationClip SoldierThrust = MakeSoldierThrust();
        public readonly AnimationClip SoldierButt = MakeSoldierButt();
        public readonly AnimationClip Kick = MakeKick("Kick");
        public readonly AnimationClip Hit = MakeHit("Hit");
        public readonly AnimationClip Death = MakeDeath("Death");
        public readonly AnimationClip KnockDown = MakeKnockDown();
        public readonly AnimationClip GroundHit = MakeGroundHit();
        public readonly AnimationClip StandUp = MakeStandUp();
        public readonly AnimationClip Dead = MakeDead();

        public readonly AnimationClip EnemyKickPunch = MakeKickPunch();
        // A strike cut short by a hit or by death must not leave the attack colliders on.
        public readonly AnimationClip EnemyHit = MakeHit("EnemyHit").AddEvent(0f, AnimationEventNames.FncAttack, false);
        public readonly AnimationClip EnemyDeath = MakeDeath("EnemyDeath").AddEvent(0f, AnimationEventNames.FncAttack, false);

        public readonly AnimationClip AircraftFlying = MakeRotors("AircraftFlying", gearDown: false);
        public readonly AnimationClip AircraftLanding = MakeRotors("AircraftLanding", gearDown: true);
    }

    private static AnimationClip MakeIdle()
    {
        var clip = new AnimationClip("Idle", 3f, loop: true);
        var breatheIn = Stand with { Spine = V(2), Head = V(-2), ArmL = V(0, 0, -8), ArmR = V(0, 0, 8), ForearmL = V(10), ForearmR = V(10) };
        Put(clip, 0f, Stand);
        Put(clip, 0.45f, breatheIn);
        Put(clip, 1f, Stand);
        return clip;
    }

    /// <summary>Crouch, spring up with the arms, tuck the knees; the jump sound at the take-off.</summary>
    private static AnimationClip MakeJump()
    {
        var clip = new AnimationClip("HeroJump", 0.8f).AddEvent(0f, AnimationEventNames.JumpSoundP);
        Put(clip, 0f, Stand);
        Put(clip, 0.2f, new Body(Spine: V(-20), Head: V(10), ArmL: V(-35, 0, -8), ForearmL: V(20), ArmR: V(-35, 0, 8), ForearmR: V(20),
            ThighL: V(35), ShinL: V(-60), ThighR: V(35), ShinR: V(-60)));
        Put(clip, 0.4f, new Body(Spine: V(5), ArmL: V(150, 0, 10), ForearmL: V(10), ArmR: V(150, 0, -10), ForearmR: V(10),
            ThighL: V(-5), ShinL: V(-5), ThighR: V(-5), ShinR: V(-5)));
        Put(clip, 0.7f, new Body(Spine: V(-15), ArmL: V(60, 0, -20), ForearmL: V(60), ArmR: V(60, 0, 20), ForearmR: V(60),
            ThighL: V(75), ShinL: V(-110), ThighR: V(75), ShinR: V(-110)));
        Put(clip, 1f, new Body(Spine: V(-5), ArmL: V(40, 0, -35), ForearmL: V(30), ArmR: V(40, 0, 35), ForearmR: V(30),
            ThighL: V(40), ShinL: V(-60), ThighR: V(40), ShinR: V(-60)));
        return clip;
    }

    /// <summary>Arms up and out for balance, legs pedalling a little.</summary>
    private static AnimationClip MakeFall()
    {
        var clip = new AnimationClip("Fall", 0.8f, loop: true);
        var a = new Body(Spine: V(4), Head: V(-10), ArmL: V(20, 0, -70), ForearmL: V(30), ArmR: V(20, 0, 70), ForearmR: V(30),
            ThighL: V(20), ShinL: V(-40), ThighR: V(5), ShinR: V(-25));
        var b = a.Mirrored() with { ArmL = V(25, 0, -82), ArmR = V(25, 0, 82) };
        Put(clip, 0f, a);
        Put(clip, 0.5f, b);
        Put(clip, 1f, a);
        return clip;
    }

    /// <summary>Knees give on touch-down, then the hero stands.</summary>
    private static AnimationClip MakeLand()
    {
        var clip = new AnimationClip("Land", 0.45f);
        Put(clip, 0f, new Body(ArmL: V(20, 0, -45), ForearmL: V(30), ArmR: V(20, 0, 45), ForearmR: V(30),
            ThighL: V(25), ShinL: V(-40), ThighR: V(25), ShinR: V(-40)));
        Put(clip, 0.3f, new Body(Spine: V(-25), Head: V(15), ArmL: V(30, 0, -30), ForearmL: V(40), ArmR: V(30, 0, 30), ForearmR: V(40),
            ThighL: V(45), ShinL: V(-80), ThighR: V(45), ShinR: V(-80)));
        Put(clip, 1f, Stand);
        return clip;
    }

    /// <summary>
    /// Flight. The flight behaviour pitches the body forward by 90 degrees, so arms raised over the
    /// head point along the flight and straight legs trail behind; the head tips back to look ahead.
    /// </summary>
    private static readonly Body FlyPose = new(Spine: V(6), Head: V(40),
        ArmL: V(172, 0, 8), ForearmL: V(0), ArmR: V(172, 0, -8), ForearmR: V(0),
        ThighL: V(-4, 0, 2), ShinL: V(-12), ThighR: V(-4, 0, -2), ShinR: V(-12));

    private static AnimationClip MakeTakeOff()
    {
        var clip = new AnimationClip("TakeOff", 0.45f);
        Put(clip, 0f, Stand);
        Put(clip, 0.35f, new Body(Spine: V(-15), Head: V(10), ArmL: V(-20, 0, -10), ForearmL: V(30), ArmR: V(-20, 0, 10), ForearmR: V(30),
            ThighL: V(30), ShinL: V(-50), ThighR: V(30), ShinR: V(-50)));
        Put(clip, 1f, FlyPose);
        return clip;
    }

    private static AnimationClip MakeFly()
    {
        var clip = new AnimationClip("Fly", 1.2f, loop: true);
        var flutter = FlyPose with { ThighL = V(-9, 0, 2), ShinL = V(-20), ThighR = V(1, 0, -2), ShinR = V(-6), Spine = V(8) };
        Put(clip, 0f, FlyPose);
        Put(clip, 0.5f, flutter);
        Put(clip, 1f, FlyPose);
        return clip;
    }

    /// <summary>Right straight: the shoulder winds back to 0.3, the fist is out from 0.35 to 0.65, back to guard by 1.</summary>
    private static AnimationClip MakePunch(string name, float length = 0.7f)
    {
        var clip = new AnimationClip(name, length);
        Put(clip, 0f, Guard);
        Put(clip, 0.3f, Guard with { Spine = V(-4, -25), ArmR = V(-15, 0, -10), ForearmR = V(125) });
        // The shoulder turns 20 degrees in, which puts the fist on the middle line.
        Put(clip, 0.45f, Guard with { Hips = V(0, 5), Spine = V(-6, 15), Head = V(0, -15), ArmR = V(88), ForearmR = V(0), ArmL = V(40, 0, 12), ForearmL = V(110) });
        Put(clip, 0.65f, Guard with { Hips = V(0, 5), Spine = V(-6, 13), Head = V(0, -14), ArmR = V(85), ForearmR = V(6), ArmL = V(40, 0, 12), ForearmL = V(110) });
        Put(clip, 1f, Guard);
        return clip;
    }

    /// <summary>How long a soldier's blow lasts, and when in it the blow lands: the wind-up before it is the warning.</summary>
    public const float SoldierBlowSeconds = 1.1f, SoldierBlowHitTime = 0.6f;

    // The soldier's ready stance: rifle held across the body, left foot forward.
    private static readonly Body Port = new(
        Spine: V(-2, 6), Head: V(0, -6),
        ArmL: V(40, 0, 10), ForearmL: V(80), ArmR: V(20, 0, -6), ForearmR: V(70),
        ThighL: V(14, 0, -4), ShinL: V(-10), ThighR: V(-8, 0, 5), ShinR: V(-8));

    /// <summary>Bayonet thrust: drawn far back and held (the wind-up), a lunge as it lands, back to the stance.</summary>
    private static AnimationClip MakeSoldierThrust()
    {
        var clip = new AnimationClip("SoldierThrust", SoldierBlowSeconds);
        float hit = SoldierBlowHitTime / SoldierBlowSeconds;
        var drawn = Port with
        {
            Hips = V(0, -10),
            Spine = V(8, -28),
            Head = V(-4, 20),
            ArmR = V(-40, 0, -12),
            ForearmR = V(95),
            ArmL = V(25, 0, 14),
            ForearmL = V(95),
            ThighL = V(22, 0, -4),
            ShinL = V(-25),
            ThighR = V(-18, 0, 5),
            ShinR = V(-20)
        };
        var lunge = Port with
        {
            Hips = V(0, 12),
            Spine = V(-16, 18),
            Head = V(6, -14),
            ArmR = V(80, 0, -4),
            ForearmR = V(8),
            ArmL = V(75, 0, 12),
            ForearmL = V(30),
            ThighL = V(42, 0, -4),
            ShinL = V(-30),
            ThighR = V(-22, 0, 5),
            ShinR = V(-12)
        };
        Put(clip, 0f, Port);
        Put(clip, hit * 0.55f, drawn);
        Put(clip, hit * 0.9f, drawn with { Spine = V(10, -30) });
        Put(clip, hit, lunge);
        Put(clip, hit + 0.15f, lunge);
        Put(clip, 1f, Port);
        return clip;
    }

    /// <summary>Rifle-butt blow: the rifle raised high over the shoulder (the wind-up), brought down as it lands.</summary>
    private static AnimationClip MakeSoldierButt()
    {
        var clip = new AnimationClip("SoldierButt", SoldierBlowSeconds);
        float hit = SoldierBlowHitTime / SoldierBlowSeconds;
        var raised = Port with
        {
            Spine = V(10, -18),
            Head = V(-6, 12),
            ArmR = V(150, 0, -20),
            ForearmR = V(60),
            ArmL = V(130, 0, 20),
            ForearmL = V(50),
            ThighL = V(18, 0, -4),
            ShinL = V(-20)
        };
        var down = Port with
        {
            Hips = V(0, 8),
            Spine = V(-22, 14),
            Head = V(8, -10),
            ArmR = V(60, 0, -8),
            ForearmR = V(10),
            ArmL = V(55, 0, 10),
            ForearmL = V(20),
            ThighL = V(35, 0, -4),
            ShinL = V(-30)
        };
        Put(clip, 0f, Port);
        Put(clip, hit * 0.55f, raised);
        Put(clip, hit * 0.9f, raised with { ArmR = V(160, 0, -20) });
        Put(clip, hit, down);
        Put(clip, hit + 0.15f, down);
        Put(clip, 1f, Port);
        return clip;
    }

    /// <summary>Right front kick: knee chambered at 0.3, the leg out from 0.4 to 0.7, back to guard by 1.</summary>
    private static AnimationClip MakeKick(string name)
    {
        var clip = new AnimationClip(name, 0.8f);
        var support = Guard with { ThighL = V(-5), ShinL = V(-8) };
        Put(clip, 0f, Guard);
        Put(clip, 0.3f, support with { Spine = V(8, 5), ThighR = V(85), ShinR = V(-105) });
        Put(clip, 0.45f, support with { Spine = V(15, 5), ArmL = V(30, 0, -25), ForearmL = V(80), ThighR = V(80), ShinR = V(-5) });
        Put(clip, 0.7f, support with { Spine = V(14, 5), ArmL = V(30, 0, -25), ForearmL = V(80), ThighR = V(76), ShinR = V(-25) });
        Put(clip, 0.85f, support with { Spine = V(6, 5), ThighR = V(60), ShinR = V(-90) });
        Put(clip, 1f, Guard);
        return clip;
    }

    /// <summary>Punch then kick, looping while the enemy attacks; the attack colliders are on during each blow.</summary>
    private static AnimationClip MakeKickPunch()
    {
        var clip = new AnimationClip("EnemyKickPunch", 1.4f, loop: true);
        var support = Guard with { ThighL = V(-5), ShinL = V(-8) };
        Put(clip, 0f, Guard);
        Put(clip, 0.12f, Guard with { Spine = V(-4, -25), ArmR = V(-15, 0, -10), ForearmR = V(125) });
        Put(clip, 0.22f, Guard with { Hips = V(0, 5), Spine = V(-6, 15), ArmR = V(88), ForearmR = V(0) });
        Put(clip, 0.32f, Guard with { Hips = V(0, 5), Spine = V(-6, 13), ArmR = V(85), ForearmR = V(6) });
        Put(clip, EnemyStrikeGap1, Guard);
        Put(clip, 0.6f, support with { Spine = V(8, 5), ThighR = V(85), ShinR = V(-105) });
        Put(clip, 0.7f, support with { Spine = V(15, 5), ThighR = V(80), ShinR = V(-5) });
        Put(clip, 0.82f, support with { Spine = V(14, 5), ThighR = V(76), ShinR = V(-25) });
        Put(clip, 0.92f, Guard);
        Put(clip, 1f, Guard);
        clip.AddEvent(0.2f, AnimationEventNames.FncAttack, true).AddEvent(0.34f, AnimationEventNames.FncAttack, false)
            .AddEvent(0.68f, AnimationEventNames.FncAttack, true).AddEvent(0.84f, AnimationEventNames.FncAttack, false);
        return clip;
    }

    /// <summary>Knocked back at the chest, arms thrown out, then upright again.</summary>
    private static AnimationClip MakeHit(string name)
    {
        var clip = new AnimationClip(name, 0.5f);
        Put(clip, 0f, Stand);
        Put(clip, 0.2f, new Body(Hips: V(5), Spine: V(22), Head: V(25), ArmL: V(35, 0, -35), ForearmL: V(50), ArmR: V(35, 0, 35), ForearmR: V(50),
            ThighL: V(15), ShinL: V(-25), ThighR: V(-5), ShinR: V(-10)));
        Put(clip, 1f, Stand);
        return clip;
    }

    /// <summary>Staggers, knees give, and falls back to lie along the forward axis face up, arms spread; held at the end.</summary>
    private static AnimationClip MakeDeath(string name)
    {
        var clip = new AnimationClip(name, 1.4f);
        Put(clip, 0f, Stand);
        Put(clip, 0.25f, new Body(Spine: V(15), Head: V(20), ArmL: V(30, 0, -30), ForearmL: V(40), ArmR: V(30, 0, 30), ForearmR: V(40),
            ThighL: V(20), ShinL: V(-40), ThighR: V(20), ShinR: V(-40)));
        Put(clip, 0.6f, new Body(Hips: V(45), Spine: V(12), Head: V(20), ArmL: V(40, 0, -50), ForearmL: V(30), ArmR: V(40, 0, 50), ForearmR: V(30),
            ThighL: V(15), ShinL: V(-35), ThighR: V(15), ShinR: V(-35)));
        Put(clip, 1f, Lying);
        return clip;
    }

    /// <summary>Draws back, then thrusts the open hands (or the right one) straight ahead, where the beam leaves; legs trail.</summary>
    private static AnimationClip MakeBeam(string name, bool bothHands)
    {
        var clip = new AnimationClip(name, 0.6f);
        var legs = new Body(ThighL: V(20), ShinL: V(-35), ThighR: V(5), ShinR: V(-20));
        Put(clip, 0f, legs with { ArmL = V(0, 0, -6), ForearmL = V(8), ArmR = V(0, 0, 6), ForearmR = V(8) });
        Put(clip, 0.35f, legs with { Spine = V(10, bothHands ? 0 : -20), ArmL = V(-35, 0, -20), ForearmL = V(110), ArmR = V(-35, 0, 20), ForearmR = V(110) });
        var thrust = legs with { Spine = V(-8, bothHands ? 0 : 25), Head = V(-5), ArmR = V(92, 0, -6), ForearmR = V(0) };
        thrust = bothHands ? thrust with { ArmL = V(92, 0, 6), ForearmL = V(0) } : thrust with { ArmL = V(10, 0, -25), ForearmL = V(60) };
        Put(clip, 0.45f, thrust);
        Put(clip, 0.8f, thrust);
        Put(clip, 1f, legs with { ArmL = V(0, 0, -6), ForearmL = V(8), ArmR = V(0, 0, 6), ForearmR = V(8) });
        return clip;
    }

    /// <summary>Flat on the back along the forward axis, face up, arms spread: how death and a knock-down end.</summary>
    private static readonly Body Lying = new(Hips: V(90), Spine: V(5), Head: V(10, 30),
        ArmL: V(0, 0, -75), ForearmL: V(20), ArmR: V(0, 0, 75), ForearmR: V(20),
        ThighL: V(0, 0, -8), ShinL: V(-5), ThighR: V(0, 0, 8), ShinR: V(-5));

    /// <summary>Thrown back off the feet, down by the end; held there.</summary>
    private static AnimationClip MakeKnockDown()
    {
        var clip = new AnimationClip("KnockDown", 0.6f);
        Put(clip, 0f, Stand);
        Put(clip, 0.35f, new Body(Hips: V(40), Spine: V(20), Head: V(25), ArmL: V(60, 0, -40), ForearmL: V(30), ArmR: V(60, 0, 40), ForearmR: V(30),
            ThighL: V(35), ShinL: V(-30), ThighR: V(25), ShinR: V(-20)));
        Put(clip, 1f, Lying with { Head = V(5) });
        return clip;
    }

    /// <summary>Struck while lying: a jolt of the chest and limbs, back to lying.</summary>
    private static AnimationClip MakeGroundHit()
    {
        var clip = new AnimationClip("GroundHit", 0.4f);
        Put(clip, 0f, Lying);
        Put(clip, 0.3f, Lying with { Spine = V(-15), Head = V(-20), ArmL = V(40, 0, -50), ArmR = V(40, 0, 50), ThighL = V(25), ShinL = V(-40), ThighR = V(20), ShinR = V(-35) });
        Put(clip, 1f, Lying);
        return clip;
    }

    /// <summary>From lying to standing: sits up, knees drawn in, then rises.</summary>
    private static AnimationClip MakeStandUp()
    {
        var clip = new AnimationClip("StandUp", 0.6f);
        Put(clip, 0f, Lying);
        Put(clip, 0.4f, new Body(Hips: V(45), Spine: V(-40), Head: V(-10), ArmL: V(20, 0, -30), ForearmL: V(30), ArmR: V(20, 0, 30), ForearmR: V(30),
            ThighL: V(70), ShinL: V(-110), ThighR: V(70), ShinR: V(-110)));
        Put(clip, 0.75f, new Body(Spine: V(-25), Head: V(10), ArmL: V(10, 0, -15), ForearmL: V(20), ArmR: V(10, 0, 15), ForearmR: V(20),
            ThighL: V(40), ShinL: V(-70), ThighR: V(40), ShinR: V(-70)));
        Put(clip, 1f, Stand);
        return clip;
    }

    /// <summary>Lying still.</summary>
    private static AnimationClip MakeDead()
    {
        var clip = new AnimationClip("Dead", 1f, loop: true);
        Put(clip, 0f, Lying);
        return clip;
    }

    /// <summary>Main rotor four turns a second, tail rotor eight; the skids folded out and up in flight, down for landing.</summary>
    private static AnimationClip MakeRotors(string name, bool gearDown)
    {
        var clip = new AnimationClip(name, 0.25f, loop: true);
        var rotor = clip.Curve(AircraftRotor, Interpolation.Linear);
        var tail = clip.Curve(AircraftTailRotor, Interpolation.Linear);
        // Quarter turns: keys under 180 degrees apart turn the intended way.
        for (int i = 0; i <= 8; i++)
        {
            if (i % 2 == 0) rotor.Key(i / 8f, 0f, -90f * (i / 2), 0f);
            tail.Key(i / 8f, -90f * i, 0f, 0f);
        }
        float fold = gearDown ? 0f : 80f;
        clip.Curve(AircraftGearLeft).Key(0f, 0f, 0f, -fold);
        clip.Curve(AircraftGearRight).Key(0f, 0f, 0f, fold);
        return clip;
    }
}
