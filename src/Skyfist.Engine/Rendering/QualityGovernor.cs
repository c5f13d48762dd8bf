using Skyfist.Engine.App;


namespace Skyfist.Engine.Rendering;

/// <summary>
/// Picks the window's resolution and shadows from the <see cref="Options.Quality"/> option (the host
/// hands <see cref="Current"/> to its renderer). Under
/// auto it starts at the top of its ladder and watches the time between frames while a 3D scene is
/// drawn: when two seconds of them come in slower than the frame cap allows, it takes one step down,
/// the resolution first and the shadows last, and waits a moment before judging again. It never
/// steps back up by itself (a picture that changes back and forth is worse than a steady one); a
/// new choice on the options screen starts it over.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>One rung: the resolution share, whether the sun casts shadows, frames a moving-things shadow map serves.</summary>
    public readonly record struct Step(float Scale, bool Shadows, int MoversKept, QualityLevel Named);

    public static readonly Step High = new(1f, true, 1, QualityLevel.High);
    public static readonly Step Medium = new(0.75f, true, 2, QualityLevel.Medium);
    public static readonly Step Low = new(0.5f, false, 1, QualityLevel.Low);

    /// <summary>What auto steps down through, best first.</summary>
    public static readonly Step[] Ladder = [High, High with { Scale = 0.85f }, Medium, Medium with { Scale = 0.62f }, Low];

    /// <summary>Frames left out after a start or a step (shader compiles, uploads, a scene's first frames).</summary>
    private const int Settle = 60;
    private const int Window = 120;
    /// <summary>How much slower than the cap's interval the mean may be before a step down.</summary>
    private const double Slack = 1.1;

    private readonly bool holdHigh;
    private QualityLevel? chosen;
    private int rung, settle, frames;
    private double seconds;

    /// <param name="holdHigh">A counted or scripted run: auto stays at the top, so its pictures and figures do not hang on the machine's load.</param>
    /// <param name="options">The run's options: the quality chosen is read from them, the one in use written back.</param>
    public QualityGovernor(Options options, bool holdHigh)
    {
        this.options = options;
        this.holdHigh = holdHigh;
    }

    private readonly Options options;

    /// <summary>The rung in use.</summary>
    public Step Current { get; private set; } = High;

    /// <summary>
    /// Counts a finished frame of <paramref name="frameSeconds"/> (from the last frame's start to
    /// this one's) and returns the rung for the next; <paramref name="drewScene"/> is false for frames
    /// without a 3D scene, which say nothing of its cost.
    /// </summary>
    public Step Frame(float frameSeconds, bool drewScene, int frameCap)
    {
        if (options.Quality != chosen)
        {
            chosen = options.Quality;
            rung = 0;
            Restart();
        }
        if (chosen == QualityLevel.Auto && !holdHigh && drewScene && rung < Ladder.Length - 1)
        {
            if (settle > 0) settle--;
            else
            {
                seconds += frameSeconds;
                if (++frames >= Window)
                {
                    double budget = 1.0 / (frameCap > 0 ? frameCap : 60);
                    if (seconds / frames > budget * Slack) rung++;
                    Restart();
                }
            }
        }
        Current = chosen switch
        {
            QualityLevel.Low => Low,
            QualityLevel.Medium => Medium,
            QualityLevel.High => High,
            _ => holdHigh ? High : Ladder[rung],
        };
        options.QualityInUse = Current.Named;
        return Current;
    }

    private void Restart()
    {
        settle = Settle;
        frames = 0;
        seconds = 0;
    }
}
