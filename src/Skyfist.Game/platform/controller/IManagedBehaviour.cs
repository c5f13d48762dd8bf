namespace Skyfist.Game.Platform.Controller;

/// <summary>
/// A behaviour the <see cref="BehaviourManager"/> runs. Behaviours that are components are run only
/// while they are live (created, enabled and their object active).
/// </summary>
public interface IManagedBehaviour
{
    /// <summary>The key under which the manager registers and selects this behaviour.</summary>
    int GetBehaviourCode();

    /// <summary>False keeps the manager from sprinting, whichever behaviour is current.</summary>
    bool AllowSprint();

    /// <summary>One physics step of the behaviour's work, while it is the current one.</summary>
    void LocalFixedUpdate();
}
