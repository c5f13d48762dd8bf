using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

// The hero's body, the beam, and the city around them: traffic, sirens, people and air.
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
    private static AudioClip MakeWind()
    {
        const int r = EffectRate;
        const float seconds = 4f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Wind));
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
        return Bed(SoundNames.Wind, take, seconds, r, 0.6f, maxVoices: 1);
    }

    // An engine at idle: a firing pulse on 40 Hz with its harmonics and a little exhaust noise.
    // Its playback speed follows the car's speed.
    private static AudioClip MakeEngine()
    {
        const int r = EffectRate;
        const float seconds = 1f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.Engine));
        float lo = 0f;
        for (int i = 0; i < take.Length; i++)
        {
            float t = i / (float)r;
            float p = 2f * MathF.PI * 40f * t;
            float tone = MathF.Sin(p) + 0.6f * MathF.Sin(2f * p + 0.3f) + 0.35f * MathF.Sin(3f * p + 1.1f) + 0.2f * MathF.Sin(4f * p);
            float pulse = 0.6f + 0.4f * MathF.Max(0f, MathF.Sin(p * 0.5f));
            lo += 0.05f * (noise.Next() - lo);
            take[i] = tone * pulse * 0.5f + lo * 1.5f;
        }
        return Bed(SoundNames.Engine, take, seconds, r, 0.6f, maxVoices: 5);
    }

    // A police siren's wail: the pitch rises and falls every two seconds.
    private static AudioClip MakeSiren()
    {
        const int r = EffectRate;
        const float seconds = 4f;
        var take = LoopTake(seconds, r);
        double phase = 0;
        for (int i = 0; i < take.Length; i++)
        {
            float t = i / (float)r;
            float f = 950f + 380f * MathF.Sin(2f * MathF.PI * t / 2f);
            phase += f / r;
            float ph = (float)(phase - Math.Floor(phase));
            float x = MathF.Sin(2f * MathF.PI * ph) + 0.3f * MathF.Sin(4f * MathF.PI * ph) + 0.12f * MathF.Sin(6f * MathF.PI * ph);
            take[i] = x;
        }
        return Bed(SoundNames.Siren, take, seconds, r, 0.55f, maxVoices: 2);
    }

    // The city from the street: a low traffic rumble, a hiss of distant tyres, now and then a far horn.
    private static AudioClip MakeCity()
    {
        const int r = EffectRate;
        const float seconds = 8f;
        var take = LoopTake(seconds, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.City));
        float rumble = 0f, hiss = 0f, hissLow = 0f;
        for (int i = 0; i < take.Length; i++)
        {
            float t = i / (float)r;
            float x = noise.Next();
            rumble += 0.006f * (x - rumble);
            hiss += 0.3f * (x - hiss);
            hissLow += 0.05f * (x - hissLow);
            float swell = 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * t / seconds + 1f);
            take[i] = rumble * 6f + (hiss - hissLow) * 0.25f * swell;
        }
        // Two far horns, quiet and dull.
        Synth.Note(take, r, 2.1f, 0.35f, 392f, 392f, Wave.Square, 0.05f, attack: 0.02f, release: 0.05f);
        Synth.Note(take, r, 2.1f, 0.35f, 494f, 494f, Wave.Square, 0.04f, attack: 0.02f, release: 0.05f);
        Synth.Note(take, r, 5.6f, 0.2f, 330f, 330f, Wave.Square, 0.04f, attack: 0.02f, release: 0.04f);
        return Bed(SoundNames.City, take, seconds, r, 0.5f, maxVoices: 1);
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

    private static AudioClip Bed(string name, float[] take, float seconds, int rate, float peak, int maxVoices)
    {
        var loop = Synth.Loop(take, (int)MathF.Round(seconds * rate));
        return new AudioClip(name, Finish(loop, rate, peak, loop: true), rate) { MaxVoices = maxVoices };
    }
}
