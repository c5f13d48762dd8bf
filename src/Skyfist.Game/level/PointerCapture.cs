using Skyfist.Engine.Core;
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Game.Level;

/// <summary>
/// Whether the game is being played right now, so a desktop host may hold the mouse pointer for
/// looking about: a level runs, its time runs, and no panel, briefing, tutorial, rating request or
/// full-screen ad waits for a click.
/// </summary>
public static class PointerCapture
{
    /// <summary>A level of this runtime is running (whatever is on screen).</summary>
    public static bool InLevel(Runtime runtime) => Level(runtime) is not null;

    public static bool Wanted(Runtime runtime)
    {
        var level = Level(runtime);
        if (level is null) return false;
        if (runtime.Time.TimeScale <= 0f) return false;
        if (level.Pnl.Length > 0 && level.Pnl != "GamePnl") return false;
        if (Up(level.DesPnl) || Up(level.RatePnl) || Up(level.PausePnl)) return false;
        // The first level's timed lesson keeps its panel up whatever is clicked: a tip to play along with, not a dialog.
        if (Up(level.TutorialPnl) && !TimedLesson(runtime)) return false;
        if (level.GamePnl is not { ActiveInHierarchy: true }) return false;
        if (runtime.GetSystem<AdNetwork>() is { Screen.IsShowingFullScreen: true }) return false;
        return true;
    }

    private static GamePlay? Level(Runtime runtime) =>
        GamePlay.manager is { IsDestroyed: false, IsLive: true } level && ReferenceEquals(level.Owner.Runtime, runtime) ? level : null;

    private static bool TimedLesson(Runtime runtime) => Lesson.Timed(runtime.Store);

    private static bool Up(SceneObject? panel) => panel is { ActiveInHierarchy: true };
}
