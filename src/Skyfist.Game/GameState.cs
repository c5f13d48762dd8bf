using Skyfist.Engine.Core;
using Skyfist.Game.Ads;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Game;

/// <summary>
/// The game's class-wide state for one run, a part of the runtime's <see cref="RunState"/>: a new
/// runtime starts with a fresh one. The statics the game's rules name (<c>GamePlay.Score</c>,
/// <c>BannerController.Instance</c>, <c>MoveBehaviour.IsFight</c>, …) read and write it through
/// <see cref="Current"/>; everything else reaches it through its runtime with <see cref="Of"/>.
/// </summary>
public sealed class GameState
{
    /// <summary>The running level controller.</summary>
    public GamePlay? Manager;

    /// <summary>The level cash earned so far.</summary>
    public int Score;

    /// <summary>The player left the last level through "next": the menu opens on the level strip.</summary>
    public bool NextButtonClicked;

    /// <summary>The shop handed back to the menu: the menu opens on the garage.</summary>
    public bool BackToGarage;

    /// <summary>The hero's strike windows and hit-reaction gate, shared by the animations and the hit-boxes.</summary>
    public bool IsFight, IsFightKick, PlayerHitb = true;

    /// <summary>The one banner controller, kept through scene loads.</summary>
    public BannerController? Banner;

    /// <summary>The last message an ad network sent; nothing reads it.</summary>
    public string OutputMessage = "";

    /// <summary>How many timed rewards have started in this run: each shuffles anew.</summary>
    public int RewardStarts;

    /// <summary>This run's game state.</summary>
    public static GameState Of(Runtime runtime) => runtime.State.Part<GameState>();

    /// <summary>The game state of the run this thread is running.</summary>
    public static GameState Current => Of(Runtime.Current
        ?? throw new InvalidOperationException("no run on this thread: the game's class-wide state belongs to a runtime"));

    /// <summary>
    /// What one run of a level owns back to its start: the running controller and its score, the
    /// hero's strike flags, the enemy roster. The gameplay scene starts from it. The hand-over flags
    /// and the banner controller are left alone, since the next scene reads them.
    /// </summary>
    public static void ResetForLevel(Runtime runtime)
    {
        var state = Of(runtime);
        state.Manager = null;
        state.Score = 0;
        state.IsFight = false;
        state.IsFightKick = false;
        state.PlayerHitb = true;
        EnemyRoster.Of(runtime).Reset();
    }
}
