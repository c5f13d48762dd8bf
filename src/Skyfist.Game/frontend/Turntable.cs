using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Frontend;

/// <summary>
/// The garage's stand: sways its object about the vertical axis round the heading it was built
/// with, so the character keeps facing the camera; a sway of 0 spins it round instead.
/// </summary>
public sealed class Turntable : Component
{
    public float SwayDegrees = 35f;

    /// <summary>Fastest turn, at the middle of a sway or all the time when spinning.</summary>
    public float DegreesPerSecond = 25f;

    private Quaternion heading;
    private float phase;

    protected override void OnCreate() => heading = Transform.LocalRotation;

    protected override void OnFrame()
    {
        float dt = Time.FrameDeltaTime;
        float yaw;
        if (SwayDegrees > 0f)
        {
            phase += DegreesPerSecond / SwayDegrees * dt;
            yaw = SwayDegrees * MathF.Sin(phase);
        }
        else
        {
            phase += DegreesPerSecond * dt;
            yaw = phase;
        }
        Transform.LocalRotation = heading * Angles.FromEulerDegrees(0f, yaw, 0f);
    }
}
