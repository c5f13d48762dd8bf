using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>
/// A checkpoint: the first collider through uses it up (only the hero gets paid). In some levels the
/// checkpoint that brings the level cash to a set value opens the next stage of the mission.
/// </summary>
public sealed class Particles : Component
{
    public MoveBehaviour? MoveBehaviourScript;
    public bool PSbool;
    public SceneObject? InGameDes;
    public SceneObject? GreenPoint;

    /// <summary>Level and exact level cash at which a checkpoint opens the next stage, tested in this order.</summary>
    public static readonly (int Level, int Score)[] StagePairs = { (3, 210), (11, 330), (13, 510), (7, 60), (16, 690), (20, 690) };

    public static bool OpensStage(int level, int score)
    {
        foreach (var (l, s) in StagePairs)
            if (l == level && s == score) return true;
        return false;
    }

    protected override void OnFirstFrame()
    {
        MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();
        PSbool = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("Player") && PSbool) GamePlay.Score += Objectives.Payment;
        PSbool = false;
        Objectives.RemoveArrow(Transform);
        Runtime.Destroy(Owner);
        MoveBehaviourScript?.triggerSoundT();
        GetComponent<MinimapMarker>()?.HideItem();
        if (OpensStage(Store.GetInt(StoreKeys.LevelNumber), GamePlay.Score))
        {
            InGameDes?.SetActive(true);
            GreenPoint?.SetActive(true);
        }
    }
}
