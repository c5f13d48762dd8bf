using Skyfist.Engine.Audio;

namespace Skyfist.Game.Content;

// The soldiers' own sounds: the rifle racked as a blow winds up (the warning to get clear), the
// blow landing, and the bark when one spots the hero.
public static partial class SoundLibrary
{
    // Two hard metal clicks, the bolt back and forward again, with a little ring after each.
    private static AudioClip MakeSoldierTell()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.3f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.SoldierTell));
        foreach (var (at, pitch) in new[] { (0f, 2600f), (0.13f, 3100f) })
        {
            Synth.NoiseBurst(b, r, ref noise, at, 0.012f, 0.9f, cutoff: 2500f, decay: 0.004f, highPass: true);
            Synth.Note(b, r, at, 0.05f, pitch, pitch * 0.97f, Wave.Triangle, 0.35f, attack: 0.001f, decay: 0.02f);
            Synth.Note(b, r, at + 0.004f, 0.03f, 420f, 300f, Wave.Sine, 0.3f, attack: 0.001f, decay: 0.012f);
        }
        return Finish(SoundNames.SoldierTell, b, r, 0.8f);
    }

    // Wood and steel on the body: a dull knock under a short scrape, heavier than a street punch.
    private static AudioClip MakeSoldierStrike() => Takes(SoundNames.SoldierStrike, SoldierStrikeTake, EffectRate, 3, 0.05f);

    private static float[] SoldierStrikeTake(int take)
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.32f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.SoldierStrike) + (uint)take);
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.05f, 0.35f, cutoff: 1400f + 200f * take, attack: 0.01f, decay: 0.02f);
        Synth.Note(b, r, 0.03f, 0.16f, 115f - 8f * take, 45f, Wave.Sine, 1f, attack: 0.002f, decay: 0.08f);
        Synth.Note(b, r, 0.03f, 0.06f, 720f + 60f * take, 520f, Wave.Square, 0.18f, attack: 0.001f, decay: 0.025f);
        Synth.NoiseBurst(b, r, ref noise, 0.03f, 0.04f, 0.5f, cutoff: 3000f, decay: 0.012f);
        return Finish(b, r);
    }

    // A short shouted "hey": a buzzy voice rising then falling, shaped by a vowel-like band.
    private static AudioClip MakeSoldierAlert()
    {
        const int r = EffectRate;
        var b = Synth.Buffer(0.4f, r);
        var noise = new Synth.Noise(Synth.Seed(SoundNames.SoldierAlert));
        Synth.NoiseBurst(b, r, ref noise, 0f, 0.05f, 0.25f, cutoff: 2200f, attack: 0.01f, decay: 0.03f, highPass: true);
        Synth.Note(b, r, 0.04f, 0.22f, 150f, 185f, Wave.Saw, 0.7f, attack: 0.02f, decay: 0.2f, release: 0.05f);
        Synth.Note(b, r, 0.04f, 0.22f, 600f, 740f, Wave.Sine, 0.35f, attack: 0.02f, decay: 0.15f, release: 0.05f);
        Synth.Note(b, r, 0.04f, 0.2f, 1200f, 1480f, Wave.Sine, 0.18f, attack: 0.02f, decay: 0.1f, release: 0.04f);
        return Finish(SoundNames.SoldierAlert, b, r, 0.75f);
    }
}
