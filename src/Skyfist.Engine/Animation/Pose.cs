using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Animation;

/// <summary>
/// Local rotation of every bone of a rig, relative to its parent, by bone index. The animator writes
/// it once per frame; the renderer reads it.
/// </summary>
public sealed class Pose
{
    internal readonly Quaternion[] rotations;

    public Pose(Rig rig)
    {
        Rig = rig;
        rotations = new Quaternion[rig.Count];
        Array.Fill(rotations, Quaternion.Identity);
    }

    public Rig Rig { get; }

    public ReadOnlySpan<Quaternion> Rotations => rotations;

    public Quaternion this[int bone] => rotations[bone];

    /// <summary>The bone's local rotation as pitch-yaw-roll degrees (see <see cref="Angles"/>).</summary>
    public Vector3 EulerDegrees(int bone) => Angles.ToEulerDegrees(rotations[bone]);

    /// <summary>Bone-to-model matrices (row-vector convention, like <see cref="Transform.LocalToWorld"/>).</summary>
    public void ComputeModelSpace(Span<Matrix4x4> result)
    {
        if (result.Length < rotations.Length) throw new ArgumentException($"need room for {rotations.Length} bones", nameof(result));
        var bones = Rig.Bones;
        for (int i = 0; i < rotations.Length; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(rotations[i]) * Matrix4x4.CreateTranslation(bones[i].Offset);
            int parent = bones[i].Parent;
            result[i] = parent < 0 ? local : local * result[parent];
        }
    }

    internal void CopyFrom(ReadOnlySpan<Quaternion> source) => source.CopyTo(rotations);
}
