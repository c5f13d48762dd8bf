/*
 * Drives a flash by its age: the first frame records scale and alpha, and each update works both
 * out afresh from those, so no rounding error builds up before the object is destroyed.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Effects;

/// <summary>A flash that swells from its scale to <see cref="GrowTo"/> times it while fading out, then removes its object.</summary>
public sealed class GrowFade : Component
{
    public float Seconds = 0.3f;
    public float GrowTo = 4f;

    private MeshRenderer? mesh;
    private Vector3 scale;
    private float startAlpha;
    private float age;

    protected override void OnFirstFrame()
    {
        mesh = GetComponent<MeshRenderer>();
        scale = Transform.LocalScale;
        startAlpha = mesh?.Material.Color.A ?? 1f;
    }

    protected override void OnFrame()
    {
        age += Time.FrameDeltaTime;
        float k = Math.Clamp(age / MathF.Max(Seconds, 1e-3f), 0f, 1f);
        // Eases out: half-way (k = 0.5) the growth is already 0.75 done, so with GrowTo 4 the
        // scale is 3.25 times the start.
        Transform.LocalScale = scale * (1f + (GrowTo - 1f) * (1f - (1f - k) * (1f - k)));
        if (mesh is not null) mesh.Material.Color = mesh.Material.Color with { A = startAlpha * (1f - k) };
        if (k >= 1f) Runtime.Destroy(Owner);
    }
}
