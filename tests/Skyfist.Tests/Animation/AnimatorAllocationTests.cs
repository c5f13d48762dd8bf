/*
 * Measures that stepping animators allocates no managed memory, both in steady play and when an
 * event first reaches a new receiver. Each test builds a graph and a scene, runs frames to get
 * one-time costs out of the way, and then measures further frames through `Allocations.Least`.
 * Small components with private methods receive the animation events and add them up, which proves
 * that events really fired during the measured frames. The warm-up must come before the
 * measurement, or first-use costs would be counted.
 */
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Animation;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so the allocation checks
/// that share this name do not overlap.
/// </summary>
[Collection("Allocation checks")]
public class AnimatorAllocationTests
{
    private sealed class Walker : Component
    {
        /// <summary>
        /// Looked up once on the first frame, so that `OnFrame` passes a number and does no lookup
        /// by name while memory is measured.
        /// </summary>
        private int speedId;
        public int Footsteps;
        public Animator Anim = null!;

        protected internal override void OnFirstFrame() => speedId = Animator.ParameterId("Speed");

        // Walks and stands in turns, so transitions, cross-fades and damping all run.
        protected internal override void OnFrame() =>
            Anim.SetFloat(speedId, (Time.FrameCount / 40) % 2 == 0 ? 1f : 0f, 0.1f, Time.DeltaTime);

        /// <summary>
        /// Found by the name given in the clip's events. It adds the event's argument, 1 or 2, so
        /// the total is a sum of arguments and not a count of steps.
        /// </summary>
        private void Footstep(int foot) => Footsteps += foot;
    }

    [Fact]
    public void SteppingAnimatorsWithEventsAndCrossFadesAllocatesNothing()
    {
        var rig = Rig.Humanoid();
        var walk = new AnimationClip("walk", 0.5f, loop: true).WithRootMotion(1.4f).AddEvent(0f, "Footstep", 1).AddEvent(0.5f, "Footstep", 2);
        walk.Curve(HumanoidBones.UpperLegLeft).Key(0f, 30, 0, 0).Key(0.5f, -30, 0, 0).Key(1f, 30, 0, 0);
        walk.Curve(HumanoidBones.UpperLegRight, Interpolation.Linear).Key(0f, -30, 0, 0).Key(0.5f, 30, 0, 0).Key(1f, -30, 0, 0);
        var idle = new AnimationClip("idle", 2f, loop: true);
        idle.Curve(HumanoidBones.Spine).Key(0f, 0, 0, 0).Key(0.5f, 3, 0, 0).Key(1f, 0, 0, 0);
        var g = new AnimatorGraph("Walker", rig);
        g.AddFloat("Speed");
        var sIdle = g.AddState("Idle", idle);
        var sWalk = g.AddState("Walk", walk);
        // Both transitions use the threshold 0.5, one strictly above and one strictly below. The
        // damped speed crosses it in each turn, so the graph keeps moving between the two states.
        sIdle.AddTransition(sWalk, 0.2f).WhenGreater("Speed", 0.5f);
        sWalk.AddTransition(sIdle, 0.25f).WhenLess("Speed", 0.5f);

        var walkers = new List<Walker>();
        using var t = TestRuntime.WithScene(rt =>
        {
            for (int i = 0; i < 50; i++)
            {
                var o = rt.CreateObject("Walker" + i);
                var a = o.AddComponent<Animator>();
                a.Graph = g;
                var w = o.AddComponent<Walker>();
                w.Anim = a;
                walkers.Add(w);
            }
        });
        // The speed target flips every 40 frames, so 400 frames are five full rounds of walking
        // and standing. Both transitions and the events have run before the measurement, which
        // covers three more rounds.
        t.Frames(400);
        int before = walkers.Sum(w => w.Footsteps);

        long bytes = Allocations.Least(() => t.Frames(240));

        Assert.True(walkers.Sum(w => w.Footsteps) > before, "no events fired while measuring");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Has the same event methods as `Fresh`, so the animator's path for calling a receiver with
    /// and without an argument is exercised before `Fresh` gets its first call.
    /// </summary>
    private sealed class Warm : Component
    {
        public int Blows, Landings;
        private void Blow(int n) => Blows += n;
        private void Land() => Landings++;
    }

    // Its own type, so no earlier call in the process has made reflection ready for its methods.
    private sealed class Fresh : Component
    {
        public int Blows, Landings;
        private void Blow(int n) => Blows += n;
        private void Land() => Landings++;
    }

    /// <summary>
    /// The first firings of an event on a receiver never called before allocate nothing: the call is
    /// bound when the receivers are found, not made ready by reflection at the first blows of play.
    /// </summary>
    [Fact]
    public void AnEventsFirstFiringsOnANewReceiverAllocateNothing()
    {
        var clip = new AnimationClip("strike", 0.5f, loop: true).AddEvent(0.1f, "Blow", 3).AddEvent(0.3f, "Land");
        var g = new AnimatorGraph("Striker", Rig.Humanoid());
        g.AddState("Strike", clip);
        Animator warm = null!, fresh = null!;
        Fresh receiver = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var a = rt.CreateObject("Warm");
            warm = a.AddComponent<Animator>();
            warm.Graph = g;
            a.AddComponent<Warm>();
            var b = rt.CreateObject("Fresh");
            fresh = b.AddComponent<Animator>();
            fresh.Graph = g;
            receiver = b.AddComponent<Fresh>();
        });
        // Speed 0 holds this clip at its start, before the first event at 0.1, so the warm-up
        // frames fire nothing on `Fresh`.
        fresh.Speed = 0f;
        t.Frames(120); // the animator's own code runs on the other one first

        fresh.Speed = 1f;
        // One run only: in a second run the events would no longer be firing for the first time,
        // and a cost paid once would be missed.
        long bytes = Allocations.Least(() => t.Frames(50), runs: 1);

        // The looping clip passes both events twice in these frames: two blows of 3 make 6, and
        // two landings make 2.
        Assert.Equal(2 * 3, receiver.Blows);
        Assert.Equal(2, receiver.Landings);
        Assert.Equal(0, bytes);
    }
}
