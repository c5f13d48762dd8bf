using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Effects;

/// <summary>
/// Turns its object about the vertical axis round the heading it was built with: a sway, so a
/// garage character keeps facing the camera, or with a sway of 0 a steady spin, as a pickup turns to
/// catch the eye. A pickup also bobs. Everything runs on the frame's scaled time, so a pause stops it.
/// </summary>
public sealed class Turntable : Component
{
    public float SwayDegrees = 35f;

    /// <summary>Fastest turn, at the middle of a sway or all the time when spinning.</summary>
    public float DegreesPerSecond = 25f;

    /// <summary>Height of the up-and-down bob, metres; 0 keeps the object at its height.</summary>
    public float Bob;

    private const float BobRadiansPerSecond = 2.5f;

    private Quaternion heading;
    private float phase;
    private float bobPhase;
    private float baseY;

    /// <summary>The pickups' look: a quarter turn a second and a bob of 12 cm.</summary>
    public Turntable AsPickup()
    {
        SwayDegrees = 0f;
        DegreesPerSecond = 90f;
        Bob = 0.12f;
        return this;
    }

    protected override void OnCreate() => heading = Transform.LocalRotation;

    protected override void OnFirstFrame() => baseY = Transform.LocalPosition.Y;

    protected override void OnFrame()
    {
        float dt = Time.FrameDeltaTime;
        float yaw;
        if (SwayDegrees > 0f)
        {
            phase = (phase + DegreesPerSecond / SwayDegrees * dt) % (2f * MathF.PI);
            yaw = SwayDegrees * MathF.Sin(phase);
        }
        else
        {
            phase = Angles.Wrap360(phase + DegreesPerSecond * dt);
            yaw = phase;
        }
        Transform.LocalRotation = heading * Angles.FromEulerDegrees(0f, yaw, 0f);

        if (Bob != 0f)
        {
            bobPhase = (bobPhase + BobRadiansPerSecond * dt) % (2f * MathF.PI);
            var p = Transform.LocalPosition;
            p.Y = baseY + Bob * MathF.Sin(bobPhase);
            Transform.LocalPosition = p;
        }
    }
}
