/*
 * Steps fifty animators that share one graph and checks that, once warmed up, they allocate no
 * memory. Each Walker feeds its animator a damped speed whose target flips every 40 frames, which
 * drives the graph back and forth between Idle and Walk, while events in the walk clip call
 * Footstep. The scene runs 400 frames before the measured stretch. The test also demands that
 * footsteps were added during it, since zero bytes from animators that fire nothing would prove
 * little.
 */
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Animation;

public class AnimatorAllocationTests
{
    private sealed class Walker : Component
    {
        private int speedId;
        public int Footsteps;
        public Animator Anim = null!;

        /// <summary>
        /// The name is hashed once here, so OnFrame passes an int every frame and leaves the string
        /// alone.
        /// </summary>
        protected internal override void OnFirstFrame() => speedId = Animator.ParameterId("Speed");

        // Walks and stands in turns, so transitions, cross-fades and damping all run.
        protected internal override void OnFrame() =>
            Anim.SetFloat(speedId, (Time.FrameCount / 40) % 2 == 0 ? 1f : 0f, 0.1f, Time.DeltaTime);

        /// <summary>
        /// Reached by name from the walk clip's events, which pass 1 or 2 as foot, so a full stride
        /// adds 3.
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
        t.Frames(400);
        int before = walkers.Sum(w => w.Footsteps);

        // 240 frames hold six turns of 40, so the measured run sees fades in both directions.
        long bytes = Allocations.Least(() => t.Frames(240));

        Assert.True(walkers.Sum(w => w.Footsteps) > before, "no events fired while measuring");
        Assert.Equal(0, bytes);
    }
}
