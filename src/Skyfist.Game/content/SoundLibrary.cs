using System.Collections.Concurrent;
using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

/// <summary>Names of the clips in <see cref="SoundLibrary"/>.</summary>
public static class SoundNames
{
    public const string Punch = "punch";
    public const string Kick = "kick";
    public const string Hit = "hit";
    public const string Jump = "jump";
    public const string Coin = "coin";
    public const string Chime = "chime";
    public const string Death = "death";
    public const string Click = "click";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Music = "music";
}

/// <summary>
/// The game's sounds, made in code the first time each is asked for and shared after that. Effects
/// are 44100 Hz; the music bed is a seamless 8-second loop at 22050 Hz. Every clip comes out the same
/// on every run.
/// </summary>
public static class SoundLibrary
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    private static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal)
    {
        [SoundNames.Punch] = MakePunch,
        [SoundNames.Kick] = MakeKick,
        [SoundNames.Hit] = MakeHit,
        [SoundNames.Jump] = MakeJump,
        [SoundNames.Coin] = MakeCoin,
        [SoundNames.Chime] = MakeChime,
        [SoundNames.Death] = MakeDeath,
        [SoundNames.Click] = MakeClick,
        [SoundNames.Win] = MakeWin,
        [SoundNames.Lose] = MakeLose,
        [SoundNames.Music] = MakeMusic,
    };

    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => recipes.Keys;

    public static AudioClip Punch => Get(SoundNames.Punch);
    public static AudioClip Kick => Get(SoundNames.Kick);
    public static AudioClip Hit => Get(SoundNames.Hit);
    public static AudioClip Jump => Get(SoundNames.Jump);
    public static AudioClip Coin => Get(SoundNames.Coin);
    public static AudioClip Chime => Get(SoundNames.Chime);
    public static AudioClip Death => Get(SoundNames.Death);
    public static AudioClip Click => Get(SoundNames.Click);
    public static AudioClip Win => Get(SoundNames.Win);
    public static AudioClip Lose => Get(SoundNames.Lose);
    public static AudioClip Music => Get(SoundNames.Music);

    /// <summary>The shared clip of that name; throws for a name the library does not know.</summary>
    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound named '{name}'; known: {string.Join(", ", recipes.Keys)}");

    public static bool TryGet(string name, out AudioClip clip)
    {
        clip = null!;
        if (!recipes.TryGetValue(name, out var make)) return false;
        clip = cache.GetOrAdd(name, static (_, m) => new Lazy<AudioClip>(m), make).Value;
        return true;
    }

    /// <summary>A fresh copy made now, not the shared one.</summary>
    public static AudioClip Generate(string name) =>
        recipes.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no sound named '{name}'");

    private static AudioClip Finish(string name, float[] b, int rate, float peak = 0.85f, bool loop = false)
    {
        Synth.Normalize(b, peak);
        if (!loop) Synth.FadeEdges(b, rate);
        return new AudioClip(name, b, rate);
    }

    // Low body thump with a short slap on top.
    private static AudioClip MakePunch()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.2f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Punch));
        Synth.Note(b, r, 0f, 0.12f, 170f, 55f, Wave.Sine, 1f, attack: 0.002f, decay: 0.06f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.05f, 0.7f, cutoff: 1800f, decay: 0.018f);
        return Finish(SoundNames.Punch, b, r);
    }

    // Deeper and longer than the punch, with a sharper click.
    private static AudioClip MakeKick()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.26f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Kick));
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.03f, 0.25f, cutoff: 600f, attack: 0.02f, decay: 0.03f);
        Synth.Note(b, r, 0.02f, 0.18f, 130f, 40f, Wave.Sine, 1f, attack: 0.002f, decay: 0.09f);
        Synth.NoiseBurst(b, r, ref noise, 0.02f, 0.03f, 0.6f, cutoff: 3500f, decay: 0.01f);
        return Finish(SoundNames.Kick, b, r);
    }

    // A falling grunt with some grit.
    private static AudioClip MakeHit()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.3f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Hit));
        Synth.Note(b, r, 0f, 0.22f, 240f, 120f, Wave.Triangle, 0.6f, attack: 0.004f, decay: 0.1f);
        Synth.Note(b, r, 0f, 0.15f, 95f, 50f, Wave.Sine, 0.7f, attack: 0.002f, decay: 0.08f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.08f, 0.45f, cutoff: 1200f, decay: 0.045f);
        return Finish(SoundNames.Hit, b, r);
    }

    // A quick rising sweep.
    private static AudioClip MakeJump()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.28f, r);
        Synth.Note(b, r, 0f, 0.22f, 260f, 640f, Wave.Triangle, 0.8f, attack: 0.01f, decay: 0.14f, release: 0.02f);
        Synth.Note(b, r, 0f, 0.22f, 520f, 1280f, Wave.Sine, 0.2f, attack: 0.01f, decay: 0.1f, release: 0.02f);
        return Finish(SoundNames.Jump, b, r, 0.7f);
    }

    // Two bright notes, B5 then E6.
    private static AudioClip MakeCoin()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.42f, r);
        Synth.Note(b, r, 0f, 0.08f, 987.8f, 987.8f, Wave.Square, 0.6f, attack: 0.002f, decay: 0.08f, release: 0.01f);
        Synth.Note(b, r, 0.075f, 0.3f, 1318.5f, 1318.5f, Wave.Square, 0.6f, attack: 0.002f, decay: 0.12f, release: 0.03f);
        return Finish(SoundNames.Coin, b, r, 0.7f);
    }

    // A bell: inharmonic partials, the high ones dying first; A5 then E6.
    private static AudioClip MakeChime()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.2f, r);
        Bell(b, r, 0f, 880f, 0.8f);
        Bell(b, r, 0.14f, 1318.5f, 0.6f);
        return Finish(SoundNames.Chime, b, r, 0.7f);
    }

    private static void Bell(float[] b, int r, float start, float f, float amp)
    {
        float[] ratios = { 1f, 2f, 2.76f, 5.4f };
        float[] amps = { 1f, 0.5f, 0.35f, 0.15f };
        float[] decays = { 0.45f, 0.3f, 0.18f, 0.08f };
        for (int i = 0; i < ratios.Length; i++)
            Synth.Note(b, r, start, 1f, f * ratios[i], f * ratios[i], Wave.Sine, amp * amps[i], attack: 0.002f, decay: decays[i], release: 0.05f);
    }

    // A long falling wail with a wobble.
    private static AudioClip MakeDeath()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.1f, r);
        Synth.Note(b, r, 0f, 1f, 440f, 110f, Wave.Saw, 0.7f, attack: 0.02f, decay: 0.6f, release: 0.03f);
        Synth.Note(b, r, 0f, 1f, 220f, 55f, Wave.Triangle, 0.5f, attack: 0.02f, decay: 0.6f, release: 0.03f);
        for (int i = 0; i < b.Length; i++) b[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 7f * i / r);
        return Finish(SoundNames.Death, b, r, 0.75f);
    }

    // A soft tick for buttons.
    private static AudioClip MakeClick()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.05f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Click));
        Synth.Note(b, r, 0f, 0.03f, 1800f, 1200f, Wave.Sine, 0.8f, attack: 0.0005f, decay: 0.008f, release: 0.004f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.01f, 0.3f, cutoff: 5000f, decay: 0.003f, release: 0.002f);
        return Finish(SoundNames.Click, b, r, 0.6f);
    }

    // Rising C major arpeggio, the top note held.
    private static AudioClip MakeWin()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.1f, r);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            bool last = i == notes.Length - 1;
            Synth.Note(b, r, i * 0.12f, last ? 0.6f : 0.12f, f, f, Wave.Triangle, 0.7f, attack: 0.004f, decay: last ? 0.35f : 0.15f, release: 0.05f);
            Synth.Note(b, r, i * 0.12f, last ? 0.6f : 0.12f, 2f * f, 2f * f, Wave.Sine, 0.15f, attack: 0.004f, decay: 0.12f, release: 0.05f);
        }
        return Finish(SoundNames.Win, b, r, 0.75f);
    }

    // Falling steps ending low.
    private static AudioClip MakeLose()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.3f, r);
        int[] notes = { 67, 66, 65, 60 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            bool last = i == notes.Length - 1;
            Synth.Note(b, r, i * 0.22f, last ? 0.55f : 0.2f, f, last ? f * 0.97f : f, Wave.Triangle, 0.7f, attack: 0.008f,
                decay: last ? 0.4f : 0.25f, release: 0.05f);
        }
        return Finish(SoundNames.Lose, b, r, 0.75f);
    }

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
        return Finish(SoundNames.Music, b, r, 0.6f, loop: true);
    }
}
