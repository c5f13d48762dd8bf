using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;

namespace Skyfist.Game.Beam;

/// <summary>
/// The beam's aim help (<see cref="Options.BeamAssist"/>, off unless chosen): a beam leaving within a
/// small cone of a soldier in plain view is turned onto the soldier's chest.
/// </summary>
public static class BeamAssist
{
    /// <summary>How far off the beam's line a soldier may stand and still be aimed at, degrees.</summary>
    public const float ConeDegrees = 8f;

    /// <summary>How far off a soldier may be, metres.</summary>
    public const float Reach = 80f;

    /// <summary>From the soldier's feet to where the beam is aimed.</summary>
    public static readonly Vector3 Chest = new(0f, 1.2f, 0f);

    /// <summary>The rotation a beam leaving <paramref name="from"/> with <paramref name="rotation"/> takes: turned to the soldier nearest its line, or as it was.</summary>
    public static Quaternion Aim(Runtime rt, Vector3 from, Quaternion rotation)
    {
        if (!rt.Options.BeamAssist) return rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        float cosCone = MathF.Cos(ConeDegrees * Angles.Deg2Rad), best = cosCone;
        Vector3? aim = null;
        // Once a beam, not once a frame: a list of its own keeps no state between levels.
        var soldiers = new List<EnemyAIN>();
        rt.FindAll(soldiers);
        foreach (var s in soldiers)
        {
            if (s.isDead || !s.Owner.ActiveInHierarchy) continue;
            var to = s.Transform.Position + Chest - from;
            float d = to.Length();
            if (d < 0.5f || d > Reach) continue;
            var dir = to / d;
            float cos = Vector3.Dot(dir, forward);
            if (cos < best) continue;
            // Not through a wall: the player could not have seen it either.
            if (rt.Physics.Raycast(from, dir, d, 1 << Layers.Environment, out _)) continue;
            best = cos;
            aim = dir;
        }
        return aim is { } a ? Angles.LookRotation(a, Axes.Up) : rotation;
    }
}
