namespace Skyfist.Engine.Core;

/// <summary>
/// The state one run keeps for all of its objects: the layer names it has given out, the next
/// collider id and particle seed, and the game's class-wide state in parts. Each <see cref="Runtime"/> has its own,
/// so two runs in one process (tests side by side, a replay beside a live game) share nothing, and
/// a run started again counts from the same place.
/// </summary>
public sealed class RunState
{
    private long lastColliderId;
    private int lastParticleSeed;

    public LayerTable Layers { get; } = new();

    private object[] parts = [];

    /// <summary>
    /// This run's part of type <typeparamref name="T"/>: the class-wide state a part of the game
    /// keeps (the level's score, the enemy roster), made the first time it is asked for.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        var all = parts;
        for (int i = 0; i < all.Length; i++)
            if (all[i] is T part) return part;
        var made = new T();
        parts = [.. all, made];
        return made;
    }

    /// <summary>Ids only grow: contacts are ordered by them, so they follow the order colliders are made.</summary>
    internal long NextColliderId() => Interlocked.Increment(ref lastColliderId);

    /// <summary>Seeds only grow, so effects without a seed of their own each look different.</summary>
    internal int NextParticleSeed() => Interlocked.Increment(ref lastParticleSeed);
}
