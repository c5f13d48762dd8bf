using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Effects;

/// <summary>
/// A flash that swells from its scale to <see cref="GrowTo"/> times it while fading out, then removes
/// its object; in a spawned copy it hides instead, to swell again when the copy is placed again.
/// </summary>
public sealed class GrowFade : Component, IReplayable
{
    public float Seconds = 0.3f;
    public float GrowTo = 4f;

    private MeshRenderer? mesh;
    private Vector3 scale;
    private float startAlpha;
    private float age;
    private bool kept, done, measured;

    bool IReplayable.Kept { set => kept = value; }

    bool IReplayable.PlayedOut => done;

    void IReplayable.Replay()
    {
        age = 0f;
        done = false;
        if (!measured) return;
        Apply(0f);
        if (mesh is not null) mesh.Enabled = true;
    }

    void IReplayable.Rest()
    {
        done = true;
        if (mesh is not null) mesh.Enabled = false;
    }

    protected override void OnFirstFrame()
    {
        mesh = GetComponent<MeshRenderer>();
        scale = Transform.LocalScale;
        startAlpha = mesh?.Material.Color.A ?? 1f;
        measured = true;
        if (done && mesh is not null) mesh.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (done) return;
        age += Time.FrameDeltaTime;
        float k = Math.Clamp(age / MathF.Max(Seconds, 1e-3f), 0f, 1f);
        Apply(k);
        if (k < 1f) return;
        if (!kept) Runtime.Destroy(Owner);
        else
        {
            done = true;
            if (mesh is not null) mesh.Enabled = false;
        }
    }

    private void Apply(float k)
    {
        Transform.LocalScale = scale * (1f + (GrowTo - 1f) * (1f - (1f - k) * (1f - k)));
        if (mesh is not null) mesh.Material.Color = mesh.Material.Color with { A = startAlpha * (1f - k) };
    }
}
