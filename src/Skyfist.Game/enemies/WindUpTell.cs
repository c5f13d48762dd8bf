using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Sound;

namespace Skyfist.Game.Enemies;

/// <summary>
/// The warning a soldier gives before its blow lands: a glint lights on its bayonet for the whole
/// wind-up and the rifle is racked, loud enough to hear from behind, so the hero has time to get
/// clear or strike first.
/// </summary>
public sealed class WindUpTell : Component
{
    /// <summary>The rig part that glows during the wind-up.</summary>
    public RigPart? Glint;

    /// <summary>The named fight sound of the warning.</summary>
    public string Sound = SfxNames.SoldierTell;

    private double hideAt = double.NegativeInfinity;

    /// <summary>The glint is lit: a blow is on its way.</summary>
    public bool Warning => Glint is { Visible: true };

    /// <summary>Lights the glint for <paramref name="seconds"/> of game time and racks the rifle.</summary>
    public void Warn(float seconds)
    {
        hideAt = Time.Time + Math.Max(0f, seconds);
        if (Glint is not null) Glint.Visible = seconds > 0f;
        SfxPlayer.Play(Runtime, Sound, Transform.Position);
    }

    /// <summary>Puts the glint out at once (the unit fell, or its blow was broken off).</summary>
    public void Stop()
    {
        hideAt = double.NegativeInfinity;
        if (Glint is not null) Glint.Visible = false;
    }

    protected override void OnFrame()
    {
        if (Glint is { Visible: true } && Time.Time >= hideAt) Glint.Visible = false;
    }
}
