namespace Skyfist.Game.Platform.Combat;

/// <summary>The fight sounds a combat unit asks for by name; the game gives each its clip.</summary>
public static class SfxNames
{
    public const string EnemyDeath = "EnemyDeath";
    public const string EnemyHit = "EnemyHit";
    public const string EnemyPunch = "EnemyPunch";
    public const string EnemyKick = "EnemyKick";
    public const string PlayerHit = "PlayerHit";
    public const string SoldierTell = "SoldierTell";
    public const string SoldierStrike = "SoldierStrike";
    public const string SoldierAlert = "SoldierAlert";
}
