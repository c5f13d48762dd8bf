using System.Collections.Concurrent;
using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorGraph"/> on its object: parameters by id or name, the current state
/// and its cross-fades, animation events called by name on the object's components, the pose of the
/// rig and the root velocity of the playing animation.
/// <para>
/// Animators step in the frame pass after every component's per-frame hook, so parameters written
/// in this frame (or in this frame's physics steps) act in this frame. They count scaled frame time
/// times <see cref="Speed"/>: a time scale of 0 or a disabled animator freezes the pose, the state
/// and the events.
/// </para>
/// </summary>
public sealed partial class Animator : Component
{
    private static readonly ConcurrentDictionary<int, string> namesById = new();

    private AnimatorGraph? graph;
    private AnimatorParameterType[] types = Array.Empty<AnimatorParameterType>();
    private float[] floats = Array.Empty<float>();
    private int[] flags = Array.Empty<int>();
    private HashSet<int>? warned;
    private float speed = 1f;

    /// <summary>
    /// The id of a parameter name: a fixed hash of the name (32-bit FNV-1a over its UTF-16 units),
    /// the same for every animator and every run. Work it out once and pass the id each frame.
    /// </summary>
    public static int ParameterId(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        int id = (int)h;
        if (!namesById.ContainsKey(id)) namesById.TryAdd(id, name);
        return id;
    }

    /// <summary>The name an id was made from, for messages; the number when it was never seen.</summary>
    public static string ParameterName(int id) => namesById.TryGetValue(id, out var n) ? n : $"#{id}";

    /// <summary>The graph played; setting it seals the graph, resets the parameters and enters its default state.</summary>
    public AnimatorGraph? Graph
    {
        get => graph;
        set
        {
            if (ReferenceEquals(graph, value)) return;
            graph = value;
            Bind();
        }
    }

    /// <summary>Playback rate of the whole animator, 0 or more (0 freezes it).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Count real time instead of scaled game time (for menus shown while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Set by the game when its body should travel by <see cref="RootVelocity"/>; the animator only reports it.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>
    /// The speed the playing animation carries the object at, in the object's local space (m/s,
    /// forward is -Z), cross-faded like the pose and scaled by the state's and the animator's speed.
    /// Zero while the animator is not live.
    /// </summary>
    public Vector3 RootVelocity => IsLive ? rootUnscaled * speed : Vector3.Zero;

    /// <summary><see cref="RootVelocity"/> turned into world space by the object's rotation.</summary>
    public Vector3 RootVelocityWorld => Transform.TransformDirection(RootVelocity);

    // ---- parameters ------------------------------------------------------------------------

    public bool HasParameter(int id) => graph?.FindParameter(id) is not null;

    public bool HasParameter(string name) => HasParameter(ParameterId(name));

    public void SetFloat(int id, float value)
    {
        int s = Slot(id, AnimatorParameterType.Float);
        if (s >= 0 && float.IsFinite(value)) floats[s] = value;
    }

    /// <summary>Moves the float toward <paramref name="value"/> by one step of <paramref name="deltaTime"/>
    /// with <see cref="Damping.Toward"/>; a damp time of 0 sets it at once.</summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int s = Slot(id, AnimatorParameterType.Float);
        if (s >= 0) floats[s] = Damping.Toward(floats[s], value, dampTime, deltaTime);
    }

    public float GetFloat(int id)
    {
        int s = Slot(id, AnimatorParameterType.Float);
        return s >= 0 ? floats[s] : 0f;
    }

    public void SetInteger(int id, int value)
    {
        int s = Slot(id, AnimatorParameterType.Int);
        if (s >= 0) flags[s] = value;
    }

    public int GetInteger(int id)
    {
        int s = Slot(id, AnimatorParameterType.Int);
        return s >= 0 ? flags[s] : 0;
    }

    /// <summary>Bools and triggers share these: a trigger reads true while it waits to be consumed.</summary>
    public void SetBool(int id, bool value)
    {
        int s = Slot(id, AnimatorParameterType.Bool);
        if (s >= 0) flags[s] = value ? 1 : 0;
    }

    public bool GetBool(int id)
    {
        int s = Slot(id, AnimatorParameterType.Bool);
        return s >= 0 && flags[s] != 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(int id)
    {
        int s = Slot(id, AnimatorParameterType.Trigger);
        if (s >= 0) flags[s] = 1;
    }

    public void ResetTrigger(int id)
    {
        int s = Slot(id, AnimatorParameterType.Trigger);
        if (s >= 0) flags[s] = 0;
    }

    public void SetFloat(string name, float value) => SetFloat(ParameterId(name), value);
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(ParameterId(name), value, dampTime, deltaTime);
    public float GetFloat(string name) => GetFloat(ParameterId(name));
    public void SetInteger(string name, int value) => SetInteger(ParameterId(name), value);
    public int GetInteger(string name) => GetInteger(ParameterId(name));
    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value);
    public bool GetBool(string name) => GetBool(ParameterId(name));
    public void SetTrigger(string name) => SetTrigger(ParameterId(name));
    public void ResetTrigger(string name) => ResetTrigger(ParameterId(name));

    /// <summary>The storage slot of a parameter, or -1 with a warning (once per id) when it is missing or of another kind.</summary>
    private int Slot(int id, AnimatorParameterType want)
    {
        var p = graph?.FindParameter(id);
        if (p is null)
        {
            WarnOnce(id, $"'{Owner?.Name}' has no animator parameter \"{ParameterName(id)}\"");
            return -1;
        }
        bool fits = p.Type == want
                    || (want is AnimatorParameterType.Bool or AnimatorParameterType.Trigger
                        && p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger);
        if (!fits)
        {
            WarnOnce(id, $"'{Owner?.Name}': animator parameter \"{p.Name}\" is {p.Type}, not {want}");
            return -1;
        }
        return p.Slot;
    }

    private void WarnOnce(int id, string message)
    {
        warned ??= new HashSet<int>();
        if (!warned.Add(id)) return;
        Owner?.Runtime?.Log.Warn("animator", message);
    }

    /// <summary>Every parameter back to its default, and the default state entered afresh.</summary>
    public void ResetToDefaults() => Bind();

    private void Bind()
    {
        var g = graph;
        if (g is null)
        {
            types = Array.Empty<AnimatorParameterType>();
            floats = Array.Empty<float>();
            flags = Array.Empty<int>();
            ResetPlayback(null);
            return;
        }
        g.Seal();
        int n = g.Parameters.Count;
        types = new AnimatorParameterType[n];
        floats = new float[n];
        flags = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = g.Parameters[i];
            types[i] = p.Type;
            if (p.Type == AnimatorParameterType.Float) floats[i] = p.DefaultValue;
            else flags[i] = (int)p.DefaultValue;
        }
        ResetPlayback(g);
    }

    protected internal override void OnEnabled() => Runtime.Animation.Add(this);

    // A copy placed in play (or a graph set after the build) finds its receivers here, before its first
    // event rather than at it; what a scene builds has found them at the end of the build.
    protected internal override void OnFirstFrame() => ResolveReceivers();

    protected internal override void OnDisabled() => Runtime.Animation.Remove(this);

    protected internal override void OnCopied(Component original)
    {
        // Parameter arrays arrive copied; the rest is per-instance and starts fresh.
        var o = (Animator)original;
        systemSlot = -1;
        warned = null;
        receivers = null;
        missingReported = null;
        pose = graph?.Rig is { } rig ? new Pose(rig) : null;
        if (pose is not null && o.pose is not null) pose.CopyFrom(o.pose.Rotations);
    }
}
