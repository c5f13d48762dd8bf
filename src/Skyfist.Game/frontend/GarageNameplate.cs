/*
 * Polls the menu's hero index and that hero's stored unlock value each late frame, and touches the
 * label and padlock only when either differs from what was last shown.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Content;
using Skyfist.Game.Level;

namespace Skyfist.Game.Frontend;

/// <summary>Names the hero on the garage's stand, with a padlock while that hero is still locked.</summary>
public sealed class GarageNameplate : Component
{
    public MenuManager? Menu;
    public Label? NameText;
    public SceneObject? LockMark;

    /// <summary>
    /// No hero has index -1, so the first pass builds the key and fills the label.
    /// </summary>
    private int shownIndex = -1;
    private bool shownLocked;
    private string key = "";

    protected override void OnLateFrame()
    {
        if (Menu is null) return;
        int index = Menu.CharIndex;
        if (index != shownIndex) key = StoreKeys.BuyChar(index);
        // Read even when the index is unchanged, since an unlock can land while the same hero
        // stays on the stand.
        bool locked = Store.GetInt(key, 0) != AdsPlugin.Unlocked;
        if (index == shownIndex && locked == shownLocked) return;
        shownIndex = index;
        shownLocked = locked;
        if (NameText is not null) NameText.Text = GarageHeroes.Name(index);
        LockMark?.SetActive(locked);
    }
}
