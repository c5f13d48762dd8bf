namespace Skyfist.Game.Content;

/// <summary>Who the six garage heroes are and what each costs in the shop, by garage index.</summary>
public static class GarageHeroes
{
    private static readonly string[] Names =
    {
        "CRIMSON COMET", "NIGHT HAWK", "RED FURY", "JADE GUARDIAN", "STORM MYSTIC", "IRON BLAZE",
    };

    // The first hero is the one the garage opens on, unlocked at every start; the rest climb in price.
    private static readonly int[] Prices = { 0, 300, 500, 750, 1000, 1500 };

    public static int Count => Characters.GarageCharacterCount;

    public static string Name(int index) => Names[Characters.GarageIndex(index)];

    /// <summary>Coins the shop asks for hero <paramref name="index"/>.</summary>
    public static int Price(int index) => Prices[Characters.GarageIndex(index)];
}
