/*
 * Drives two kinds of timed work for components: routines, which are enumerators resumed over
 * several frames, and delayed calls, which invoke a method by name once or repeatedly. Starting a
 * routine runs it straight to its first wait; after that, Run handles each frame's due calls first
 * and then resumes due routines. Stopping or cancelling only marks an entry, and Run drops marked
 * entries after its loops, so hooks may stop work while the lists are being walked. An exception
 * in a routine or its condition is logged and ends that routine alone.
 */
using System.Collections;
using System.Reflection;

namespace Skyfist.Engine.Core;

/// <summary>
/// Routines and delayed calls by name, each owned by a component. Both count scaled game time.
/// Work added while the scheduler runs waits for the next frame.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Slack in seconds for due-time comparisons, so a clock that lands a rounding error short
    /// still counts: a call due at 2.0 runs when the time is 1.9999995.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    // Calls that have run or were cancelled, kept for the next: a fight schedules one per blow.
    private readonly Stack<DelayedCall> spareCalls = new();
    private bool running;

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Name = "";
        public MethodInfo Method = null!;
        public Action<Component>? Call;
        public double DueAt;
        /// <summary>
        /// Zero or less makes the call run once; above zero it repeats.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    public int RoutineCount => routines.Count;
    public int PendingCallCount => calls.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            runtime.Log.Error("engine", $"routine not started: '{owner.Owner.Name}' is inactive");
            routine.State = RoutineState.Stopped;
            return routine;
        }
        // Runs at once up to its first wait, like a call would.
        Advance(routine);
        // A body that ends or fails before its first wait is never listed, so Run sees only
        // routines with something left to do.
        if (routine.IsRunning) routines.Add(routine);
        return routine;
    }

    internal void StopRoutines(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>An object that leaves the active hierarchy takes its routines with it.</summary>
    internal void OnOwnerDisabled(Component owner)
    {
        // Disabling just the component leaves its routines running, because its object is still
        // active. Delayed calls are untouched here; they end on cancel, clear or the owner's
        // destruction.
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed) StopRoutines(owner);
    }

    /// <summary>Finds and binds a delayed call ahead, so its first use in play makes no garbage.</summary>
    internal static void Prepare(Type type, string name)
    {
        if (MethodCache.FindNoArg(type, name) is { } method) MethodCache.OpenCall(method);
    }

    internal void CallLater(Component owner, string name, float delay, float interval)
    {
        var method = MethodCache.FindNoArg(owner.GetType(), name);
        if (method is null)
        {
            runtime.Log.Error("engine", $"delayed call '{name}' not found on {owner.GetType().Name} of '{owner.Owner.Name}'");
            return;
        }
        // Each field is set again below, since a reused entry still carries its last name, times
        // and cancelled mark.
        var call = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall();
        call.Owner = owner;
        call.Name = name;
        call.Method = method;
        call.Call = MethodCache.OpenCall(method);
        call.DueAt = runtime.Time.Time + Math.Max(0f, delay);
        call.Interval = interval;
        call.Cancelled = false;
        calls.Add(call);
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && !c.Cancelled && c.Name == name) return true;
        return false;
    }

    /// <summary>Cancels the owner's delayed calls of that name, or all of them when the name is null.</summary>
    internal void Cancel(Component owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name is null || c.Name == name)) c.Cancelled = true;
    }

    internal void OnOwnerDestroyed(Component owner)
    {
        StopRoutines(owner);
        Cancel(owner, null);
    }

    internal void Clear()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
        calls.Clear();
    }

    /// <summary>Runs what is due this frame.</summary>
    internal void Run()
    {
        // A hook that reaches Run again returns here, so the lists are not compacted under the
        // outer loop.
        if (running) return;
        running = true;
        try
        {
            double now = runtime.Time.Time;
            // The count is taken up front, so a call scheduled by a callback, even with zero
            // delay, waits for the next Run.
            int callCount = calls.Count;
            for (int i = 0; i < callCount; i++)
            {
                var c = calls[i];
                if (c.Cancelled || c.Owner.IsDestroyed) { c.Cancelled = true; continue; }
                if (now + Epsilon < c.DueAt) continue;
                // The next time builds on the due time, not on now, so lateness does not add up:
                // due at 1.0 with interval 0.5 and run at 1.02, it is next due at 1.5. One-shots
                // are marked before the call, so inside it IsPending no longer counts this entry
                // and the method can schedule itself again.
                if (c.Interval > 0f) c.DueAt += Math.Max(c.Interval, runtime.Time.FixedDeltaTime);
                else c.Cancelled = true;
                if (c.Call is { } bound) runtime.CallGuarded(c.Owner, bound, c.Name);
                else runtime.InvokeGuarded(c.Owner, c.Method, null, c.Name);
            }
            // Survivors slide forward in order and finished entries go to the spare stack with
            // their references dropped, so a spare keeps no component alive. With A, B, C and B
            // cancelled, C moves to index 1 and the last slot is cut.
            int kept = 0;
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (!c.Cancelled)
                {
                    calls[kept++] = c;
                    continue;
                }
                c.Owner = null!;
                c.Method = null!;
                c.Call = null;
                spareCalls.Push(c);
            }
            calls.RemoveRange(kept, calls.Count - kept);

            // Routines started by the calls above are counted here, but IsDue holds them back
            // because they yielded in this same frame.
            int routineCount = routines.Count;
            for (int i = 0; i < routineCount; i++)
            {
                var r = routines[i];
                if (!r.IsRunning) continue;
                if (r.Owner.IsDestroyed) { r.Stop(); continue; }
                if (!IsDue(r)) continue;
                Advance(r);
            }
            routines.RemoveAll(static r => !r.IsRunning);
        }
        finally
        {
            running = false;
        }
    }

    private bool IsDue(Routine r)
    {
        // Every wait lasts at least until the next frame.
        if (runtime.Time.FrameCount <= r.yieldFrame) return false;
        if (r.waitingFor is not null)
        {
            // Any end of the awaited routine releases this one, whether it finished or was
            // stopped.
            if (r.waitingFor.IsRunning) return false;
            r.waitingFor = null;
            return true;
        }
        if (r.until is not null)
        {
            bool ok;
            try { ok = r.until(); }
            catch (Exception e)
            {
                runtime.LogHookError(r.Owner, "routine condition", e);
                r.Stop();
                return false;
            }
            if (!ok) return false;
            r.until = null;
            return true;
        }
        // Waits on real seconds compare with the unscaled clock, the one their resume time was
        // built from in Advance.
        double now = r.resumeReal ? runtime.Time.UnscaledTime : runtime.Time.Time;
        return now + Epsilon >= r.resumeAt;
    }

    /// <summary>
    /// Runs the innermost enumerator until something must wait. Nested enumerators are pushed and
    /// popped within the same frame, so entering or leaving one costs no extra frame.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                runtime.LogHookError(r.Owner, "routine", e);
                r.State = RoutineState.Stopped;
                return;
            }
            // The body may have stopped its own routine during MoveNext; leaving now keeps that
            // state and ignores whatever it yielded.
            if (!r.IsRunning) return;
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            r.yieldFrame = runtime.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    r.resumeAt = 0;
                    r.resumeReal = false;
                    return;
                case WaitSeconds w:
                    r.resumeReal = w.Real;
                    // A negative wait counts as zero, which still resumes no sooner than the next
                    // frame because of yieldFrame.
                    r.resumeAt = (w.Real ? runtime.Time.UnscaledTime : runtime.Time.Time) + Math.Max(0f, w.Seconds);
                    return;
                case WaitUntil u:
                    r.until = u.Condition;
                    return;
                case Routine other:
                    if (other.IsRunning) { r.waitingFor = other; return; }
                    // The awaited routine is already over, so the body carries on at once.
                    continue;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    r.resumeAt = 0;
                    return;
            }
        }
        if (r.IsRunning) r.State = RoutineState.Finished;
    }
}
