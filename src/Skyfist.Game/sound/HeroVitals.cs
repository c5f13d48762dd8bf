using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Game.Sound;

/// <summary>
/// The hero's health as heard: a shimmer when it rises (a health pickup), and under a quarter of
/// it a heartbeat that quickens as it falls. It only reads the health; it changes none of it.
/// </summary>
public sealed class HeroVitals : Component
{
    /// <summary>Below this much health the heart is heard.</summary>
    public const int HeartbeatBelow = 25;

    public AudioSource? Source;
    public AudioClip? HealSound, HeartbeatSound;

    private HealthTracker? health;
    private int last = -1;
    private float beat;

    /// <summary>Seconds between heartbeats at a health: 0.95 s just under the mark, 0.45 s near death; 0 when not heard.</summary>
    public static float BeatInterval(int health) =>
        health <= 0 || health >= HeartbeatBelow ? 0f : 0.45f + 0.5f * health / HeartbeatBelow;

    protected override void OnFirstFrame() => health = GetComponent<HealthTracker>();

    protected override void OnFrame()
    {
        if (health is null || Source is null) return;
        int now = health.CurrentHealth;
        if (last >= 0 && now > last && now > 0) Source.PlayOneShot(HealSound);
        last = now;

        float dt = Time.DeltaTime;
        float interval = BeatInterval(now);
        // Held still on the panels; none once the danger has passed.
        if (interval <= 0f || dt <= 0f)
        {
            if (interval <= 0f) beat = 0f;
            return;
        }
        beat -= dt;
        if (beat > 0f) return;
        beat = interval;
        Source.PlayOneShot(HeartbeatSound, 0.9f);
    }
}
