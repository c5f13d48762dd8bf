using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Combat;

/// <summary>A unit whose tactic the roster hands out.</summary>
public interface ITacticalUnit
{
    void SetEnemyTactic(ENEMYTACTIC tactic);
}

/// <summary>
/// The living enemy units, class-wide, in the order they registered. When one leaves, the roster
/// deals the tactics out again: the first <see cref="MaxAttackers"/> engage, the rest keep a medium
/// distance. Objects left over from an earlier scene (or another runtime) are dropped when a new one
/// registers.
/// </summary>
public static class EnemyRoster
{
    public const int DefaultMaxAttackers = 2;

    public static readonly List<SceneObject> EnemyList = new();

    /// <summary>How many units may attack at once.</summary>
    public static int MaxAttackers = DefaultMaxAttackers;

    public static int Count => EnemyList.Count;

    /// <summary>Appends a unit (once); returns its index in the list.</summary>
    public static int Add(SceneObject enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        var runtime = enemy.Runtime;
        EnemyList.RemoveAll(o => o.IsDestroyed || o.Runtime is null || o.Runtime != runtime);
        int index = EnemyList.IndexOf(enemy);
        if (index >= 0) return index;
        EnemyList.Add(enemy);
        return EnemyList.Count - 1;
    }

    /// <summary>Takes a unit out and deals the tactics out again to those left.</summary>
    public static void Remove(SceneObject enemy)
    {
        EnemyList.Remove(enemy);
        AssignTactics();
    }

    /// <summary>ENGAGE for the first <see cref="MaxAttackers"/> units of the list, KEEPMEDIUMDISTANCE for the others.</summary>
    public static void AssignTactics()
    {
        // A destroyed unit must not hold an attacker's place.
        EnemyList.RemoveAll(static o => o.IsDestroyed);
        for (int i = 0; i < EnemyList.Count; i++)
        {
            var tactic = i < MaxAttackers ? ENEMYTACTIC.ENGAGE : ENEMYTACTIC.KEEPMEDIUMDISTANCE;
            var components = EnemyList[i].Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ITacticalUnit unit && !components[c].IsDestroyed) unit.SetEnemyTactic(tactic);
        }
    }

    /// <summary>Empty list and the default number of attackers (tests, and a fresh start).</summary>
    public static void Reset()
    {
        EnemyList.Clear();
        MaxAttackers = DefaultMaxAttackers;
    }
}
