namespace Skyfist.Engine.Time;

/// <summary>
/// The runtime's clock. Seconds throughout. Scaled time stops at a time scale of 0; unscaled time
/// always runs. Inside a physics step <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SinceSceneLoad { get; private set; }

    /// <summary>Scaled seconds of this frame, or of the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of game time per physics step (50 Hz unless changed).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value >= 1e-4f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a physics step lasts at least 0.0001 s");
    }

    /// <summary>A long frame is cut to this many real seconds so physics does not spiral.</summary>
    public float MaxDeltaTime
    {
        get => maxDeltaTime;
        set => maxDeltaTime = float.IsFinite(value) && value > 0f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the longest frame is a time above 0 s");
    }

    private float fixedDeltaTime = 0.02f;
    private float maxDeltaTime = 0.1f;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>The fastest the game may run: beyond it one frame would skip seconds of play.</summary>
    public const float MaxTimeScale = 100f;

    /// <summary>Game seconds per real second, 0 (paused) to <see cref="MaxTimeScale"/>; anything else throws.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (CheckTimeScale(value) is { } why) throw new ArgumentOutOfRangeException(nameof(value), value, why);
            timeScale = value;
        }
    }

    /// <summary>Null when <paramref name="value"/> is a time scale the clock takes, else why not.</summary>
    public static string? CheckTimeScale(float value) =>
        float.IsFinite(value) && value is >= 0f and <= MaxTimeScale ? null
            : $"the time scale takes 0 to {MaxTimeScale:0}, not {value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}";

    private double accumulator;

    /// <summary>Advances the clock by one frame of <paramref name="realSeconds"/>; returns the number of physics steps due.</summary>
    internal int BeginFrame(float realSeconds, int maxSteps)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        realSeconds = MathF.Min(realSeconds, MaxDeltaTime);
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        FrameDeltaTime = realSeconds * timeScale;
        Time += FrameDeltaTime;
        SinceSceneLoad += FrameDeltaTime;
        FrameCount++;

        accumulator += FrameDeltaTime;
        int steps = 0;
        // A small tolerance keeps 1/60 s frames from drifting one step late through float rounding.
        while (accumulator + 1e-7 >= FixedDeltaTime && steps < maxSteps)
        {
            accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == maxSteps && accumulator > FixedDeltaTime) accumulator = 0;
        return steps;
    }

    // The step phase starts anew too, so a scene plays the same however many frames the one before took.
    internal void ResetSceneClock()
    {
        SinceSceneLoad = 0;
        accumulator = 0;
    }
}
