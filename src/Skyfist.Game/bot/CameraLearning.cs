using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;

namespace Skyfist.Game.Bot;

/// <summary>
/// Turns the camera with the look axes toward where the bot wants to look, and learns from the
/// camera's answer to the last look how far a unit of the axes turns it, so any sensitivity is
/// steered right.
/// </summary>
public sealed class CameraLearning
{
    private readonly View view;
    private readonly InputState input;
    private readonly AimNoise noise;
    private float yawPerUnit = 0.25f, pitchPerUnit = 0.2f;
    private float lastYaw, lastPitch;
    private Vector2 lastLook;
    private bool started;

    public CameraLearning(View view, InputState input, AimNoise noise)
    {
        this.view = view;
        this.input = input;
        this.noise = noise;
    }

    /// <summary>Degrees of camera turn per unit of the look axis, as learnt so far.</summary>
    public float YawPerUnit => yawPerUnit;

    /// <summary>Measures the camera's answer to the last look; call once a frame after the view is updated.</summary>
    public void Learn()
    {
        if (!view.HasCamera) return;
        float yaw = view.CameraYaw, pitch = view.CameraPitch;
        if (!started)
        {
            started = true;
            lastYaw = yaw;
            lastPitch = pitch;
            return;
        }
        float turned = Angles.Wrap180(yaw - lastYaw);
        if (MathF.Abs(lastLook.X) > 4f && MathF.Abs(turned) > 0.05f)
        {
            float seen = -turned / lastLook.X;
            if (seen > 0.01f && seen < 10f) yawPerUnit += (seen - yawPerUnit) * 0.2f;
        }
        float tilted = pitch - lastPitch;
        if (MathF.Abs(lastLook.Y) > 4f && MathF.Abs(tilted) > 0.05f && pitch > view.CameraMinPitch + 1f && pitch < view.CameraMaxPitch - 1f)
        {
            float seen = -tilted / lastLook.Y;
            if (seen > 0.01f && seen < 10f) pitchPerUnit += (seen - pitchPerUnit) * 0.2f;
        }
        lastYaw = yaw;
        lastPitch = pitch;
    }

    /// <summary>Turns the camera toward <paramref name="direction"/> (flat) and the given pitch, as far off as the hand is unsure.</summary>
    public void Steer(Vector3 direction, float pitch, double now)
    {
        if (!view.HasCamera) return;
        float yaw = Angles.YawOf(direction) + noise.At(now);
        float yawError = Angles.Wrap180(yaw - view.CameraYaw);
        float pitchError = pitch - view.CameraPitch;
        // Half the error a frame, at most a sixth of a turn.
        var look = Vector2.Clamp(new Vector2(-0.5f * yawError / yawPerUnit, -0.5f * pitchError / pitchPerUnit), new Vector2(-240f), new Vector2(240f));
        Look(look);
    }

    /// <summary>Turns the camera steadily round, tilted down a little to take in the streets.</summary>
    public void Sweep(float degreesPerFrame, float pitch)
    {
        if (!view.HasCamera) return;
        float pitchError = pitch - view.CameraPitch;
        Look(new Vector2(-degreesPerFrame / yawPerUnit, Math.Clamp(-0.5f * pitchError / pitchPerUnit, -240f, 240f)));
    }

    /// <summary>Moves the look axes by hand (looking round); remembered so the camera's answer is learnt.</summary>
    public void Look(Vector2 look)
    {
        input.Look = look;
        lastLook = look;
    }

    /// <summary>The camera's flat right and forward.</summary>
    public (Vector3 Right, Vector3 Forward) BasisFlat()
    {
        var f = view.CameraForward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : new Vector3(0, 0, -1);
        return (Angles.RightOf(f), f);
    }
}
