using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Level;

/// <summary>
/// The pause key toggles the level's pause panel through the pause button's own commands
/// (<see cref="GamePlay.pause"/> and <see cref="GamePlay.Resume"/>), and losing the window's focus
/// pauses; focus coming back leaves the game paused. The level pauses at any time of play, the
/// briefing and the lesson included, but not under the rating request or once the level is won,
/// lost or loading; and while a screen is open over the pause panel, the key leaves the game paused.
/// </summary>
public sealed class PauseKeys : Component
{
    public GamePlay? Level;
    private int pauseId = -1;

    protected override void OnFirstFrame()
    {
        Level ??= Owner.GetComponent<GamePlay>();
        pauseId = Input.ButtonId(VirtualButtons.Pause);
    }

    protected override void OnFrame()
    {
        if (Level is null || pauseId < 0) return;
        if (Input.FocusLost && CanPause) Level.pause();
        if (!Input.Pressed(pauseId)) return;
        if (Level.Pnl != "PausePnl")
        {
            if (CanPause) Level.pause();
            return;
        }
        // A screen opened over the pause panel (the options) takes the key as its own back.
        var top = Runtime.UI.ActiveFocusGroup;
        if (top is null || top.Owner == Level.PausePnl) Level.Resume();
    }

    /// <summary>The level's clock is running: no result, rating or loading panel is up and no outcome is on its way.</summary>
    public bool CanPause =>
        Level is { } l && l.Pnl is "" or "GamePnl"
        && l.RatePnl is not { ActiveSelf: true }
        && !l.HasOutcome;
}
