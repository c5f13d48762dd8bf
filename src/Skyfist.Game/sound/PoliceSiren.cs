/*
 * Each frame a looping source is kept playing until the StreetBrain on the same object runs out of
 * health; without a StreetBrain it plays on regardless.
 */
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;

namespace Skyfist.Game.Sound;

/// <summary>The siren of an officer's patrol: wails from where the officer is while the officer stands.</summary>
public sealed class PoliceSiren : Component
{
    public AudioSource? Source;

    private StreetBrain? officer;
    private float retry;

    protected override void OnFirstFrame()
    {
        officer = GetComponent<StreetBrain>();
        if (Source is not null) Source.Loop = true;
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
