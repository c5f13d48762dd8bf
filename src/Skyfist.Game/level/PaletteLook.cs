using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Platform.Offscreen;

namespace Skyfist.Game.Level;

/// <summary>Keeps the play screen's edge arrows and the hero's health bar in the palette the player chose, also when it changes in the pause menu.</summary>
public sealed class PaletteLook : Component
{
    public OffscreenMarkers? Arrows;
    public Image? HealthFill;

    private readonly ArrowStyle[]?[] styles = new ArrowStyle[]?[3];
    private int shown = -1;

    protected override void OnLateFrame()
    {
        int p = (int)Options.Palette;
        if (p == shown) return;
        shown = p;
        if (Arrows is not null) Arrows.Styles = styles[p] ??= Objectives.ArrowStyles(Options.Palette);
        if (HealthFill is not null) HealthFill.Color = Palettes.HealthBar(Options.Palette);
    }
}
