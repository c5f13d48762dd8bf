using Skyfist.Game.Level;

namespace Skyfist.Game.Records;

public enum Medal { None, Bronze, Silver, Gold }

/// <summary>
/// The times a win must beat for each medal. Each level's par is the expert bot's winning time
/// (a clean run that wastes little): gold asks for a run within a quarter of it, silver twice it,
/// bronze three and a half times it, each rounded up to whole 5 s and never past the countdown.
/// Played with real keys, a first-time player took about 2.6 to 3.3 times the par on levels 2 to 4,
/// so a first win usually earns bronze and gold takes practice.
/// </summary>
public static class Medals
{
    // Seconds, level 1 first: the expert bot's winning times from a fresh folder (`--headless --bot`,
    // at fd996a9, after the round that made fights connect and rings easy to thread).
    private static readonly float[] Par =
    [
        22.5f, 27.4f, 35.1f, 34.4f, 29.8f, 53.5f, 69.2f, 23.1f, 77.0f, 40.8f,
        20.6f, 27.4f, 44.2f, 21.7f, 46.8f, 53.5f, 65.3f, 23.1f, 77.0f, 40.8f,
    ];

    public const float GoldFactor = 1.25f, SilverFactor = 2f, BronzeFactor = 3.5f;

    /// <summary>The most a win of <paramref name="level"/> may take for <paramref name="medal"/>, in seconds; 0 for none or an unknown level.</summary>
    public static float Limit(int level, Medal medal)
    {
        if (level < 1 || level > Par.Length || LevelTable.Row(level) is not { } row) return 0f;
        float factor = medal switch { Medal.Gold => GoldFactor, Medal.Silver => SilverFactor, Medal.Bronze => BronzeFactor, _ => 0f };
        if (factor == 0f) return 0f;
        float limit = MathF.Ceiling(Par[level - 1] * factor / 5f) * 5f;
        // A medal must be winnable: a win needs at least a second left on the clock.
        float latest = MathF.Floor(row.Seconds - 1f);
        return MathF.Min(limit, latest);
    }

    /// <summary>The medal a win of <paramref name="level"/> in <paramref name="seconds"/> earns.</summary>
    public static Medal For(int level, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return Medal.None;
        for (var m = Medal.Gold; m >= Medal.Bronze; m--)
            if (seconds <= Limit(level, m)) return m;
        return Medal.None;
    }

    /// <summary>The next better medal than <paramref name="medal"/>, or None after gold.</summary>
    public static Medal Next(Medal medal) => medal == Medal.Gold ? Medal.None : medal + 1;

    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "gold",
        Medal.Silver => "silver",
        Medal.Bronze => "bronze",
        _ => "none",
    };

    /// <summary>A run time as a player reads it: "1:05.3".</summary>
    public static string Clock(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        int tenths = (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);
        return $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}";
    }
}
