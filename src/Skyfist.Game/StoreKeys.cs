namespace Skyfist.Game;

/// <summary>Every key the game keeps in the store. The spellings are part of saved games: never fix them.</summary>
public static class StoreKeys
{
    public const string First = "First";
    public const string LevelNumber = "LevelNumber";
    public const string TotalUnlockLevels = "ToatalUnlockLevels";
    public const string TotalCash = "TotalCash";
    public const string TotalCoins = "TotalCoins";
    /// <summary>Coins of the timed random reward.</summary>
    public const string Coins = "Coins";
    /// <summary>Coins of rewarded videos; a different key from <see cref="Coins"/>.</summary>
    public const string RewardCoins = "coins";
    public const string RateUs = "RateUs";
    public const string Tutorial = "Tutorial";
    public const string SelectedChar = "SelectedChar";
    public const string CurVol = "CurVol";
    public const string Sound = "Sound";

    /// <summary>What "CurVol" and "Sound" read as before anything wrote them: full, in the menu and in a level alike.</summary>
    public const float VolumeDefault = 1f;
    public const string RandomReward = "RandomReward";
    /// <summary>1 once the map's legend has been shown.</summary>
    public const string MapLegend = "MapLegend";

    /// <summary>"BuyChar" and the character index in decimal: 2 means unlocked.</summary>
    public static string BuyChar(int characterIndex) => "BuyChar" + characterIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
