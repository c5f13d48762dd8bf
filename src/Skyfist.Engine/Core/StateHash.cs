using System.Numerics;

namespace Skyfist.Engine.Core;

/// <summary>A component whose numbers belong in a run's <see cref="StateHash"/> (score, timers, health).</summary>
public interface IHashedState
{
    void AddState(StateHash hash);
}

/// <summary>
/// A 64-bit FNV-1a hash over the exact bits of a run's state: equal hashes after the same recording
/// mean the two runs went the same way to the last bit.
/// </summary>
public sealed class StateHash
{
    private ulong value = 14695981039346656037UL;

    public ulong Value => value;

    public StateHash Add(int v)
    {
        unchecked
        {
            uint u = (uint)v;
            for (int i = 0; i < 4; i++)
            {
                value ^= (byte)(u >> (8 * i));
                value *= 1099511628211UL;
            }
        }
        return this;
    }

    public StateHash Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public StateHash Add(double v)
    {
        long bits = BitConverter.DoubleToInt64Bits(v);
        return Add((int)bits).Add((int)(bits >> 32));
    }

    /// <summary>The length, then every UTF-16 unit: "ab","c" and "a","bc" hash apart.</summary>
    public StateHash Add(string s)
    {
        Add(s.Length);
        foreach (char c in s) Add((int)c);
        return this;
    }

    public StateHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    public StateHash Add(Quaternion q) => Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);

    public override string ToString() => value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
