using System.Numerics;

namespace Skyfist.Desktop.Rendering;

/// <summary>One sun and a sky-to-ground ambient; distance fog fades toward the camera's background.</summary>
public sealed class Lighting
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));

    public Vector3 SunColor { get; set; } = new(0.78f, 0.74f, 0.66f);

    public Vector3 SkyAmbient { get; set; } = new(0.46f, 0.5f, 0.58f);

    public Vector3 GroundAmbient { get; set; } = new(0.3f, 0.28f, 0.26f);

    /// <summary>Exponential-squared fog density per metre; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.0035f;
}
