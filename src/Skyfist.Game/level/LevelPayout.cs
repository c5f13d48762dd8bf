using System.Globalization;
using Skyfist.Engine.Storage;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Level;

/// <summary>
/// A result's payout and its two labels: the level cash is paid into the saved total once, win or
/// loss, and the labels show the saved total and the level cash. The label texts are rebuilt only
/// when the numbers in them change.
/// </summary>
public sealed class LevelPayout(string levelPrefix)
{
    /// <summary>What each scoring event adds to the level cash; every cash target is a multiple of it.</summary>
    public const int Reward = 30;

    private int shownTotal = int.MinValue, shownLevel = int.MinValue;

    /// <summary>Pays <paramref name="score"/> in while <paramref name="unpaid"/> holds, then clears it; true when it paid.</summary>
    public static bool PayOnce(Store store, int score, ref bool unpaid)
    {
        if (!unpaid) return false;
        store.SetInt(StoreKeys.TotalCash, store.GetInt(StoreKeys.TotalCash) + score);
        unpaid = false;
        return true;
    }

    public void ShowLabels(Store store, Label? total, Label? level, int score)
    {
        int saved = store.GetInt(StoreKeys.TotalCash);
        if (saved != shownTotal && total is not null)
        {
            total.Text = "TotalCash : " + saved.ToString(CultureInfo.InvariantCulture);
            shownTotal = saved;
        }
        if (score != shownLevel && level is not null)
        {
            level.Text = levelPrefix + score.ToString(CultureInfo.InvariantCulture);
            shownLevel = score;
        }
    }
}
