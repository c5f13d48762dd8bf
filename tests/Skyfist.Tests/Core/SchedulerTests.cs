/*
 * Checks delayed calls, routines and messages that a component asks for by name or by enumerator,
 * all run by stepping a test runtime. Timers writes a label and the game time into one list
 * whenever something of its own runs, so both order and timing can be read from that list. Tests
 * set the time scale or end the owner in some way, step a known number of frames, and compare. The
 * last test measures allocated bytes and therefore depends on a warm-up done in a set order.
 */
using System.Collections;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the classes that share this name
/// do not overlap while bytes are being counted.
/// </summary>
[Collection("Allocation checks")]
public class SchedulerTests
{
    private sealed class Timers : Component
    {
        /// <summary>
        /// Calls and routines share this list, so their order relative to each other can be checked
        /// too.
        /// </summary>
        public readonly List<(string what, double at)> Fired = new();
        public float Delay = 3f;

        /// <summary>
        /// Reached only by its name as text, as is Tick; a rename here must be matched in the
        /// strings passed to CallLater, CallRepeating and IsCallPending.
        /// </summary>
        private void Ring() => Fired.Add(("call", Time.Time));
        private void Tick() => Fired.Add(("tick", Time.Time));

        /// <summary>
        /// Leaves one mark at each stage: at the start, after Delay seconds of game time, and one
        /// frame later, since yielding null waits for the next frame.
        /// </summary>
        public IEnumerator Waiter()
        {
            Fired.Add(("begin", Time.Time));
            yield return Wait.Seconds(Delay);
            Fired.Add(("routine", Time.Time));
            yield return null;
            Fired.Add(("next frame", Time.Time));
        }

        public IEnumerator Outer()
        {
            // Yielding another enumerator makes this routine wait for the inner one, so "outer"
            // has to come after "next frame".
            yield return Waiter();
            Fired.Add(("outer", Time.Time));
        }
    }

    /// <summary>
    /// The callback has to run before WithScene returns, because the component is handed out
    /// straight away. The caller owns the runtime and must dispose it.
    /// </summary>
    private static (TestRuntime t, Timers timers) Make()
    {
        Timers timers = null!;
        var t = TestRuntime.WithScene(rt => timers = rt.CreateObject("T").AddComponent<Timers>());
        return (t, timers);
    }

    [Theory]
    // Game-time waits of 3 s at different time scales, stepped at 1/60 s of real time.
    [InlineData(1f, 3f)]
    [InlineData(0.5f, 6f)]
    public void DelayedCallsAndRoutineWaitsCountGameTime(float scale, float realSecondsUntilDue)
    {
        var (t, timers) = Make();
        using (t)
        {
            t.Runtime.Time.TimeScale = scale;
            timers.CallLater("Ring", 3f);
            timers.StartRoutine(timers.Waiter());
            // The routine runs up to its first yield inside StartRoutine, before any frame is
            // stepped.
            Assert.Equal("begin", timers.Fired.Single().what);

            // At scale 0.5 each frame adds 1/120 s of game time, so the 3 s wait takes 6 x 60 =
            // 360 frames; at scale 1 it takes 180.
            int dueFrame = (int)MathF.Round(realSecondsUntilDue * 60);
            // Stops one frame short, so the next single frame proves the due moment to the frame
            // and not just roughly.
            t.Frames(dueFrame - 1);
            Assert.Single(timers.Fired);
            t.Frames(1);
            // Both fall due in the same frame, and the delayed call comes before the routine.
            Assert.Equal(new[] { "begin", "call", "routine" }, timers.Fired.Select(f => f.what));
            Assert.All(timers.Fired.Skip(1), f => Assert.Equal(3.0, f.at, 3));
            t.Frames(1);
            Assert.Equal("next frame", timers.Fired[^1].what);
        }
    }

    [Fact]
    public void TimeScaleZeroFreezesWaitsUntilTimeRunsAgain()
    {
        var (t, timers) = Make();
        using (t)
        {
            timers.CallLater("Ring", 1f);
            timers.StartRoutine(timers.Waiter());
            t.Seconds(0.5f);
            t.Runtime.Time.TimeScale = 0;
            // Ten real seconds at scale zero add nothing, so the 1 s call still has 0.5 s to go
            // and the 3 s wait 2.5 s.
            t.Seconds(10f);
            Assert.Single(timers.Fired);
            t.Runtime.Time.TimeScale = 1;
            // Game time is now 0.5 + 0.5 = 1 s: the call is due, the routine is not until the 2 s
            // stepped below.
            t.Seconds(0.5f);
            Assert.Contains(timers.Fired, f => f.what == "call");
            Assert.DoesNotContain(timers.Fired, f => f.what == "routine");
            t.Seconds(2f);
            Assert.Contains(timers.Fired, f => f.what == "routine");
        }
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndBeforeTheOuterGoesOn()
    {
        var (t, timers) = Make();
        using (t)
        {
            timers.Delay = 0.5f;
            var outer = timers.StartRoutine(timers.Outer());
            // The wait of 0.5 s and one more frame end at about 0.52 s, inside the 0.6 s stepped.
            t.Seconds(0.6f);
            Assert.Equal(new[] { "begin", "routine", "next frame", "outer" }, timers.Fired.Select(f => f.what));
            Assert.Equal(RoutineState.Finished, outer.State);
            outer.Stop(); // stopping a finished routine changes nothing
            Assert.Equal(RoutineState.Finished, outer.State);
        }
    }

    [Fact]
    public void StoppingAndCancellingByOwner()
    {
        var (t, timers) = Make();
        using (t)
        {
            timers.CallLater("Ring", 1f);
            timers.CallRepeating("Tick", 0.5f, 0.5f);
            var r = timers.StartRoutine(timers.Waiter());
            Assert.True(timers.IsCallPending("Ring"));
            // Ticks fall at 0.5 and 1.0 s, and the single call also at 1.0 s, while the routine
            // still waits for 3 s. What is left to cancel is the repeating call, next due at 1.5
            // s.
            t.Seconds(1.1f);
            Assert.Equal(2, timers.Fired.Count(f => f.what == "tick"));
            timers.CancelAllCalls();
            timers.StopAllRoutines();
            Assert.False(timers.IsCallPending("Ring") || timers.IsCallPending("Tick"));
            Assert.Equal(RoutineState.Stopped, r.State);
            int before = timers.Fired.Count;
            // Long enough to pass both the next tick and the end of the routine's wait, had either
            // survived.
            t.Seconds(5f);
            Assert.Equal(before, timers.Fired.Count);
        }
    }

    [Fact]
    public void DeactivationEndsRoutinesButNotDelayedCalls()
    {
        var (t, timers) = Make();
        using (t)
        {
            timers.CallLater("Ring", 1f);
            var r = timers.StartRoutine(timers.Waiter());
            timers.Owner.SetActive(false);
            // Checked with no frame in between: the routine is stopped within SetActive itself.
            Assert.Equal(RoutineState.Stopped, r.State);
            t.Seconds(1.1f);
            Assert.Contains(timers.Fired, f => f.what == "call");
        }
    }

    [Fact]
    public void DestroyingTheOwnerDropsItsCallsAndRoutines()
    {
        var (t, timers) = Make();
        using (t)
        {
            timers.CallLater("Ring", 1f);
            var r = timers.StartRoutine(timers.Waiter());
            t.Runtime.Destroy(timers.Owner);
            // Lets the destruction take effect before the long wait.
            t.Frames(1);
            // Four seconds pass the 1 s call and the 3 s wait, so only the "begin" from the start
            // may be in the list.
            t.Seconds(4f);
            Assert.Single(timers.Fired);
            Assert.False(r.IsRunning);
            Assert.Equal(0, t.Runtime.Scheduler.PendingCallCount);
        }
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void DestroyAfterADelayInGameTime(float scale)
    {
        var (t, timers) = Make();
        using (t)
        {
            t.Runtime.Time.TimeScale = scale;
            t.Runtime.Destroy(timers.Owner, 5f);
            // At scale 2 the 5 s of game time take 2.5 s of real time, at 0.5 they take 10 s. The
            // checks lie 0.05 s before and after that moment.
            t.Seconds(5f / scale - 0.05f);
            Assert.True(timers.Owner.IsAlive);
            t.Seconds(0.1f);
            Assert.False(timers.Owner.IsAlive);
            Assert.True(timers.IsDestroyed);
        }
    }

    [Fact]
    public void AMissingMethodNameIsALoggedErrorNotACrash()
    {
        var (t, timers) = Make();
        using (t)
        {
            timers.CallLater("NoSuchMethod", 0.1f);
            timers.SendMessage("AlsoMissing");
            // Ten frames are about 0.17 s, past the 0.1 s delay.
            t.Frames(10);
            Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("delayed call 'NoSuchMethod' not found on Timers of 'T'"));
            Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("message 'AlsoMissing' has no receiver on 'T'"));
        }
    }

    /// <summary>
    /// Covers a public method without an argument and a private one with an argument; both must be
    /// found by name.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void Death() => Got.Add("Death");
        private void Hit(int damage) => Got.Add($"Hit {damage}");
    }

    [Fact]
    public void SendMessageCallsEveryComponentThatHasTheMethod()
    {
        Receiver first = null!, second = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Unit");
            first = o.AddComponent<Receiver>();
            // Has neither method and sits between the two receivers, so the message must pass over
            // it and go on without a log line.
            o.AddComponent<Timers>();
            second = o.AddComponent<Receiver>();
        });
        first.SendMessage("Death");
        first.SendMessage("Hit", 4);
        Assert.Equal(new[] { "Death", "Hit 4" }, first.Got);
        Assert.Equal(new[] { "Death", "Hit 4" }, second.Got);
        Assert.DoesNotContain(t.Runtime.Log.Lines, l => l.Contains("no receiver"));
    }

    // Its own type, so no earlier test has had reflection ready its method.
    private sealed class Gate : Component
    {
        public int Opened;
        private void Open() => Opened++;
    }

    /// <summary>
    /// A delayed call is bound when it is first asked for: its runs, and the calls asked for again
    /// (a hit gate after every blow), allocate nothing, where reflection's invoke made code of its
    /// own at a method's first calls.
    /// </summary>
    [Fact]
    public void ADelayedCallRunsAndIsAskedForAgainWithoutAllocating()
    {
        Gate gate = null!;
        Timers warm = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            gate = rt.CreateObject("G").AddComponent<Gate>();
            warm = rt.CreateObject("T").AddComponent<Timers>();
        });
        // The scheduler's own lists at their size, through another component's calls.
        for (int i = 0; i < 3; i++)
        {
            warm.CallLater("Tick", 0f);
            t.Frames(2);
        }
        gate.CallLater("Open", 0.1f); // found and bound here
        t.Frames(1);

        // One run only, because the action changes the count checked below. Each 0.1 s call is due
        // after about six frames, so each block of ten frames lets one call fire before the next
        // is asked for.
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                t.Frames(10);
                gate.CallLater("Open", 0.1f);
            }
            t.Frames(10);
        }, runs: 1);

        // One call asked for before the measurement and three within it; the closing ten frames
        // let the last one fire.
        Assert.Equal(4, gate.Opened);
        Assert.Equal(0, bytes);
    }
}
