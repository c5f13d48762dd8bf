namespace Skyfist.Engine.Animation;

/// <summary>
/// Smoothing of animator floats: exponential approach with a time constant of a third of the damp
/// time, so a value covers 95% of the way to a fixed target in one damp time (86% in two thirds of
/// it). It never overshoots, moves monotonically and gives the same result however the time is cut
/// into steps; within a hair of the target it lands exactly on it.
/// </summary>
public static class Damping
{
    /// <summary>Share of the distance covered after one damp time.</summary>
    public const float SettledFraction = 0.95f;

    private const float Rate = 2.9957323f; // -ln(1 - 0.95)

    /// <summary>The value after <paramref name="deltaTime"/> seconds of moving toward <paramref name="target"/>.
    /// A damp time of 0 or less jumps to the target; a delta time of 0 or less changes nothing.</summary>
    public static float Toward(float current, float target, float dampTime, float deltaTime)
    {
        if (!float.IsFinite(target)) return current;
        if (!(dampTime > 0f) || !float.IsFinite(current)) return target;
        if (!(deltaTime > 0f)) return current;
        float k = 1f - MathF.Exp(-Rate * deltaTime / dampTime);
        float next = current + (target - current) * k;
        if (MathF.Abs(target - next) <= 1e-6f * MathF.Max(1f, MathF.Abs(target))) next = target;
        return next;
    }
}
