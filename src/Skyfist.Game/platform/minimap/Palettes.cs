using Skyfist.Engine.App;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Platform.Minimap;

/// <summary>
/// The colours of what the player looks for, in each of the palettes the options offer: the default,
/// one for red-green colour blindness (enemies magenta, pickups sky blue, goals yellow) and one for
/// blue-yellow (enemies red, goals pink, pickups teal). The kinds also differ by shape everywhere
/// (<see cref="MinimapView.SpriteOf"/>), so colour is never the only tell.
/// </summary>
public static class Palettes
{
    // Rows by palette, columns by MinimapIcon: enemy, objective, pickup, friend.
    private static readonly Color[][] Dots =
    [
        [new(0.9f, 0.1f, 0.1f), new(1f, 0.85f, 0.1f), new(0.2f, 0.85f, 0.3f), new(0.25f, 0.5f, 1f)],
        [new(0.85f, 0.25f, 0.85f), new(0.95f, 0.9f, 0.25f), new(0.35f, 0.75f, 1f), new(0.15f, 0.3f, 0.95f)],
        [new(0.95f, 0.15f, 0.15f), new(1f, 0.5f, 0.75f), new(0.1f, 0.75f, 0.7f), new(0.85f, 0.85f, 0.85f)],
    ];

    // The hero's health bar: red by default, where red-green players lose it against the street.
    private static readonly Color[] Health = [new(0.85f, 0.15f, 0.15f), new(0.95f, 0.6f, 0.1f), new(0.9f, 0.15f, 0.3f)];

    public static Color Dot(MinimapIcon icon, MarkerPalette palette) => Dots[(int)palette][(int)icon];

    public static Color HealthBar(MarkerPalette palette) => Health[(int)palette];
}
