using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Combat;

/// <summary>
/// A fighter outside the combat units that the hero's lock-on may still pick out: the game's street
/// gangsters and police, which have brains of their own.
/// </summary>
public interface ILockOnTarget
{
    SceneObject Owner { get; }

    /// <summary>Alive and standing: worth turning to.</summary>
    bool Lockable { get; }
}
