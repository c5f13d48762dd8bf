namespace Skyfist.Game.Level;

/// <summary>The in-level panel states; <see cref="GamePlay.Pnl"/> holds them by the names the scene's buttons and the console use.</summary>
public enum LevelPanel
{
    /// <summary>Empty, or a name that is no panel: the panels are left as they are.</summary>
    None,
    Game,
    Loading,
    Complete,
    Fail,
    Pause,
}

public static class LevelPanels
{
    public const string GamePnl = "GamePnl";
    public const string LoadingPnl = "LoadingPnl";
    public const string CompletePnl = "CompletePnl";
    public const string FailPnl = "FailPnl";
    public const string PausePnl = "PausePnl";

    public static LevelPanel Parse(string? name) => name switch
    {
        GamePnl => LevelPanel.Game,
        LoadingPnl => LevelPanel.Loading,
        CompletePnl => LevelPanel.Complete,
        FailPnl => LevelPanel.Fail,
        PausePnl => LevelPanel.Pause,
        _ => LevelPanel.None,
    };

    public static string Name(LevelPanel panel) => panel switch
    {
        LevelPanel.Game => GamePnl,
        LevelPanel.Loading => LoadingPnl,
        LevelPanel.Complete => CompletePnl,
        LevelPanel.Fail => FailPnl,
        LevelPanel.Pause => PausePnl,
        _ => "",
    };
}
