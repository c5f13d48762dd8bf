using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Platform.Minimap;

/// <summary>What a marker stands for on the map; each kind has its own colour unless the marker sets one.</summary>
public enum MinimapIcon
{
    /// <summary>Red diamond (in the default palette).</summary>
    Enemy,

    /// <summary>Yellow square: people to rescue, hospitals, checkpoints, rings.</summary>
    Objective,

    /// <summary>Green disc: cash and health.</summary>
    Pickup,

    /// <summary>Blue triangle: police and other friends.</summary>
    Friend,
}

/// <summary>Puts its object on the minimap as a dot while the object is active and the dot is not hidden.</summary>
public sealed class MinimapMarker : Component
{
    public MinimapIcon Icon { get; set; } = MinimapIcon.Enemy;

    /// <summary>A colour of its own; null takes the icon kind's.</summary>
    public Color? Tint { get; set; }

    /// <summary>Dot diameter in reference units.</summary>
    public float Size { get; set; } = 10f;

    /// <summary>Keeps its full size on the map's rim when farther than the map reaches (objectives worth heading to); other far dots sit there smaller.</summary>
    public bool KeepOnEdge { get; set; }

    /// <summary>Set by <see cref="HideItem"/>: the dot is not drawn.</summary>
    public bool IsHidden { get; private set; }

    public Color Color => Tint ?? ColorOf(Icon, Options.Palette);

    /// <summary>Stops drawing this object's dot.</summary>
    public void HideItem() => IsHidden = true;

    /// <summary>Draws the dot again.</summary>
    public void ShowItem() => IsHidden = false;

    /// <summary>The kind's colour in the palette the player chose.</summary>
    public static Color ColorOf(MinimapIcon icon, MarkerPalette palette) => Palettes.Dot(icon, palette);

    protected override void OnEnabled() => MinimapMarkers.Of(Runtime).Add(this);

    protected override void OnDisabled() => MinimapMarkers.Of(Runtime).Remove(this);
}

/// <summary>The live markers of one runtime, for the map views to draw.</summary>
public sealed class MinimapMarkers : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Markers;

    private readonly List<MinimapMarker> markers = new();

    private MinimapMarkers() { }

    public static MinimapMarkers Of(Runtime runtime) =>
        runtime.GetSystem<MinimapMarkers>() ?? runtime.AddSystem(new MinimapMarkers());

    public IReadOnlyList<MinimapMarker> Markers => markers;

    internal void Add(MinimapMarker marker)
    {
        if (!markers.Contains(marker)) markers.Add(marker);
    }

    internal void Remove(MinimapMarker marker) => markers.Remove(marker);
}
