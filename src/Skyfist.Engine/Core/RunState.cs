namespace Skyfist.Engine.Core;

/// <summary>
/// The state one run keeps for all of its objects: the layer names it has given out, the next
/// collider id and particle seed, and the game's own part. Each <see cref="Runtime"/> has its own,
/// so two runs in one process (tests side by side, a replay beside a live game) share nothing, and
/// a run started again counts from the same place.
/// </summary>
public sealed class RunState
{
    private long lastColliderId;
    private int lastParticleSeed;

    public LayerTable Layers { get; } = new();

    /// <summary>The game's class-wide state for this run; the game makes it the first time it asks.</summary>
    public object? Game { get; set; }

    /// <summary>Ids only grow: contacts are ordered by them, so they follow the order colliders are made.</summary>
    internal long NextColliderId() => Interlocked.Increment(ref lastColliderId);

    /// <summary>Seeds only grow, so effects without a seed of their own each look different.</summary>
    internal int NextParticleSeed() => Interlocked.Increment(ref lastParticleSeed);
}
