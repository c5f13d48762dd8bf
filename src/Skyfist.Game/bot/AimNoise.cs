namespace Skyfist.Game.Bot;

/// <summary>
/// How far off a less sure hand aims: an angle that drifts smoothly from one seeded draw to the
/// next, never past the bound either way. The same seed and times give the same angles.
/// </summary>
public sealed class AimNoise
{
    /// <summary>Seconds from one drawn angle to the next.</summary>
    public const double Period = 0.7;

    private readonly Random random;
    private readonly float bound;
    private float from, to;
    private double step = double.NaN;

    public AimNoise(int seed, float boundDegrees)
    {
        if (!(boundDegrees >= 0f) || !float.IsFinite(boundDegrees)) throw new ArgumentOutOfRangeException(nameof(boundDegrees), boundDegrees, "a bound of 0 degrees or more");
        random = new Random(seed);
        bound = boundDegrees;
        to = Draw();
    }

    public float Bound => bound;

    /// <summary>Degrees off at game time <paramref name="time"/>; times should not go backwards.</summary>
    public float At(double time)
    {
        if (bound == 0f) return 0f;
        double at = Math.Floor(time / Period);
        if (double.IsNaN(step)) step = at;
        while (step < at)
        {
            from = to;
            to = Draw();
            step++;
            // A long gap (a panel, a load) starts from a fresh pair rather than drawing through it.
            if (at - step > 4) step = at;
        }
        float k = (float)(time / Period - at);
        k = k * k * (3f - 2f * k);
        return from + (to - from) * k;
    }

    private float Draw() => bound * (2f * (float)random.NextDouble() - 1f);
}
