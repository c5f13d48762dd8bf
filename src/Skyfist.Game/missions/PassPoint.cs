using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>
/// What a ring and a checkpoint share: the first collider through uses it up, only the hero gets
/// paid, and the one passed at the level cash its root's data names brings out its stage. Anything
/// passing uses it up, so a car through a checkpoint spends it unpaid.
/// </summary>
public abstract class PassPoint : Component
{
    public MoveBehaviour? MoveBehaviourScript;

    /// <summary>True until something has passed; guards the payment against a second contact in the same frame.</summary>
    public bool PSbool;

    /// <summary>The panel of the next stage.</summary>
    public SceneObject? InGameDes;

    /// <summary>What the stage brings out beside its panel.</summary>
    protected abstract SceneObject? StageGroup { get; }

    /// <summary>Whether passing with the level cash now at <paramref name="levelCash"/> opens the stage.</summary>
    protected abstract bool Opens(int levelCash);

    /// <summary>Its own part of being used up, before it goes.</summary>
    protected virtual void Spent() { }

    protected override void OnFirstFrame()
    {
        MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();
        PSbool = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("Player") && PSbool) GamePlay.Score += Objectives.Payment;
        PSbool = false;
        // One that never had an arrow has none to take away.
        Objectives.RemoveArrow(Transform);
        Spent();
        Runtime.Destroy(Owner);
        MoveBehaviourScript?.triggerSoundT();
        GetComponent<MinimapMarker>()?.HideItem();
        if (Opens(GamePlay.Score))
        {
            InGameDes?.SetActive(true);
            StageGroup?.SetActive(true);
        }
    }
}
