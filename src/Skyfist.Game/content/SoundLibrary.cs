using System.Collections.Concurrent;
using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

/// <summary>Names of the clips in <see cref="SoundLibrary"/>.</summary>
public static class SoundNames
{
    public const string Punch = "punch";
    public const string Kick = "kick";
    public const string PunchImpact = "punch-impact";
    public const string KickImpact = "kick-impact";
    public const string Hit = "hit";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Step = "step";
    public const string Coin = "coin";
    public const string Chime = "chime";
    public const string Death = "death";
    public const string Click = "click";
    public const string Hover = "hover";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string BeamCharge = "beam-charge";
    public const string BeamZap = "beam-zap";
    public const string Wind = "wind";
    public const string Engine = "engine";
    public const string Siren = "siren";
    public const string City = "city";
    public const string Crowd = "crowd";
    public const string Music = "music";
    public const string LevelCalm = "level-calm";
    public const string LevelFight = "level-fight";
    public const string SoldierTell = "soldier-tell";
    public const string SoldierStrike = "soldier-strike";
    public const string SoldierAlert = "soldier-alert";
}

/// <summary>
/// The game's sounds, made in code the first time each is asked for and shared after that. Effects
/// beds and music are 44100 Hz, the mixer's rate. Loops join themselves without a seam. Every clip
/// comes out the same on every run.
/// </summary>
public static partial class SoundLibrary
{
    public const int EffectRate = 44100;
    public const int MusicRate = EffectRate;

    private static readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal)
    {
        [SoundNames.Punch] = MakePunch,
        [SoundNames.Kick] = MakeKick,
        [SoundNames.PunchImpact] = MakePunchImpact,
        [SoundNames.KickImpact] = MakeKickImpact,
        [SoundNames.Hit] = MakeHit,
        [SoundNames.Jump] = MakeJump,
        [SoundNames.Land] = MakeLand,
        [SoundNames.Step] = MakeStep,
        [SoundNames.Coin] = MakeCoin,
        [SoundNames.Chime] = MakeChime,
        [SoundNames.Death] = MakeDeath,
        [SoundNames.Click] = MakeClick,
        [SoundNames.Hover] = MakeHover,
        [SoundNames.Win] = MakeWin,
        [SoundNames.Lose] = MakeLose,
        [SoundNames.BeamCharge] = MakeBeamCharge,
        [SoundNames.BeamZap] = MakeBeamZap,
        [SoundNames.Wind] = MakeWind,
        [SoundNames.Engine] = MakeEngine,
        [SoundNames.Siren] = MakeSiren,
        [SoundNames.City] = MakeCity,
        [SoundNames.Crowd] = MakeCrowd,
        [SoundNames.Music] = MakeMusic,
        [SoundNames.LevelCalm] = MakeLevelCalm,
        [SoundNames.LevelFight] = MakeLevelFight,
        [SoundNames.SoldierTell] = MakeSoldierTell,
        [SoundNames.SoldierStrike] = MakeSoldierStrike,
        [SoundNames.SoldierAlert] = MakeSoldierAlert,
    };

    /// <summary>The clips that loop: they join end to start without a click.</summary>
    public static readonly IReadOnlyList<string> Loops =
    [
        SoundNames.Wind, SoundNames.Engine, SoundNames.Siren, SoundNames.City, SoundNames.Crowd,
        SoundNames.Music, SoundNames.LevelCalm, SoundNames.LevelFight,
    ];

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

    private static float[] Finish(float[] b, int rate, float peak = 0.85f, bool loop = false)
    {
        Synth.Normalize(b, peak);
        if (!loop) Synth.FadeEdges(b, rate);
        return b;
    }

    private static AudioClip Finish(string name, float[] b, int rate, float peak = 0.85f, bool loop = false) =>
        new(name, Finish(b, rate, peak, loop), rate);

    /// <summary>Three takes of one sound under one name, each play a little off pitch.</summary>
    private static AudioClip Takes(string name, Func<int, float[]> take, int rate, int maxVoices, float jitter = 0.06f) =>
        new(name, take(0), rate)
        {
            Variants = [new AudioClip(name + "#2", take(1), rate), new AudioClip(name + "#3", take(2), rate)],
            PitchJitter = jitter,
            MaxVoices = maxVoices,
        };

    // A short whoosh of the fist: noise swept up and back down through a band.
    private static AudioClip MakePunch() => Takes(SoundNames.Punch, i => Swish(SoundNames.Punch, i, 0.16f, 900f, 3200f), EffectRate, 3);

    // The leg's whoosh: longer and lower than the fist's.
    private static AudioClip MakeKick() => Takes(SoundNames.Kick, i => Swish(SoundNames.Kick, i, 0.22f, 500f, 2000f), EffectRate, 3);

    private static float[] Swish(string name, int take, float seconds, float low, float high)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(seconds + 0.03f, r);
        var noise = new Synth.Noise(Synth.Seed(name) + (uint)take * 7919u);
        float top = high * (1f + 0.12f * take);
        float lowPass = 0f, lowPass2 = 0f;
        int n = (int)(seconds * r);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Rises to its brightest a third of the way through, then falls away.
            float shape = t < 0.35f ? t / 0.35f : MathF.Pow(1f - (t - 0.35f) / 0.65f, 1.6f);
            float cutoff = low + (top - low) * shape;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / r);
            float x = noise.Next();
            lowPass += a * (x - lowPass);
            lowPass2 += a * 0.5f * (x - lowPass2);
            b[i] = (lowPass - lowPass2) * shape;
        }
        return Finish(b, r, 0.8f);
    }

    // Low body thump with a short slap on top.
    private static AudioClip MakePunchImpact() => Takes(SoundNames.PunchImpact, PunchImpactTake, EffectRate, 4, 0.05f);

    private static float[] PunchImpactTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.2f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.PunchImpact) + (uint)take);
        float f = 170f - 15f * take;
        Synth.Note(b, r, 0f, 0.12f, f, 55f, Wave.Sine, 1f, attack: 0.002f, decay: 0.06f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.05f, 0.7f, cutoff: 1800f + 500f * take, decay: 0.018f);
        return Finish(b, r);
    }

    // Deeper and longer than the punch, with a sharper click.
    private static AudioClip MakeKickImpact() => Takes(SoundNames.KickImpact, KickImpactTake, EffectRate, 4, 0.05f);

    private static float[] KickImpactTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.26f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.KickImpact) + (uint)take);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.03f, 0.25f, cutoff: 600f, attack: 0.02f, decay: 0.03f);
        Synth.Note(b, r, 0.02f, 0.18f, 130f - 10f * take, 40f, Wave.Sine, 1f, attack: 0.002f, decay: 0.09f);
        Synth.NoiseBurst(b, r, ref noise, 0.02f, 0.03f, 0.6f, cutoff: 3500f - 600f * take, decay: 0.01f);
        return Finish(b, r);
    }

    // A falling grunt with some grit; the takes differ in pitch and breath.
    private static AudioClip MakeHit() => Takes(SoundNames.Hit, HitTake, EffectRate, 3, 0.08f);

    private static float[] HitTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.3f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Hit) + (uint)take);
        float k = 1f + 0.1f * (take - 1);
        Synth.Note(b, r, 0f, 0.22f, 240f * k, 120f * k, Wave.Triangle, 0.6f, attack: 0.004f, decay: 0.1f);
        Synth.Note(b, r, 0f, 0.15f, 95f * k, 50f * k, Wave.Sine, 0.7f, attack: 0.002f, decay: 0.08f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.08f, 0.45f + 0.1f * take, cutoff: 1200f, decay: 0.045f);
        return Finish(b, r);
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

    /// <summary>Notes of the chime, one more up the scale for each ring or checkpoint in a row.</summary>
    public static readonly int[] ChimeSteps = [81, 84, 86, 88, 91, 93, 96, 98];

    // A bell: inharmonic partials, the high ones dying first; each take a step up an A minor pentatonic.
    private static AudioClip MakeChime()
    {
        var takes = new AudioClip[ChimeSteps.Length - 1];
        for (int i = 1; i < ChimeSteps.Length; i++) takes[i - 1] = new AudioClip($"{SoundNames.Chime}#{i + 1}", ChimeTake(i), EffectRate);
        return new AudioClip(SoundNames.Chime, ChimeTake(0), EffectRate) { Variants = takes, StepThroughVariants = true, MaxVoices = 3 };
    }

    private static float[] ChimeTake(int step)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.2f, r);
        float f = Synth.Midi(ChimeSteps[step]);
        Bell(b, r, 0f, f, 0.8f);
        Bell(b, r, 0.1f, f * 1.5f, 0.35f);
        return Finish(b, r, 0.7f);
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

    // Softer and higher than the click: the pointer coming onto a button.
    private static AudioClip MakeHover()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.04f, r);
        Synth.Note(b, r, 0f, 0.02f, 2600f, 2900f, Wave.Sine, 0.5f, attack: 0.001f, decay: 0.008f, release: 0.004f);
        return new AudioClip(SoundNames.Hover, Finish(b, r, 0.35f), r) { MaxVoices = 2 };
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
}
