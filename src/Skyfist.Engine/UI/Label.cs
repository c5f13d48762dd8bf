using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>A line of text drawn on the screen, placed in the 1280×720 reference space.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    /// <summary>Top-left corner in reference pixels.</summary>
    public Vector2 Position { get; set; }

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;
}
