namespace Skyfist.Engine.Rendering;

/// <summary>
/// A part of an effect that <see cref="Core.Runtime.Spawn"/> plays again: a burst, a flash that
/// swells and fades. A spawned copy is kept once all its parts have played out, and each part starts
/// over when the copy is placed again.
/// </summary>
public interface IReplayable
{
    /// <summary>Nothing left to show until it is played again.</summary>
    bool PlayedOut { get; }

    /// <summary>Set on a spawned copy's parts: when done they stay, showing nothing, instead of removing their object.</summary>
    bool Kept { set; }

    /// <summary>Starts over from the beginning.</summary>
    void Replay();

    /// <summary>A spare copy at rest: ready, nothing shown.</summary>
    void Rest();
}
