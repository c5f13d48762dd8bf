using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>
/// Travels with the hero and picks up the injured people (tagged "Rescue") it touches: the first
/// pick-up pays, every pick-up shows the carried figure and the hospital zones.
/// </summary>
public sealed class Rescue : Component
{
    public MoveBehaviour? MoveBehaviourScript;
    public SceneObject? Injured;
    public SceneObject? hospital;
    public SceneObject? Particles;
    public SceneObject? particle9;
    public SceneObject? particle17;
    public SceneObject? hospital2;
    public SceneObject? hospital3;
    public SceneObject? PickDes;
    public bool ScoreBool;

    protected override void OnFirstFrame()
    {
        MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();
        ScoreBool = true;
        // The zones wait hidden for the first pick-up; each starts when first shown.
        hospital?.SetActive(false);
        hospital2?.SetActive(false);
        hospital3?.SetActive(false);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var person = other.Owner;
        if (!person.CompareTag("Rescue")) return;
        if (ScoreBool) GamePlay.Score += Objectives.Payment;
        ScoreBool = false;
        PickDes?.SetActive(true);
        hospital?.SetActive(true);
        hospital2?.SetActive(true);
        hospital3?.SetActive(true);
        Injured?.SetActive(true);
        Particles?.SetActive(false);
        particle9?.SetActive(false);
        particle17?.SetActive(false);
        Objectives.RemoveArrow(person.Transform);
        person.GetComponent<MinimapMarker>()?.HideItem();
        Runtime.Destroy(person);
        MoveBehaviourScript?.MoneySoundE();
    }
}
