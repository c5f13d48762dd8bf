using System.Numerics;

namespace Skyfist.Game.Missions;

/// <summary>
/// The nudge onto a ring's axis that a hero flying in at it gets: the sideways speed is steered
/// toward one that closes the gap at <see cref="Rate"/> per second, never faster than
/// <see cref="MaxSpeed"/>, changed by no more than <see cref="Accel"/> — a help the stick can
/// overrule, not a snap.
/// </summary>
/// <remarks>
/// Closing at a speed proportional to the gap makes it shrink as e^(−rate·t), which never crosses
/// the axis; the speed cap and the acceleration bound keep the rate of change of that target speed
/// (rate × speed) within what the bound can follow, so the approach stays one-sided.
/// </remarks>
public readonly record struct RingPull(float AxialRange, float LateralRange, float Rate, float MaxSpeed, float Accel)
{
    /// <summary>Within fourteen metres in front, four and a half off the axis; closes at 1.8 per second, at most 4.5 m/s.</summary>
    public static readonly RingPull Default = new(AxialRange: 14f, LateralRange: 4.5f, Rate: 1.8f, MaxSpeed: 4.5f, Accel: 12f);

    /// <summary>Slower than this (m/s) the hero counts as hovering or setting off, whichever way it drifts.</summary>
    public const float SettingOffSpeed = 2f;

    /// <summary>
    /// The change of velocity for one step of <paramref name="dt"/> seconds, for a hero at
    /// <paramref name="offset"/> from the hoop's centre moving at <paramref name="velocity"/>; zero out of
    /// range, and when flying away from the hoop's plane or mostly across the axis.
    /// </summary>
    public Vector3 Change(Vector3 offset, Vector3 velocity, Vector3 axis, float dt)
    {
        float along = Vector3.Dot(offset, axis);
        if (!(MathF.Abs(along) <= AxialRange) || dt <= 0f) return Vector3.Zero;
        float closing = -MathF.Sign(along) * Vector3.Dot(velocity, axis);
        float speed2 = velocity.LengthSquared();
        // Hovering or setting off in front of a ring, or on the way in mostly along its axis; a flight
        // away or across the ring's face is the player's own and is left alone.
        bool settingOff = speed2 < SettingOffSpeed * SettingOffSpeed;
        if (!settingOff && (!(closing > 0f) || closing * closing < 0.25f * speed2)) return Vector3.Zero;
        var lateral = offset - axis * along;
        float gap = lateral.Length();
        if (gap > LateralRange || gap < 1e-4f) return Vector3.Zero;
        var outward = lateral / gap;
        float away = Vector3.Dot(velocity, outward);
        float wanted = -MathF.Min(Rate * gap, MaxSpeed);
        float step = Accel * dt;
        return outward * Math.Clamp(wanted - away, -step, step);
    }
}
