using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>A hospital drop-off zone: the hero walking in delivers the carried person, once, and the zone goes.</summary>
public sealed class Hospital : Component
{
    public MoveBehaviour? MoveBehaviourScript;
    public SceneObject? Injured;
    public SceneObject? hospital;
    public SceneObject? Enemy;
    public SceneObject? DroDes;
    public bool ScoreBoolt;

    protected override void OnFirstFrame()
    {
        Objectives.Markers()?.AddIndicator(Transform, 0);
        MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();
        ScoreBoolt = true;
        hospital?.SetActive(true);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Owner.CompareTag("Player")) return;
        if (ScoreBoolt) GamePlay.Score += Objectives.Payment;
        ScoreBoolt = false;
        MoveBehaviourScript?.triggerSoundT();
        Enemy?.SetActive(true);
        DroDes?.SetActive(true);
        hospital?.SetActive(false);
        Injured?.SetActive(false);
        Objectives.RemoveArrow(Transform);
        // Gone at the end of the frame; the rest still runs.
        Runtime.Destroy(Owner);
        GetComponent<MinimapMarker>()?.HideItem();
        MoveBehaviourScript?.MoneySoundE();
    }
}
