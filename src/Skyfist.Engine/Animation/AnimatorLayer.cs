namespace Skyfist.Engine.Animation;

/// <summary>
/// A clip played over whatever state the graph is in, on some bones only: an arm holding something
/// while the rest of the body walks, runs or flies. A bool parameter fades it in and out over
/// <see cref="FadeSeconds"/>; a float parameter is its weight as it stands (0 to 1). The clip runs on
/// its own clock, looping or holding its last key, from when the layer starts to show.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly string[] bones;

    internal AnimatorLayer(string name, AnimationClip clip, string weightParameter, float fadeSeconds, string[] bones)
    {
        Name = name;
        Clip = clip;
        WeightParameter = weightParameter;
        FadeSeconds = float.IsFinite(fadeSeconds) && fadeSeconds > 0f ? fadeSeconds : 0f;
        this.bones = bones;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>The bool or float parameter that shows the layer.</summary>
    public string WeightParameter { get; }

    /// <summary>Seconds a bool takes to bring the layer fully in or out; 0 switches it at once.</summary>
    public float FadeSeconds { get; }

    /// <summary>The bones the layer poses; every other bone keeps the state's pose.</summary>
    public IReadOnlyList<string> Bones => bones;

    // Worked out when the graph is sealed.
    internal bool[] mask = Array.Empty<bool>();
    internal int[] boneOfCurve = Array.Empty<int>();
    internal int weightSlot = -1;
    internal bool weightIsBool;

    public override string ToString() => $"{Name} ({string.Join(", ", bones)})";
}
