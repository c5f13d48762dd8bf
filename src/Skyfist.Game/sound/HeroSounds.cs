using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;

namespace Skyfist.Game.Sound;

/// <summary>
/// The hero's body as heard: footsteps that quicken and strengthen from walk to run to sprint, a
/// thud on landing after a fall, and a rush of wind whose level and pitch follow the speed of flight.
/// It only listens to the hero's movement; it changes none of it.
/// </summary>
public sealed class HeroSounds : Component
{
    /// <summary>Ground speeds (m/s) from which the stride is a run and a sprint.</summary>
    public const float RunSpeed = 2.8f, SprintSpeed = 5.5f;

    public AudioSource? Feet;
    public AudioSource? Wind;
    public AudioClip? StepSound, LandSound, WindSound;

    private PlayerCombatUnit? unit;
    private FlyBehaviour? fly;
    private Motion motion;
    private float stepClock;
    private float airTime;
    private float fallSpeed;
    private bool wasGrounded = true;
    private float windLevel;

    /// <summary>Seconds between footfalls at a ground speed; 0 when standing.</summary>
    public static float StepInterval(float speed) =>
        speed < 0.6f ? 0f : speed < RunSpeed ? 0.52f : speed < SprintSpeed ? 0.36f : 0.27f;

    /// <summary>The top speed of a sprinting flight (m/s): the wind rises all the way to it.</summary>
    public const float SprintFlightSpeed = 46f;

    /// <summary>The wind's level, 0 to 1, at a speed while flying or not; cruising (about 23 m/s) is about two thirds.</summary>
    public static float WindTarget(float speed, bool flying) =>
        flying ? Math.Clamp(0.12f + 0.88f * MathF.Pow(Math.Max(0f, speed) / SprintFlightSpeed, 0.8f), 0f, 1f) : Math.Clamp((speed - 9f) / 25f, 0f, 1f);

    public float WindLevel => windLevel;

    /// <summary>The speed the sounds hear, m/s.</summary>
    public float Speed => motion.Speed;

    protected override void OnFirstFrame()
    {
        unit = GetComponent<PlayerCombatUnit>();
        fly = GetComponent<FlyBehaviour>();
        if (Wind is not null && WindSound is not null)
        {
            Wind.Clip = WindSound;
            Wind.Loop = true;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        motion.Sample(Transform.Position, dt);
        if (dt <= 0f) return;
        bool flying = fly?.Flying ?? false;
        bool grounded = (unit?.IsGrounded ?? true) && !flying;
        float ground = motion.HorizontalSpeed;

        float interval = grounded ? StepInterval(ground) : 0f;
        if (interval > 0f)
        {
            stepClock += dt;
            if (stepClock >= interval)
            {
                stepClock = 0f;
                Feet?.PlayOneShot(StepSound, Math.Clamp(0.3f + ground * 0.09f, 0.3f, 0.9f));
            }
        }
        // The first step of a start comes quickly.
        else stepClock = 0.35f;

        if (!grounded)
        {
            airTime += dt;
            fallSpeed = MathF.Max(fallSpeed, -motion.Velocity.Y);
        }
        else
        {
            if (!wasGrounded && airTime > 0.3f && fallSpeed > 2f) Feet?.PlayOneShot(LandSound, Math.Clamp(fallSpeed / 12f, 0.35f, 1f));
            airTime = 0f;
            fallSpeed = 0f;
        }
        wasGrounded = grounded;

        float target = WindTarget(motion.Speed, flying);
        windLevel += (target - windLevel) * (1f - MathF.Exp(-3f * dt));
        if (Wind is null || WindSound is null) return;
        if (windLevel > 0.02f)
        {
            Wind.Volume = windLevel;
            Wind.Pitch = 0.85f + 0.5f * windLevel;
            if (!Wind.IsPlaying) Wind.Play();
        }
        else if (Wind.IsPlaying) Wind.Stop();
    }
}
