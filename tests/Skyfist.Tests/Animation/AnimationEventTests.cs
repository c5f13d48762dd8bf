/*
 * Checks when the Animator fires the events of a clip, in what order, with which arguments and on
 * which components. Make builds a "Hero" object with a Receiver that records its calls by name,
 * then an Animator running the given graph. Tests step a fixed number of frames and compare the
 * recorded calls. Event times are fractions of the clip, and most steps are 1/64 second, so the
 * expected frame counts can be worked out exactly.
 */
using System.Globalization;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Animation;

public class AnimationEventTests
{
    // 1/64 s is exact in binary, so event times land on frame boundaries without rounding.
    private const float Dt = 1f / 64f;

    /// <summary>Receives events by name, as the game's components do; some of the methods are private.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs after the call has been recorded, so a hook that throws or changes the state still
        /// leaves "Step" in the list.
        /// </summary>
        public Action? OnFire;

        public void Step() { Calls.Add("Step"); OnFire?.Invoke(); }
        private void A() => Calls.Add("A");
        private void B(int n) => Calls.Add($"B({n})");
        public void C(string s) => Calls.Add($"C({s})");
        /// <summary>
        /// The invariant culture keeps the text at "0.5" on machines that write a decimal comma.
        /// </summary>
        public void D(float f) => Calls.Add($"D({f.ToString(CultureInfo.InvariantCulture)})");
        public void FncAttack(bool on) => Calls.Add($"FncAttack({on})");
    }

    /// <summary>A second receiver on the same object: events reach every component that has the method.</summary>
    private sealed class Echo : Component
    {
        public int Steps;
        public void Step() => Steps++;
    }

    private sealed class Fixture : IDisposable
    {
        public required TestRuntime T;
        public required Animator Anim;
        public required Receiver Receiver;
        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The scene callback assigns both variables, so it must have run before they are read for the
    /// fixture. The extra hook adds components ahead of the Animator.
    /// </summary>
    private static Fixture Make(AnimatorGraph graph, Action<SceneObject>? more = null)
    {
        Animator anim = null!;
        Receiver receiver = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Hero");
            receiver = o.AddComponent<Receiver>();
            more?.Invoke(o);
            anim = o.AddComponent<Animator>();
            anim.Graph = graph;
        });
        return new Fixture { T = t, Anim = anim, Receiver = receiver };
    }

    private static AnimatorGraph Looping(AnimationClip clip)
    {
        var g = new AnimatorGraph("Loop");
        g.AddState("Loop", clip);
        return g;
    }

    /// <summary>
    /// At 0.5 the event falls on frames 32, 96 and 160, hence one call by frame 95, two by 96 and
    /// three by 192. At 1 it falls on 64, 128 and 192, so the end of a pass counts as reached on
    /// the boundary frame itself.
    /// </summary>
    [Theory]
    // Event time on a 1 s looping clip, frames of 1/64 s, expected calls.
    [InlineData(0.5f, 31, 0)]
    [InlineData(0.5f, 32, 1)]
    [InlineData(0.5f, 95, 1)]
    [InlineData(0.5f, 96, 2)]
    [InlineData(0.5f, 192, 3)]
    [InlineData(0f, 1, 1)]   // time 0 fires on entering the state...
    [InlineData(0f, 63, 1)]
    [InlineData(0f, 64, 2)]  // ...and again at the start of every loop
    [InlineData(1f, 63, 0)]
    [InlineData(1f, 64, 1)]
    [InlineData(1f, 192, 3)]
    public void AnEventFiresOncePerPassOverItsTime(float at, int frames, int expected)
    {
        var clip = new AnimationClip("walk", 1f, loop: true).AddEvent(at, "Step");
        using var f = Make(Looping(clip), o => o.AddComponent<Echo>());
        f.T.Frames(frames, Dt);
        Assert.Equal(expected, f.Receiver.Calls.Count(c => c == "Step"));
        Assert.Equal(expected, f.Anim.Owner.GetComponent<Echo>()!.Steps);
    }

    [Fact]
    public void ABigStepFiresEveryEventItJumpsOverInOrderWithTheirArguments()
    {
        // The events are added out of order to show that they fire by time and not by order of
        // adding.
        var clip = new AnimationClip("combo", 1f, loop: true)
            .AddEvent(0.6f, "C", "x")
            .AddEvent(0.2f, "A")
            .AddEvent(0.4f, "B", 2)
            .AddEvent(0.8f, "D", 0.5f);
        using var f = Make(Looping(clip));
        f.Anim.Speed = 40f;
        f.T.Frames(1, 1f / 16f); // 2.5 passes in one frame

        // Speed 40 for 1/16 second covers 2.5 passes: two full ones with four events each, then
        // 0.2 and 0.4 of the third, ten calls in all.
        Assert.Equal(new[] { "A", "B(2)", "C(x)", "D(0.5)", "A", "B(2)", "C(x)", "D(0.5)", "A", "B(2)" }, f.Receiver.Calls);
        Assert.Equal(2.5f, f.Anim.NormalizedTime, 1e-5f);
    }

    [Theory]
    // Frames (1/64 s) spent in a 1 s attack before "KickPunch" drops; -1: it never drops.
    [InlineData(16, new string[0])]
    [InlineData(32, new[] { "FncAttack(True)" })]
    [InlineData(-1, new[] { "FncAttack(True)", "FncAttack(False)" })]
    public void LeavingAStateEarlySkipsItsLaterEventsAlsoWhileItFadesOut(int leaveAfter, string[] expected)
    {
        var g = new AnimatorGraph("Enemy");
        g.AddBool("KickPunch");
        var idle = g.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        var attack = g.AddState("Attack", new AnimationClip("attack", 1f)
            .AddEvent(0.3f, "FncAttack", true)
            .AddEvent(0.7f, "FncAttack", false));
        // Entering the attack takes no time, while leaving it fades for 0.5. That fade is the
        // period in which the old state could still fire its second event.
        idle.AddTransition(attack, 0f).WhenTrue("KickPunch");
        attack.AddTransition(idle, 0.5f).WhenFalse("KickPunch");
        using var f = Make(g);

        f.Anim.SetBool("KickPunch", true);
        if (leaveAfter < 0)
        {
            // Two seconds run well past the end of the attack. Its clip does not loop, so its two
            // events fire once each.
            f.T.Frames(128, Dt);
        }
        else
        {
            // 16 frames reach 0.25 of the attack, before the event at 0.3. 32 frames reach 0.5,
            // between the two events, so just the first has fired.
            f.T.Frames(leaveAfter, Dt);
            f.Anim.SetBool("KickPunch", false);
            f.T.Frames(1, Dt);
            // Idle is already the current state while Attack remains as the previous one, so the
            // fade is under way when the remaining frames are stepped.
            Assert.True(f.Anim.IsInState("Idle"));
            Assert.Equal("Attack", f.Anim.PreviousState?.Name);
            f.T.Frames(128, Dt);
        }
        Assert.Equal(expected, f.Receiver.Calls);
    }

    [Fact]
    public void AMissingReceiverIsLoggedOncePerNameAndOthersStillFire()
    {
        // The clip lasts half a second, or 32 frames, and 0.75 means three quarters of it, not a
        // time beyond its end.
        var clip = new AnimationClip("punch", 0.5f, loop: true)
            .AddEvent(0.25f, "PunchPlayer")
            .AddEvent(0.5f, "Step")
            .AddEvent(0.75f, "kickSound");
        using var f = Make(Looping(clip));
        f.T.Frames(5 * 32, Dt); // five loops

        Assert.Equal(5, f.Receiver.Calls.Count);
        var errors = f.T.Runtime.Log.Lines.Where(l => l.StartsWith("[animator] error:")).ToList();
        // Ten events found no receiver, five for each name, but each name is reported once, so a
        // looping clip does not flood the log.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, l => l.Contains("'PunchPlayer'") && l.Contains("'Hero'"));
        Assert.Contains(errors, l => l.Contains("'kickSound'"));
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndTheAnimatorGoesOn()
    {
        var clip = new AnimationClip("walk", 1f, loop: true).AddEvent(0.5f, "Step");
        using var f = Make(Looping(clip));
        f.Receiver.OnFire = () => throw new InvalidOperationException("boom");
        f.T.Frames(192, Dt);

        // The throwing call is caught and logged on each of the three passes, and the clip's time
        // still reaches 3, so nothing was skipped.
        Assert.Equal(3, f.Receiver.Calls.Count);
        Assert.Equal(3, f.T.Runtime.Log.Lines.Count(l => l.Contains("Receiver.Step") && l.Contains("boom")));
        Assert.Equal(3f, f.Anim.NormalizedTime, 1e-4f);
    }

    [Fact]
    public void AnEventThatChangesTheStateStopsTheRestOfThatPass()
    {
        var g = new AnimatorGraph("Hero");
        var a = g.AddState("A", new AnimationClip("a", 1f, loop: true).AddEvent(0.25f, "Step").AddEvent(0.5f, "A"));
        g.AddState("B", new AnimationClip("b", 1f, loop: true).AddEvent(0f, "C", "entered B"));
        // With two states in the graph, the starting one is named outright.
        g.DefaultState = a;
        using var f = Make(g);
        f.Receiver.OnFire = () => f.Anim.JumpTo("B");
        // Speed 40 for 1/64 second is a step of 0.625, which reaches both events of A in one
        // frame. The first one jumps to B, so the second must not fire.
        f.Anim.Speed = 40f;
        f.T.Frames(1, 1f / 64f); // would pass 0.25 and 0.5 of A

        Assert.True(f.Anim.IsInState("B"));
        Assert.Equal(new[] { "Step" }, f.Receiver.Calls);
        f.T.Frames(1, Dt);
        // B's event at time 0 waits for the frame after the jump. That frame covers 0.625 of B,
        // less than a full loop, so it fires once.
        Assert.Equal(new[] { "Step", "C(entered B)" }, f.Receiver.Calls);
    }
}
