using Skyfist.Engine.App;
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

    /// <summary>
    /// The kinds whose targets keep a badge while on screen: the places to reach and the people to
    /// carry. Rings are left out (the next one burns brighter and has beads along its way), and so are
    /// soldiers, which are seen for what they are.
    /// </summary>
    public static int[] InViewKinds() => [PointArrow, InjuredArrow, HospitalArrow, CheckpointArrow];

    /// <summary>The look of each kind of arrow, in kind order: a place to reach, a person, a hospital, a ring, a checkpoint, a soldier.</summary>
    /// <remarks>Each kind has its own icon, so the colours of a palette only add to what the badge says.</remarks>
    public static ArrowStyle[] ArrowStyles(MarkerPalette palette = MarkerPalette.Default) => palette switch
    {
        MarkerPalette.RedGreen =>
        [
            new(UiIcon.Pin, new Color(0.35f, 0.75f, 1f)),
            new(UiIcon.Person, new Color(0.95f, 0.9f, 0.25f)),
            new(UiIcon.Hospital, new Color(0.95f, 0.95f, 0.95f)),
            new(UiIcon.Ring, new Color(0.95f, 0.6f, 0.1f)),
            new(UiIcon.Flag, new Color(0.55f, 0.95f, 0.95f)),
            new(UiIcon.Bolt, new Color(0.85f, 0.25f, 0.85f)),
        ],
        MarkerPalette.BlueYellow =>
        [
            new(UiIcon.Pin, new Color(0.1f, 0.75f, 0.7f)),
            new(UiIcon.Person, new Color(1f, 0.5f, 0.75f)),
            new(UiIcon.Hospital, new Color(0.95f, 0.95f, 0.95f)),
            new(UiIcon.Ring, new Color(0.95f, 0.95f, 0.55f)),
            new(UiIcon.Flag, new Color(0.6f, 0.9f, 0.9f)),
            new(UiIcon.Bolt, new Color(0.95f, 0.15f, 0.15f)),
        ],
        _ =>
        [
            new(UiIcon.Pin, new Color(0.3f, 0.95f, 0.4f)),
            new(UiIcon.Person, new Color(1f, 0.85f, 0.1f)),
            new(UiIcon.Hospital, new Color(0.95f, 0.95f, 0.95f)),
            new(UiIcon.Ring, new Color(1f, 0.7f, 0.1f)),
            new(UiIcon.Flag, new Color(0.2f, 0.85f, 1f)),
            new(UiIcon.Bolt, new Color(0.95f, 0.3f, 0.25f)),
        ],
    };

    /// <summary>A checkpoint's pad, posts and pillar: cyan; near white beside the red-green palette's blue rings; magenta where blue-yellow colour blindness greys cyan out.</summary>
    public static Color CheckpointColor(MarkerPalette palette) => palette switch
    {
        MarkerPalette.RedGreen => new Color(0.85f, 0.92f, 1f),
        MarkerPalette.BlueYellow => new Color(0.95f, 0.3f, 0.8f),
        _ => new Color(0.2f, 0.85f, 1f),
    };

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
