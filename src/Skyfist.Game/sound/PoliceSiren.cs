using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Game.Enemies;

namespace Skyfist.Game.Sound;

/// <summary>The siren of an officer's patrol: wails from where the officer is while the officer stands.</summary>
public sealed class PoliceSiren : Component
{
    public AudioSource? Source;

    /// <summary>How a siren is heard: full inside 5 m, gone past 140 m, under the fight at 10 m.</summary>
    public const float MinDistance = 5f, MaxDistance = 140f, Volume = 0.7f;

    private StreetBrain? officer;
    private float retry;

    protected override void OnFirstFrame()
    {
        officer = GetComponent<StreetBrain>();
        if (Source is null) return;
        Source.Loop = true;
        // Each officer's siren of its own: out of step with the others and a little off their pitch,
        // drawn from where the officer stands so every run hears the same.
        var at = Transform.Position;
        var noise = new Synth.Noise(Synth.Seed(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{at.X:0.0},{at.Z:0.0}")));
        Source.StartOffset = (noise.Next() * 0.5f + 0.5f) * SoundLibrary.SirenCycle;
        Source.Pitch = 1f + 0.04f * noise.Next();
    }

    protected override void OnFrame()
    {
        if (Source is null) return;
        if (officer is not null && officer.Health <= 0)
        {
            if (Source.IsPlaying) Source.Stop();
            return;
        }
        if (Source.IsPlaying) return;
        // Starts at zero, so the first frame plays at once; after that, a source found silent is
        // restarted at most once per unscaled second.
        retry -= Time.UnscaledDeltaTime;
        if (retry > 0f) return;
        retry = 1f;
        Source.Play();
    }

    protected override void OnDisabled() => Source?.Stop();
}
