using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

// The music: the menu theme, and the level theme in two layers of one length that play together,
// the calm one and the fight one, so the game can fade between them on the beat it is at.
public static partial class SoundLibrary
{
    /// <summary>
    /// Four bars at 120 beats a minute over C, A minor, F and G: a plucked bass on the beats, a soft
    /// pad, an arpeggio on the eighths, a kick on beats one and three and a quiet hat. Tails wrap to
    /// the start so the loop has no seam.
    /// </summary>
    private static AudioClip MakeMusic()
    {
        const int r = MusicRate;
        const float beat = 0.5f;
        var b = Synth.Buffer(16 * beat, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Music));
        int[][] chords = { new[] { 48, 55, 60, 64 }, new[] { 45, 52, 57, 60 }, new[] { 41, 48, 57, 60 }, new[] { 43, 50, 55, 59 } };
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * 4 * beat;
            for (int i = 1; i < chord.Length; i++)
            {
                float f = Synth.Midi(chord[i]);
                Synth.Note(b, r, barStart, 4 * beat, f, f, Wave.Triangle, 0.07f, attack: 0.3f, release: 0.25f, wrap: true);
            }
            for (int q = 0; q < 4; q++)
            {
                float at = barStart + q * beat;
                float root = Synth.Midi(chord[0] - (q % 2 == 1 ? 0 : 12) + 12);
                Synth.Note(b, r, at, 0.3f, root, root, Wave.Triangle, 0.35f, attack: 0.004f, decay: 0.22f, release: 0.05f, wrap: true);
                if (q % 2 == 0) Synth.Note(b, r, at, 0.16f, 110f, 42f, Wave.Sine, 0.5f, attack: 0.002f, decay: 0.09f, release: 0.03f, wrap: true);
            }
            int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (int e = 0; e < 8; e++)
            {
                float at = barStart + e * beat / 2;
                float f = Synth.Midi(chord[pattern[e]] + 12);
                Synth.Note(b, r, at, 0.2f, f, f, Wave.Sine, 0.12f, attack: 0.005f, decay: 0.12f, release: 0.04f, wrap: true);
                Synth.NoiseBurst(b, r, ref noise, at, 0.02f, e % 2 == 1 ? 0.08f : 0.04f, cutoff: 6000f, decay: 0.015f, release: 0.01f, highPass: true, wrap: true);
            }
        }
        return MusicClip(SoundNames.Music, b, MenuLoudness);
    }

    // The layers' loudness (see Synth.NormalizeLoudness): the fight drives a little harder than the
    // calm, and the menu, alone with its clicks, a little harder than a level's music under the city.
    private const float CalmLoudness = 0.085f, FightLoudness = CalmLoudness * 1.26f, MenuLoudness = CalmLoudness * 2.35f;

    private static AudioClip MusicClip(string name, float[] b, float loudness)
    {
        Synth.NormalizeLoudness(b, MusicRate, loudness);
        Synth.SoftLimit(b, 0.88f);
        return new AudioClip(name, b, MusicRate);
    }

    private const float LevelBeat = 60f / 112f;
    private const int LevelBars = 8;

    // A minor: Am, F, C, G, twice; the second time the last chord is E for the turn back.
    private static readonly int[][] LevelChords =
    [
        [45, 52, 57, 60, 64], [41, 48, 57, 60, 65], [48, 55, 60, 64, 67], [43, 50, 55, 59, 62],
        [45, 52, 57, 60, 64], [41, 48, 57, 60, 65], [48, 55, 60, 64, 67], [40, 47, 56, 59, 64],
    ];

    /// <summary>The level's calm layer: a slow pad, a soft bass on one and three, a music-box line over it.</summary>
    private static AudioClip MakeLevelCalm()
    {
        const int r = MusicRate;
        var b = Synth.Buffer(LevelBars * 4 * LevelBeat, r);
        for (int bar = 0; bar < LevelBars; bar++)
        {
            var chord = LevelChords[bar];
            float at = bar * 4 * LevelBeat;
            for (int i = 1; i < 4; i++)
            {
                float f = Synth.Midi(chord[i]);
                Synth.Note(b, r, at, 4 * LevelBeat, f, f, Wave.Triangle, 0.06f, attack: 0.5f, release: 0.4f, wrap: true);
                Synth.Note(b, r, at, 4 * LevelBeat, f * 1.003f, f * 1.003f, Wave.Sine, 0.05f, attack: 0.6f, release: 0.4f, wrap: true);
            }
            float root = Synth.Midi(chord[0]);
            Synth.Note(b, r, at, 1.5f * LevelBeat, root, root, Wave.Sine, 0.35f, attack: 0.01f, decay: 0.6f, release: 0.1f, wrap: true);
            Synth.Note(b, r, at + 2 * LevelBeat, 1.5f * LevelBeat, root, root, Wave.Sine, 0.25f, attack: 0.01f, decay: 0.5f, release: 0.1f, wrap: true);
            int[] line = bar % 2 == 0 ? [4, 3, 2, 3] : [2, 4, 3, 1];
            for (int q = 0; q < 4; q++)
            {
                float f = Synth.Midi(chord[line[q]] + 12);
                Synth.Note(b, r, at + q * LevelBeat, 0.4f, f, f, Wave.Sine, 0.09f, attack: 0.004f, decay: 0.25f, release: 0.08f, wrap: true);
            }
        }
        return MusicClip(SoundNames.LevelCalm, b, CalmLoudness);
    }

    /// <summary>The fight layer over the same chords: a kick on every beat, snare, hats, a driving bass and stabs.</summary>
    private static AudioClip MakeLevelFight() => MakeFight(SoundNames.LevelFight, boss: false);

    /// <summary>The boss's fight: the same bars with the kick doubled and a low brass riff under them.</summary>
    private static AudioClip MakeLevelBoss() => MakeFight(SoundNames.LevelBoss, boss: true);

    private static AudioClip MakeFight(string name, bool boss)
    {
        const int r = MusicRate;
        var b = Synth.Buffer(LevelBars * 4 * LevelBeat, r);
        var noise = new Synth.Noise(Synth.Seed(name));
        for (int bar = 0; bar < LevelBars; bar++)
        {
            var chord = LevelChords[bar];
            float at = bar * 4 * LevelBeat;
            if (boss)
            {
                float low = Synth.Midi(chord[0] - 12);
                Synth.Note(b, r, at, 1.2f * LevelBeat, low, low, Wave.Saw, 0.3f, attack: 0.01f, decay: 0.5f, release: 0.08f, wrap: true);
                Synth.Note(b, r, at + 2.5f * LevelBeat, 0.8f * LevelBeat, low * 1.0595f, low, Wave.Saw, 0.25f, attack: 0.01f, decay: 0.3f, release: 0.08f, wrap: true);
                for (int e = 0; e < 8; e += 2)
                    Synth.Note(b, r, at + (e + 1) * LevelBeat / 2, 0.1f, 110f, 45f, Wave.Sine, 0.4f, attack: 0.002f, decay: 0.06f, release: 0.03f, wrap: true);
            }
            for (int q = 0; q < 4; q++)
            {
                float beat = at + q * LevelBeat;
                Synth.Note(b, r, beat, 0.14f, 120f, 45f, Wave.Sine, 0.6f, attack: 0.002f, decay: 0.08f, release: 0.03f, wrap: true);
                if (q % 2 == 1)
                {
                    Synth.NoiseBurst(b, r, ref noise, beat, 0.09f, 0.32f, cutoff: 3000f, decay: 0.05f, release: 0.03f, wrap: true);
                    Synth.Note(b, r, beat, 0.08f, 220f, 180f, Wave.Triangle, 0.15f, attack: 0.002f, decay: 0.05f, release: 0.02f, wrap: true);
                }
            }
            for (int e = 0; e < 8; e++)
            {
                float t = at + e * LevelBeat / 2;
                float f = Synth.Midi(chord[0] - (e % 4 == 3 ? -12 : 0));
                Synth.Note(b, r, t, LevelBeat / 2 * 0.8f, f, f, Wave.Saw, 0.22f, attack: 0.003f, decay: 0.12f, release: 0.03f, wrap: true);
                Synth.NoiseBurst(b, r, ref noise, t, 0.015f, e % 2 == 1 ? 0.07f : 0.04f, cutoff: 7000f, decay: 0.012f, release: 0.008f, highPass: true, wrap: true);
            }
            // Off-beat stabs on the upper notes.
            for (int s = 0; s < 2; s++)
            {
                float t = at + (1.5f + 2 * s) * LevelBeat;
                for (int i = 2; i < 5; i++)
                {
                    float f = Synth.Midi(chord[i]);
                    Synth.Note(b, r, t, 0.12f, f, f, Wave.Square, 0.05f, attack: 0.003f, decay: 0.08f, release: 0.04f, wrap: true);
                }
            }
        }
        return MusicClip(name, b, boss ? FightLoudness * 1.12f : FightLoudness);
    }
}
