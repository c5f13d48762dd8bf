using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Sound;

/// <summary>
/// Speed of a transform from its movement between frames, eased a little so one odd frame does not
/// jump the sound. A move too large to be a frame's travel (a teleport to a start point) is ignored.
/// </summary>
internal struct Motion
{
    private const float TeleportMetres = 8f;

    private Vector3 last;
    private bool started;

    public Vector3 Velocity;
    public float Speed;

    public void Sample(Vector3 position, float dt, float ease = 12f)
    {
        if (!started || dt <= 0f)
        {
            if (!started) last = position;
            started = true;
            if (dt <= 0f) return;
        }
        var step = position - last;
        last = position;
        var v = step.Length() > TeleportMetres ? Vector3.Zero : step / dt;
        float k = 1f - MathF.Exp(-ease * dt);
        Velocity += (v - Velocity) * k;
        Speed = Velocity.Length();
    }

    public readonly float HorizontalSpeed => new Vector2(Velocity.X, Velocity.Z).Length();
}
