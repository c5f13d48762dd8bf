using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// A combat unit's hold on its animator: bool and trigger parameters by name (each name hashed once),
/// and the flicker of a dying or stunned unit, which blinks the unit's mesh renderers and puts them
/// back the way they were when it ends.
/// </summary>
public sealed class UnitAnimatorLink : Component
{
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<bool> wasEnabled = new();
    private double flickerStart;
    private double flickerEnd = double.NegativeInfinity;
    private bool flickering;

    /// <summary>The animator driven; the first one on the object or its children unless the scene sets one.</summary>
    public Animator? Animator;

    /// <summary>Seconds each blink shows or hides the meshes.</summary>
    public float FlickerInterval = 0.1f;

    public bool IsFlickering => flickering;

    protected override void OnCreate() => Animator ??= GetComponentInChildren<Animator>(includeInactive: true);

    public void SetBool(string name, bool value) => Animator?.SetBool(Id(name), value);

    public void SetTrigger(string name) => Animator?.SetTrigger(Id(name));

    public void ResetTrigger(string name) => Animator?.ResetTrigger(Id(name));

    /// <summary>The parameter id of a name, worked out the first time it is used.</summary>
    public int Id(string name)
    {
        if (!ids.TryGetValue(name, out int id))
        {
            id = Animator.ParameterId(name);
            ids.Add(name, id);
        }
        return id;
    }

    /// <summary>Blinks the unit's meshes for <paramref name="seconds"/> of game time; a new flicker extends a running one.</summary>
    public void Flicker(float seconds)
    {
        if (!(seconds > 0f)) return;
        double now = Time.Time;
        if (!flickering)
        {
            renderers.Clear();
            wasEnabled.Clear();
            Owner.GetComponentsInChildren(renderers, includeInactive: true);
            for (int i = 0; i < renderers.Count; i++) wasEnabled.Add(renderers[i].Enabled);
            flickerStart = now;
            flickering = true;
        }
        flickerEnd = Math.Max(flickerEnd, now + seconds);
        Apply(now);
    }

    /// <summary>Ends a flicker at once, meshes restored.</summary>
    public void StopFlicker()
    {
        if (!flickering) return;
        flickering = false;
        for (int i = 0; i < renderers.Count; i++)
            if (!renderers[i].IsDestroyed) renderers[i].Enabled = wasEnabled[i];
        renderers.Clear();
        wasEnabled.Clear();
    }

    protected override void OnFrame()
    {
        if (flickering) Apply(Time.Time);
    }

    protected override void OnDisabled() => StopFlicker();

    private void Apply(double now)
    {
        if (now >= flickerEnd - 1e-6)
        {
            StopFlicker();
            return;
        }
        float interval = FlickerInterval > 0f ? FlickerInterval : 0.1f;
        // Hidden in the even slices, so a flicker starts by hiding.
        bool hide = (long)Math.Floor((now - flickerStart) / interval + 1e-6) % 2 == 0;
        for (int i = 0; i < renderers.Count; i++)
            if (!renderers[i].IsDestroyed) renderers[i].Enabled = wasEnabled[i] && !hide;
    }
}
