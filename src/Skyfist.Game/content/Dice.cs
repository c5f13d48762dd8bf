namespace Skyfist.Game.Content;

/// <summary>
/// A seeded generator for laying out scenery: the same seed gives the same city on every machine
/// (a seeded <see cref="Random"/> keeps its sequence across platforms). A class, so the builders
/// that share one move it on together.
/// </summary>
public sealed class Dice(int seed)
{
    private readonly Random random = new(seed);

    /// <summary>0 ≤ value &lt; 1.</summary>
    public float Float() => random.NextSingle();

    public float Range(float min, float max) => min + (max - min) * Float();

    public int Below(int n) => n > 0 ? random.Next(n) : throw new ArgumentOutOfRangeException(nameof(n), n, "at least one choice");
}
