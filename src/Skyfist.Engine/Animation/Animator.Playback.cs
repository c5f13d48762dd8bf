/*
 * Plays an animator graph: moves the current state through time, takes transitions, fires clip
 * events and writes the rig's pose and the root velocity. Step does this for one span of time,
 * while JumpTo, FadeTo and ResetPlayback replace the state, possibly from inside an event handler.
 * Such a change raises stateVersion, which is how Step notices that its state was replaced and
 * drops the rest of the span. Evaluate then rebuilds the pose, states first and layers on top.
 * Event receivers are found by method name and cached per event.
 */
using System.Numerics;
using System.Reflection;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Animation;

public sealed partial class Animator
{
    // A chain of instant transitions (A to B to C in one frame) stops here; the rest waits a frame.
    private const int MaxTransitionsPerStep = 4;

    // A huge step over a short looping clip fires the events of at most this many passes.
    private const int MaxLoopsPerStep = 64;

    private AnimatorState? current;
    /// <summary>
    /// Counted in passes and left unwrapped, so the whole part gives FireEvents and ExitCrossing
    /// the pass number; Sample cuts it down to one pass.
    /// </summary>
    private double time;
    /// <summary>
    /// Events at time 0 lie outside the span (t0, t1] that FireEvents searches, so this flag makes
    /// the next Step fire them separately.
    /// </summary>
    private bool entryEventsDue;
    private AnimatorState? previous;
    private double previousTime;
    /// <summary>
    /// True while a fade starts from the frozen snapshot instead of a running previous state;
    /// previous is null then.
    /// </summary>
    private bool fromSnapshot;
    private Vector3 snapshotRoot;
    private float blendElapsed;
    private float blendDuration;
    /// <summary>
    /// Root velocity from the last Evaluate, blended across a fade. It includes the state's speed
    /// but not the animator's own.
    /// </summary>
    private Vector3 rootUnscaled;
    /// <summary>
    /// Raised when the state is replaced. Code that runs event handlers compares it with a copy
    /// taken earlier; a difference means its local state and times are stale.
    /// </summary>
    private int stateVersion;
    private Pose? pose;
    /// <summary>
    /// Work buffers with one rotation per rig bone, sized in ResetPlayback so that evaluating a
    /// frame creates no arrays.
    /// </summary>
    private Quaternion[] sampleA = Array.Empty<Quaternion>();
    private Quaternion[] sampleB = Array.Empty<Quaternion>();
    private Quaternion[] snapshot = Array.Empty<Quaternion>();
    /// <summary>
    /// The layer arrays run parallel to the graph's layer list: same index, same layer.
    /// </summary>
    private float[] layerWeights = Array.Empty<float>();
    private double[] layerTimes = Array.Empty<double>();
    private Quaternion[] layerSample = Array.Empty<Quaternion>();

    /// <summary>
    /// Index in AnimationSystem's array, or -1 when not in it. The system rewrites it when it
    /// closes gaps, so it is not a lasting id.
    /// </summary>
    internal int systemSlot = -1;

    private Dictionary<AnimationEvent, Receiver[]>? receivers;
    private int receiversComponentCount;
    /// <summary>
    /// Names already reported, so each is logged once. Missing states carry a "state " prefix to
    /// keep them apart from method names.
    /// </summary>
    private HashSet<string>? missingReported;

    private sealed class Receiver(Component component, MethodInfo method, object?[]? arguments)
    {
        public readonly Component Component = component;
        public readonly MethodInfo Method = method;
        public readonly object?[]? Arguments = arguments;

        /// <summary>
        /// The call bound once, argument and all: reflection's invoke makes its own code at a method's
        /// first calls, which in play would be garbage at a fight's first blows. Null for a method that
        /// returns something, called by reflection instead.
        /// </summary>
        public readonly Action? Call = Bind(component, method, arguments);

        private static Action? Bind(Component target, MethodInfo m, object?[]? args)
        {
            if (m.ReturnType != typeof(void)) return null;
            try
            {
                if (args is null) return m.CreateDelegate<Action>(target);
                var type = m.GetParameters()[0].ParameterType;
                // The parameter type is known only at run time, so BindWith is closed over it by
                // reflection. Its cast must match exactly: an int argument for a float parameter
                // fails to unbox, arrives as TargetInvocationException, and the receiver falls
                // back to Method.Invoke, which widens the value.
                return (Action?)BindOne.MakeGenericMethod(type).Invoke(null, [target, m, args[0]]);
            }
            // A parameter a delegate cannot take (by reference, a pointer): reflection calls it as before.
            catch (ArgumentException) { return null; }
            catch (NotSupportedException) { return null; }
            catch (TargetInvocationException) { return null; }
        }

        private static readonly MethodInfo BindOne = typeof(Receiver).GetMethod(nameof(BindWith), BindingFlags.NonPublic | BindingFlags.Static)!;

        private static Action BindWith<T>(Component target, MethodInfo m, object? argument)
        {
            var call = m.CreateDelegate<Action<T>>(target);
            // Unboxed once here, so each later call passes a typed value.
            var value = (T)argument!;
            return () => call(value);
        }
    }

    /// <summary>The rig's pose, written every frame the animator runs; null when the graph has no rig.</summary>
    public Pose? Pose => pose;

    /// <summary>The state playing; during a cross-fade, the one being faded in (its events fire, its transitions are looked at).</summary>
    public AnimatorState? CurrentState => current;

    public string CurrentStateName => current?.Name ?? "";

    /// <summary>The state being faded out, or null.</summary>
    public AnimatorState? PreviousState => blendDuration > 0f && !fromSnapshot ? previous : null;

    /// <summary>Passes through the current state: 0 on entry, 1 at the end of one pass, 2.5 halfway through a looping clip's third pass.</summary>
    public float NormalizedTime => (float)time;

    public bool IsInTransition => blendDuration > 0f;

    /// <summary>0 to 1 through the current cross-fade; 1 when none runs.</summary>
    public float TransitionProgress => blendDuration > 0f ? Math.Clamp(blendElapsed / blendDuration, 0f, 1f) : 1f;

    public bool IsInState(string stateName) => current is not null && string.Equals(current.Name, stateName, StringComparison.Ordinal);

    /// <summary>How far the graph's layer of that name has faded in, 0 to 1; 0 for a layer the graph lacks.</summary>
    public float LayerWeight(string layerName)
    {
        var layers = graph?.LayerList;
        if (layers is null) return 0f;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].Name == layerName) return layerWeights[i];
        return 0f;
    }

    /// <summary>Jumps to a state at once (no cross-fade). Its events at time 0 fire when the animator next runs.</summary>
    public void JumpTo(string stateName, float normalizedTime = 0f)
    {
        var s = FindStateOrWarn(stateName);
        if (s is null) return;
        EndBlend();
        current = s;
        // Negative, NaN and infinite times start at 0. Starting later, say at 0.5, skips the
        // events at time 0.
        time = float.IsFinite(normalizedTime) && normalizedTime > 0f ? normalizedTime : 0f;
        entryEventsDue = time == 0;
        stateVersion++;
        Evaluate();
    }

    /// <summary>Cross-fades to a state over <paramref name="blendDuration"/> seconds, as a transition would.</summary>
    public void FadeTo(string stateName, float blendDuration)
    {
        var s = FindStateOrWarn(stateName);
        if (s is null) return;
        // A non-finite duration becomes 0, which Enter treats as a cut. The parameter hides the
        // field of the same name; Enter sets the field.
        Enter(s, float.IsFinite(blendDuration) ? blendDuration : 0f);
        // Enter leaves entry events to its caller. Step fires them straight after a transition;
        // here they wait for the next Step.
        entryEventsDue = true;
        Evaluate();
    }

    private AnimatorState? FindStateOrWarn(string stateName)
    {
        var s = graph?.FindState(stateName);
        if (s is null)
        {
            missingReported ??= new HashSet<string>(StringComparer.Ordinal);
            if (missingReported.Add("state " + stateName))
                Owner?.Runtime?.Log.Warn("animator", $"'{Owner.Name}' has no animator state \"{stateName}\"");
        }
        return s;
    }

    private void ResetPlayback(AnimatorGraph? g)
    {
        current = g?.DefaultState;
        time = 0;
        entryEventsDue = current is not null;
        EndBlend();
        stateVersion++;
        var rig = g?.Rig;
        if (rig is null)
        {
            pose = null;
            sampleA = sampleB = snapshot = Array.Empty<Quaternion>();
        }
        else
        {
            pose = new Pose(rig);
            sampleA = new Quaternion[rig.Count];
            sampleB = new Quaternion[rig.Count];
            snapshot = new Quaternion[rig.Count];
            // A default Quaternion is all zeros, which is no rotation, so the snapshot starts as
            // identity.
            Array.Fill(snapshot, Quaternion.Identity);
        }
        int layers = g?.LayerList.Count ?? 0;
        layerWeights = new float[layers];
        layerTimes = new double[layers];
        // Without a rig, layers still get weights and times, so LayerWeight works, but ApplyLayers
        // does not run and needs no buffer.
        layerSample = layers > 0 && rig is not null ? new Quaternion[rig.Count] : Array.Empty<Quaternion>();
        rootUnscaled = Vector3.Zero;
        if (current is not null) Evaluate();
    }

    // ---- stepping --------------------------------------------------------------------------

    /// <summary>Advances playback by <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>).</summary>
    internal void Step(float deltaTime)
    {
        if (current is null) return;
        double step = (double)deltaTime * speed;
        // Written as a negation so that NaN is rejected along with zero and negative steps. At
        // speed 0 nothing moves: no events, no transitions, no new pose.
        if (!(step > 0)) return;
        // Layers take the whole step, however many transitions follow, and do so before a handler
        // can replace the graph.
        if (layerWeights.Length > 0) AdvanceLayers(step);

        int version = stateVersion;
        if (entryEventsDue)
        {
            entryEventsDue = false;
            // A handler that changed the state has already set its time, so the rest of the step
            // is dropped and only the pose is refreshed.
            if (!FireEntryEvents(current, version)) { Evaluate(); return; }
        }

        double remaining = step;
        // A fade already running gets the whole step; one started in the loop below gets only the
        // time left after its transition.
        double blendAdvance = step;
        for (int hop = 0; hop <= MaxTransitionsPerStep; hop++)
        {
            var state = current!;
            // Passes per second: speed 2 on a length of 0.5 s gives 4, so 0.1 s moves time by 0.4.
            double rate = state.Speed / state.Length;
            double t0 = time, t1 = time + remaining * rate;
            // The last round looks for no transition, so it always spends the remaining time in
            // the state reached.
            if (hop < MaxTransitionsPerStep && FindTransition(state, t0, t1, out var taken, out double at))
            {
                // Events up to and including the leaving point fire before the state is left.
                if (!FireEvents(state, t0, at, version)) { Evaluate(); return; }
                time = at;
                // Hands the unspent seconds to the next state. With t0 at 0.9, a rate of 2 and 0.1
                // s left, leaving at 1.0 costs 0.05 s and passes on 0.05 s. At rate 0 time does
                // not move, so nothing is spent.
                if (rate > 0) remaining = Math.Max(0, remaining - (at - t0) / rate);
                ConsumeTriggers(taken);
                Enter(taken.Destination, taken.BlendDuration);
                // Enter raised the version itself; without a fresh copy the next check would take
                // that for a handler's change.
                version = stateVersion;
                blendAdvance = remaining;
                if (!FireEntryEvents(current!, version)) { Evaluate(); return; }
                continue;
            }
            if (!FireEvents(state, t0, t1, version)) { Evaluate(); return; }
            // Set after the events, so a handler that reads NormalizedTime sees the start of this
            // span.
            time = t1;
            break;
        }

        if (blendDuration > 0f)
        {
            blendElapsed += (float)blendAdvance;
            // The state being faded out keeps moving, but its events no longer fire.
            if (previous is not null) previousTime += blendAdvance * previous.Speed / previous.Length;
            if (blendElapsed >= blendDuration) EndBlend();
        }
        Evaluate();
    }

    /// <summary>The earliest open transition in this step: any-state ones first, then the state's own, in order.</summary>
    private bool FindTransition(AnimatorState state, double t0, double t1, out AnimatorTransition taken, out double at)
    {
        taken = null!;
        at = double.PositiveInfinity;
        var any = graph!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, an any-state transition whose conditions stay true would restart its
            // own destination on every step.
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            Consider(t, state, t0, t1, ref taken, ref at);
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++) Consider(own[i], state, t0, t1, ref taken, ref at);
        return taken is not null;
    }

    private void Consider(AnimatorTransition t, AnimatorState state, double t0, double t1, ref AnimatorTransition taken, ref double at)
    {
        if (!ConditionsHold(t)) return;
        double when = t0;
        if (t.HasExitTime && !ExitCrossing(state, t.ExitTime, t0, t1, out when)) return;
        // Strictly less, so on a tie the first one considered wins. A transition without an exit
        // time counts as t0, the earliest possible moment.
        if (when < at)
        {
            taken = t;
            at = when;
        }
    }

    /// <summary>When in (t0, t1] playback reaches the exit time; at t0 when a once-only exit time is already behind.</summary>
    private static bool ExitCrossing(AnimatorState state, double exit, double t0, double t1, out double when)
    {
        if (state.Loop && exit < 1)
        {
            // The next crossing strictly after t0. With exit 0.75, t0 at 2.5 gives 2.75, and t0 at
            // exactly 2.75 gives 3.75, so one crossing is not taken twice.
            when = exit + Math.Floor(t0 - exit) + 1;
            return when <= t1;
        }
        // Here the exit time counts total passes and is not repeated: 2.5 on a looping state means
        // two and a half passes after entry.
        when = t0 >= exit ? t0 : exit;
        return when <= t1;
    }

    /// <summary>
    /// Conditions are joined by "and"; a transition with none is held back only by its exit time,
    /// if it has one.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        var slots = t.conditionSlots;
        var conds = t.conditionArray;
        for (int i = 0; i < slots.Length; i++)
        {
            int s = slots[i];
            var c = conds[i];
            // Float parameters live in floats; the other types share the integer array flags,
            // where a bool or trigger is set when not 0.
            float number = types[s] == AnimatorParameterType.Float ? floats[s] : flags[s];
            bool ok = c.Mode switch
            {
                ConditionMode.True or ConditionMode.Trigger => flags[s] != 0,
                ConditionMode.False => flags[s] == 0,
                ConditionMode.Greater => number > c.Threshold,
                ConditionMode.Less => number < c.Threshold,
                ConditionMode.Equals => flags[s] == (int)c.Threshold,
                ConditionMode.NotEquals => flags[s] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Resets only the triggers that the taken transition tests; others stay set for a later
    /// transition.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var slots = t.conditionSlots;
        for (int i = 0; i < slots.Length; i++)
            if (types[slots[i]] == AnimatorParameterType.Trigger) flags[slots[i]] = 0;
    }

    /// <summary>
    /// Makes the destination current at time 0. A positive blend with a state already playing
    /// starts a fade; otherwise the change is a cut. Callers must see to the entry events and to
    /// Evaluate.
    /// </summary>
    private void Enter(AnimatorState destination, float blend)
    {
        if (blend > 0f && current is not null)
        {
            if (blendDuration > 0f)
            {
                // Interrupting a cross-fade: fade out of what shows now, held still.
                Evaluate();
                // Copied because the pose array is overwritten by the next Evaluate.
                if (pose is not null) pose.rotations.CopyTo(snapshot, 0);
                snapshotRoot = rootUnscaled;
                fromSnapshot = true;
                previous = null;
            }
            else
            {
                previous = current;
                previousTime = time;
                fromSnapshot = false;
            }
            blendElapsed = 0f;
            blendDuration = blend;
        }
        else
        {
            EndBlend();
        }
        current = destination;
        time = 0;
        stateVersion++;
    }

    /// <summary>
    /// A blendDuration of 0 is the mark for "no fade" that the rest of the class tests.
    /// </summary>
    private void EndBlend()
    {
        blendDuration = 0f;
        blendElapsed = 0f;
        previous = null;
        fromSnapshot = false;
    }

    // ---- pose ------------------------------------------------------------------------------

    private void Evaluate()
    {
        // The states rewrite every bone first, so layer blending starts from a clean pose and does
        // not build up from frame to frame.
        EvaluateStates();
        if (layerWeights.Length > 0 && pose is not null) ApplyLayers(pose.rotations);
    }

    private void EvaluateStates()
    {
        var cur = current;
        if (cur is null) return;
        var curRoot = StateRoot(cur);
        if (blendDuration <= 0f)
        {
            rootUnscaled = curRoot;
            if (pose is not null) Sample(cur, time, pose.rotations);
            return;
        }

        // Weight of the incoming state: 0 shows only the outgoing side, 1 only the current state.
        float w = Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
        Vector3 fromRoot;
        Quaternion[] from;
        if (fromSnapshot || previous is null)
        {
            // A snapshot fade has no running source, so both its pose and its root velocity stay
            // fixed while the new state moves.
            fromRoot = snapshotRoot;
            from = snapshot;
        }
        else
        {
            fromRoot = StateRoot(previous);
            from = sampleB;
            if (pose is not null) Sample(previous, previousTime, sampleB);
        }
        // Done before the pose check, so a graph without a rig still yields root motion.
        rootUnscaled = Vector3.Lerp(fromRoot, curRoot, w);
        if (pose is null) return;
        Sample(cur, time, sampleA);
        var output = pose.rotations;
        for (int i = 0; i < output.Length; i++) output[i] = Quaternion.Slerp(from[i], sampleA[i], w);
    }

    /// <summary>Each layer's weight toward what its parameter asks, and its clip on while it shows.</summary>
    private void AdvanceLayers(double step)
    {
        var layers = graph!.LayerList;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            float w = layerWeights[i];
            if (l.weightIsBool)
            {
                float target = flags[l.weightSlot] != 0 ? 1f : 0f;
                // Change in weight for this step: with FadeSeconds 0.2, a step of 0.05 s moves it
                // by 0.25, so a full fade takes four steps. A FadeSeconds of 0 switches at once.
                float d = l.FadeSeconds > 0f ? (float)(step / l.FadeSeconds) : 1f;
                w = target > w ? MathF.Min(target, w + d) : MathF.Max(target, w - d);
            }
            else
            {
                w = Math.Clamp(floats[l.weightSlot], 0f, 1f);
            }
            // Hidden, it starts from its beginning the next time it shows.
            layerTimes[i] = w > 0f ? layerTimes[i] + step / l.Clip.Length : 0;
            layerWeights[i] = w;
        }
    }

    /// <summary>The masked bones of each showing layer, blended over the states' pose by its weight.</summary>
    private void ApplyLayers(Quaternion[] output)
    {
        var layers = graph!.LayerList;
        for (int i = 0; i < layers.Count; i++)
        {
            float w = layerWeights[i];
            if (w <= 0f) continue;
            // Eased, so the bones ease into the hold and out of it.
            w = w * w * (3f - 2f * w);
            var l = layers[i];
            double t = layerTimes[i];
            float u = l.Clip.Loop ? (float)(t - Math.Floor(t)) : (float)Math.Clamp(t, 0, 1);
            // A masked bone for which the clip has no curve is therefore pulled toward identity,
            // not left as the states posed it.
            Array.Fill(layerSample, Quaternion.Identity);
            var curves = l.Clip.CurveList;
            var bones = l.boneOfCurve;
            // A negative entry marks a curve without a bone to write to; it is skipped.
            for (int c = 0; c < bones.Length; c++)
                if (bones[c] >= 0) layerSample[bones[c]] = curves[c].Sample(u);
            var mask = l.mask;
            for (int b = 0; b < output.Length; b++)
                if (mask[b]) output[b] = w >= 1f ? layerSample[b] : Quaternion.Slerp(output[b], layerSample[b], w);
        }
    }

    /// <summary>
    /// Scaled by the state's speed, so a state played twice as fast also travels twice as fast.
    /// </summary>
    private static Vector3 StateRoot(AnimatorState s) => s.Clip is null ? Vector3.Zero : s.Clip.RootVelocity * s.Speed;

    private static void Sample(AnimatorState state, double t, Quaternion[] into)
    {
        Array.Fill(into, Quaternion.Identity);
        var clip = state.Clip;
        if (clip is null) return;
        // Looping, 2.3 samples at 0.3; once-only, 1.4 samples at 1 and holds the last pose.
        float u = state.Loop ? (float)(t - Math.Floor(t)) : (float)Math.Clamp(t, 0, 1);
        var curves = clip.CurveList;
        var bones = state.boneOfCurve;
        for (int i = 0; i < bones.Length; i++)
            if (bones[i] >= 0) into[bones[i]] = curves[i].Sample(u);
    }

    // ---- events ----------------------------------------------------------------------------

    private bool FireEntryEvents(AnimatorState state, int version)
    {
        var clip = state.Clip;
        if (clip is null) return true;
        var events = clip.EventList;
        // Events are sorted by time, so the loop can stop at the first one above 0.
        for (int i = 0; i < events.Count && events[i].Time <= 0f; i++)
        {
            Fire(clip, events[i]);
            if (stateVersion != version || !IsLive) return false;
        }
        return true;
    }

    /// <summary>Fires the events passed in (t0, t1], in order; false when an event changed the state or stopped the animator.</summary>
    private bool FireEvents(AnimatorState state, double t0, double t1, int version)
    {
        var clip = state.Clip;
        // An empty span fires nothing, as when a transition is taken at t0.
        if (clip is null || clip.EventList.Count == 0 || !(t1 > t0)) return true;
        var events = clip.EventList;
        if (!clip.Loop)
        {
            // Event times do not go past 1, so a once-only clip that keeps running beyond its end
            // fires nothing more.
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time;
                if (e > t0 && e <= t1)
                {
                    Fire(clip, events[i]);
                    if (stateVersion != version || !IsLive) return false;
                }
            }
            return true;
        }
        long first = (long)Math.Floor(t0), last = (long)Math.Floor(t1);
        // Drops the oldest passes and keeps the latest ones.
        if (last - first > MaxLoopsPerStep) first = last - MaxLoopsPerStep;
        for (long k = first; k <= last; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                // Event time on the unwrapped scale, with k as the pass. From 0.9 to 2.1, an event
                // at 0.5 is tried at 0.5, 1.5 and 2.5 and fires once, at 1.5.
                double e = k + events[i].Time;
                if (e > t0 && e <= t1)
                {
                    Fire(clip, events[i]);
                    if (stateVersion != version || !IsLive) return false;
                }
            }
        }
        return true;
    }

    private void Fire(AnimationClip clip, AnimationEvent e)
    {
        // The array is held locally, so a handler that adds components and so empties the cache
        // does not disturb this loop.
        var list = ReceiversOf(e);
        if (list.Length == 0)
        {
            missingReported ??= new HashSet<string>(StringComparer.Ordinal);
            if (missingReported.Add(e.MethodName))
                Owner.Runtime?.Log.Error("animator", $"event '{e.MethodName}' of clip '{clip.Name}' has no receiver on '{Owner.Name}'");
            return;
        }
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            // The cached list may be older than a component's end, and an earlier receiver in this
            // loop may have destroyed a later one.
            if (r.Component.IsDestroyed) continue;
            try
            {
                if (r.Call is { } call) call();
                else r.Method.Invoke(r.Component, r.Arguments);
            }
            catch (TargetInvocationException ex) { Owner.Runtime?.LogHookError(r.Component, e.MethodName, ex.InnerException ?? ex); }
            catch (Exception ex) when (r.Call is not null) { Owner.Runtime?.LogHookError(r.Component, e.MethodName, ex); }
            catch (Exception ex) when (ex is ArgumentException or TargetParameterCountException or MemberAccessException)
            {
                // Reached when the reflected call itself could not be made. It is logged like a
                // handler's own exception, and the remaining receivers still run.
                Owner.Runtime?.LogHookError(r.Component, e.MethodName, ex);
            }
        }
    }

    /// <summary>Finds the receivers of every event of every clip in the graph, ahead of their first firing.</summary>
    internal void ResolveReceivers()
    {
        if (graph is null) return;
        var states = graph.States;
        for (int i = 0; i < states.Count; i++)
        {
            // Only the clips of states are visited, as Step fires no events for layers.
            var events = states[i].Clip?.EventList;
            if (events is null) continue;
            for (int j = 0; j < events.Count; j++) ReceiversOf(events[j]);
        }
    }

    /// <summary>The components of this object that take the event, found once and again only when components come or go.</summary>
    private Receiver[] ReceiversOf(AnimationEvent e)
    {
        var components = Owner.components;
        // A component count different from the one the cache was built for empties it, and
        // receivers are looked up again on demand.
        if (receivers is null || receiversComponentCount != components.Count)
        {
            receivers ??= new Dictionary<AnimationEvent, Receiver[]>(ReferenceEqualityComparer.Instance);
            receivers.Clear();
            receiversComponentCount = components.Count;
        }
        if (receivers.TryGetValue(e, out var found)) return found;

        var list = new List<Receiver>();
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            var m = MethodCache.Find(c.GetType(), e.MethodName, e.Argument);
            if (m is null) continue;
            var (count, _, fallback) = MethodCache.ShapeOf(m);
            // A method with one parameter gets the event's argument, or MethodCache's fallback
            // when the event has none; otherwise no arguments are passed.
            object?[]? args = count == 1 ? new[] { e.Argument ?? fallback } : null;
            list.Add(new Receiver(c, m, args));
        }
        // An empty result is cached too, so an event without receivers is not searched for again
        // at each firing.
        found = list.ToArray();
        receivers[e] = found;
        return found;
    }
}
