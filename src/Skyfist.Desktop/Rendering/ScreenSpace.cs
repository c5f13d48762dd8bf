using System.Numerics;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Maps the 1280×720 reference space the UI is laid out in onto the target's pixels. Positions
/// stretch with each axis so edges stay at edges; sizes use the smaller factor so text keeps its shape.
/// </summary>
public readonly record struct ScreenSpace(int Width, int Height)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public float ScaleX => Width / ReferenceWidth;
    public float ScaleY => Height / ReferenceHeight;
    public float Scale => MathF.Min(ScaleX, ScaleY);

    public Vector2 ToPixels(Vector2 reference) => new(reference.X * ScaleX, reference.Y * ScaleY);

    public float SizeToPixels(float referenceSize) => referenceSize * Scale;
}
