using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>A ring: the first collider through uses it up (only the hero gets paid); the ring that lifts the level cash to exactly 60 brings out the enemies.</summary>
public sealed class Rings : Component
{
    /// <summary>The level cash at which a ring reveals its panel and enemies.</summary>
    public const int RevealScore = 60;

    public MoveBehaviour? MoveBehaviourScript;
    public bool PSbool;
    public SceneObject? InGameDes;
    public SceneObject? Enemy;

    protected override void OnFirstFrame()
    {
        MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();
        PSbool = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("Player") && PSbool) GamePlay.Score += Objectives.Payment;
        if (GetComponent<IndicatorScript>() is not null) Objectives.RemoveArrow(Transform);
        PSbool = false;
        Runtime.Destroy(Owner);
        MoveBehaviourScript?.triggerSoundT();
        GetComponent<MinimapMarker>()?.HideItem();
        if (GamePlay.Score == RevealScore)
        {
            InGameDes?.SetActive(true);
            Enemy?.SetActive(true);
        }
    }
}
