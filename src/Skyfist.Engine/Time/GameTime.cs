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
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A long frame is cut to this many real seconds so physics does not spiral.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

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

    internal void ResetSceneClock() => SinceSceneLoad = 0;
}
