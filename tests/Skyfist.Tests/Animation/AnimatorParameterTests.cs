/*
 * Checks how animator parameters are set, damped, named and refused. Make builds a running scene
 * with one animator whose graph holds a parameter of each kind, and each test sets values on it
 * and reads them back. The damping tests never step a frame: SetFloat takes its own time step, so
 * the value moves on the call itself. Each test disposes the runtime it gets from Make.
 */
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Animation;

public class AnimatorParameterTests
{
    private static (TestRuntime t, Animator anim) Make()
    {
        // Filled in by the scene callback, which has to run before WithScene returns; otherwise
        // the tuple would carry null.
        Animator anim = null!;
        var graph = new AnimatorGraph("Hero");
        graph.AddFloat("Speed");
        graph.AddBool("Grounded", initial: true);
        graph.AddInt("Combo");
        graph.AddTrigger("Hit");
        graph.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var t = TestRuntime.WithScene(rt =>
        {
            anim = rt.CreateObject("Hero").AddComponent<Animator>();
            anim.Graph = graph;
        });
        return (t, anim);
    }

    [Theory]
    // from, to, damp time, step: the step sizes of the physics step, 60 and 144 Hz frames, and a fine cut.
    [InlineData(0f, 2f, 0.1f, 0.02f)]
    [InlineData(0f, 2f, 0.1f, 1f / 60f)]
    [InlineData(0f, 1f, 0.5f, 1f / 144f)]
    [InlineData(2f, 0.15f, 0.25f, 0.001f)]
    public void DampedFloatMovesMonotonicallyAndCoversMostOfTheWayInOneDampTime(float from, float to, float damp, float dt)
    {
        var (t, anim) = Make();
        using (t)
        {
            int speed = Animator.ParameterId("Speed");
            anim.SetFloat(speed, from);
            // Rounded, not cut off, because the quotient of two floats can land just under a whole
            // number. The rows give 5, 6, 72 and 250 steps.
            int steps = (int)MathF.Round(damp / dt);
            float last = from;
            for (int i = 0; i < steps; i++)
            {
                anim.SetFloat(speed, to, damp, dt);
                float v = anim.GetFloat(speed);
                // The sign turns a falling value into a rising one: from 2 to 0.15 it is -1, so a
                // step down counts as positive. Standing still is allowed.
                Assert.True(MathF.Sign(to - from) * (v - last) >= 0f, $"step {i} moved away from the target: {last} -> {v}");
                Assert.True(MathF.Abs(v - from) <= MathF.Abs(to - from) + 1e-6f, $"step {i} overshot: {v}");
                last = v;
            }
            float covered = (last - from) / (to - from);
            Assert.InRange(covered, Damping.SettledFraction - 0.01f, Damping.SettledFraction + 0.01f);
            // The same time in one step lands in the same place: the result does not hang on the frame rate.
            Assert.Equal(Damping.Toward(from, to, damp, steps * dt), last, 0.001f);

            // Forty more damp times. The comparison below has no tolerance, so damping has to land
            // on the target itself and not just creep ever closer.
            for (int i = 0; i < 40 * steps; i++) anim.SetFloat(speed, to, damp, dt);
            Assert.Equal(to, anim.GetFloat(speed));
        }
    }

    [Theory]
    // A damp time of zero (or less) sets at once; no time passing changes nothing.
    [InlineData(0f, 0.0001f, 2f)]
    [InlineData(-1f, 0.02f, 2f)]
    [InlineData(0.1f, 0f, 0.5f)]
    public void DampingEdgeCases(float damp, float dt, float expected)
    {
        var (t, anim) = Make();
        using (t)
        {
            // Starting from 0.5 tells the outcomes apart: 2 means the target was set at once, 0.5
            // means nothing moved.
            anim.SetFloat("Speed", 0.5f);
            anim.SetFloat("Speed", 2f, damp, dt);
            Assert.Equal(expected, anim.GetFloat("Speed"));
        }
    }

    [Fact]
    public void IdsAreFixedHashesSharedByAllAnimatorsAndNamesAndIdsReachTheSameValue()
    {
        var (t, anim) = Make();
        using (t)
        {
            Assert.Equal(Animator.ParameterId("Speed"), anim.Graph!.FindParameter("Speed")!.Id);
            Assert.NotEqual(Animator.ParameterId("Speed"), Animator.ParameterId("speed"));
            // FNV-1a of "Speed": fixed across runs and processes, unlike string.GetHashCode.
            Assert.Equal(unchecked((int)0x0A6B8020u), Animator.ParameterId("Speed"));

            Assert.True(anim.GetBool("Grounded"));
            // Written by id and read by name, then the other way round for Hit, so both routes
            // must reach one value. A trigger can be read with GetBool while it waits.
            anim.SetInteger(Animator.ParameterId("Combo"), 3);
            Assert.Equal(3, anim.GetInteger("Combo"));
            anim.SetTrigger("Hit");
            Assert.True(anim.GetBool(Animator.ParameterId("Hit")));
            anim.ResetTrigger("Hit");
            Assert.False(anim.GetBool("Hit"));
        }
    }

    [Fact]
    public void UnknownOrMistypedParametersAreWarnedOnceAndChangeNothing()
    {
        var (t, anim) = Make();
        using (t)
        {
            // Both mistakes are repeated over five frames, and Jmup is both written and read, yet
            // the log may hold just one warning for each name.
            for (int i = 0; i < 5; i++)
            {
                anim.SetBool("Jmup", true);
                Assert.False(anim.GetBool("Jmup"));
                anim.SetFloat("Combo", 2.5f);
                t.Frames(1);
            }
            Assert.Equal(0, anim.GetInteger("Combo"));
            var lines = t.Runtime.Log.Lines;
            Assert.Single(lines, l => l.Contains("warning") && l.Contains("\"Jmup\""));
            Assert.Single(lines, l => l.Contains("warning") && l.Contains("\"Combo\" is Int, not Float"));
        }
    }
}
