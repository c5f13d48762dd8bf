namespace Skyfist.Engine.Audio;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// Building blocks for sounds made in code: notes with a pitch glide and an attack-decay-release
/// envelope, filtered noise bursts, normalising and edge fades. Everything adds into a float buffer;
/// with <c>wrap</c> a tail that runs past the end comes round to the start, so a looping clip joins
/// without a click.
/// </summary>
public static class Synth
{
    /// <summary>Seeded noise (xorshift32): the same seed gives the same sound on every run.</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>Uniform in -1 to 1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>
    /// A resonant state-variable filter: its band output rings at <c>hz</c> with width 1/<c>q</c>, its
    /// low output passes what is under. The centre may move from sample to sample (a sweep).
    /// </summary>
    public struct Resonator(int rate, float q)
    {
        private readonly float damp = 1f / MathF.Max(q, 0.5f);
        private float low, band;

        public float Low => low;

        /// <summary>The band-passed sample; the centre is held under a sixth of the rate, where the filter stays stable.</summary>
        public float Next(float x, float hz)
        {
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, rate / 6f) / rate);
            low += f * band;
            float high = x - low - damp * band;
            band += f * high;
            return band;
        }
    }

    /// <summary>A seed from a name, so each clip has its own noise.</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }

    public static float[] Buffer(float seconds, int sampleRate) => new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Adds a note: pitch gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over
    /// <paramref name="duration"/>, a linear attack, then exponential decay with time constant
    /// <paramref name="decay"/> (infinity holds), and after <paramref name="duration"/> a release of time
    /// constant <paramref name="release"/>.
    /// </summary>
    public static void Note(float[] buffer, int sampleRate, float start, float duration, float from, float to, Wave wave,
        float amplitude, float attack = 0.005f, float decay = float.PositiveInfinity, float release = 0.02f, bool wrap = false)
    {
        int first = (int)(start * sampleRate);
        // Five release times: the tail is 43 dB down by then.
        int count = (int)((duration + 5f * release) * sampleRate);
        var env = new Envelope(sampleRate, duration, attack, decay, release);
        // The glide and the envelope move by a factor a sample: no powers or exponentials per sample.
        int glideFrames = Math.Max(1, (int)(duration * sampleRate));
        float inc = from / sampleRate, glide = (float)Math.Pow(to / (double)from, 1.0 / glideFrames);
        bool gliding = from != to;
        float phase = 0f;
        int n = 0;
        while (n < count)
        {
            // In runs up to the buffer's end, wrapping round for a loop's tail.
            int index = first + n;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            int run = Math.Min(count - n, buffer.Length - index);
            for (int k = 0; k < run; k++)
            {
                phase += inc;
                if (phase >= 1f) phase -= 1f;
                if (gliding && n + k < glideFrames) inc *= glide;
                float x = wave == Wave.Sine ? Sin(phase) : Shape(wave, phase);
                buffer[index + k] += amplitude * env.Next() * x;
            }
            n += run;
        }
    }

    /// <summary>Adds a burst of noise through a one-pole low-pass at <paramref name="cutoff"/> Hz (or a high-pass when asked).</summary>
    public static void NoiseBurst(float[] buffer, int sampleRate, ref Noise noise, float start, float duration, float amplitude,
        float cutoff, float attack = 0.001f, float decay = float.PositiveInfinity, float release = 0.01f, bool highPass = false, bool wrap = false)
    {
        int first = (int)(start * sampleRate);
        int count = (int)((duration + 7f * release) * sampleRate);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sampleRate);
        float low = 0f;
        var env = new Envelope(sampleRate, duration, attack, decay, release);
        for (int n = 0; n < count; n++)
        {
            int index = first + n;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            float x = noise.Next();
            low += a * (x - low);
            float y = highPass ? x - low : low;
            buffer[index] += amplitude * env.Next() * y;
        }
    }

    /// <summary>A linear attack, an exponential decay from its top, and after the note's length an exponential release; one sample at a time.</summary>
    private struct Envelope
    {
        private readonly int attackFrames, holdFrames;
        private readonly float decayStep, releaseStep;
        private float decay, release;
        private int n;

        public Envelope(int rate, float duration, float attack, float decayTime, float releaseTime)
        {
            attackFrames = attack > 0f ? (int)(attack * rate) : 0;
            holdFrames = (int)(duration * rate);
            decayStep = float.IsFinite(decayTime) && decayTime > 0f ? MathF.Exp(-1f / (decayTime * rate)) : 1f;
            releaseStep = releaseTime > 0f ? MathF.Exp(-1f / (releaseTime * rate)) : 0f;
            decay = release = 1f;
            n = 0;
        }

        public float Next()
        {
            float env = n < attackFrames ? n / (float)attackFrames : 1f;
            if (n >= attackFrames) decay *= decayStep;
            if (n > holdFrames) release *= releaseStep;
            n++;
            return env * decay * release;
        }
    }

    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Sine => Sin(phase),
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        // A few harmonics instead of a hard edge: bright but not harsh, and no aliasing to speak of.
        Wave.Square => (Sin(phase) + Sin(3f * phase) / 3f + Sin(5f * phase) / 5f) * 0.9f,
        _ => (Sin(phase) - Sin(2f * phase) / 2f + Sin(3f * phase) / 3f) * 0.7f,
    };

    private const int SineSize = 4096;
    private static readonly float[] sine = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·cycles) from a table: the same on every machine, and quick for long music.</summary>
    public static float Sin(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * SineSize;
        int i = (int)x;
        if (i >= SineSize) i = SineSize - 1;
        float frac = x - i;
        return sine[i] + (sine[i + 1] - sine[i]) * frac;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>
    /// Scales so the sound's loudness reaches <paramref name="rms"/>: its mean square after a gentle
    /// cut of the lows (the ear hears bass as quieter than its energy), so a bass-heavy layer and a
    /// bright one of one setting sound alike. The channels (interleaved) are scaled together.
    /// </summary>
    public static void NormalizeLoudness(float[] buffer, int sampleRate, float rms, int channels = 1)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * 120f / sampleRate);
        Span<float> low = stackalloc float[channels];
        double sum = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            int c = i % channels;
            low[c] += a * (buffer[i] - low[c]);
            float y = buffer[i] - low[c];
            sum += y * y;
        }
        double now = Math.Sqrt(sum / Math.Max(1, buffer.Length));
        if (now < 1e-9) return;
        float k = (float)(rms / now);
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Rounds off the peaks that would pass <paramref name="ceiling"/>: no change to quiet parts, a soft shoulder for drum hits.</summary>
    public static void SoftLimit(float[] buffer, float ceiling)
    {
        // Straight up to the knee; above it a tanh shoulder reaching the ceiling.
        float knee = 0.6f * ceiling, room = ceiling - knee;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i], m = MathF.Abs(x);
            if (m <= knee) continue;
            buffer[i] = MathF.CopySign(knee + room * MathF.Tanh((m - knee) / room), x);
        }
    }

    /// <summary>Short fades at both ends, so a clip starts and stops without a click.</summary>
    public static void FadeEdges(float[] buffer, int sampleRate, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int nIn = Math.Min(buffer.Length, (int)(fadeIn * sampleRate));
        for (int i = 0; i < nIn; i++) buffer[i] *= i / (float)nIn;
        int nOut = Math.Min(buffer.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < nOut; i++) buffer[buffer.Length - 1 - i] *= i / (float)nOut;
    }

    /// <summary>
    /// A seamless loop of <paramref name="length"/> samples from a longer take: the part past the loop's
    /// end is faded into its start, so whatever the sound is doing at the seam, it joins itself.
    /// </summary>
    public static float[] Loop(float[] take, int length)
    {
        int fade = take.Length - length;
        if (length <= 0 || fade <= 0 || fade > length) throw new ArgumentException("the take must be longer than the loop by at most the loop's length", nameof(take));
        var loop = new float[length];
        Array.Copy(take, loop, length);
        for (int i = 0; i < fade; i++)
        {
            // Equal power: noise-like takes keep their level through the fade.
            float w = i / (float)fade;
            loop[i] = take[i] * MathF.Sin(w * MathF.PI / 2f) + take[length + i] * MathF.Cos(w * MathF.PI / 2f);
        }
        return loop;
    }
}
