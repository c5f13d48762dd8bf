using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Player;

namespace Skyfist.Game.Effects;

/// <summary>
/// What the hero's motion leaves in the air: a puff of dust where a fall ends on the ground, and
/// streaks of wind rushing past while flying fast.
/// </summary>
public sealed class HeroTrails : Component
{
    /// <summary>Falls faster than this (m/s) raise dust when they end.</summary>
    public const float DustFallSpeed = 3.5f;
    /// <summary>Flying faster than this (m/s) draws streaks.</summary>
    public const float StreakSpeed = 11f;

    public SceneObject? Dust;
    public MoveBehaviour? Move;
    public FlyBehaviour? Fly;

    /// <summary>Thin bright boxes, reused: each lives a short while beside the hero's path.</summary>
    public MeshRenderer[] Streaks = Array.Empty<MeshRenderer>();

    private const float StreakLife = 0.32f;
    private float[] life = Array.Empty<float>();
    private Vector3 lastPosition;
    private bool hasLast, wasGrounded = true;
    private float fallSpeed;
    private uint random = 2463534242u;

    public int DustPuffs { get; private set; }
    public int LiveStreaks { get; private set; }

    protected override void OnFirstFrame()
    {
        life = new float[Streaks.Length];
        if (Dust is not null) Runtime.Reserve(Dust, 2);
        foreach (var s in Streaks) s.Owner.SetActive(false);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameDeltaTime;
        if (dt <= 0f) return;
        var position = Transform.Position;
        var velocity = hasLast ? (position - lastPosition) / dt : Vector3.Zero;
        lastPosition = position;
        hasLast = true;
        // A teleport is no motion.
        if (velocity.LengthSquared() > 60f * 60f) velocity = Vector3.Zero;

        bool flying = Fly is { Flying: true };
        bool grounded = !flying && (Move?.IsGrounded() ?? true);
        if (!grounded) fallSpeed = MathF.Max(fallSpeed, -velocity.Y);
        if (grounded && !wasGrounded && fallSpeed >= DustFallSpeed && Dust is not null)
        {
            Runtime.Spawn(Dust, position + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            DustPuffs++;
        }
        if (grounded) fallSpeed = 0f;
        wasGrounded = grounded;

        StepStreaks(dt, flying ? velocity : Vector3.Zero);
    }

    private void StepStreaks(float dt, Vector3 velocity)
    {
        float speed = velocity.Length();
        bool rushing = speed >= StreakSpeed;
        var along = rushing ? velocity / speed : Vector3.UnitZ;
        int live = 0, made = 0;
        for (int i = 0; i < Streaks.Length; i++)
        {
            var s = Streaks[i];
            if (life[i] > 0f)
            {
                life[i] -= dt;
                // The air stands still while the hero rushes through it: streaks stay where they were made.
                float k = Math.Clamp(life[i] / StreakLife, 0f, 1f);
                s.Material.Color = s.Material.Color with { A = 0.45f * k };
                if (life[i] <= 0f) s.Owner.SetActive(false);
                else live++;
                continue;
            }
            // A few new ones a frame, not all at once.
            if (!rushing || made >= 3) continue;
            made++;
            // A new streak ahead of the hero, off to one side of the path, lying along it.
            var side = Vector3.Normalize(Vector3.Cross(along, MathF.Abs(along.Y) > 0.9f ? Vector3.UnitX : Axes.Up));
            var up = Vector3.Cross(side, along);
            float angle = Next() * MathF.Tau, radius = 1.2f + Next() * 2.4f;
            var at = Transform.Position + new Vector3(0f, 1f, 0f) + along * (2f + Next() * 6f)
                     + (side * MathF.Cos(angle) + up * MathF.Sin(angle)) * radius;
            s.Transform.Position = at;
            s.Transform.Rotation = Angles.LookRotation(along, MathF.Abs(along.Y) > 0.9f ? Vector3.UnitX : Axes.Up);
            s.Size = new Vector3(0.025f, 0.025f, 1.2f + speed * 0.08f);
            life[i] = StreakLife * (0.6f + 0.4f * Next());
            s.Owner.SetActive(true);
            live++;
        }
        LiveStreaks = live;
    }

    private float Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) * (1f / (1 << 24));
    }
}
