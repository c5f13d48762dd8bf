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
    public const string FinishImpact = "finish-impact";
    public const string Hit = "hit";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Step = "step";
    public const string Coin = "coin";
    public const string Chime = "chime";
    public const string Death = "death";
    public const string Click = "click";
    public const string Hover = "hover";
    public const string Focus = "focus";
    public const string Heal = "heal";
    public const string Heartbeat = "heartbeat";
    public const string BossArrival = "boss-arrival";
    public const string Tick = "tick";
    public const string TickFinal = "tick-final";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string BeamCharge = "beam-charge";
    public const string BeamZap = "beam-zap";
    public const string Wind = "wind";
    public const string Engine = "engine";
    public const string Siren = "siren";
    public const string City = "city";
    public const string CityTraffic = "city-traffic";
    public const string CityEvents = "city-events";
    public const string Crowd = "crowd";
    public const string Music = "music";
    public const string LevelCalm = "level-calm";
    public const string LevelFight = "level-fight";
    public const string LevelBoss = "level-boss";
    public const string LevelTravel = "level-travel";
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
        [SoundNames.FinishImpact] = MakeFinishImpact,
        [SoundNames.Hit] = MakeHit,
        [SoundNames.Jump] = MakeJump,
        [SoundNames.Land] = MakeLand,
        [SoundNames.Step] = MakeStep,
        [SoundNames.Coin] = MakeCoin,
        [SoundNames.Chime] = MakeChime,
        [SoundNames.Death] = MakeDeath,
        [SoundNames.Click] = MakeClick,
        [SoundNames.Hover] = MakeHover,
        [SoundNames.Focus] = MakeFocus,
        [SoundNames.Heal] = MakeHeal,
        [SoundNames.Heartbeat] = MakeHeartbeat,
        [SoundNames.BossArrival] = MakeBossArrival,
        [SoundNames.Tick] = () => MakeTick(SoundNames.Tick, 1f),
        [SoundNames.TickFinal] = () => MakeTick(SoundNames.TickFinal, 1.5f),
        [SoundNames.Win] = MakeWin,
        [SoundNames.Lose] = MakeLose,
        [SoundNames.BeamCharge] = MakeBeamCharge,
        [SoundNames.BeamZap] = MakeBeamZap,
        [SoundNames.Wind] = MakeWind,
        [SoundNames.Engine] = MakeEngine,
        [SoundNames.Siren] = MakeSiren,
        [SoundNames.City] = MakeCity,
        [SoundNames.CityTraffic] = MakeCityTraffic,
        [SoundNames.CityEvents] = MakeCityEvents,
        [SoundNames.Crowd] = MakeCrowd,
        [SoundNames.Music] = MakeMusic,
        [SoundNames.LevelCalm] = MakeLevelCalm,
        [SoundNames.LevelFight] = MakeLevelFight,
        [SoundNames.LevelBoss] = MakeLevelBoss,
        [SoundNames.LevelTravel] = MakeLevelTravel,
        [SoundNames.SoldierTell] = MakeSoldierTell,
        [SoundNames.SoldierStrike] = MakeSoldierStrike,
        [SoundNames.SoldierAlert] = MakeSoldierAlert,
    };

    /// <summary>The clips that loop: they join end to start without a click.</summary>
    public static readonly IReadOnlyList<string> Loops =
    [
        SoundNames.Wind, SoundNames.Engine, SoundNames.Siren, SoundNames.City, SoundNames.CityTraffic, SoundNames.CityEvents, SoundNames.Crowd,
        SoundNames.Music, SoundNames.LevelCalm, SoundNames.LevelTravel, SoundNames.LevelFight, SoundNames.LevelBoss,
    ];

    /// <summary>
    /// Holds a Lazy rather than the clip because GetOrAdd may call its factory on several threads
    /// at once. A Lazy that loses that race is dropped without being run, so the costly synthesis
    /// happens once.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// ContentWarmup walks these keys to make each clip ahead of time, so a new recipe is warmed up
    /// without further changes.
    /// </summary>
    public static IReadOnlyCollection<string> Names => recipes.Keys;

    /// <summary>The level theme's layers and the city's beds: the longest sounds to make, wanted only once a level starts.</summary>
    public static readonly IReadOnlyList<string> LevelLong =
        [SoundNames.LevelCalm, SoundNames.LevelFight, SoundNames.LevelTravel, SoundNames.LevelBoss, SoundNames.CityEvents, SoundNames.CityTraffic, SoundNames.City];

    /// <summary>Every name, the menu's own first: what the first scene waits for is made before the level's music.</summary>
    public static IEnumerable<string> MenuFirst =>
        new[] { SoundNames.Music, SoundNames.Click, SoundNames.Hover, SoundNames.Focus }.Concat(recipes.Keys.Except([SoundNames.Music, SoundNames.Click, SoundNames.Hover, SoundNames.Focus]));

    /// <summary>
    /// These shortcuts go through Get, so the first use of one may synthesise the clip on the
    /// calling thread, or wait for another thread that is already making it.
    /// </summary>
    public static AudioClip Punch => Get(SoundNames.Punch);
    public static AudioClip Kick => Get(SoundNames.Kick);
    public static AudioClip Hit => Get(SoundNames.Hit);
    public static AudioClip Jump => Get(SoundNames.Jump);
    public static AudioClip Coin => Get(SoundNames.Coin);
    public static AudioClip Chime => Get(SoundNames.Chime);
    public static AudioClip Death => Get(SoundNames.Death);
    public static AudioClip Click => Get(SoundNames.Click);
    public static AudioClip Music => Get(SoundNames.Music);

    /// <summary>Makes the named clips now, side by side on worker threads (what is made already is not made again).</summary>
    public static void Prepare(IEnumerable<string> names) => Parallel.ForEach(names, name => Get(name));

    /// <summary>The shared clip of that name; throws for a name the library does not know.</summary>
    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"no sound named '{name}'; known: {string.Join(", ", recipes.Keys)}");

    /// <summary>
    /// For an unknown name this returns false and leaves clip null in spite of its non-nullable
    /// type, so callers must check the result first. A null name throws from the dictionary lookup.
    /// </summary>
    public static bool TryGet(string name, out AudioClip clip)
    {
        clip = null!;
        if (!recipes.TryGetValue(name, out var make)) return false;
        // The recipe is passed as an argument so the static lambda captures nothing. Value blocks
        // until the clip is ready. If a recipe throws, the Lazy keeps the exception and throws it
        // again on later requests for that name.
        clip = cache.GetOrAdd(name, static (_, m) => new Lazy<AudioClip>(m), make).Value;
        return true;
    }

    /// <summary>A fresh copy made now, not the shared one.</summary>
    public static AudioClip Generate(string name) =>
        recipes.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no sound named '{name}'");

    /// <summary>
    /// Works in place and returns the same array, so the caller's buffer is changed too.
    /// </summary>
    private static float[] Finish(float[] b, int rate, float peak = 0.85f, bool loop = false)
    {
        Synth.Normalize(b, peak);
        // Loops skip the edge fade because it would leave a dip in loudness at each join.
        if (!loop) Synth.FadeEdges(b, rate);
        return b;
    }

    private static AudioClip Finish(string name, float[] b, int rate, float peak = 0.85f, bool loop = false) =>
        new(name, Finish(b, rate, peak, loop), rate);

    /// <summary>Takes of one sound under one name (five unless told), each play a little off pitch and level.</summary>
    private static AudioClip Takes(string name, Func<int, float[]> take, int rate, int maxVoices, float jitter = 0.06f, int count = 5,
        float levelJitter = 0.12f)
    {
        var others = new AudioClip[count - 1];
        for (int i = 1; i < count; i++) others[i - 1] = new AudioClip($"{name}#{i + 1}", take(i), rate);
        return new AudioClip(name, take(0), rate) { Variants = others, PitchJitter = jitter, VolumeJitter = levelJitter, MaxVoices = maxVoices };
    }

    // Air cut by the fist: noise through a ringing band that sweeps up and back down as the arm
    // passes, so it has a pitch of its own and no hiss above 6 kHz.
    private static AudioClip MakePunch() => Takes(SoundNames.Punch, i => Swish(SoundNames.Punch, i, 0.17f, 520f, 1900f), EffectRate, 3);

    // The leg's whoosh: longer and lower than the fist's.
    private static AudioClip MakeKick() => Takes(SoundNames.Kick, i => Swish(SoundNames.Kick, i, 0.24f, 300f, 1150f), EffectRate, 3);

    private static float[] Swish(string name, int take, float seconds, float low, float high)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(seconds + 0.03f, r);
        var noise = new Synth.Noise(Synth.Seed(name) + (uint)take * 7919u);
        var band = new Synth.Resonator(r, 2.2f + 0.3f * take);
        var body = new Synth.Resonator(r, 0.8f);
        float top = high * (0.9f + 0.07f * take), bottom = low * (1.05f - 0.04f * take);
        // The swing peaks at a different point in each take.
        float crest = 0.38f + 0.05f * (take - 2);
        int n = (int)(seconds * r);
        float a = 1f - MathF.Exp(-2f * MathF.PI * 4000f / r), low1 = 0f, low2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float shape = t < crest ? t / crest : MathF.Pow(1f - (t - crest) / (1f - crest), 1.5f);
            float hz = bottom + (top - bottom) * shape;
            float x = noise.Next();
            float y = band.Next(x, hz) * 0.8f + body.Next(x, hz * 0.5f) * 0.35f;
            // Two poles at 4 kHz take off the hiss the band lets through.
            low1 += a * (y - low1);
            low2 += a * (low1 - low2);
            b[i] = low2 * shape * shape;
        }
        // Well under the impact it leads to.
        return Finish(b, r, 0.3f);
    }

    // A blow landing: a body (a low thump falling in pitch, with the dull knock of flesh) under a
    // crack (a few milliseconds of 2-6 kHz), the crack being what a small speaker carries.
    private static AudioClip MakePunchImpact() => Takes(SoundNames.PunchImpact, t => Impact(SoundNames.PunchImpact, t, Weight.Punch), EffectRate, 4, 0.05f);

    // Heavier than the punch: a deeper, longer body and a lower crack.
    private static AudioClip MakeKickImpact() => Takes(SoundNames.KickImpact, t => Impact(SoundNames.KickImpact, t, Weight.Kick), EffectRate, 4, 0.05f);

    // The blow that ends a fight: the kick's weight with a boom under it and a crunch on top.
    private static AudioClip MakeFinishImpact() => Takes(SoundNames.FinishImpact, t => Impact(SoundNames.FinishImpact, t, Weight.Finish), EffectRate, 2, 0.04f, count: 3);

    private enum Weight { Punch, Kick, Finish }

    private static float[] Impact(string name, int take, Weight weight)
    {
        const int r = EffectRate;
        float heavy = weight switch { Weight.Punch => 0f, Weight.Kick => 1f, _ => 1.6f };
        var b = Synth.Buffer(0.22f + 0.08f * heavy, r);
        var noise = new Synth.Noise(Synth.Seed(name) + (uint)take * 131u);
        float k = 1f + 0.05f * (take - 2);
        // Body.
        Synth.Note(b, r, 0f, 0.1f + 0.04f * heavy, (150f - 30f * heavy) * k, (58f - 8f * heavy) * k, Wave.Sine, 1f,
            attack: 0.0015f, decay: 0.055f + 0.03f * heavy, release: 0.03f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.04f, 0.5f, cutoff: (650f - 120f * heavy) * k, attack: 0.001f, decay: 0.02f + 0.01f * heavy);
        if (weight == Weight.Finish)
        {
            Synth.Note(b, r, 0.005f, 0.25f, 72f, 38f, Wave.Sine, 0.8f, attack: 0.004f, decay: 0.14f, release: 0.05f);
            Synth.NoiseBurst(b, r, ref noise, 0.01f, 0.06f, 0.35f, cutoff: 1600f, attack: 0.002f, decay: 0.03f);
        }
        // Crack: noise ringing in the presence band, with a click at its front.
        int n = (int)(0.03f * r);
        var crack = new Synth.Resonator(r, 1.3f);
        float centre = (3600f - 500f * heavy) * (1f + 0.08f * (take - 2));
        float decay = 0.006f + 0.002f * heavy + 0.0008f * take;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)r;
            float env = MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.0004f);
            b[i] += crack.Next(noise.Next(), centre) * env * (3.2f - 0.4f * heavy);
        }
        return Finish(b, r, 0.88f);
    }

    // A grunt of the one struck: a voice pushed out through the vowel "uh" (two formants over a
    // falling buzz) and a breath; each take another voice.
    private static AudioClip MakeHit() => Takes(SoundNames.Hit, HitTake, EffectRate, 3, 0.07f);

    private static float[] HitTake(int take)
    {
        float[] pitch = [175f, 150f, 128f, 196f, 140f];
        float[] vowel = [620f, 700f, 560f, 760f, 660f];
        return Voice(SoundNames.Hit, take, 0.26f, pitch[take % 5], 0.72f, vowel[take % 5], 0.7f);
    }

    private static float[] Voice(string name, int take, float seconds, float hz, float fall, float f1, float peak)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(seconds + 0.05f, r);
        var noise = new Synth.Noise(Synth.Seed(name) + (uint)take * 977u);
        var formant1 = new Synth.Resonator(r, 5f);
        var formant2 = new Synth.Resonator(r, 7f);
        var breath = new Synth.Resonator(r, 1.5f);
        int n = (int)(seconds * r);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = hz * (1f + (fall - 1f) * t) * (1f + 0.02f * Synth.Sin(6.5f * t * seconds));
            phase += f / r;
            float p = (float)(phase - Math.Floor(phase));
            // A buzz with its harmonics falling away: a rough glottis.
            float buzz = 1f - 2f * p;
            float env = MathF.Min(1f, t / 0.06f) * MathF.Pow(1f - t, 1.3f);
            float voiced = formant1.Next(buzz, f1) * 1.0f + formant2.Next(buzz, f1 * 1.85f) * 0.55f;
            float air = breath.Next(noise.Next(), 1300f) * (0.25f + 0.35f * t);
            b[i] = (voiced + air) * env;
        }
        return Finish(b, r, peak);
    }

    // A quick rising sweep with a push of air.
    private static AudioClip MakeJump() => Takes(SoundNames.Jump, JumpTake, EffectRate, 2, 0.04f, count: 2);

    private static float[] JumpTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.28f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Jump) + (uint)take);
        float k = 1f + 0.09f * take;
        Synth.Note(b, r, 0f, 0.22f, 260f * k, 640f * k, Wave.Triangle, 0.8f, attack: 0.01f, decay: 0.14f, release: 0.02f);
        Synth.Note(b, r, 0f, 0.22f, 520f * k, 1280f * k, Wave.Sine, 0.2f, attack: 0.01f, decay: 0.1f, release: 0.02f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.08f, 0.25f, cutoff: 1500f, attack: 0.01f, decay: 0.04f);
        return Finish(b, r, 0.6f);
    }

    // Two bright notes: B5 then E6, or in the other take C6 then G6.
    private static AudioClip MakeCoin() => Takes(SoundNames.Coin, CoinTake, EffectRate, 4, 0.01f, count: 2, levelJitter: 0.08f);

    private static float[] CoinTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.42f, r);
        float first = Synth.Midi(take == 0 ? 83 : 84), second = Synth.Midi(take == 0 ? 88 : 91);
        Synth.Note(b, r, 0f, 0.08f, first, first, Wave.Square, 0.6f, attack: 0.002f, decay: 0.08f, release: 0.01f);
        Synth.Note(b, r, 0.075f, 0.3f, second, second, Wave.Square, 0.6f, attack: 0.002f, decay: 0.12f, release: 0.03f);
        // Under the loudest fight sound: a pickup is news, not a blow.
        return Finish(b, r, 0.42f);
    }

    /// <summary>Notes of the chime, one more up the scale for each ring or checkpoint in a row.</summary>
    public static readonly int[] ChimeSteps = [81, 84, 86, 88, 91, 93, 96, 98];

    // A bell: inharmonic partials, the high ones dying first; each take a step up an A minor pentatonic.
    private static AudioClip MakeChime()
    {
        // Step 0 is the main clip, so the variants hold steps 1 to 7, each stored one place lower
        // and named from "#2" to "#8". Adding a note to ChimeSteps adds a variant.
        var takes = new AudioClip[ChimeSteps.Length - 1];
        for (int i = 1; i < ChimeSteps.Length; i++) takes[i - 1] = new AudioClip($"{SoundNames.Chime}#{i + 1}", ChimeTake(i), EffectRate);
        return new AudioClip(SoundNames.Chime, ChimeTake(0), EffectRate) { Variants = takes, StepThroughVariants = true, MaxVoices = 3 };
    }

    /// <summary>
    /// The step must be a valid index into ChimeSteps. A second, quieter bell follows 0.1 s later
    /// at 1.5 times the pitch, a fifth above.
    /// </summary>
    private static float[] ChimeTake(int step)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.2f, r);
        float f = Synth.Midi(ChimeSteps[step]);
        Bell(b, r, 0f, f, 0.8f);
        Bell(b, r, 0.1f, f * 1.5f, 0.35f);
        return Finish(b, r, 0.7f);
    }

    /// <summary>
    /// Adds four sine partials to what is already in the buffer. The three arrays are read by the
    /// same index and must stay equal in length. The top partial limits how high the chime can go:
    /// note 98 is about 2349 Hz, and times 1.5 and 5.4 that gives about 19 kHz, under the 22.05 kHz
    /// that this rate can hold.
    /// </summary>
    private static void Bell(float[] b, int r, float start, float f, float amp)
    {
        float[] ratios = { 1f, 2f, 2.76f, 5.4f };
        float[] amps = { 1f, 0.5f, 0.35f, 0.15f };
        float[] decays = { 0.45f, 0.3f, 0.18f, 0.08f };
        for (int i = 0; i < ratios.Length; i++)
            Synth.Note(b, r, start, 1f, f * ratios[i], f * ratios[i], Wave.Sine, amp * amps[i], attack: 0.002f, decay: decays[i], release: 0.05f);
    }

    // A long falling groan: the grunt's voice drawn out and sinking.
    private static AudioClip MakeDeath() => Takes(SoundNames.Death, t => Voice(SoundNames.Death, t, 0.9f, t == 0 ? 165f : 140f, 0.45f, t == 0 ? 640f : 560f, 0.75f),
        EffectRate, 3, 0.04f, count: 2);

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
        // Calls the constructor directly, as the Finish overload that returns a clip has no
        // parameter for MaxVoices.
        return new AudioClip(SoundNames.Hover, Finish(b, r, 0.35f), r) { MaxVoices = 2 };
    }

    // The focus stepping to another button with keys or a pad: a soft wooden blip, lower than the hover.
    private static AudioClip MakeFocus()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.06f, r);
        Synth.Note(b, r, 0f, 0.025f, 1320f, 1250f, Wave.Triangle, 0.5f, attack: 0.001f, decay: 0.012f, release: 0.005f);
        Synth.Note(b, r, 0f, 0.02f, 2640f, 2500f, Wave.Sine, 0.15f, attack: 0.001f, decay: 0.008f, release: 0.004f);
        return new AudioClip(SoundNames.Focus, Finish(b, r, 0.4f), r) { MaxVoices = 2 };
    }

    // Health taken up: a warm rising shimmer, E major climbing an octave.
    private static AudioClip MakeHeal()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.8f, r);
        int[] notes = [64, 68, 71, 76];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            Synth.Note(b, r, i * 0.07f, 0.35f, f, f, Wave.Sine, 0.5f, attack: 0.01f, decay: 0.25f, release: 0.1f);
            Synth.Note(b, r, i * 0.07f, 0.3f, 2f * f * 1.003f, 2f * f, Wave.Sine, 0.15f, attack: 0.01f, decay: 0.15f, release: 0.08f);
        }
        return new AudioClip(SoundNames.Heal, Finish(b, r, 0.5f), r) { MaxVoices = 2 };
    }

    // One heartbeat, lub-dub, low and muffled as heard from inside.
    private static AudioClip MakeHeartbeat()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.5f, r);
        Synth.Note(b, r, 0f, 0.07f, 62f, 45f, Wave.Sine, 1f, attack: 0.008f, decay: 0.05f, release: 0.03f);
        Synth.Note(b, r, 0.17f, 0.06f, 55f, 40f, Wave.Sine, 0.7f, attack: 0.008f, decay: 0.045f, release: 0.03f);
        return new AudioClip(SoundNames.Heartbeat, Finish(b, r, 0.8f), r) { MaxVoices = 1 };
    }

    // The boss steps in: a low brass stab over a drum hit, falling a semitone, with a cymbal's wash.
    private static AudioClip MakeBossArrival()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(1.8f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.BossArrival));
        foreach (int note in new[] { 38, 45, 50, 53 })
        {
            float f = Synth.Midi(note);
            Synth.Note(b, r, 0f, 0.9f, f, f * 0.944f, Wave.Saw, 0.35f, attack: 0.02f, decay: 0.7f, release: 0.2f);
        }
        Synth.Note(b, r, 0f, 0.3f, 90f, 38f, Wave.Sine, 1f, attack: 0.002f, decay: 0.18f, release: 0.08f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 1.2f, 0.25f, cutoff: 5000f, attack: 0.002f, decay: 0.5f, release: 0.2f, highPass: true);
        return new AudioClip(SoundNames.BossArrival, Finish(b, r, 0.8f), r) { MaxVoices = 1 };
    }

    // A clock's tick for each of the countdown's last seconds; the last three higher and harder.
    private static AudioClip MakeTick(string name, float urgency)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.12f, r);
        var noise = new Synth.Noise(Synth.Seed(name));
        float f = 1900f * urgency;
        Synth.Note(b, r, 0f, 0.02f, f, f * 0.97f, Wave.Triangle, 0.6f, attack: 0.0005f, decay: 0.015f * urgency, release: 0.01f);
        Synth.Note(b, r, 0f, 0.04f, 700f * urgency, 650f * urgency, Wave.Sine, 0.4f, attack: 0.001f, decay: 0.03f, release: 0.01f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.006f, 0.3f, cutoff: 4000f, decay: 0.003f, highPass: true);
        return new AudioClip(name, Finish(b, r, 0.45f + 0.15f * (urgency - 1f) * 2f), r) { MaxVoices = 2 };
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
            // Notes start 0.12 s apart, so the last begins at 0.36 s and its 0.6 s end at 0.96 s,
            // inside the 1.1 s buffer. Longer notes or more of them need a longer buffer.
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
            // Each early note lasts 0.2 s of its 0.22 s step, which sets the notes slightly apart.
            // The last starts at 0.66 s, sags by 3 percent in pitch and runs to 1.21 s of the 1.3
            // s buffer.
            Synth.Note(b, r, i * 0.22f, last ? 0.55f : 0.2f, f, last ? f * 0.97f : f, Wave.Triangle, 0.7f, attack: 0.008f,
                decay: last ? 0.4f : 0.25f, release: 0.05f);
        }
        return Finish(SoundNames.Lose, b, r, 0.75f);
    }
}
