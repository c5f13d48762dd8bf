using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Diameter in metres, as of the last step.</summary>
    public float Size;

    /// <summary>Colour and fade as of the last step.</summary>
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// A burst or stream of particles: hit sparks, cash bursts, impacts. Place copies of a template with
/// <see cref="Runtime.Instantiate(SceneObject, Vector3, Quaternion, SceneObject?)"/>: a copy plays by
/// itself when it is enabled, its particles fly, fall, change colour and fade over their lives, and
/// when the last one is gone the effect stops (and destroys its object with
/// <see cref="DestroyWhenDone"/>). Particles are simulated in game time in the per-frame pass, into a
/// fixed array of <see cref="MaxParticles"/>; the renderer reads <see cref="Particles"/> and draws each
/// as a camera-facing square of its size and colour.
/// </summary>
public sealed class ParticleEffect : Component, IReplayable
{
    private Particle[]? particles;
    private int count;
    private bool playing;
    private bool emitting;
    private bool destroyAsked;
    private float elapsed;
    private float emitCarry;
    private Vector3 lastPosition;
    private SeededRandom random;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Particles emitted at once when the effect starts (and at each loop).</summary>
    public int Burst { get; set; } = 16;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of emission; a looping effect starts over after it.</summary>
    public float Duration { get; set; } = 0.1f;

    public bool Loop { get; set; }

    /// <summary>Seconds a particle lives, less up to <see cref="LifetimeJitter"/> of it at random.</summary>
    public float Lifetime { get; set; } = 0.6f;

    public float LifetimeJitter { get; set; } = 0.25f;

    /// <summary>Starting speed in metres per second, less up to <see cref="SpeedJitter"/> of it at random.</summary>
    public float Speed { get; set; } = 3f;

    public float SpeedJitter { get; set; } = 0.4f;

    /// <summary>The middle of the emission cone, in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Axes.Up;

    /// <summary>Half-angle of the emission cone in degrees: 0 a beam, 180 every way.</summary>
    public float Spread { get; set; } = 45f;

    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float EmitRadius { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Share of a particle's life after which it fades to nothing; 1 or more keeps it opaque.</summary>
    public float FadeFrom { get; set; } = 0.5f;

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    /// <summary>Times the world's 9.81 m/s² downward pull.</summary>
    public float GravityScale { get; set; }

    /// <summary>Share of speed lost per second.</summary>
    public float Damping { get; set; }

    /// <summary>Live particles move along when the object moves (an effect stuck to a moving enemy).</summary>
    public bool MoveWithObject { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Destroy the object once the effect has played out (never for a looping one).</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>Set on a copy placed by <see cref="Runtime.Spawn"/>: it stays when done, to be played again.</summary>
    internal bool Pooled { get; set; }

    bool IReplayable.Kept { set => Pooled = value; }

    bool IReplayable.PlayedOut => !playing;

    void IReplayable.Replay()
    {
        held = false;
        if (PlayOnEnable && IsLive) Play();
    }

    private bool held;

    /// <summary>Random seed; 0 gives every play its own.</summary>
    public int Seed { get; set; }

    public ReadOnlySpan<Particle> Particles => particles is null ? default : particles.AsSpan(0, count);

    public int Count => count;

    /// <summary>Emitting or with particles alive.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    /// <summary>Starts over: clears live particles, emits the burst and begins the emission window.</summary>
    public void Play()
    {
        int capacity = Math.Max(1, MaxParticles);
        if (particles is null || particles.Length != capacity) particles = new Particle[capacity];
        count = 0;
        elapsed = 0f;
        emitCarry = 0f;
        playing = true;
        emitting = true;
        random = new SeededRandom(Seed != 0 ? Seed : (Owner.Runtime ?? Runtime.Current)?.State.NextParticleSeed() ?? 1);
        lastPosition = Owner.Transform.Position;
        Emit(Burst);
    }

    /// <summary>A spare copy at rest: its particles' room made, nothing alive, not playing.</summary>
    public void Rest()
    {
        int capacity = Math.Max(1, MaxParticles);
        if (particles is null || particles.Length != capacity) particles = new Particle[capacity];
        count = 0;
        playing = false;
        emitting = false;
        held = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Emits particles now, as far as there is room.</summary>
    public void Emit(int n)
    {
        if (particles is null || n <= 0) return;
        playing = true;
        var t = Owner.Transform;
        var origin = t.Position;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(t.TransformDirection(Direction)) : Axes.Up;
        float cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        var across = MathF.Abs(axis.Y) < 0.99f ? Axes.Up : Vector3.UnitX;
        var b1 = Vector3.Normalize(Vector3.Cross(axis, across));
        var b2 = Vector3.Cross(axis, b1);
        for (int k = 0; k < n && count < particles.Length; k++)
        {
            // Uniform over the cone's cap of the unit sphere.
            float cosTheta = 1f - random.Float() * (1f - cosSpread);
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            float phi = random.Float() * MathF.Tau;
            var dir = axis * cosTheta + (b1 * MathF.Cos(phi) + b2 * MathF.Sin(phi)) * sinTheta;
            var start = origin;
            if (EmitRadius > 0f) start += RandomInBall() * EmitRadius;
            float life = MathF.Max(1e-3f, Lifetime * (1f - Math.Clamp(LifetimeJitter, 0f, 1f) * random.Float()));
            float speed = Speed * (1f - Math.Clamp(SpeedJitter, 0f, 1f) * random.Float());
            particles[count++] = new Particle
            {
                Position = start,
                Velocity = dir * speed,
                Lifetime = life,
                Size = StartSize,
                Color = ColorAt(0f),
            };
        }
    }

    private Vector3 RandomInBall()
    {
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>The colour of a particle at a point of its life, fade included.</summary>
    public Color ColorAt(float life)
    {
        var c = Color.Lerp(StartColor, EndColor, life);
        if (FadeFrom < 1f && life > FadeFrom) c = c with { A = c.A * Math.Clamp((1f - life) / (1f - MathF.Max(FadeFrom, 0f)), 0f, 1f) };
        return c;
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame pass does this in game time).</summary>
    public void Simulate(float dt)
    {
        if (!playing || particles is null || dt <= 0f) return;
        elapsed += dt;
        if (emitting)
        {
            if (Rate > 0f)
            {
                emitCarry += Rate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
            if (elapsed >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    elapsed -= Duration;
                    Emit(Burst);
                }
                else emitting = false;
            }
        }

        var position = Owner.Transform.Position;
        var carry = MoveWithObject ? position - lastPosition : Vector3.Zero;
        lastPosition = position;
        var gravity = new Vector3(0f, -9.81f * GravityScale, 0f);
        float keep = Damping > 0f ? MathF.Max(0f, 1f - Damping * dt) : 1f;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt + carry;
            float life = p.Age / p.Lifetime;
            p.Color = ColorAt(life);
            p.Size = StartSize + (EndSize - StartSize) * life;
        }

        if (!emitting && count == 0)
        {
            playing = false;
            if (!Pooled && DestroyWhenDone && !destroyAsked && Owner.Runtime is { } runtime)
            {
                destroyAsked = true;
                runtime.Destroy(Owner);
            }
        }
    }

    protected internal override void OnEnabled()
    {
        // A spare copy waits for its spawn, even when what carries it comes out (a wave brought in).
        if (PlayOnEnable && !held) Play();
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    protected internal override void OnCopied(Component original)
    {
        // The particle array was copied with the object; a copy of a finished effect may still destroy itself.
        destroyAsked = false;
    }
}
