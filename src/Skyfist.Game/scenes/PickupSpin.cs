using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Scenes;

/// <summary>Turns a pickup's visible part about the vertical and lets it bob, so it catches the eye.</summary>
public sealed class PickupSpin : Component
{
    public float DegreesPerSecond = 90f;
    public float Bob = 0.12f;

    private float baseY;
    private float angle;

    protected override void OnFirstFrame() => baseY = Transform.LocalPosition.Y;

    protected override void OnFrame()
    {
        angle = Angles.Wrap360(angle + DegreesPerSecond * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, angle * Angles.Deg2Rad);
        var p = Transform.LocalPosition;
        p.Y = baseY + Bob * MathF.Sin((float)Time.Time * 2.5f);
        Transform.LocalPosition = p;
    }
}
