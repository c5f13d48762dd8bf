using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Game.World;

/// <summary>
/// Keeps a body inside the playable world: a square round the centre and a ceiling above the ground.
/// Near a side the body is pushed back inward; at the side and the ceiling it is held, losing the
/// speed that carried it out. Should it ever end below the floor (a fall through a seam), it is put
/// back on top.
/// </summary>
public sealed class WorldBounds : Component
{
    /// <summary>Centre of the square on the ground plane (x and z).</summary>
    public Vector2 Centre;

    /// <summary>Half the side of the square, metres.</summary>
    public float HalfSize = 160f;

    /// <summary>Depth of the band inside each side in which the body is turned back.</summary>
    public float TurnBackBand = 12f;

    /// <summary>Inward acceleration at the side itself, m/s²; it grows from zero across the band.</summary>
    public float TurnBackAcceleration = 60f;

    /// <summary>Top of the ground, and the highest the body may go above it.</summary>
    public float FloorHeight = 10f;
    public float Ceiling = 120f;

    /// <summary>A strip along z where the floor lies lower (the harbour bed), from <see cref="LowFloorFromZ"/> to <see cref="LowFloorToZ"/>.</summary>
    public float LowFloorFromZ = float.NaN, LowFloorToZ = float.NaN, LowFloorHeight;

    /// <summary>How far below the floor the body counts as fallen through.</summary>
    public float BelowFloorTolerance = 1.5f;

    private RigidBody? body;

    /// <summary>How often the body has been put back on the floor (a seam in the ground shows up here).</summary>
    public int Rescues { get; private set; }

    protected override void OnFirstFrame() => body = GetComponent<RigidBody>();

    /// <summary>The floor height under a point.</summary>
    public float FloorAt(float z) => z >= LowFloorFromZ && z <= LowFloorToZ ? LowFloorHeight : FloorHeight;

    protected override void OnPhysicsStep()
    {
        if (body is null || body.IsKinematic) return;
        var p = Transform.Position;
        var v = body.Velocity;
        float dt = Time.DeltaTime;
        bool moved = false, slowed = false;

        TurnBack(ref p.X, ref v.X, Centre.X, dt, ref moved, ref slowed);
        TurnBack(ref p.Z, ref v.Z, Centre.Y, dt, ref moved, ref slowed);

        float top = FloorHeight + Ceiling;
        if (p.Y > top)
        {
            p.Y = top;
            moved = true;
            if (v.Y > 0f) { v.Y = 0f; slowed = true; }
        }
        float floor = FloorAt(p.Z);
        if (p.Y < floor - BelowFloorTolerance)
        {
            p.Y = floor + 0.05f;
            moved = true;
            if (v.Y < 0f) v.Y = 0f;
            slowed = true;
            Rescues++;
            Log.Write($"[world] '{Owner.Name}' fell below the ground and was put back at {p.X:0.#}, {p.Z:0.#}");
        }

        if (moved) Transform.Position = p;
        if (moved || slowed) body.Velocity = v;
    }

    private void TurnBack(ref float position, ref float velocity, float centre, float dt, ref bool moved, ref bool slowed)
    {
        float offset = position - centre;
        float depth = MathF.Abs(offset) - (HalfSize - TurnBackBand);
        if (depth <= 0f) return;
        float outward = MathF.Sign(offset);
        if (MathF.Abs(offset) >= HalfSize)
        {
            position = centre + outward * HalfSize;
            moved = true;
            if (velocity * outward > 0f) velocity = 0f;
            slowed = true;
            return;
        }
        float push = TurnBackAcceleration * MathF.Min(1f, depth / TurnBackBand) * dt;
        velocity -= outward * push;
        slowed = true;
    }
}
