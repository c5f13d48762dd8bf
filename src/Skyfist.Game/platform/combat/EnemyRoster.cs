using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Combat;

/// <summary>A unit whose tactic the roster hands out.</summary>
public interface ITacticalUnit
{
    void SetEnemyTactic(ENEMYTACTIC tactic);
}

/// <summary>
/// The living enemy units, class-wide for the run, in the order they registered (each runtime has
/// its own <see cref="UnitRoster"/>, reached here through the unit's runtime or the thread's run).
/// When one leaves, the roster deals the tactics out again: the first <see cref="MaxAttackers"/>
/// engage, the rest keep a medium distance.
/// </summary>
public static class EnemyRoster
{
    public const int DefaultMaxAttackers = 2;

    /// <summary>The roster of <paramref name="runtime"/>'s run.</summary>
    public static UnitRoster Of(Runtime runtime) => runtime.State.Part<UnitRoster>();

    private static UnitRoster Current => Of(Runtime.Current
        ?? throw new InvalidOperationException("no run on this thread: the enemy roster belongs to a runtime"));

    private static UnitRoster For(SceneObject enemy) => enemy.Runtime is { } runtime ? Of(runtime) : Current;

    public static List<SceneObject> EnemyList => Current.EnemyList;

    /// <summary>How many units may attack at once.</summary>
    public static int MaxAttackers { get => Current.MaxAttackers; set => Current.MaxAttackers = value; }

    public static int Count => Current.EnemyList.Count;

    /// <summary>Appends a unit (once) to its run's roster; returns its index in the list.</summary>
    public static int Add(SceneObject enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        return For(enemy).Add(enemy);
    }

    /// <summary>Takes a unit out and deals the tactics out again to those left.</summary>
    public static void Remove(SceneObject enemy) => For(enemy).Remove(enemy);

    public static void AssignTactics() => Current.AssignTactics();
}

/// <summary>One run's enemy roster (see <see cref="EnemyRoster"/>).</summary>
public sealed class UnitRoster
{
    public readonly List<SceneObject> EnemyList = new();

    /// <summary>How many units may attack at once.</summary>
    public int MaxAttackers = EnemyRoster.DefaultMaxAttackers;

    /// <summary>Appends a unit (once); returns its index in the list. Units of an earlier scene are dropped.</summary>
    public int Add(SceneObject enemy)
    {
        EnemyList.RemoveAll(static o => o.IsDestroyed);
        int index = EnemyList.IndexOf(enemy);
        if (index >= 0) return index;
        EnemyList.Add(enemy);
        return EnemyList.Count - 1;
    }

    public void Remove(SceneObject enemy)
    {
        EnemyList.Remove(enemy);
        AssignTactics();
    }

    /// <summary>ENGAGE for the first <see cref="MaxAttackers"/> units of the list, KEEPMEDIUMDISTANCE for the others.</summary>
    public void AssignTactics()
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

    /// <summary>Empty list and the default number of attackers (a level starts from it).</summary>
    public void Reset()
    {
        EnemyList.Clear();
        MaxAttackers = EnemyRoster.DefaultMaxAttackers;
    }
}
