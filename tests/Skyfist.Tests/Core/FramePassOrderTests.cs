/*
 * Records the order of work within one frame as lines in a shared list. A component writes from
 * its frame pass, late pass, a delayed call and a routine, and a runtime system writes from its
 * own two passes. Everything stays silent until Armed is set, so just the one frame under test is
 * recorded.
 */
using System.Collections;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Core;

/// <summary>Delayed calls and routines run after the frame pass and its systems, before the late pass.</summary>
public class FramePassOrderTests
{
    private sealed class Trace
    {
        public readonly List<string> Lines = new();
    }

    private sealed class Passes : Component
    {
        public Trace? Trace;
        public bool Armed;

        protected internal override void OnFrame()
        {
            // Also keeps Trace from being touched before the test has assigned it, as the
            // component is created first.
            if (!Armed) return;
            Trace!.Lines.Add("frame");
            // Due at once: the same frame's scheduler runs it.
            CallLater(nameof(Called), 0f);
        }

        protected internal override void OnLateFrame()
        {
            if (Armed) Trace!.Lines.Add("late");
        }

        private void Called() => Trace!.Lines.Add("call");

        public IEnumerator Resumes()
        {
            // The wait comes before the line is written, so "routine" marks a resume by the
            // scheduler and not the StartRoutine call itself.
            yield return null;
            Trace!.Lines.Add("routine");
        }
    }

    private sealed class TracedSystem(Trace trace, Passes passes) : IRuntimeSystem
    {
        public void Frame(float dt)
        {
            if (passes.Armed) trace.Lines.Add("systems' frame");
        }

        public void LateFrame()
        {
            if (passes.Armed) trace.Lines.Add("systems' late");
        }
    }

    [Fact]
    public void AFramesDelayedCallsAndRoutinesComeBetweenItsFrameAndLatePasses()
    {
        var trace = new Trace();
        Passes passes = null!;
        using var t = TestRuntime.WithScene(rt => passes = rt.CreateObject("P").AddComponent<Passes>());
        passes.Trace = trace;
        t.Runtime.AddSystem(new TracedSystem(trace, passes));
        // Lets start-up work pass unrecorded before arming.
        t.Frames(2);

        passes.Armed = true;
        passes.StartRoutine(passes.Resumes());
        t.Frames(1);

        // The whole list is compared, so a step that is missing, repeated or late by a frame fails
        // as well as one out of order.
        Assert.Equal(new[] { "frame", "systems' frame", "call", "routine", "late", "systems' late" }, trace.Lines);
    }
}
