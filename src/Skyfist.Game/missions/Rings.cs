using System.Numerics;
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

    /// <summary>Height of the hoop's centre over the ring's own position.</summary>
    public const float Lift = 1.7f;

    /// <summary>Hoop radius, metres.</summary>
    public const float Radius = 1.5f;

    public MoveBehaviour? MoveBehaviourScript;
    public bool PSbool;
    public SceneObject? InGameDes;
    public SceneObject? Enemy;

    /// <summary>A small flash copied onto the hoop when the ring is used up.</summary>
    public SceneObject? Burst;

    /// <summary>Something went through: the ring is spent, though its object lasts to the end of the frame.</summary>
    public bool Used { get; private set; }

    /// <summary>Middle of the hoop in the world.</summary>
    public Vector3 Centre => Transform.Position + new Vector3(0f, Lift, 0f);

    /// <summary>The way through the hoop (either way counts).</summary>
    public Vector3 Axis => Transform.Forward;

    protected override void OnFirstFrame()
    {
        MoveBehaviourScript = Runtime.FindFirst<MoveBehaviour>();
        PSbool = true;
        // The rings share one burst, and a hoop's burst has played out before the next is reached.
        if (Burst is not null) Runtime.Reserve(Burst, 2);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag("Player") && PSbool) GamePlay.Score += Objectives.Payment;
        if (GetComponent<IndicatorScript>() is not null) Objectives.RemoveArrow(Transform);
        PSbool = false;
        if (!Used && Burst is not null) Runtime.Spawn(Burst, Centre, Transform.Rotation);
        Used = true;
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
