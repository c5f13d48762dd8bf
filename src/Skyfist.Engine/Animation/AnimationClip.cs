using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Animation;

public enum Interpolation
{
    /// <summary>Constant angular speed between keys.</summary>
    Linear,

    /// <summary>Eases in and out of every key (smoothstep), so a swing slows at its ends.</summary>
    Smooth,
}

/// <summary>
/// A method called by name on the animator's object when playback passes <see cref="Time"/>
/// (normalised, 0 to 1), with an optional argument of type int, float, string or bool. Like a
/// message it reaches every component of the object that has the method, public or not, disabled
/// ones included; a method of one parameter gets the argument when its type fits.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string methodName, object? argument)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time));
        if (string.IsNullOrEmpty(methodName)) throw new ArgumentException("an event needs a method name", nameof(methodName));
        Time = Math.Clamp(time, 0f, 1f);
        MethodName = methodName;
        Argument = argument;
    }

    public float Time { get; }
    public string MethodName { get; }

    /// <summary>Boxed once here, so firing the event allocates nothing.</summary>
    public object? Argument { get; }

    public override string ToString() => Argument is null ? $"{MethodName}@{Time:0.###}" : $"{MethodName}({Argument})@{Time:0.###}";
}

/// <summary>Rotation keys of one bone, at normalised times 0 to 1. Keys closer than 180 degrees turn the short way.</summary>
public sealed class BoneCurve
{
    private readonly List<float> times = new();
    private readonly List<Quaternion> values = new();
    private readonly AnimationClip clip;

    internal BoneCurve(AnimationClip clip, string bone, Interpolation interpolation)
    {
        this.clip = clip;
        Bone = bone;
        Interpolation = interpolation;
    }

    public string Bone { get; }
    public Interpolation Interpolation { get; }
    public int KeyCount => times.Count;
    public float KeyTime(int i) => times[i];
    public Quaternion KeyRotation(int i) => values[i];

    /// <summary>Adds a key; keys may come in any order. Returns the curve for chaining.</summary>
    public BoneCurve Key(float time, Vector3 eulerDegrees) => Key(time, Angles.FromEulerDegrees(eulerDegrees));

    public BoneCurve Key(float time, float pitch, float yaw, float roll) => Key(time, new Vector3(pitch, yaw, roll));

    public BoneCurve Key(float time, Quaternion rotation)
    {
        clip.ThrowIfFrozen();
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time));
        time = Math.Clamp(time, 0f, 1f);
        int i = times.Count;
        while (i > 0 && times[i - 1] > time) i--;
        if (i > 0 && times[i - 1] == time)
        {
            values[i - 1] = Quaternion.Normalize(rotation);
            return this;
        }
        times.Insert(i, time);
        values.Insert(i, Quaternion.Normalize(rotation));
        return this;
    }

    /// <summary>The rotation at normalised time <paramref name="t"/>; before the first and after the last key it holds.</summary>
    public Quaternion Sample(float t)
    {
        int n = times.Count;
        if (n == 0) return Quaternion.Identity;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int hi = 1;
        while (times[hi] < t) hi++;
        float t0 = times[hi - 1], t1 = times[hi];
        float f = (t - t0) / (t1 - t0);
        if (Interpolation == Interpolation.Smooth) f = f * f * (3f - 2f * f);
        return Quaternion.Slerp(values[hi - 1], values[hi], f);
    }
}

/// <summary>
/// One animation: a length, looping or not, events at normalised times, an optional root motion
/// (the speed the animation carries its character at, in the object's local space, m/s) and per-bone
/// rotation keys. Clips are data shared by many animators; they are frozen once a graph using them
/// is first played.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new();
    private readonly List<BoneCurve> curves = new();
    private Vector3 rootVelocity;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a positive length");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Events in time order; events of equal time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public IReadOnlyList<BoneCurve> Curves => curves;

    // Indexed without an interface call or enumerator in the frame pass.
    internal List<AnimationEvent> EventList => events;
    internal List<BoneCurve> CurveList => curves;

    /// <summary>Local-space velocity at speed 1, m/s. Forward is -Z, as for <see cref="Transform.Forward"/>.</summary>
    public Vector3 RootVelocity
    {
        get => rootVelocity;
        set
        {
            ThrowIfFrozen();
            rootVelocity = value;
        }
    }

    public bool IsFrozen { get; private set; }

    /// <summary>Sets the root motion as a forward and an upward speed; returns the clip for chaining.</summary>
    public AnimationClip WithRootMotion(float forward, float up = 0f)
    {
        RootVelocity = new Vector3(0f, up, -forward);
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName) => Add(time, methodName, null);
    public AnimationClip AddEvent(float time, string methodName, int argument) => Add(time, methodName, argument);
    public AnimationClip AddEvent(float time, string methodName, float argument) => Add(time, methodName, argument);
    public AnimationClip AddEvent(float time, string methodName, bool argument) => Add(time, methodName, argument);
    public AnimationClip AddEvent(float time, string methodName, string argument) => Add(time, methodName, argument);

    private AnimationClip Add(float time, string methodName, object? argument)
    {
        ThrowIfFrozen();
        var e = new AnimationEvent(time, methodName, argument);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>The keys of one bone; asking twice for the same bone gives the same curve.</summary>
    public BoneCurve Curve(string bone, Interpolation interpolation = Interpolation.Smooth)
    {
        foreach (var c in curves)
            if (c.Bone == bone) return c;
        ThrowIfFrozen();
        var curve = new BoneCurve(this, bone, interpolation);
        curves.Add(curve);
        return curve;
    }

    internal void Freeze() => IsFrozen = true;

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"clip '{Name}' is already in use; build clips fully before playing them");
    }

    public override string ToString() => Name;
}
