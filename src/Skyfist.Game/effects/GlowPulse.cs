using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Effects;

/// <summary>
/// Makes an object glow and breathe: its shared material swings between its colour and a brighter
/// one, and the object swells and shrinks a little about its own scale.
/// </summary>
public sealed class GlowPulse : Component
{
    public Material? Material;
    public Color Base = Color.White;
    public Color Bright = Color.White;
    public float PerSecond = 1.4f;
    /// <summary>Share of its size the object grows by at the top of a pulse.</summary>
    public float Swell = 0.06f;

    private Vector3 scale = Vector3.One;
    private float phase;

    protected override void OnFirstFrame() => scale = Transform.LocalScale;

    protected override void OnFrame()
    {
        phase += Time.FrameDeltaTime * PerSecond * MathF.Tau;
        if (phase > MathF.Tau) phase -= MathF.Tau;
        float k = 0.5f + 0.5f * MathF.Sin(phase);
        if (Material is not null) Material.Color = Color.Lerp(Base, Bright, k);
        Transform.LocalScale = scale * (1f + Swell * k);
    }
}
