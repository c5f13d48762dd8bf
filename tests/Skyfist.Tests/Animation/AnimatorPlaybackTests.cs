/*
 * Checks playback from graph to pose: triggers, exit times, cross-fades, key interpolation, bone
 * chaining, freezing, root velocity, graph validation and template copies. Most tests build a
 * graph, hand it to Make, step the runtime by a fixed Dt and then read the animator's state, pose
 * or velocity. Frame counts carry the meaning, since 64 frames are one second, and many tests
 * check the frame just before a change as well as the change. A graph starts in the state added
 * first, so the order of AddState calls matters.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// A power of two, so adding it up leaves no rounding error: 32 frames are exactly 0.5 s, and a
    /// test can name the very frame on which a clip or fade ends.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Stands in for game code beside the animator. Frame lets a test act from inside the frame
    /// update, and Step is the receiver that clip events call by name, so Steps counts the events
    /// that arrived.
    /// </summary>
    private sealed class Driver : Component
    {
        public Action? Frame;
        public int Steps;
        public void Step() => Steps++;
        protected internal override void OnFrame() => Frame?.Invoke();
    }

    private static (TestRuntime t, Animator anim, Driver driver) Make(AnimatorGraph graph)
    {
        Animator anim = null!;
        Driver driver = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Hero");
            driver = o.AddComponent<Driver>();
            anim = o.AddComponent<Animator>();
            anim.Graph = graph;
        });
        return (t, anim, driver);
    }

    /// <summary>Angle in degrees of a rotation away from the rest pose.</summary>
    private static float AngleOf(Quaternion q) => 2f * MathF.Acos(Math.Min(1f, MathF.Abs(q.W))) * Angles.Rad2Deg;

    /// <summary>
    /// The hit clip lasts 0.5 s, or 32 frames, and the frame that takes the trigger already counts
    /// as its first. After 1 + 30 frames the state is therefore still Hit, and one more frame
    /// reaches exit time 1.
    /// </summary>
    [Fact]
    public void ATriggerSetInAFrameActsInThatFrameAndIsConsumedByTheOneTransitionThatTakesIt()
    {
        var g = new AnimatorGraph("Hero");
        g.AddTrigger("Hit");
        var idle = g.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var hit = g.AddState("Hit", new AnimationClip("hit", 0.5f));
        g.AddAnyStateTransition(hit, 0f).WhenTrigger("Hit");
        hit.AddTransition(idle, 0f).AfterExitTime(1f);
        var (t, anim, driver) = Make(g);
        using (t)
        {
            int hitId = Animator.ParameterId("Hit");
            driver.Frame = () => anim.SetTrigger(hitId);
            t.Frames(1, Dt);
            driver.Frame = null;
            Assert.True(anim.IsInState("Hit"));
            Assert.False(anim.GetBool(hitId));

            t.Frames(30, Dt);
            Assert.True(anim.IsInState("Hit"));
            t.Frames(1, Dt); // the hit clip ends: exit time 1
            Assert.True(anim.IsInState("Idle"));
            t.Frames(64, Dt);
            Assert.True(anim.IsInState("Idle"));

            // Set twice, taken once. A trigger nothing takes waits: set while in Hit (no way from Hit
            // to itself), it is taken again the moment Idle is back.
            anim.SetTrigger(hitId);
            anim.SetTrigger(hitId);
            t.Frames(1, Dt);
            Assert.True(anim.IsInState("Hit"));
            Assert.False(anim.GetBool(hitId));
            anim.SetTrigger(hitId);
            // With the frame above this makes 32, so the exit to Idle and the new entry into Hit
            // both fall in the last frame. The low NormalizedTime below proves it is a second
            // pass, as the first would stand near 1.
            t.Frames(31, Dt);
            Assert.True(anim.IsInState("Hit"));
            Assert.False(anim.GetBool(hitId));
            Assert.True(anim.NormalizedTime < 0.1f);
        }
    }

    [Theory]
    // Looping: the exit time comes round once per pass, so a condition that opens after it waits for
    // the next pass. Once through: a passed exit time stays passed.
    [InlineData(true, 96)]
    [InlineData(false, 39)]
    public void AnExitTimeGatesATransition(bool loop, int frameOfChange)
    {
        var g = new AnimatorGraph("Hero");
        g.AddBool("Stop");
        var run = g.AddState("Run", new AnimationClip("run", 1f, loop));
        var stop = g.AddState("Stop", null);
        run.AddTransition(stop, 0f).WhenTrue("Stop").AfterExitTime(0.5f);
        var (t, anim, _) = Make(g);
        using (t)
        {
            t.Frames(38, Dt); // 0.59 through the clip
            anim.SetBool("Stop", true);
            // Stops one frame short of the expected change. Looping, 38 + 57 = 95 frames have run,
            // and frame 96 is 1.5 passes, where the exit time comes round again. Without looping
            // this steps 0 frames, and the next one, 39, makes the change.
            t.Frames(frameOfChange - 39, Dt);
            Assert.True(anim.IsInState("Run"));
            t.Frames(1, Dt);
            Assert.True(anim.IsInState("Stop"));
        }
    }

    [Fact]
    public void ACrossFadeTurnsThePoseSmoothlyAndAnInterruptionStartsFromWhatShows()
    {
        var rig = Rig.Humanoid();
        int arm = rig.IndexOf(HumanoidBones.UpperArmRight);
        // Both clips hold a constant angle, 0 and 90 degrees, so the angle read from the pose
        // shows nothing but the weight of the fade.
        var idle = new AnimationClip("idle", 1f, loop: true);
        idle.Curve(HumanoidBones.UpperArmRight).Key(0f, 0, 0, 0).Key(1f, 0, 0, 0);
        var wave = new AnimationClip("wave", 1f, loop: true);
        wave.Curve(HumanoidBones.UpperArmRight).Key(0f, 0, 0, 90).Key(1f, 0, 0, 90);
        var g = new AnimatorGraph("Hero", rig);
        g.AddBool("Wave");
        var sIdle = g.AddState("Idle", idle);
        var sWave = g.AddState("Wave", wave);
        sIdle.AddTransition(sWave, 0.5f).WhenTrue("Wave");
        sWave.AddTransition(sIdle, 0.5f).WhenFalse("Wave");
        var (t, anim, _) = Make(g);
        using (t)
        {
            t.Frames(4, Dt);
            Assert.Equal(0f, AngleOf(anim.Pose![arm]), 0.01f);

            anim.SetBool("Wave", true);
            for (int k = 1; k <= 32; k++)
            {
                t.Frames(1, Dt);
                // The 0.5 s fade takes 32 frames, so each adds 2.8125 degrees: 45 at frame 16 and
                // 90 at frame 32, where the transition also has to be over.
                Assert.Equal(90f * k / 32f, AngleOf(anim.Pose![arm]), 0.02f);
                Assert.Equal(k < 32, anim.IsInTransition);
                if (k == 16)
                {
                    Assert.Equal("Idle", anim.PreviousState?.Name);
                    Assert.Equal(0.5f, anim.TransitionProgress, 0.001f);
                }
            }
            Assert.True(anim.IsInState("Wave"));

            // Back to idle, and change its mind halfway: the fade back starts from 45 degrees, no jump.
            anim.SetBool("Wave", false);
            t.Frames(16, Dt);
            Assert.Equal(45f, AngleOf(anim.Pose![arm]), 0.02f);
            anim.SetBool("Wave", true);
            float last = 45f;
            for (int k = 1; k <= 32; k++)
            {
                t.Frames(1, Dt);
                float angle = AngleOf(anim.Pose![arm]);
                // The new fade has 45 degrees to cover in 32 frames, about 1.4 each, well under
                // the limit of 2.82. Starting over from the Idle pose would give a large negative
                // step, and snapping to Wave a step of 45.
                Assert.InRange(angle - last, 0f, 90f / 32f + 0.01f);
                last = angle;
            }
            Assert.Equal(90f, last, 0.02f);
            Assert.False(anim.IsInTransition);
        }
    }

    [Theory]
    // Keys 0 degrees at 0 and 90 at 1 about X; sampled a quarter through.
    [InlineData(Interpolation.Linear, 0.25f, 22.5f)]
    [InlineData(Interpolation.Smooth, 0.25f, 14.0625f)]
    [InlineData(Interpolation.Smooth, 0.5f, 45f)]
    [InlineData(Interpolation.Linear, 1.5f, 90f)]
    public void KeysInterpolateLinearlyOrSmoothly(Interpolation how, float at, float expectedDegrees)
    {
        var clip = new AnimationClip("swing", 1f);
        // The keys are added last one first, so the curve has to order them by time itself. Smooth
        // follows 3t² - 2t³: at 0.25 that is 0.15625, times 90 gives 14.0625 degrees. Sampling at
        // 1.5 holds the last key.
        var curve = clip.Curve(HumanoidBones.UpperLegLeft, how).Key(1f, 90, 0, 0).Key(0f, 0, 0, 0);
        Assert.Equal(expectedDegrees, AngleOf(curve.Sample(at)), 0.01f);
    }

    [Fact]
    public void ThePoseChainsBoneRotationsDownTheRigForTheRenderer()
    {
        var rig = Rig.Humanoid();
        var raise = new AnimationClip("raise", 1f);
        // A single key is enough for a constant rotation, so the pose can be checked after one
        // frame.
        raise.Curve(HumanoidBones.UpperArmRight).Key(0f, 0, 0, 90);
        var g = new AnimatorGraph("Hero", rig);
        g.AddState("Raise", raise);
        var (t, anim, _) = Make(g);
        using (t)
        {
            t.Frames(1, Dt);
            // One matrix per bone, indexed like the rig; the caller owns the array and
            // ComputeModelSpace fills it.
            var model = new Matrix4x4[rig.Count];
            anim.Pose!.ComputeModelSpace(model);

            // Joints at rest: hips 0.95, spine +0.1, shoulder +0.48 and 0.22 to the right.
            Assert.True(Vector3.Distance(new Vector3(0.22f, 1.53f, 0f), model[rig.IndexOf(HumanoidBones.UpperArmRight)].Translation) < 1e-5f);
            Assert.True(Vector3.Distance(new Vector3(0f, 1.6f, 0f), model[rig.IndexOf(HumanoidBones.Head)].Translation) < 1e-5f);
            // The upper arm rolled 90 degrees carries the elbow out sideways instead of down.
            var elbow = model[rig.IndexOf(HumanoidBones.LowerArmRight)].Translation;
            // The elbow hangs 0.3 below the shoulder at rest. Rolled by 90 degrees about Z, that
            // offset points along +X, so X is 0.22 + 0.3 = 0.52 and Y stays at the shoulder's
            // 1.53.
            Assert.Equal(0.52f, elbow.X, 1e-5f);
            Assert.Equal(1.53f, elbow.Y, 1e-5f);
            Assert.Equal(90f, anim.Pose.EulerDegrees(rig.IndexOf(HumanoidBones.UpperArmRight)).Z, 0.01f);
        }
    }

    /// <summary>
    /// Each name picks a case in the switch of the test below. The last one falls to its default
    /// branch and is the counterexample: on unscaled time the animator keeps running.
    /// </summary>
    public static TheoryData<string> FreezeModes => new() { "time scale 0", "animator speed 0", "disabled", "unscaled time at time scale 0" };

    [Theory]
    [MemberData(nameof(FreezeModes))]
    public void AFrozenAnimatorKeepsItsStateTimeEventsAndTriggers(string mode)
    {
        var g = new AnimatorGraph("Hero");
        g.AddTrigger("Hit");
        g.AddState("Walk", new AnimationClip("walk", 1f, loop: true).AddEvent(0.25f, "Step"));
        var hit = g.AddState("Hit", new AnimationClip("hit", 1f));
        g.AddAnyStateTransition(hit, 0f).WhenTrigger("Hit");
        var (t, anim, driver) = Make(g);
        using (t)
        {
            t.Frames(8, Dt);
            float before = anim.NormalizedTime;
            switch (mode)
            {
                case "time scale 0": t.Runtime.Time.TimeScale = 0f; break;
                case "animator speed 0": anim.Speed = 0f; break;
                case "disabled": anim.Enabled = false; break;
                default: t.Runtime.Time.TimeScale = 0f; anim.UseUnscaledTime = true; break;
            }
            anim.SetTrigger("Hit");
            // Frame 8 stands at 0.125 of the walk. Left running, 32 more frames would take the
            // trigger or pass the event at 0.25, so an unchanged state and zero Steps show that
            // both were held back.
            t.Frames(32, Dt);

            if (mode.StartsWith("unscaled"))
            {
                Assert.True(anim.IsInState("Hit"));
                return;
            }
            Assert.True(anim.IsInState("Walk"));
            Assert.Equal(before, anim.NormalizedTime);
            Assert.Equal(0, driver.Steps);
            Assert.True(anim.GetBool("Hit"));

            // All three switches are restored whatever the mode was. The trigger set during the
            // freeze is still waiting, and the first running frame takes it.
            t.Runtime.Time.TimeScale = 1f;
            anim.Speed = 1f;
            anim.Enabled = true;
            t.Frames(1, Dt);
            Assert.True(anim.IsInState("Hit"));
            Assert.False(anim.GetBool("Hit"));
        }
    }

    /// <summary>
    /// Forward is -Z, and the velocity is clip speed times state speed times animator speed,
    /// weighted by the fade. Walk gives 1.5 × 2 = 3, so halfway through the fade from the
    /// motionless Idle it is 1.5.
    /// </summary>
    [Fact]
    public void RootVelocityFollowsTheChosenStateItsSpeedsAndTheCrossFade()
    {
        var g = new AnimatorGraph("Hero");
        g.AddFloat("Speed");
        var idle = g.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var walk = g.AddState("Walk", new AnimationClip("walk", 1f, loop: true).WithRootMotion(1.5f), speed: 2f);
        var fly = g.AddState("Fly", new AnimationClip("fly", 1f, loop: true).WithRootMotion(0f, 2f));
        idle.AddTransition(walk, 0.5f).WhenGreater("Speed", 0.1f);
        walk.AddTransition(fly, 0f).WhenGreater("Speed", 5f);
        var (t, anim, _) = Make(g);
        using (t)
        {
            anim.ApplyRootMotion = true;
            anim.Transform.Rotation = Angles.FromEulerDegrees(0, 90, 0);
            t.Frames(2, Dt);
            Assert.Equal(Vector3.Zero, anim.RootVelocity);

            anim.SetFloat("Speed", 1f);
            t.Frames(16, Dt); // halfway through the fade
            Assert.Equal(-1.5f, anim.RootVelocity.Z, 1e-4f);
            t.Frames(16, Dt);
            Assert.Equal(new Vector3(0, 0, -3f), anim.RootVelocity); // 1.5 m/s clip at state speed 2

            // No frame is stepped between this and the check, so RootVelocity has to take the new
            // speed into account when it is read.
            anim.Speed = 0.5f;
            Assert.Equal(-1.5f, anim.RootVelocity.Z, 1e-4f);
            var world = anim.RootVelocityWorld; // turned 90 degrees left: forward is -X
            Assert.Equal(-1.5f, world.X, 1e-4f);
            Assert.Equal(0f, world.Z, 1e-4f);

            anim.SetFloat("Speed", 6f);
            t.Frames(1, Dt);
            // The second argument of WithRootMotion is the climb: 2 m/s at animator speed 0.5
            // gives 1 upward. The fade time of 0 means no trace of the walk is left after one
            // frame.
            Assert.Equal(new Vector3(0, 1f, 0), anim.RootVelocity);

            anim.Enabled = false;
            Assert.Equal(Vector3.Zero, anim.RootVelocity);
        }
    }

    /// <summary>
    /// Pairs a piece of the expected message with the action that must throw it. The actions run
    /// only inside the test. In the two "already in use" rows Use succeeds first and the later edit
    /// throws, because a graph, along with its clips, is locked once an animator has it.
    /// </summary>
    public static TheoryData<string, Action> AuthoringMistakes => new()
    {
        { "unknown parameter 'Jump'", () => Use(g => g.States[0].AddTransition(g.States[1]).WhenTrue("Jump")) },
        { "tests Bool 'Grounded' with Greater", () => Use(g => g.States[0].AddTransition(g.States[1]).WhenGreater("Grounded", 0.5f)) },
        { "neither a condition nor an exit time", () => Use(g => g.States[0].AddTransition(g.States[1])) },
        { "lacks", () => Use(g => { }, clipBone: "tail") },
        { "has no states", () => new SceneObject().AddComponent<Animator>().Graph = new AnimatorGraph("Empty") },
        { "already in use", () => { var g = Use(_ => { }); g.AddState("Late", null); } },
        { "already in use", () => { var g = Use(_ => { }); g.States[0].Clip!.AddEvent(0.5f, "Late"); } },
    };

    /// <summary>Builds a two-state graph, lets <paramref name="edit"/> change it, and gives it to an animator.</summary>
    private static AnimatorGraph Use(Action<AnimatorGraph> edit, string clipBone = HumanoidBones.Head)
    {
        var clip = new AnimationClip("a", 1f);
        clip.Curve(clipBone).Key(0f, 0, 0, 0);
        var g = new AnimatorGraph("Hero", Rig.Humanoid());
        g.AddBool("Grounded");
        g.AddState("A", clip);
        g.AddState("B", null);
        edit(g);
        // Assigning the graph is its first use, the moment at which it is checked against its
        // parameters and its rig.
        new SceneObject().AddComponent<Animator>().Graph = g;
        return g;
    }

    [Theory]
    [MemberData(nameof(AuthoringMistakes))]
    public void AuthoringMistakesFailWhenTheGraphIsFirstUsedNotMidGame(string message, Action act)
    {
        // Throws accepts exactly this exception type, not one derived from it.
        var e = Assert.Throws<InvalidOperationException>(act);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void CopiesOfATemplatePlayOnTheirOwnWithTheirOwnParametersAndReceivers()
    {
        var g = new AnimatorGraph("Enemy");
        g.AddBool("Run");
        var idle = g.AddState("Idle", new AnimationClip("idle", 1f, loop: true).AddEvent(0.5f, "Step"));
        var run = g.AddState("Run", new AnimationClip("run", 1f, loop: true));
        idle.AddTransition(run, 0f).WhenTrue("Run");
        var template = new SceneObject("Enemy");
        var templateDriver = template.AddComponent<Driver>();
        template.AddComponent<Animator>().Graph = g;

        // The scene starts empty and the template is never added to it, so the two copies account
        // for both animators counted at the end.
        using var t = TestRuntime.WithScene(_ => { });
        var a = t.Runtime.Instantiate(template);
        var b = t.Runtime.Instantiate(template);
        a.GetComponent<Animator>()!.SetBool("Run", true);
        // 32 frames bring b exactly to its event at 0.5. The other copy has left Idle by then and
        // gets no event, and the template's own driver must not be called in place of a copy's.
        t.Frames(32, Dt);

        Assert.True(a.GetComponent<Animator>()!.IsInState("Run"));
        Assert.True(b.GetComponent<Animator>()!.IsInState("Idle"));
        Assert.False(b.GetComponent<Animator>()!.GetBool("Run"));
        Assert.Equal(0, a.GetComponent<Driver>()!.Steps);
        Assert.Equal(1, b.GetComponent<Driver>()!.Steps);
        Assert.Equal(0, templateDriver.Steps);
        Assert.Equal(2, t.Runtime.Animation.AnimatorCount);
    }
}
