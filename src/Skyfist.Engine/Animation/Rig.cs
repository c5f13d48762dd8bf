using System.Numerics;

namespace Skyfist.Engine.Animation;

/// <summary>One joint of a rig: its parent (-1 for the root) and where it sits in its parent's space at rest.</summary>
public sealed record RigBone(string Name, int Parent, Vector3 Offset);

/// <summary>
/// The bones a character is posed by. Parents come before their children, so one walk in order
/// builds model-space transforms. Rigs are data: shared by every animator that uses them.
/// </summary>
public sealed class Rig
{
    private readonly RigBone[] bones;
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public Rig(string name, IEnumerable<RigBone> bones)
    {
        Name = name;
        this.bones = bones.ToArray();
        for (int i = 0; i < this.bones.Length; i++)
        {
            var b = this.bones[i];
            if (b.Parent >= i) throw new ArgumentException($"rig '{name}': bone '{b.Name}' must come after its parent");
            if (!byName.TryAdd(b.Name, i)) throw new ArgumentException($"rig '{name}': bone '{b.Name}' appears twice");
        }
    }

    public string Name { get; }

    public IReadOnlyList<RigBone> Bones => bones;

    public int Count => bones.Length;

    /// <summary>The bone's index, or -1.</summary>
    public int IndexOf(string bone) => byName.TryGetValue(bone, out int i) ? i : -1;

    /// <summary>
    /// The rig of our characters built from primitives, about 1.8 m tall, feet at the origin, facing -Z
    /// (so the character's left is -X). Offsets put each joint where its limb hangs from.
    /// </summary>
    public static Rig Humanoid(string name = "Humanoid", float height = 1.8f)
    {
        float s = height / 1.8f;
        RigBone B(string n, int parent, float x, float y, float z) => new(n, parent, new Vector3(x, y, z) * s);
        return new Rig(name, new[]
        {
            B(HumanoidBones.Hips, -1, 0f, 0.95f, 0f),
            B(HumanoidBones.Spine, 0, 0f, 0.1f, 0f),
            B(HumanoidBones.Head, 1, 0f, 0.55f, 0f),
            B(HumanoidBones.UpperArmLeft, 1, -0.22f, 0.48f, 0f),
            B(HumanoidBones.LowerArmLeft, 3, 0f, -0.3f, 0f),
            B(HumanoidBones.UpperArmRight, 1, 0.22f, 0.48f, 0f),
            B(HumanoidBones.LowerArmRight, 5, 0f, -0.3f, 0f),
            B(HumanoidBones.UpperLegLeft, 0, -0.1f, -0.05f, 0f),
            B(HumanoidBones.LowerLegLeft, 7, 0f, -0.45f, 0f),
            B(HumanoidBones.UpperLegRight, 0, 0.1f, -0.05f, 0f),
            B(HumanoidBones.LowerLegRight, 9, 0f, -0.45f, 0f),
        });
    }
}

/// <summary>Bone names of <see cref="Rig.Humanoid"/>, for clips written against it.</summary>
public static class HumanoidBones
{
    public const string Hips = "hips";
    public const string Spine = "spine";
    public const string Head = "head";
    public const string UpperArmLeft = "upperArm.L";
    public const string LowerArmLeft = "lowerArm.L";
    public const string UpperArmRight = "upperArm.R";
    public const string LowerArmRight = "lowerArm.R";
    public const string UpperLegLeft = "upperLeg.L";
    public const string LowerLegLeft = "lowerLeg.L";
    public const string UpperLegRight = "upperLeg.R";
    public const string LowerLegRight = "lowerLeg.R";
}
