/*
 * Plays the game's animation graphs in a small test runtime and checks which state each scenario
 * ends in, how fast the root moves and which methods the clips call. Play builds a one-object
 * scene holding an Animator and a Recorder, and returns them as a Stage that the test must
 * dispose. A test then sets parameters, steps frames of Dt seconds and reads the state name or the
 * recorded calls. Parameters take effect only when a frame runs, so the usual order is set, step,
 * assert. The Strikes and EventsPerClip tables hold the expected event names and times, as
 * fractions of a clip's length.
 */
using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Content;

public class AnimationSetTests
{
    // Exact in binary, so frame times add up without drift.
    private const float Dt = 1f / 64f;

    /// <summary>Takes every event the game's clips call, as the hero's and the enemies' components do.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// In the order the events arrive, stamped with the runtime's clock, so tests can check
        /// both the sequence and the timing.
        /// </summary>
        public readonly List<(string Name, double At)> Calls = new();

        private void Add(string name) => Calls.Add((name, Time.Time));
        /// <summary>
        /// The clips' events find these methods by name, so the spelling and case here must match
        /// each event's MethodName, as listed in EventsPerClip.
        /// </summary>
        public void PunchPlayer() => Add(nameof(PunchPlayer));
        public void PunchPlayerfalse() => Add(nameof(PunchPlayerfalse));
        public void KickPlayer() => Add(nameof(KickPlayer));
        public void KickPlayerfalse() => Add(nameof(KickPlayerfalse));
        public void PlayerPunch() => Add(nameof(PlayerPunch));
        public void kickSound() => Add(nameof(kickSound));
        public void JumpSoundP() => Add(nameof(JumpSoundP));
        /// <summary>
        /// The argument goes into the recorded name so that switching the colliders on and off can
        /// be told apart: "FncAttack(True)" against "FncAttack(False)".
        /// </summary>
        public void FncAttack(bool isOn) => Add($"FncAttack({isOn})");

        public string[] Names => Calls.Select(c => c.Name).ToArray();
        /// <summary>
        /// Null until the first call, so a wait on a given name simply goes on instead of throwing
        /// on an empty list.
        /// </summary>
        public string? Last => Calls.Count == 0 ? null : Calls[^1].Name;
    }

    /// <summary>
    /// Bundles one running scene with the components under test; disposing it disposes the runtime,
    /// hence the using in each test.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public required TestRuntime T;
        public required Animator Anim;
        public required Recorder Rec;

        public double Now => T.Runtime.Time.Time;

        public void Frames(int n) => T.Frames(n, Dt);

        /// <summary>
        /// Rounds to whole frames, so the time played can differ from the time asked by up to half
        /// a frame: 0.7 s is 44.8 frames and plays 45.
        /// </summary>
        public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

        /// <summary>Frames until <paramref name="done"/> holds; fails after <paramref name="limit"/> seconds.</summary>
        public void Until(Func<bool> done, float limit = 5f)
        {
            // The condition is tested before each frame, so one that already holds costs no time.
            // The default 5 s allows 320 frames of 1/64 s; after that the test fails with the
            // state it was stuck in.
            for (int i = 0; i < limit / Dt; i++)
            {
                if (done()) return;
                Frames(1);
            }
            Assert.Fail($"still in {Anim.CurrentStateName} after {limit} s");
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Starts a fresh scene with one object driven by the graph. The callback fills in the two
    /// locals, so they are only good once WithScene has run it.
    /// </summary>
    private static Stage Play(AnimatorGraph graph)
    {
        Animator anim = null!;
        Recorder rec = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject(graph.Name);
            rec = o.AddComponent<Recorder>();
            anim = o.AddComponent<Animator>();
            anim.Graph = graph;
        });
        return new Stage { T = t, Anim = anim, Rec = rec };
    }

    /// <summary>
    /// Attribute arguments must be constants, so theories pass a graph's name and look the graph up
    /// here. An unknown name throws, so a typing error in a row fails its test.
    /// </summary>
    private static AnimatorGraph Graph(string name) => name switch
    {
        "Hero" => Animations.Hero,
        "StreetEnemy" => Animations.StreetEnemy,
        "Police" => Animations.Police,
        "TacticalEnemy" => Animations.TacticalEnemy,
        "Pedestrian" => Animations.Pedestrian,
        "Carried" => Animations.Carried,
        "Aircraft" => Animations.Aircraft,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A plain, case-sensitive text search over the log lines, so any line holding "error" or
    /// "warning" in lower case fails the test, whatever wrote it.
    /// </summary>
    private static void NoProblemsLogged(Stage r) =>
        Assert.DoesNotContain(r.T.Runtime.Log.Lines, l => l.Contains("error") || l.Contains("warning"));

    /// <summary>
    /// The second value is the graph's whole parameter list, types included, in declared order.
    /// Adding, renaming, retyping or reordering a parameter therefore breaks its row; an empty text
    /// means the graph has none.
    /// </summary>
    [Theory]
    [InlineData("Hero", "Float Speed, Bool Jump, Bool Grounded, Bool Fly, Trigger StartFly, Trigger Hit, Trigger Death, Trigger AttackRPG1, Trigger AttackRPG2, Trigger Punch, Trigger Kick, Bool Carry")]
    [InlineData("StreetEnemy", "Bool Run, Bool KickPunch, Trigger Hit, Trigger Death")]
    [InlineData("Police", "Bool Run, Bool KickPunch, Trigger Hit, Trigger Death")]
    [InlineData("TacticalEnemy", "Bool Walking, Bool isDead, Trigger Death, Trigger Hit, Trigger Punch, Trigger Kick, Trigger KnockDown, Trigger GroundHit, Trigger StandUp")]
    [InlineData("Pedestrian", "")]
    [InlineData("Aircraft", "Bool Landing")]
    public void EveryGraphPlaysWithTheParametersTheGameSets(string name, string parameters)
    {
        using var r = Play(Graph(name));
        r.Seconds(2f);
        Assert.True(Graph(name).IsSealed);
        Assert.Equal(parameters, string.Join(", ", Graph(name).Parameters));
        // A state may have no clip, but a clip that is there must be frozen once the graph has
        // been played.
        Assert.All(Graph(name).States, s => Assert.True(s.Clip is null || s.Clip.IsFrozen));
        Assert.Same(Graph(name), Graph(name)); // built once
        NoProblemsLogged(r);
    }

    [Theory]
    // "Speed" held before, "Speed" now (as the ground behaviour damps it), the state it settles in, forward m/s.
    [InlineData(0f, 0f, "Idle", 0f)]
    [InlineData(0f, 0.15f, "Walk", 2f)]
    [InlineData(0f, 1f, "Run", 6.5f)]
    [InlineData(0f, 2f, "Sprint", 11f)]
    [InlineData(0.15f, 1f, "Run", 6.5f)]
    [InlineData(2f, 0.15f, "Walk", 2f)]
    [InlineData(2f, 1f, "Run", 6.5f)]
    [InlineData(2f, 0f, "Idle", 0f)]
    public void TheHeroPicksItsGaitFromSpeedAndTravelsByItsAnimation(float before, float speed, string state, float forward)
    {
        using var r = Play(Animations.Hero);
        int id = Animator.ParameterId("Speed");
        void Hold(float value, float seconds)
        {
            // The damped SetFloat only moves part of the way to the value on each call, so it is
            // repeated before each frame. One second gives 64 steps against a damping time of 0.1
            // s, enough to settle.
            for (int i = 0; i < seconds / Dt; i++)
            {
                r.Anim.SetFloat(id, value, 0.1f, Dt);
                r.Frames(1);
            }
        }
        // Settling at the old speed first makes the second Hold start from a real gait, so the
        // rows cover slowing down, such as Sprint to Walk, as well as speeding up from Idle.
        Hold(before, 1f);
        Hold(speed, 1f);

        Assert.Equal(state, r.Anim.CurrentStateName);
        Assert.False(r.Anim.IsInTransition);
        var v = r.Anim.RootVelocity;
        Assert.Equal(0f, v.X, 1e-4f);
        Assert.Equal(0f, v.Y, 1e-4f);
        // Forward is negative Z here, so a run at 6.5 m/s reads as -6.5.
        Assert.Equal(-forward, v.Z, 1e-4f);
    }

    /// <summary>
    /// Trigger, state, the calls in order, and for each call its moment as a fraction of the clip's
    /// length. The middle call opens the strike window and the last one closes it.
    /// </summary>
    public static TheoryData<string, string, string[], float[]> Strikes => new()
    {
        { "Punch", "Punch", new[] { "PlayerPunch", "PunchPlayer", "PunchPlayerfalse" }, new[] { 0.3f, 0.35f, 0.65f } },
        { "Kick", "Kick", new[] { "kickSound", "KickPlayer", "KickPlayerfalse" }, new[] { 0.3f, 0.4f, 0.7f } },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void AStrikeTriggerPlaysItsAnimationWhoseEventsOpenThenCloseTheWindow(string trigger, string state, string[] calls, float[] at)
    {
        using var r = Play(Animations.Hero);
        r.Seconds(0.5f);
        float length = Animations.Hero.FindState(state)!.Clip!.Length;

        // Taken before the trigger is set, so the recorded times can be measured from the start of
        // the strike.
        double start = r.Now;
        r.Anim.SetTrigger(trigger);
        r.Frames(1);
        Assert.Equal(state, r.Anim.CurrentStateName);
        r.Seconds(length * 0.5f);
        Assert.Equal(Vector3.Zero, r.Anim.RootVelocity); // strikes stand still
        // With the half length above, this runs past the clip's end, so the comparison below also
        // catches a missing event or one that is called a second time.
        r.Seconds(length);

        Assert.Equal(calls, r.Rec.Names);
        for (int i = 0; i < calls.Length; i++)
        {
            double when = r.Rec.Calls[i].At - start;
            // Events are called from whole frames, so a call may come up to one Dt after its exact
            // time, but not before it. For a clip of 1 s, a fraction of 0.35 must land between
            // 0.35 and about 0.366 s. The 1e-6 absorbs rounding.
            Assert.InRange(when, at[i] * length - 1e-6, at[i] * length + Dt + 1e-6);
        }
        r.Until(() => r.Anim.IsInState("Idle") && !r.Anim.IsInTransition);
        NoProblemsLogged(r);
    }

    [Theory]
    [InlineData("StreetEnemy")]
    [InlineData("Police")]
    public void TheEnemyAttackLoopsItsBlowsWhileKickPunchHoldsAndStopsWithTheCollidersOff(string graph)
    {
        using var r = Play(Graph(graph));
        r.Seconds(0.5f);
        r.Anim.SetBool("KickPunch", true);
        // The extra 0.05 s makes sure the third pass is complete. The next blow would open 0.2 of
        // the way into the fourth pass, 0.28 s in, so it is not yet counted.
        r.Seconds(3 * 1.4f + 0.05f); // three passes

        var names = r.Rec.Names;
        // Three passes with four calls each: two blows, each switching the colliders on and then
        // off.
        Assert.Equal(12, names.Length);
        for (int i = 0; i < names.Length; i++) Assert.Equal(i % 2 == 0 ? "FncAttack(True)" : "FncAttack(False)", names[i]);
        Assert.Equal("KickPunch", r.Anim.CurrentStateName);

        // Dropped in the middle of a blow: the blow ends (colliders off) before the enemy stands.
        r.Until(() => r.Rec.Last == "FncAttack(True)");
        r.Anim.SetBool("KickPunch", false);
        r.Until(() => r.Anim.IsInState("Idle"));
        Assert.Equal("FncAttack(False)", r.Rec.Last);
        int count = r.Rec.Calls.Count;
        r.Seconds(2f);
        // Two more seconds, longer than a whole pass, add no call, so the loop has really stopped.
        Assert.Equal(count, r.Rec.Calls.Count);
    }

    [Theory]
    [InlineData("Hit")]
    [InlineData("Death")]
    public void AHitOrDeathCuttingABlowShortSwitchesTheCollidersOff(string trigger)
    {
        using var r = Play(Animations.StreetEnemy);
        r.Anim.SetBool("KickPunch", true);
        r.Until(() => r.Rec.Last == "FncAttack(True)");

        // What the brain does on a hit or on death.
        r.Anim.SetBool("Run", false);
        r.Anim.SetBool("KickPunch", false);
        r.Anim.SetTrigger(trigger);
        // One frame is enough because the Hit and Death clips both call FncAttack(False) at time
        // 0. The blow's own closing event is never reached, so without that call the colliders
        // would stay on.
        r.Frames(1);

        Assert.Equal(trigger, r.Anim.CurrentStateName);
        Assert.Equal("FncAttack(False)", r.Rec.Last);
    }

    [Theory]
    [InlineData(true, "Idle")]
    [InlineData(false, "Fall")]
    public void AJumpPlaysItsSoundThenLandsOrFallsByGrounded(bool grounded, string after)
    {
        using var r = Play(Animations.Hero);
        r.Seconds(0.25f);
        r.Anim.SetBool("Jump", true);
        r.Frames(1);
        Assert.Equal("Jump", r.Anim.CurrentStateName);
        // The sound's event sits at time 0 of the Jump clip, so it is heard in the very frame the
        // jump starts.
        Assert.Equal(new[] { "JumpSoundP" }, r.Rec.Names);

        // The ground behaviour clears "Jump" once the hero starts to come down.
        r.Seconds(0.2f);
        r.Anim.SetBool("Jump", false);
        r.Anim.SetBool("Grounded", grounded);
        r.Until(() => r.Anim.IsInState(after) && !r.Anim.IsInTransition);
        // Still a single call: neither landing nor falling plays the jump sound again.
        Assert.Equal(new[] { "JumpSoundP" }, r.Rec.Names);

        // Changes nothing in the grounded row, which is already in Idle; in the other row it ends
        // the fall.
        r.Anim.SetBool("Grounded", true);
        r.Until(() => r.Anim.IsInState("Idle"));
    }

    [Fact]
    public void StepsOffALedgeFallAndLandsWhenGroundedAgain()
    {
        using var r = Play(Animations.Hero);
        // Without damping arguments the value is set at once, so half a second is enough to be
        // running.
        r.Anim.SetFloat("Speed", 1f);
        r.Seconds(0.5f);
        r.Anim.SetBool("Grounded", false);
        r.Until(() => r.Anim.IsInState("Fall"));
        r.Anim.SetBool("Grounded", true);
        r.Frames(1);
        Assert.Equal("Land", r.Anim.CurrentStateName);
        // Speed is still 1, so landing leads back to Run and not to Idle.
        r.Until(() => r.Anim.IsInState("Run"));
    }

    [Fact]
    public void FlightTakesOffOnStartFlyAndEndsOnTheGroundOrInAFall()
    {
        using var r = Play(Animations.Hero);
        r.Seconds(0.25f);
        // What the flight behaviour writes when flight is switched on.
        r.Anim.SetBool("Fly", true);
        r.Anim.SetTrigger("StartFly");
        r.Frames(1);
        Assert.Equal("TakeOff", r.Anim.CurrentStateName);
        r.Until(() => r.Anim.IsInState("Fly") && !r.Anim.IsInTransition);
        // The take-off must use the trigger up; left pending, it could set off another flight
        // transition later.
        Assert.False(r.Anim.GetBool("StartFly"));

        // Switched off in the air: a fall, then a landing.
        r.Anim.SetBool("Fly", false);
        r.Anim.SetBool("Grounded", false);
        // The same trigger announces both switching on and switching off. The Fly bool, written
        // first, tells which: true leads to TakeOff, false to Fall or Land depending on Grounded.
        r.Anim.SetTrigger("StartFly");
        r.Frames(1);
        Assert.Equal("Fall", r.Anim.CurrentStateName);
        r.Anim.SetBool("Grounded", true);
        r.Until(() => r.Anim.IsInState("Idle"));

        // Switched on and off while standing: straight back down.
        r.Anim.SetBool("Fly", true);
        r.Anim.SetTrigger("StartFly");
        // Unlike the first flight, this does not wait for the blend into Fly to finish before
        // flight is switched off again.
        r.Until(() => r.Anim.IsInState("Fly"));
        r.Anim.SetBool("Fly", false);
        r.Anim.SetTrigger("StartFly");
        r.Frames(1);
        Assert.Equal("Land", r.Anim.CurrentStateName);
    }

    [Theory]
    // Graph, what kills it, triggers that must not lift it out of death.
    [InlineData("Hero", "Death", "Hit,Punch,Kick,AttackRPG1,AttackRPG2,StartFly")]
    [InlineData("StreetEnemy", "Death", "Hit")]
    [InlineData("TacticalEnemy", "Death", "Hit,Punch,Kick,KnockDown,StandUp")]
    [InlineData("TacticalEnemy", "isDead", "Hit,Punch,Kick,KnockDown,StandUp")]
    public void DeathIsFinal(string graph, string kill, string later)
    {
        using var r = Play(Graph(graph));
        r.Seconds(0.25f);
        // The tactical graph can be killed in two ways, and isDead is a bool while Death is a
        // trigger, so they need different setters.
        if (kill == "isDead") r.Anim.SetBool("isDead", true);
        else r.Anim.SetTrigger(kill);
        r.Until(() => r.Anim.IsInState("Death"));
        // Set together and then left for 3 s, so a trigger that stays pending has time to show
        // itself if any transition out of Death would accept it.
        foreach (var t in later.Split(',')) r.Anim.SetTrigger(t);
        if (graph == "Hero") r.Anim.SetBool("Fly", true);
        r.Seconds(3f);
        Assert.Equal("Death", r.Anim.CurrentStateName);
        Assert.Equal(Vector3.Zero, r.Anim.RootVelocity);
    }

    [Fact]
    public void DyingMidPunchClosesTheStrikeWindows()
    {
        using var r = Play(Animations.Hero);
        r.Seconds(0.25f);
        r.Anim.SetTrigger("Punch");
        r.Until(() => r.Rec.Last == "PunchPlayer");
        r.Anim.SetTrigger("Death");
        r.Frames(1);
        // The cut punch never reaches its own closing event; both closing calls come from the
        // start of the Death clip. That is why KickPlayerfalse appears although no kick was
        // thrown.
        Assert.Equal(new[] { "PlayerPunch", "PunchPlayer", "PunchPlayerfalse", "KickPlayerfalse" }, r.Rec.Names);
        Assert.Equal("Death", r.Anim.CurrentStateName);
    }

    [Fact]
    public void TheTacticalGraphHasEveryParameterTheCombatUnitSets()
    {
        // Created without a scene, only to read the attacks a unit has by default, so a trigger
        // renamed on either side makes this test fail.
        var unit = new EnemyAIN();
        var wanted = unit.attacks.Select(a => a.Trigger)
            .Concat(new[] { CombatUnitBase.HitTrigger, CombatUnitBase.KnockDownTrigger, CombatUnitBase.GroundHitTrigger, CombatUnitBase.StandUpTrigger, "Death" });
        // A missing parameter gives null, which fails the comparison just as a wrong type does.
        foreach (var name in wanted)
            Assert.Equal(AnimatorParameterType.Trigger, Animations.TacticalEnemy.FindParameter(name)?.Type);
        Assert.Equal(AnimatorParameterType.Bool, Animations.TacticalEnemy.FindParameter(CombatUnitBase.WalkingBool)?.Type);
        Assert.Equal(AnimatorParameterType.Bool, Animations.TacticalEnemy.FindParameter("isDead")?.Type);
    }

    [Fact]
    public void TheTacticalEnemyWalksOnItsBoolAndStrikesOnItsAttackTriggers()
    {
        using var r = Play(Animations.TacticalEnemy);
        r.Anim.SetBool(Animations.TacticalWalking, true);
        r.Seconds(0.5f);
        Assert.Equal("Walk", r.Anim.CurrentStateName);
        Assert.Equal(-Animations.WalkSpeed, r.Anim.RootVelocity.Z, 1e-4f);

        foreach (var (trigger, state) in new[] { (Animations.TacticalPunch, "Punch"), (Animations.TacticalKick, "Kick") })
        {
            // The unit stops before it strikes.
            r.Anim.SetBool(Animations.TacticalWalking, false);
            r.Anim.SetTrigger(trigger);
            r.Frames(1);
            Assert.Equal(state, r.Anim.CurrentStateName);
            // Walking is asked for again while the strike is still playing, and the wait below
            // shows that the unit returns to Walk once it is over.
            r.Anim.SetBool(Animations.TacticalWalking, true);
            r.Until(() => r.Anim.IsInState("Walk") && !r.Anim.IsInTransition);
        }
        NoProblemsLogged(r);
    }

    [Theory]
    // Triggers in the order the unit base sends them while it is down (',' a frame apart, '+' in one frame), then where it ends.
    [InlineData("KnockDown,StandUp", "Idle")]
    [InlineData("KnockDown,GroundHit,GroundHit,StandUp", "Idle")]
    [InlineData("KnockDown,Hit", "Idle")]             // struck while still falling: a stagger
    [InlineData("KnockDown,GroundHit+isDead", "Dead")] // killed lying: stays down
    [InlineData("KnockDown,isDead", "Dead")]
    [InlineData("KnockDown,GroundHit+isDead,StandUp", "Dead")]
    public void ATacticalEnemyKnockedDownGetsUpUnlessItDiesOnTheGround(string sequence, string end)
    {
        using var r = Play(Animations.TacticalEnemy);
        r.Seconds(0.25f);
        foreach (var step in sequence.Split(','))
        {
            // Names joined by '+' are set with no frame between them, so the graph sees them
            // together. Each group is then given 45 frames, about 0.7 s, before the next one is
            // sent.
            foreach (var name in step.Split('+'))
            {
                if (name == "isDead") r.Anim.SetBool("isDead", true);
                else r.Anim.SetTrigger(name);
            }
            r.Seconds(0.7f);
        }
        // Lets whatever the last step began play out, so the check sees the resting state and not
        // one on the way to it.
        r.Seconds(2f);
        Assert.Equal(end, r.Anim.CurrentStateName);
    }

    public static TheoryData<string, string, string> EventsPerClip => new()
    {
        { "Hero", "Idle", "" },
        { "Hero", "Walk", "" },
        { "Hero", "Run", "" },
        { "Hero", "Sprint", "" },
        { "Hero", "Jump", "JumpSoundP@0" },
        { "Hero", "Fall", "" },
        { "Hero", "Land", "" },
        { "Hero", "TakeOff", "" },
        { "Hero", "Fly", "" },
        { "Hero", "Punch", "PlayerPunch@0.3 PunchPlayer@0.35 PunchPlayerfalse@0.65" },
        { "Hero", "Kick", "kickSound@0.3 KickPlayer@0.4 KickPlayerfalse@0.7" },
        { "Hero", "Hit", "" },
        { "Hero", "Death", "PunchPlayerfalse@0 KickPlayerfalse@0" },
        { "Hero", "BeamOne", "RRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRReleaseEffect@0.45" },
        { "Hero", "BeamTwo", "RRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRReleaseEffect@0.45" },
        { "StreetEnemy", "Idle", "" },
        { "StreetEnemy", "Run", "" },
        { "StreetEnemy", "KickPunch", "FncAttack(True)@0.2 FncAttack(False)@0.34 FncAttack(True)@0.68 FncAttack(False)@0.84" },
        { "StreetEnemy", "Hit", "FncAttack(False)@0" },
        { "StreetEnemy", "Death", "FncAttack(False)@0" },
        { "TacticalEnemy", "Idle", "" },
        { "TacticalEnemy", "Walk", "" },
        { "TacticalEnemy", "Punch", "" },
        { "TacticalEnemy", "Kick", "" },
        { "TacticalEnemy", "Hit", "" },
        { "TacticalEnemy", "Death", "" },
        { "TacticalEnemy", "KnockDown", "" },
        { "TacticalEnemy", "GroundHit", "" },
        { "TacticalEnemy", "StandUp", "" },
        { "TacticalEnemy", "Dead", "" },
        { "Pedestrian", "Walk", "" },
        { "Carried", "Limp", "" },
        { "Aircraft", "Flying", "" },
        { "Aircraft", "Landing", "" },
    };

    [Theory]
    [MemberData(nameof(EventsPerClip))]
    public void EachClipCallsExactlyTheseMethods(string graph, string state, string events)
    {
        var s = Graph(graph).FindState(state);
        Assert.NotNull(s);
        Assert.Equal(events, string.Join(" ", s.Clip!.Events.Select(e =>
            $"{e.MethodName}{(e.Argument is null ? "" : $"({e.Argument})")}@{e.Time.ToString("0.###", CultureInfo.InvariantCulture)}")));
    }

    [Fact]
    public void TheTableListsEveryStateOfEveryGraph()
    {
        // Catches a state added to a graph without a row in the table. The opposite case, a row
        // naming a state that does not exist, fails in EachClipCallsExactlyTheseMethods, where
        // FindState must not give null.
        var listed = EventsPerClip.Select(row => $"{row.Data.Item1}.{row.Data.Item2}").ToHashSet();
        foreach (var g in Animations.All)
            foreach (var s in g.States)
                Assert.Contains($"{g.Name}.{s.Name}", listed);
    }
}
