using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Sound;

/// <summary>
/// A car's engine: pitch and level rise with its speed, and it falls silent while the car stands
/// (stopped for the hero in front of it). When the engine clip has no voice to spare (another car
/// is nearer), it asks again now and then.
/// </summary>
public sealed class CarEngineSound : Component
{
    /// <summary>The speed (m/s) heard as full revs.</summary>
    public float TopSpeed = 9f;

    public AudioSource? Source;

    private Motion motion;
    private float still;
    private float retry;

    protected override void OnFirstFrame()
    {
        Source ??= GetComponent<AudioSource>();
        if (Source is not null) Source.Loop = true;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        motion.Sample(Transform.Position, dt, ease: 4f);
        if (Source is null || dt <= 0f) return;
        float speed = motion.Speed;
        still = speed < 0.3f ? still + dt : 0f;
        if (still > 0.4f)
        {
            if (Source.IsPlaying) Source.Stop();
            return;
        }
        float revs = Math.Clamp(speed / TopSpeed, 0f, 1.2f);
        Source.Pitch = 0.8f + 0.9f * revs;
        Source.Volume = 0.35f + 0.5f * MathF.Min(revs, 1f);
        if (Source.IsPlaying) return;
        retry -= dt;
        if (retry > 0f) return;
        retry = 0.5f;
        Source.Play();
    }
}
