using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Game.Content;

namespace Skyfist.Bench;

/// <summary>
/// The mixer's cost for one 60 Hz frame (735 stereo frames at 44.1 kHz) with 64 voices sounding:
/// the game's own loops and effects, half of them placed in the world, all off their natural pitch
/// so every voice is resampled, then the limiter and the hand-over to an outlet.
/// </summary>
public static class MixerBench
{
    public const int Voices = 64;

    private sealed class NullOutlet : IAudioOutlet
    {
        public long Samples;
        public void Write(ReadOnlySpan<short> frames) => Samples += frames.Length;
    }

    public static void Run()
    {
        string[] names = [SoundNames.Engine, SoundNames.Wind, SoundNames.Siren, SoundNames.City, SoundNames.Crowd, SoundNames.LevelCalm, SoundNames.LevelFight, SoundNames.Music];
        // Clips of their own, so no voice limit of the game's clips cuts the count.
        var clips = names.Select(n => SoundLibrary.Get(n)).Select(c => new AudioClip(c.Name, c.Samples.ToArray(), c.SampleRate) { MaxVoices = Voices }).ToArray();

        foreach (bool outlet in new[] { true, false })
        {
            var mixer = new Mixer();
            var sink = new NullOutlet();
            if (outlet) mixer.AddOutlet(sink);
            mixer.ListenerPosition = Vector3.Zero;
            for (int i = 0; i < Voices; i++)
            {
                var clip = clips[i % clips.Length];
                var place = i % 2 == 0 ? new VoicePlacement(true, new Vector3(MathF.Sin(i) * 20f, 0f, MathF.Cos(i) * 20f), 3f, 60f) : VoicePlacement.Flat;
                mixer.Play(clip, clip, 0.5f, 0.9f + 0.003f * i, loop: true, oneShot: false, AudioBus.Effects, place);
            }
            mixer.Advance(1 / 60.0);
            if (mixer.ActiveVoiceCount != Voices) throw new InvalidOperationException($"{mixer.ActiveVoiceCount} voices, not {Voices}");
            var r = Measure.Run(() => mixer.Advance(1 / 60.0), warmup: 600, samples: 6000);
            Measure.Print(outlet ? $"mixer, {Voices} voices, one 60 Hz frame mixed to an outlet" : $"mixer, {Voices} voices, one 60 Hz frame with no outlet (voices only move on)", r);
        }
    }
}
