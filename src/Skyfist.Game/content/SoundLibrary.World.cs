using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

// The hero's body, the beam, and the city around them: traffic, sirens, people and air.
// (City loops of prime lengths: their sum only repeats once every length has come round.)
public static partial class SoundLibrary
{
    // A footfall on stone: a soft low knock and a short scuff.
    private static AudioClip MakeStep() => Takes(SoundNames.Step, StepTake, EffectRate, 3, 0.08f);

    private static float[] StepTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.12f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Step) + (uint)take * 31u);
        Synth.Note(b, r, 0f, 0.05f, 110f + 12f * take, 60f, Wave.Sine, 0.8f, attack: 0.002f, decay: 0.025f, release: 0.01f);
        Synth.NoiseBurst(b, r, ref noise, 0.004f, 0.04f, 0.5f, cutoff: 2200f + 400f * take, attack: 0.003f, decay: 0.02f, release: 0.01f);
        return Finish(b, r, 0.7f);
    }

    // Both feet coming down from a jump or a flight: a heavy low thud with grit.
    private static AudioClip MakeLand() => Takes(SoundNames.Land, LandTake, EffectRate, 2, 0.05f, count: 2);

    private static float[] LandTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.4f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Land) + (uint)take * 17u);
        float k = 1f - 0.1f * take;
        Synth.Note(b, r, 0f, 0.2f, 90f * k, 38f * k, Wave.Sine, 1f, attack: 0.002f, decay: 0.1f, release: 0.04f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.12f, 0.6f, cutoff: 900f - 150f * take, decay: 0.05f, release: 0.03f);
        Synth.NoiseBurst(b, r, ref noise, 0.01f, 0.06f, 0.25f, cutoff: 4000f, decay: 0.02f, release: 0.02f, highPass: true);
        return Finish(b, r, 0.85f);
    }

    // The beam gathering: a rising whine over a swelling hum.
    private static AudioClip MakeBeamCharge()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.7f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.BeamCharge));
        Synth.Note(b, r, 0f, 0.6f, 220f, 880f, Wave.Saw, 0.35f, attack: 0.4f, release: 0.03f);
        Synth.Note(b, r, 0f, 0.6f, 443f, 1766f, Wave.Sine, 0.3f, attack: 0.5f, release: 0.03f);
        Synth.Note(b, r, 0f, 0.6f, 110f, 110f, Wave.Triangle, 0.3f, attack: 0.3f, release: 0.05f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.6f, 0.12f, cutoff: 5000f, attack: 0.5f, release: 0.03f, highPass: true);
        return new AudioClip(SoundNames.BeamCharge, Finish(b, r, 0.7f), r) { MaxVoices = 2 };
    }

    // The beam let go: a bright crack falling fast into a fizz.
    private static AudioClip MakeBeamZap()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.5f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.BeamZap));
        Synth.Note(b, r, 0f, 0.35f, 1800f, 120f, Wave.Saw, 0.6f, attack: 0.001f, decay: 0.15f, release: 0.05f);
        Synth.Note(b, r, 0f, 0.3f, 900f, 90f, Wave.Square, 0.3f, attack: 0.001f, decay: 0.12f, release: 0.05f);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.25f, 0.4f, cutoff: 6000f, attack: 0.001f, decay: 0.08f, release: 0.05f, highPass: true);
        return new AudioClip(SoundNames.BeamZap, Finish(b, r, 0.8f), r) { MaxVoices = 3 };
    }

    // Air rushing past: low-passed noise with a slow surge. Its playback speed follows flight speed.
    private static AudioClip MakeWind() => WideBed(MakeWindTake);

    private static (float[] Take, float Seconds, float Peak, string Name) MakeWindTake(int channel)
    {
        const int r = EffectRate;
        const float seconds = 4f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Wind) + (uint)channel * 7777u);
        float lo = 0f, band = 0f;
        for (int i = 0; i < take.Length; i++)
        {
            float t = i / (float)r;
            float x = noise.Next();
            lo += 0.02f * (x - lo);
            band += 0.12f * (x - band);
            float surge = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * t / seconds) * MathF.Sin(2f * MathF.PI * 3f * t / seconds);
            take[i] = (lo * 3f + (band - lo) * 0.5f) * surge;
        }
        return (take, seconds, 0.6f, SoundNames.Wind);
    }

    // Three engines, one a car: a four-cylinder hatchback, a diesel van, a sports car. Each is a
    // firing pulse on its idle with harmonics and exhaust noise; the playback speed follows the
    // car's speed, so the pitch rises as it goes.
    private static AudioClip MakeEngine()
    {
        (float Hz, float Rough, float Bright)[] kinds = [(40f, 0.3f, 0.5f), (27f, 0.8f, 0.25f), (58f, 0.15f, 1f)];
        var takes = kinds.Select((k, i) => EngineTake(i, k.Hz, k.Rough, k.Bright)).ToArray();
        return new AudioClip(SoundNames.Engine, takes[0], EffectRate)
        {
            Variants = [new AudioClip(SoundNames.Engine + "#2", takes[1], EffectRate), new AudioClip(SoundNames.Engine + "#3", takes[2], EffectRate)],
            MaxVoices = 5,
        };
    }

    private static float[] EngineTake(int take, float hz, float rough, float bright)
    {
        const int r = EffectRate;
        const float seconds = 1f;
        var take0 = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Engine) + (uint)take * 313u);
        var exhaust = new Synth.Resonator(r, 1.2f);
        float lo = 0f, wobble = 0f;
        for (int i = 0; i < take0.Length; i++)
        {
            float t = i / (float)r;
            // Firing is never quite even: a slow drift in the idle.
            wobble += 0.001f * (noise.Next() - wobble);
            float p = hz * t * (1f + 0.3f * wobble);
            float tone = Synth.Sin(p) + 0.6f * Synth.Sin(2f * p + 0.05f) + 0.35f * bright * Synth.Sin(3f * p + 0.2f)
                + 0.25f * bright * Synth.Sin(4f * p) + 0.12f * bright * Synth.Sin(6f * p + 0.4f);
            float pulse = 0.6f + 0.4f * MathF.Max(0f, Synth.Sin(p * 0.5f));
            float x = noise.Next();
            lo += 0.05f * (x - lo);
            float rattle = exhaust.Next(x, hz * 9f) * rough * pulse;
            take0[i] = tone * pulse * 0.5f + lo * 1.5f + rattle * 0.4f;
        }
        var loop = Synth.Loop(take0, (int)MathF.Round(seconds * r));
        return Finish(loop, r, 0.6f, loop: true);
    }

    /// <summary>The length of one rise and fall of the siren, and of its loop.</summary>
    public const float SirenCycle = 4f;

    // A police siren's wail: a buzzy horn tone rising and falling between 650 and 1450 Hz, through
    // the horn's resonance (a formant near 1.8 kHz), so it sounds of metal, not of a test tone.
    private static AudioClip MakeSiren()
    {
        const int r = EffectRate;
        var take = LoopTake(SirenCycle, r);
        var horn = new Synth.Resonator(r, 2.5f);
        var throat = new Synth.Resonator(r, 1.5f);
        double phase = 0;
        for (int i = 0; i < take.Length; i++)
        {
            float t = i / (float)r;
            // Up quickly, down slowly, as a motor siren spins up and coasts.
            float c = t % SirenCycle / SirenCycle;
            float shape = c < 0.4f ? MathF.Sin(c / 0.4f * MathF.PI / 2f) : MathF.Cos((c - 0.4f) / 0.6f * MathF.PI / 2f);
            float f = 650f + 800f * shape * shape;
            phase += f / r;
            float ph = (float)(phase - Math.Floor(phase));
            float buzz = 0f;
            for (int h = 1; h <= 6; h++) buzz += Synth.Sin(h * ph) / h;
            take[i] = horn.Next(buzz, 1800f) * 0.6f + throat.Next(buzz, f * 1.02f) * 0.5f + buzz * 0.15f;
        }
        return Bed(SoundNames.Siren, take, SirenCycle, r, 0.4f, maxVoices: 2);
    }

    // The city from the street, in three loops of prime lengths heard together, so the whole only
    // comes round again after hours: a low traffic rumble with the hiss of tyres (13 s), distant
    // traffic swelling and passing (17 s), and the odd event, horns and brakes far off (37 s).
    private static AudioClip MakeCity() => WideBed(MakeCityTake);

    private static (float[] Take, float Seconds, float Peak, string Name) MakeCityTake(int channel)
    {
        const int r = EffectRate;
        const float seconds = 13f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.City) + (uint)channel * 7777u);
        float rumble = 0f, hiss = 0f, hissLow = 0f;
        for (int i = 0; i < take.Length; i++)
        {
            float x = noise.Next();
            rumble += 0.006f * (x - rumble);
            hiss += 0.2f * (x - hiss);
            hissLow += 0.05f * (x - hissLow);
            take[i] = rumble * 6f + (hiss - hissLow) * 0.18f;
        }
        return (take, seconds, 0.5f, SoundNames.City);
    }

    private static AudioClip MakeCityTraffic() => WideBed(MakeCityTrafficTake);

    private static (float[] Take, float Seconds, float Peak, string Name) MakeCityTrafficTake(int channel)
    {
        const int r = EffectRate;
        const float seconds = 17f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.CityTraffic) + (uint)channel * 7777u);
        var tyres = new Synth.Resonator(r, 0.9f);
        // Cars passing a street away: each a swell of tyre noise whose band rises then falls.
        float[] passes = [0.6f, 3.1f, 4.4f, 7.9f, 9.2f, 12.6f, 14.8f, 16.6f];
        for (int i = 0; i < take.Length; i++)
        {
            float t = i / (float)r;
            float level = 0.3f, hz = 500f;
            foreach (float at in passes)
            {
                float d = (t - at) / 1.3f;
                float w = MathF.Exp(-d * d);
                level += w;
                hz += 500f * w * (d < 0 ? 1.2f : 0.8f);
            }
            take[i] = tyres.Next(noise.Next(), hz) * level;
        }
        return (take, seconds, 0.35f, SoundNames.CityTraffic);
    }

    private static AudioClip MakeCityEvents() => WideBed(MakeCityEventsTake);

    private static (float[] Take, float Seconds, float Peak, string Name) MakeCityEventsTake(int channel)
    {
        const int r = EffectRate;
        const float seconds = 37f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.CityEvents) + (uint)channel * 7777u);
        // Far horns, quiet and dull, at their own times and pitches; none twice in the loop.
        (float At, float Length, float Hz, float Second)[] horns =
            [(2.1f, 0.35f, 392f, 494f), (9.7f, 0.18f, 330f, 0f), (9.95f, 0.25f, 330f, 0f), (17.3f, 0.6f, 415f, 523f), (26.2f, 0.22f, 294f, 370f), (33.4f, 0.4f, 349f, 0f)];
        foreach (var h in horns)
        {
            Synth.Note(take, r, h.At, h.Length, h.Hz, h.Hz, Wave.Square, 0.06f, attack: 0.02f, release: 0.05f);
            if (h.Second > 0f) Synth.Note(take, r, h.At, h.Length, h.Second, h.Second, Wave.Square, 0.045f, attack: 0.02f, release: 0.05f);
        }
        // Brakes squealing far off, and a lorry's air brake.
        Synth.Note(take, r, 13.2f, 0.7f, 2900f, 2500f, Wave.Sine, 0.02f, attack: 0.1f, release: 0.15f);
        Synth.NoiseBurst(take, r, ref noise, 29.5f, 0.5f, 0.06f, cutoff: 3000f, attack: 0.01f, decay: 0.25f, release: 0.1f, highPass: true);
        // Low-passed like everything far away, over the wash of the city beyond the next streets.
        float lo = 0f, wash = 0f, wash2 = 0f;
        for (int i = 0; i < take.Length; i++)
        {
            lo += 0.25f * (take[i] - lo);
            float x = noise.Next();
            wash += 0.02f * (x - wash);
            wash2 += 0.004f * (x - wash2);
            take[i] = lo + (wash - wash2) * 0.35f;
        }
        return (take, seconds, 0.45f, SoundNames.CityEvents);
    }

    // Many people talking at once: bands of noise in the voice range, each opening and closing in syllables.
    private static AudioClip MakeCrowd()
    {
        const int r = EffectRate;
        const float seconds = 4f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Crowd));
        const int talkers = 10;
        for (int k = 0; k < talkers; k++)
        {
            float centre = 300f + 110f * k;
            float a = 1f - MathF.Exp(-2f * MathF.PI * centre / r);
            float b2 = 1f - MathF.Exp(-2f * MathF.PI * centre * 0.5f / r);
            float lo = 0f, lo2 = 0f;
            float rate = 3.2f + 0.37f * k;
            float offset = k * 0.7f;
            for (int i = 0; i < take.Length; i++)
            {
                float t = i / (float)r;
                float x = noise.Next();
                lo += a * (x - lo);
                lo2 += b2 * (x - lo2);
                float syllable = MathF.Max(0f, MathF.Sin(2f * MathF.PI * rate * t + offset)) * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 0.5f * t + k));
                take[i] += (lo - lo2) * syllable;
            }
        }
        return Bed(SoundNames.Crowd, take, seconds, r, 0.5f, maxVoices: 1);
    }

    // A take a quarter second longer than its loop, for the join.
    private static float[] LoopTake(float seconds, int rate) => new float[(int)MathF.Round((seconds + 0.25f) * rate)];

    /// <summary>
    /// A bed heard all round: each side its own take (other noise, the same events), each with a
    /// little of the other, so it is wide but not two unrelated sounds.
    /// </summary>
    private static AudioClip WideBed(Func<int, (float[] Take, float Seconds, float Peak, string Name)> make)
    {
        const int r = EffectRate;
        var (a, seconds, peak, name) = make(0);
        var b = make(1).Take;
        int n = (int)MathF.Round(seconds * r);
        var left = Synth.Loop(a, n);
        var right = Synth.Loop(b, n);
        var both = new float[2 * n];
        for (int i = 0; i < n; i++)
        {
            both[2 * i] = left[i] + 0.3f * right[i];
            both[2 * i + 1] = right[i] + 0.3f * left[i];
        }
        Synth.Normalize(both, peak);
        return new AudioClip(name, both, r, channels: 2) { MaxVoices = 1 };
    }

    private static AudioClip Bed(string name, float[] take, float seconds, int rate, float peak, int maxVoices)
    {
        var loop = Synth.Loop(take, (int)MathF.Round(seconds * rate));
        return new AudioClip(name, Finish(loop, rate, peak, loop: true), rate) { MaxVoices = maxVoices };
    }
}
