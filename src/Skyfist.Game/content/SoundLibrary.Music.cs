using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

// The music, in stereo at the mixer's rate: the menu theme, and the level theme in layers of one
// length that play together (calm, travel, fight, and the boss's fight), so the game can fade
// between them on the beat it is at. Tails wrap to the start so the loops have no seam.
public static partial class SoundLibrary
{
    // The layers' loudness (see Synth.NormalizeLoudness): the fight drives a little harder than the
    // calm, and the menu, alone with its clicks, a little harder than a level's music under the city.
    private const float CalmLoudness = 0.085f, TravelLoudness = CalmLoudness * 1.05f, FightLoudness = CalmLoudness * 1.26f,
        MenuLoudness = CalmLoudness * 2.35f;

    /// <summary>
    /// Parts placed across the stereo field, written straight into the clip's two channels: the
    /// middle (bass, kick) in both ears, a side mostly in one with a little in the other, as a room
    /// would carry them.
    /// </summary>
    private sealed class Stage(float seconds, int rate)
    {
        private readonly float[] both = new float[2 * Synth.Buffer(seconds, rate).Length];
        private readonly Dictionary<(float, float, float, Wave, float, float, float, float), float[]> notes = new();
        private float[] burst = [];

        private int Frames => both.Length / 2;

        /// <summary>
        /// A note at <paramref name="pan"/> (-1 left, 0 middle, 1 right), its tail wrapping round the
        /// loop. A note played again (the same pitch, shape and length) is made once and added where it falls.
        /// </summary>
        public void Note(float pan, float start, float duration, float from, float to, Wave wave, float amplitude,
            float attack = 0.005f, float decay = float.PositiveInfinity, float release = 0.02f)
        {
            var key = (duration, from, to, wave, amplitude, attack, decay, release);
            if (!notes.TryGetValue(key, out var made))
            {
                made = new float[(int)((duration + 5f * release) * rate)];
                Synth.Note(made, rate, 0f, duration, from, to, wave, amplitude, attack, decay, release);
                notes.Add(key, made);
            }
            Add(pan, start, made, made.Length);
        }

        /// <summary>A burst of noise at <paramref name="pan"/> (hats, snares), made each time: noise never repeats.</summary>
        public void Noise(float pan, ref Synth.Noise noise, float start, float duration, float amplitude, float cutoff,
            float attack = 0.001f, float decay = float.PositiveInfinity, float release = 0.01f, bool highPass = false)
        {
            int n = (int)((duration + 7f * release) * rate);
            if (burst.Length < n) burst = new float[n];
            Array.Clear(burst, 0, n);
            Synth.NoiseBurst(burst, rate, ref noise, 0f, duration, amplitude, cutoff, attack, decay, release, highPass);
            Add(pan, start, burst, n);
        }

        private void Add(float pan, float start, float[] sound, int count)
        {
            float l = pan > 0.3f ? 0.3f : 1f, r = pan < -0.3f ? 0.3f : 1f;
            int at = (int)(start * rate) % Frames, done = 0;
            while (done < count)
            {
                int run = Math.Min(count - done, Frames - at);
                for (int i = 0; i < run; i++)
                {
                    float x = sound[done + i];
                    both[2 * (at + i)] += l * x;
                    both[2 * (at + i) + 1] += r * x;
                }
                done += run;
                at = 0;
            }
        }

        public AudioClip Clip(string name, float loudness)
        {
            Synth.NormalizeLoudness(both, MusicRate, loudness, channels: 2);
            Synth.SoftLimit(both, 0.88f);
            return new AudioClip(name, both, MusicRate, channels: 2);
        }
    }

    // Sixteen bars at 120 beats a minute (32 s before it comes round): a verse, its answer, the
    // verse again with a counter-line, and a bridge that drops the drums.
    private static readonly int[][] MenuChords =
    [
        [48, 55, 60, 64], [45, 52, 57, 60], [41, 48, 57, 60], [43, 50, 55, 59],
        [41, 48, 53, 57], [43, 50, 55, 59], [40, 47, 52, 55], [45, 52, 57, 60],
        [48, 55, 60, 64], [45, 52, 57, 60], [41, 48, 57, 60], [43, 50, 55, 59],
        [38, 45, 50, 53], [43, 50, 55, 59], [48, 55, 60, 64], [48, 55, 60, 64],
    ];

    /// <summary>The menu theme: a plucked bass, a soft pad spread wide, an arpeggio from side to side, a kick and a hat.</summary>
    private static AudioClip MakeMusic()
    {
        const int r = MusicRate;
        const float beat = 0.5f;
        var stage = new Stage(MenuChords.Length * 4 * beat, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Music));
        int[][] patterns = [[0, 1, 2, 3, 2, 1, 2, 3], [0, 2, 1, 3, 0, 2, 1, 3], [3, 2, 1, 2, 3, 2, 1, 0], [0, 1, 2, 3, 3, 2, 1, 0]];
        for (int bar = 0; bar < MenuChords.Length; bar++)
        {
            var chord = MenuChords[bar];
            int section = bar / 4;
            bool bridge = section == 3;
            float barStart = bar * 4 * beat;
            for (int i = 1; i < chord.Length; i++)
            {
                float f = Synth.Midi(chord[i]);
                // Each pad voice on its own side, the other side a hair off its pitch: width without a chorus.
                stage.Note(i % 2 == 0 ? -1f : 1f, barStart, 4 * beat, f, f, Wave.Triangle, 0.07f, attack: 0.3f, release: 0.25f);
                stage.Note(i % 2 == 0 ? 1f : -1f, barStart, 4 * beat, f * 1.004f, f * 1.004f, Wave.Sine, 0.04f, attack: 0.35f, release: 0.25f);
            }
            for (int q = 0; q < 4; q++)
            {
                float at = barStart + q * beat;
                float root = Synth.Midi(chord[0] - (q % 2 == 1 ? 0 : 12) + 12);
                stage.Note(0f, at, 0.3f, root, root, Wave.Triangle, bridge ? 0.2f : 0.35f, attack: 0.004f, decay: 0.22f, release: 0.05f);
                if (!bridge && q % 2 == 0) stage.Note(0f, at, 0.16f, 110f, 42f, Wave.Sine, 0.5f, attack: 0.002f, decay: 0.09f, release: 0.03f);
            }
            var pattern = patterns[section];
            for (int e = 0; e < 8; e++)
            {
                float at = barStart + e * beat / 2;
                float f = Synth.Midi(chord[pattern[e]] + 12);
                stage.Note(e % 2 == 0 ? -1f : 1f, at, 0.2f, f, f, Wave.Sine, 0.12f, attack: 0.005f, decay: 0.12f, release: 0.04f);
                if (!bridge)
                    stage.Noise(1f, ref noise, at, 0.02f, e % 2 == 1 ? 0.08f : 0.04f, cutoff: 6000f, decay: 0.015f, release: 0.01f, highPass: true);
            }
            // The verse's return carries a slow counter-line an octave up.
            if (section == 2)
                for (int h = 0; h < 2; h++)
                {
                    float f = Synth.Midi(chord[h == 0 ? 3 : 2] + 12);
                    stage.Note(-1f, barStart + h * 2 * beat, 1.6f * beat, f, f, Wave.Triangle, 0.09f, attack: 0.04f, decay: 0.8f, release: 0.1f);
                }
        }
        return stage.Clip(SoundNames.Music, MenuLoudness);
    }

    private const float LevelBeat = 60f / 112f;

    // Thirty-two bars in A minor (69 s before it comes round): the theme, its answer, a darker
    // turn and the way home, each eight bars, the last chord E to lead back round.
    private static readonly int[][] LevelChords =
    [
        [45, 52, 57, 60, 64], [41, 48, 57, 60, 65], [48, 55, 60, 64, 67], [43, 50, 55, 59, 62],
        [45, 52, 57, 60, 64], [41, 48, 57, 60, 65], [48, 55, 60, 64, 67], [40, 47, 56, 59, 64],
        [41, 48, 53, 57, 60], [43, 50, 55, 59, 62], [40, 47, 52, 55, 59], [45, 52, 57, 60, 64],
        [38, 45, 50, 53, 57], [43, 50, 55, 59, 62], [48, 55, 60, 64, 67], [40, 47, 56, 59, 64],
        [45, 52, 57, 60, 64], [43, 50, 55, 58, 62], [41, 48, 53, 57, 60], [40, 47, 56, 59, 64],
        [45, 52, 57, 60, 64], [46, 53, 58, 62, 65], [41, 48, 57, 60, 65], [40, 47, 56, 59, 64],
        [38, 45, 50, 53, 57], [41, 48, 53, 57, 60], [48, 55, 60, 64, 67], [43, 50, 55, 59, 62],
        [45, 52, 57, 60, 64], [41, 48, 57, 60, 65], [43, 50, 55, 59, 62], [40, 47, 56, 59, 64],
    ];

    private static int LevelBars => LevelChords.Length;

    private static float LevelSeconds => LevelBars * 4 * LevelBeat;

    // The music-box line of each eight-bar section, two patterns a section.
    private static readonly int[][][] Lines =
    [
        [[4, 3, 2, 3], [2, 4, 3, 1]], [[3, 4, 2, 1], [4, 2, 3, 4]], [[1, 2, 3, 4], [4, 3, 1, 2]], [[4, 3, 2, 3], [3, 2, 1, 0]],
    ];

    /// <summary>The level's calm layer: a slow pad spread wide, a soft bass on one and three, a music-box line from side to side.</summary>
    private static AudioClip MakeLevelCalm()
    {
        const int r = MusicRate;
        var stage = new Stage(LevelSeconds, r);
        for (int bar = 0; bar < LevelBars; bar++)
        {
            var chord = LevelChords[bar];
            float at = bar * 4 * LevelBeat;
            for (int i = 1; i < 4; i++)
            {
                float f = Synth.Midi(chord[i]);
                stage.Note(i == 2 ? -1f : 1f, at, 4 * LevelBeat, f, f, Wave.Triangle, 0.06f, attack: 0.5f, release: 0.4f);
                stage.Note(i == 2 ? 1f : -1f, at, 4 * LevelBeat, f * 1.003f, f * 1.003f, Wave.Sine, 0.05f, attack: 0.6f, release: 0.4f);
            }
            float root = Synth.Midi(chord[0]);
            stage.Note(0f, at, 1.5f * LevelBeat, root, root, Wave.Sine, 0.35f, attack: 0.01f, decay: 0.6f, release: 0.1f);
            stage.Note(0f, at + 2 * LevelBeat, 1.5f * LevelBeat, root, root, Wave.Sine, 0.25f, attack: 0.01f, decay: 0.5f, release: 0.1f);
            var line = Lines[bar / 8][bar % 2];
            for (int q = 0; q < 4; q++)
            {
                float f = Synth.Midi(chord[line[q]] + 12);
                stage.Note(bar % 4 < 2 ? -1f : 1f, at + q * LevelBeat, 0.4f, f, f, Wave.Sine, 0.09f, attack: 0.004f, decay: 0.25f, release: 0.08f);
            }
        }
        return stage.Clip(SoundNames.LevelCalm, CalmLoudness);
    }

    /// <summary>The travel layer, under flight and running: a pulse of eighths from side to side, a soft kick and a shaker.</summary>
    private static AudioClip MakeLevelTravel()
    {
        const int r = MusicRate;
        var stage = new Stage(LevelSeconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.LevelTravel));
        for (int bar = 0; bar < LevelBars; bar++)
        {
            var chord = LevelChords[bar];
            float at = bar * 4 * LevelBeat;
            for (int e = 0; e < 8; e++)
            {
                float t = at + e * LevelBeat / 2;
                float f = Synth.Midi(chord[1 + e % 4] + 12);
                stage.Note(e % 2 == 0 ? -1f : 1f, t, LevelBeat / 2 * 0.7f, f, f, Wave.Triangle, 0.1f, attack: 0.004f, decay: 0.15f, release: 0.04f);
                stage.Noise(1f, ref noise, t + LevelBeat / 4, 0.02f, 0.05f, cutoff: 7000f, decay: 0.012f, release: 0.008f, highPass: true);
            }
            float root = Synth.Midi(chord[0] - 12);
            for (int q = 0; q < 4; q += 2)
            {
                stage.Note(0f, at + q * LevelBeat, 0.12f, 100f, 45f, Wave.Sine, 0.45f, attack: 0.002f, decay: 0.07f, release: 0.03f);
                stage.Note(0f, at + q * LevelBeat, 1.6f * LevelBeat, root, root, Wave.Triangle, 0.25f, attack: 0.01f, decay: 0.4f, release: 0.08f);
            }
        }
        return stage.Clip(SoundNames.LevelTravel, TravelLoudness);
    }

    /// <summary>The fight layer over the same chords: a kick on every beat, snare, hats, a driving bass and stabs.</summary>
    private static AudioClip MakeLevelFight() => MakeFight(SoundNames.LevelFight, boss: false);

    /// <summary>The boss's fight: the same bars with the kick doubled and a low brass riff under them.</summary>
    private static AudioClip MakeLevelBoss() => MakeFight(SoundNames.LevelBoss, boss: true);

    private static AudioClip MakeFight(string name, bool boss)
    {
        const int r = MusicRate;
        var stage = new Stage(LevelSeconds, r);
        var noise = new Synth.Noise(Synth.Seed(name));
        for (int bar = 0; bar < LevelBars; bar++)
        {
            var chord = LevelChords[bar];
            float at = bar * 4 * LevelBeat;
            if (boss)
            {
                float low = Synth.Midi(chord[0] - 12);
                stage.Note(0f, at, 1.2f * LevelBeat, low, low, Wave.Saw, 0.3f, attack: 0.01f, decay: 0.5f, release: 0.08f);
                stage.Note(0f, at + 2.5f * LevelBeat, 0.8f * LevelBeat, low * 1.0595f, low, Wave.Saw, 0.25f, attack: 0.01f, decay: 0.3f, release: 0.08f);
                for (int e = 0; e < 8; e += 2)
                    stage.Note(0f, at + (e + 1) * LevelBeat / 2, 0.1f, 110f, 45f, Wave.Sine, 0.4f, attack: 0.002f, decay: 0.06f, release: 0.03f);
            }
            for (int q = 0; q < 4; q++)
            {
                float beat = at + q * LevelBeat;
                stage.Note(0f, beat, 0.14f, 120f, 45f, Wave.Sine, 0.6f, attack: 0.002f, decay: 0.08f, release: 0.03f);
                if (q % 2 == 1)
                {
                    stage.Noise(0f, ref noise, beat, 0.09f, 0.32f, cutoff: 3000f, decay: 0.05f, release: 0.03f);
                    stage.Note(0f, beat, 0.08f, 220f, 180f, Wave.Triangle, 0.15f, attack: 0.002f, decay: 0.05f, release: 0.02f);
                }
            }
            for (int e = 0; e < 8; e++)
            {
                float t = at + e * LevelBeat / 2;
                float f = Synth.Midi(chord[0] - (e % 4 == 3 ? -12 : 0));
                stage.Note(0f, t, LevelBeat / 2 * 0.8f, f, f, Wave.Saw, 0.22f, attack: 0.003f, decay: 0.12f, release: 0.03f);
                stage.Noise(1f, ref noise, t, 0.015f, e % 2 == 1 ? 0.07f : 0.04f, cutoff: 7000f, decay: 0.012f, release: 0.008f, highPass: true);
            }
            // Off-beat stabs on the upper notes, spread across the sides.
            for (int s = 0; s < 2; s++)
            {
                float t = at + (1.5f + 2 * s) * LevelBeat;
                for (int i = 2; i < 5; i++)
                {
                    float f = Synth.Midi(chord[i]);
                    stage.Note(i - 3, t, 0.12f, f, f, Wave.Square, 0.05f, attack: 0.003f, decay: 0.08f, release: 0.04f);
                }
            }
        }
        return stage.Clip(name, boss ? FightLoudness * 1.12f : FightLoudness);
    }
}
