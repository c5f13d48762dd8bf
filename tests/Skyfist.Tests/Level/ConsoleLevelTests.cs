using Skyfist.Game;
using Skyfist.Engine.Automation;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

[Collection("Static game state")]
public class ConsoleLevelTests
{
    [Fact]
    public void TheConsoleRunsALevelHeadlessAndReadsItsRow()
    {
        GameState.ResetForNewRun();
        using var t = new TestRuntime(GameScenes.Create());
        var output = new StringWriter();
        int exit = new HeadlessHost(t.Runtime).RunScript("""
            store set int LevelNumber 3
            load GamePlay
            frames 2
            get GamePlay.Timer
            get GamePlay.TotalCash
            get GamePlay.DiscriptionText.text
            expect GamePlay.Fly.active == true
            """, output);
        GameState.ResetForNewRun();
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, exit);
        Assert.Equal("ok", lines[0]);
        Assert.StartsWith("GamePlay.Timer = 209.9", lines[3]);
        Assert.Equal("GamePlay.TotalCash = 150", lines[4]);
        Assert.Equal("GamePlay.DiscriptionText.text = \" City police is calling for support. Hero, we need you to help them out against gangsters\"", lines[5]);
        Assert.Equal("ok", lines[6]);
    }
}
