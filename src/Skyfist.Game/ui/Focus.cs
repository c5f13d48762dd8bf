using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.UI;

/// <summary>Makes panels drivable by keyboard and pad.</summary>
public static class Focus
{
    /// <summary>A focus group on <paramref name="panel"/> opening on the first reachable of <paramref name="defaults"/>.</summary>
    public static FocusGroup On(SceneObject panel, params UiControl?[] defaults) =>
        panel.AddComponent<FocusGroup>().Prefer(defaults);

    public static FocusGroup WithBack(this FocusGroup group, Button? back)
    {
        group.Back = back;
        return group;
    }

    /// <summary>Left and right click these instead of moving the focus.</summary>
    public static FocusGroup Sideways(this FocusGroup group, Button? left, Button? right)
    {
        group.Left = left;
        group.Right = right;
        return group;
    }
}
