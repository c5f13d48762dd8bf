using System.Numerics;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// A running hash of where things stand (FNV-1a over the bits of their numbers): two frames with the same
/// hash drew the same shadows, so a shadow map may be kept while its casters stand still.
/// </summary>
public struct MotionHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;
    private ulong value;

    public readonly ulong Value => value == 0 ? Offset : value;

    public void Add(uint bits) => value = ((value == 0 ? Offset : value) ^ bits) * Prime;

    public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));

    public void Add(bool b) => Add(b ? 1u : 0u);

    /// <summary>The three rows that place and shape a body; the fourth of a placement is always 0, 0, 0, 1.</summary>
    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13);
        Add(m.M21); Add(m.M22); Add(m.M23);
        Add(m.M31); Add(m.M32); Add(m.M33);
        Add(m.M41); Add(m.M42); Add(m.M43);
    }
}
