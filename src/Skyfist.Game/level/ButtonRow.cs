using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Level;

/// <summary>
/// Keeps a row of buttons centred on its panel whichever of them are shown: after the last level the
/// win panel has no NEXT, and the two left would otherwise sit off to one side.
/// </summary>
public sealed class ButtonRow : Component
{
    public UiRect[] Items = [];
    /// <summary>Centre to centre, reference units.</summary>
    public float Spacing = 220f;

    private int shownMask = -1;

    protected override void OnLateFrame()
    {
        int mask = 0, count = 0;
        for (int i = 0; i < Items.Length; i++)
            if (Items[i].Owner.ActiveSelf) { mask |= 1 << i; count++; }
        if (mask == shownMask) return;
        shownMask = mask;
        float x = -(count - 1) * Spacing * 0.5f;
        foreach (var item in Items)
        {
            if (!item.Owner.ActiveSelf) continue;
            item.AnchoredPosition = new Vector2(x, item.AnchoredPosition.Y);
            x += Spacing;
        }
    }
}
