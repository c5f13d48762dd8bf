using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Frontend;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

/// <summary>
/// The walk CI takes through every screen and panel (.ci/screen-walk.txt), run headless without its
/// pictures: every layout check on the way must pass. And the same check on a real screen with a
/// fault planted in it.
/// </summary>
public class ScreenWalkTests
{
    private static string WalkFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, ".ci", "screen-walk.txt");
            if (File.Exists(file)) return file;
        }
        throw new Xunit.Sdk.XunitException("no .ci/screen-walk.txt above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryScreenOfTheWalkPassesTheLayoutCheck()
    {
        // Pictures need a window; the walk's checks do not.
        var walk = File.ReadAllLines(WalkFile());
        var script = string.Join('\n', walk.Where(l => !l.StartsWith("screenshot ", StringComparison.Ordinal)));
        using var t = new TestRuntime(GameScenes.Create());
        // The walk sets an option the way the options screen does, which saves it.
        t.Runtime.Options.Load(t.Folder, t.Runtime.Log);
        var host = new HeadlessHost(t.Runtime);
        host.LoadFirstScene();
        var output = new StringWriter();
        int exit = host.RunScript(script, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(exit == 0, string.Join('\n', lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal))));
        // Every check found widgets to look at: no screen of the walk was blank.
        Assert.Equal(walk.Count(l => l.Trim() == "uicheck"), lines.Count(l => l.TrimEnd().EndsWith(" widgets)", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)] // bars above and below
    [InlineData(2560, 1080)] // bars at the sides
    [InlineData(800, 600)]
    public void ThePlayScreenAndTheWinPanelKeepClearOfTheBannersAtAnyWindowSize(int width, int height)
    {
        var script = $"""
            store set int Tutorial 1
            store set int LevelNumber 3
            load GamePlay
            wait 1
            press Confirm
            device keyboard
            wait 1
            uicheck
            device touch
            frames 2
            uicheck
            set GamePlay.Score 150
            wait 4
            expect GamePlay.CompletePnl.active == true
            expect BannerController.Instance.RectangleBannerrBool == true
            uicheck
            """;
        using var t = new TestRuntime(GameScenes.Create());
        t.Runtime.UI.SetWindowSize(width, height);
        var host = new HeadlessHost(t.Runtime);
        host.LoadFirstScene();
        var output = new StringWriter();
        int exit = host.RunScript(script, output);
        Assert.True(exit == 0, output.ToString());
        Assert.Equal(new System.Numerics.Vector2(width, height), t.Runtime.UI.Canvas.WindowSize);
    }

    [Fact]
    public void AButtonPlantedOverAnotherInTheGarageFailsTheCheck()
    {
        using var t = new TestRuntime(GameScenes.Create());
        var rt = t.Runtime;
        rt.Store.SetInt("First", 1);
        rt.LoadSceneNow(GameScenes.Menu);
        t.Seconds(3);
        rt.Input.Tap(UiButtons.Confirm); // the splash's ad
        t.Seconds(4);
        var mm = rt.FindFirst<MenuManager>()!;
        mm.PlayButtonEvent();
        t.Frames(3);
        var faults = new List<UiLayoutFault>();
        UiLayoutCheck.Find(rt.UI, faults);
        Assert.Empty(faults);

        // SELECT and the unlock button share their place and are never up together: plant both.
        mm.BuyButton!.SetActive(true);
        t.Frames(1);
        UiLayoutCheck.Find(rt.UI, faults);
        Assert.Contains(faults, f => f.Kind == UiLayoutFaultKind.Overlap && f.First.Name == "SelectButton" && f.Second!.Name == "UnlockButton");
    }
}
