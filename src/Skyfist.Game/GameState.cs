using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;

namespace Skyfist.Game;

/// <summary>
/// The class-wide state the game keeps in static fields, listed in one place, and the two resets
/// of it. A field added to a static of the game belongs in one of these.
/// </summary>
public static class GameState
{
    /// <summary>
    /// Everything back to how a fresh process starts: no banner controller (so the next menu opens
    /// with the splash), no scene hand-over flags, and a fresh level. Tests start and end with it.
    /// </summary>
    public static void ResetForNewRun()
    {
        BannerController.Instance = null;
        GamePlay.NextButtonClicked = false;
        ShopScreen.BackToGarage = false;
        AdsPlugin.OutputMessage = "";
        ResetForLevel();
    }

    /// <summary>
    /// What one run of a level owns: the running controller and its score, the hero's strike flags,
    /// the enemy roster. The gameplay scene starts from it. The hand-over flags are left alone,
    /// since the next scene reads them.
    /// </summary>
    public static void ResetForLevel()
    {
        GamePlay.manager = null;
        GamePlay.Score = 0;
        MoveBehaviour.IsFight = false;
        MoveBehaviour.IsFightKick = false;
        MoveBehaviour.PlayerHitb = true;
        EnemyRoster.Reset();
    }
}
