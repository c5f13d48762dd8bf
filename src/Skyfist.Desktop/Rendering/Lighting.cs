using System.Numerics;

namespace Skyfist.Desktop.Rendering;

/// <summary>One sun and a sky-to-ground ambient; distance fog fades toward the camera's background.</summary>
public sealed class Lighting
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.5f, -0.9f, -0.4f));

    public Vector3 SunColor { get; set; } = new(0.9f, 0.84f, 0.72f);

    public Vector3 SkyAmbient { get; set; } = new(0.42f, 0.47f, 0.56f);

    public Vector3 GroundAmbient { get; set; } = new(0.28f, 0.26f, 0.24f);

    /// <summary>Exponential-squared fog density per metre; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.0035f;
}
