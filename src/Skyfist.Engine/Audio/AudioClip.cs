namespace Skyfist.Engine.Audio;

/// <summary>
/// PCM sound in floats from -1 to 1, mono or two channels interleaved (left, right). Clips are
/// shared data and never change after they are made.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    /// <summary>Takes ownership of <paramref name="samples"/>: do not change the array afterwards.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one channel or two");
        Name = name;
        this.samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (samples.Length % channels != 0) throw new ArgumentException("two channels need an even count of samples", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>1, or 2 for a clip whose samples are left and right in turn.</summary>
    public int Channels { get; }

    public string Name { get; }

    /// <summary>Samples per second (44100 or 22050 for ours).</summary>
    public int SampleRate { get; }

    /// <summary>Frames: samples of each channel.</summary>
    public int SampleCount => samples.Length / Channels;

    /// <summary>Seconds of sound.</summary>
    public float Length => SampleCount / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Voices of this clip that may sound at once; past it the quietest or oldest gives way.</summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>Other takes of the same sound: each play picks the clip itself or one of these at random, never the one it played last.</summary>
    public IReadOnlyList<AudioClip> Variants { get; init; } = Array.Empty<AudioClip>();

    /// <summary>
    /// Plays go through the clip and its takes in order instead of at random (a run of rising
    /// notes), and start again from the clip itself after <see cref="StepResetSeconds"/> of quiet.
    /// </summary>
    public bool StepThroughVariants { get; init; }

    public float StepResetSeconds { get; init; } = 20f;

    /// <summary>Each play is pitched up or down at random by up to this fraction (0.05 is ±5 %).</summary>
    public float PitchJitter { get; init; }

    /// <summary>Each play is made louder or quieter at random by up to this fraction (0.1 is about ±0.9 dB).</summary>
    public float VolumeJitter { get; init; }

    public override string ToString() => Name;
}
