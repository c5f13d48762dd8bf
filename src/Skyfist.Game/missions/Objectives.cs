using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Offscreen;

namespace Skyfist.Game.Missions;

/// <summary>What every mission object shares: the payment per event and the level's off-screen arrows.</summary>
public static class Objectives
{
    /// <summary>Level cash for one pick-up, delivery, ring, checkpoint or cash pickup.</summary>
    public const int Payment = LevelPayout.Reward;

    /// <summary>The arrows' kinds, by what their targets are.</summary>
    public const int PointArrow = 0, InjuredArrow = 1, HospitalArrow = 2, RingArrow = 3, CheckpointArrow = 4, SoldierArrow = 5;

    /// <summary>The look of each kind of arrow, in kind order: a place to reach, a person, a hospital, a ring, a checkpoint, a soldier.</summary>
    public static ArrowStyle[] ArrowStyles() =>
    [
        new(UiIcon.Pin, new Color(0.3f, 0.95f, 0.4f)),
        new(UiIcon.Person, new Color(1f, 0.85f, 0.1f)),
        new(UiIcon.Hospital, new Color(0.95f, 0.95f, 0.95f)),
        new(UiIcon.Ring, new Color(1f, 0.7f, 0.1f)),
        new(UiIcon.Flag, new Color(0.2f, 0.85f, 1f)),
        new(UiIcon.Bolt, new Color(0.95f, 0.3f, 0.25f)),
    ];

    /// <summary>Every objective registers with kind 0; its arrow's kind comes from what it is.</summary>
    public static int ArrowKindOf(Transform target, int asked)
    {
        var o = target.Owner;
        if (o.CompareTag("Rescue")) return InjuredArrow;
        if (o.GetComponent<Hospital>() is not null) return HospitalArrow;
        if (o.GetComponent<Rings>() is not null) return RingArrow;
        if (o.GetComponent<Particles>() is not null) return CheckpointArrow;
        if (o.GetComponent<EnemyAIN>() is not null) return SoldierArrow;
        return asked;
    }

    /// <summary>The arrows service on the running level controller's object, or null without one.</summary>
    public static OffscreenMarkers? Markers() => GamePlay.manager?.Owner.GetComponent<OffscreenMarkers>();

    /// <summary>Takes the arrow of <paramref name="target"/> away; nothing happens when it has none.</summary>
    public static void RemoveArrow(Transform target) => Markers()?.RemoveIndicator(target);
}
