namespace Skyfist.Engine.Animation;

public enum AnimatorParameterType { Bool, Float, Int, Trigger }

/// <summary>A named parameter of a graph with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int slot)
    {
        Name = name;
        Id = Animator.ParameterId(name);
        Type = type;
        DefaultValue = defaultValue;
        Slot = slot;
    }

    public string Name { get; }

    /// <summary>The same for every animator: <see cref="Animator.ParameterId"/> of the name.</summary>
    public int Id { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>Bools and triggers as 0 or 1, ints as whole numbers.</summary>
    public float DefaultValue { get; }

    internal int Slot { get; }

    public override string ToString() => $"{Type} {Name}";
}

public enum ConditionMode
{
    /// <summary>Bool is true.</summary>
    True,

    /// <summary>Bool is false.</summary>
    False,

    /// <summary>Float or int strictly above the threshold.</summary>
    Greater,

    /// <summary>Float or int strictly below the threshold.</summary>
    Less,

    /// <summary>Int equal to the threshold.</summary>
    Equals,

    /// <summary>Int not equal to the threshold.</summary>
    NotEquals,

    /// <summary>Trigger is set; taking the transition consumes it.</summary>
    Trigger,
}

/// <summary>One test on a parameter; a transition is open when all of its conditions hold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from a state (or from any state) to <see cref="Destination"/>, taken when every condition
/// holds and, with an exit time, when playback reaches it. The poses cross-fade over
/// <see cref="BlendDuration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();
    private readonly AnimatorGraph graph;
    private float blendDuration;
    private float exitTime;

    internal AnimatorTransition(AnimatorGraph graph, AnimatorState? source, AnimatorState destination, float blendDuration)
    {
        this.graph = graph;
        Source = source;
        Destination = destination;
        BlendDuration = blendDuration;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public float BlendDuration
    {
        get => blendDuration;
        set
        {
            graph.ThrowIfSealed();
            blendDuration = float.IsFinite(value) && value > 0f ? value : 0f;
        }
    }

    public bool HasExitTime { get; private set; }

    /// <summary>
    /// Normalised time of the source state at which the transition may be taken. In a looping state an
    /// exit time below 1 comes round once per loop; otherwise it is passed once and stays passed.
    /// </summary>
    public float ExitTime => exitTime;

    /// <summary>For transitions from any state: whether one may restart the state it leads to.</summary>
    public bool CanTransitionToSelf
    {
        get => canTransitionToSelf;
        set
        {
            graph.ThrowIfSealed();
            canTransitionToSelf = value;
        }
    }

    private bool canTransitionToSelf;

    // Worked out when the graph is sealed.
    internal int[] conditionSlots = Array.Empty<int>();
    internal AnimatorCondition[] conditionArray = Array.Empty<AnimatorCondition>();

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        graph.ThrowIfSealed();
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.True);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.False);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenNotEquals(string parameter, int value) => When(parameter, ConditionMode.NotEquals, value);
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, ConditionMode.Trigger);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        graph.ThrowIfSealed();
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        HasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "any"} -> {Destination.Name}";
}

/// <summary>A state of a graph: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();
    private readonly AnimatorGraph graph;
    private float speed;

    internal AnimatorState(AnimatorGraph graph, string name, AnimationClip? clip, float speed, int index)
    {
        this.graph = graph;
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    /// <summary>Null: a state that holds the rest pose for one second per pass.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>Playback rate of the clip, 0 or more.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            graph.ThrowIfSealed();
            speed = float.IsFinite(value) && value > 0f ? value : 0f;
        }
    }

    public int Index { get; }

    /// <summary>Looked at in the order added; the earliest one open wins.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal float Length => Clip?.Length ?? 1f;
    internal bool Loop => Clip?.Loop ?? false;

    // Rig bone index of each of the clip's curves; -1 for bones the rig does not have.
    internal int[] boneOfCurve = Array.Empty<int>();

    public AnimatorTransition AddTransition(AnimatorState destination, float blendDuration = 0.1f)
    {
        graph.ThrowIfSealed();
        if (destination.graph != graph) throw new ArgumentException($"state '{destination.Name}' belongs to another graph");
        var t = new AnimatorTransition(graph, this, destination, blendDuration);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The animation set-up of one kind of character: its parameters, states, transitions and rig.
/// Built once in code or from data, then shared by every animator of that kind; it is sealed
/// (checked and frozen) the first time an animator uses it.
/// </summary>
public sealed class AnimatorGraph
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private readonly List<AnimatorLayer> layers = new();
    private readonly Dictionary<int, AnimatorParameter> byId = new();
    private AnimatorState? defaultState;

    public AnimatorGraph(string name, Rig? rig = null)
    {
        Name = name;
        Rig = rig;
    }

    public string Name { get; }

    /// <summary>The rig the clips pose; without one the animator keeps no pose.</summary>
    public Rig? Rig { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions open from every state, looked at before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>Clips laid over the states on some bones, applied in the order added.</summary>
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    internal List<AnimatorLayer> LayerList => layers;

    /// <summary>
    /// Lays <paramref name="clip"/> over every state on <paramref name="bones"/> alone, shown by the bool
    /// or float <paramref name="weightParameter"/> (see <see cref="AnimatorLayer"/>).
    /// </summary>
    public AnimatorLayer AddLayer(string name, AnimationClip clip, string weightParameter, float fadeSeconds, params string[] bones)
    {
        ThrowIfSealed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(weightParameter);
        if (bones.Length == 0) throw new ArgumentException($"layer '{name}' masks no bones", nameof(bones));
        foreach (var l in layers)
            if (l.Name == name) throw new ArgumentException($"graph '{Name}' already has a layer '{name}'", nameof(name));
        var layer = new AnimatorLayer(name, clip, weightParameter, fadeSeconds, (string[])bones.Clone());
        layers.Add(layer);
        return layer;
    }

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set
        {
            ThrowIfSealed();
            if (value is not null && !states.Contains(value)) throw new ArgumentException($"state '{value.Name}' is not in graph '{Name}'");
            defaultState = value;
        }
    }

    public bool IsSealed { get; private set; }

    public AnimatorParameter AddBool(string name, bool initial = false) => AddParameter(name, AnimatorParameterType.Bool, initial ? 1f : 0f);
    public AnimatorParameter AddFloat(string name, float initial = 0f) => AddParameter(name, AnimatorParameterType.Float, initial);
    public AnimatorParameter AddInt(string name, int initial = 0) => AddParameter(name, AnimatorParameterType.Int, initial);
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float initial)
    {
        ThrowIfSealed();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        int id = Animator.ParameterId(name);
        if (byId.TryGetValue(id, out var existing))
            throw new ArgumentException(existing.Name == name
                ? $"graph '{Name}' already has a parameter '{name}'"
                : $"graph '{Name}': parameters '{existing.Name}' and '{name}' hash to the same id; rename one");
        var p = new AnimatorParameter(name, type, initial, parameters.Count);
        parameters.Add(p);
        byId.Add(id, p);
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ThrowIfSealed();
        if (FindState(name) is not null) throw new ArgumentException($"graph '{Name}' already has a state '{name}'");
        var s = new AnimatorState(this, name, clip, speed, states.Count);
        states.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float blendDuration = 0.1f)
    {
        ThrowIfSealed();
        if (!states.Contains(destination)) throw new ArgumentException($"state '{destination.Name}' is not in graph '{Name}'");
        var t = new AnimatorTransition(this, null, destination, blendDuration);
        anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(int id) => byId.TryGetValue(id, out var p) ? p : null;

    public AnimatorParameter? FindParameter(string name) => FindParameter(Animator.ParameterId(name)) is { } p && p.Name == name ? p : null;

    internal void ThrowIfSealed()
    {
        if (IsSealed) throw new InvalidOperationException($"graph '{Name}' is already in use; build it fully before giving it to an animator");
    }

    /// <summary>Checks the graph and works out what playback needs, once. Authoring mistakes throw here, not mid-game.</summary>
    internal void Seal()
    {
        if (IsSealed) return;
        if (states.Count == 0) throw new InvalidOperationException($"graph '{Name}' has no states");
        foreach (var t in anyState) SealTransition(t);
        foreach (var s in states)
        {
            foreach (var t in s.Transitions) SealTransition(t);
            if (s.Clip is { } clip)
            {
                s.boneOfCurve = new int[clip.Curves.Count];
                for (int i = 0; i < clip.Curves.Count; i++)
                {
                    string bone = clip.Curves[i].Bone;
                    int index = Rig?.IndexOf(bone) ?? -1;
                    if (Rig is not null && index < 0)
                        throw new InvalidOperationException($"graph '{Name}': clip '{clip.Name}' keys bone '{bone}', which rig '{Rig.Name}' lacks");
                    s.boneOfCurve[i] = index;
                }
                clip.Freeze();
            }
        }
        foreach (var l in layers) SealLayer(l);
        IsSealed = true;
    }

    private void SealLayer(AnimatorLayer l)
    {
        if (Rig is null) throw new InvalidOperationException($"graph '{Name}': layer '{l.Name}' masks bones, but the graph has no rig");
        var p = FindParameter(l.WeightParameter);
        if (p is null)
            throw new InvalidOperationException($"graph '{Name}': layer '{l.Name}' is shown by unknown parameter '{l.WeightParameter}'");
        if (p.Type is not (AnimatorParameterType.Bool or AnimatorParameterType.Float))
            throw new InvalidOperationException($"graph '{Name}': layer '{l.Name}' is shown by {p.Type} '{p.Name}'; a bool or a float shows a layer");
        l.weightSlot = p.Slot;
        l.weightIsBool = p.Type == AnimatorParameterType.Bool;
        l.mask = new bool[Rig.Count];
        foreach (var bone in l.Bones)
        {
            int index = Rig.IndexOf(bone);
            if (index < 0) throw new InvalidOperationException($"graph '{Name}': layer '{l.Name}' masks bone '{bone}', which rig '{Rig.Name}' lacks");
            l.mask[index] = true;
        }
        var curves = l.Clip.Curves;
        l.boneOfCurve = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            int index = Rig.IndexOf(curves[i].Bone);
            if (index < 0) throw new InvalidOperationException($"graph '{Name}': layer '{l.Name}' keys bone '{curves[i].Bone}', which rig '{Rig.Name}' lacks");
            // Keys of bones outside the mask are never shown.
            l.boneOfCurve[i] = l.mask[index] ? index : -1;
        }
        l.Clip.Freeze();
    }

    private void SealTransition(AnimatorTransition t)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
            throw new InvalidOperationException($"graph '{Name}': transition {t} has neither a condition nor an exit time");
        var slots = new int[t.Conditions.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var c = t.Conditions[i];
            var p = FindParameter(c.Parameter)
                    ?? throw new InvalidOperationException($"graph '{Name}': transition {t} tests unknown parameter '{c.Parameter}'");
            bool fits = c.Mode switch
            {
                ConditionMode.True or ConditionMode.False => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                ConditionMode.Greater or ConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                ConditionMode.Equals or ConditionMode.NotEquals => p.Type is AnimatorParameterType.Int,
                ConditionMode.Trigger => p.Type is AnimatorParameterType.Trigger,
                _ => false,
            };
            if (!fits) throw new InvalidOperationException($"graph '{Name}': transition {t} tests {p.Type} '{p.Name}' with {c.Mode}");
            slots[i] = p.Slot;
        }
        t.conditionSlots = slots;
        t.conditionArray = t.Conditions.ToArray();
    }

    public override string ToString() => Name;
}
