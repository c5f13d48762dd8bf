/*
 * Drives the complete menu scene with virtual buttons and sliders to check keyboard focus on the
 * level strip and the percentages beside the sliders. The constructor brings the menu past its
 * splash, so each test starts with the menu open. The tests open panels through the controller and
 * let frames pass before reading labels or focus, as both follow in later frames.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Frontend;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

/// <summary>The real menu past its splash: where the keyboard's ring goes, and what the volume sliders say.</summary>
public sealed class MenuOrderTests : IDisposable
{
    private readonly TestRuntime t;

    public MenuOrderTests()
    {
        t = new TestRuntime(GameScenes.Create());
        // Marks the store as initialised, which keeps the first-run privacy notice from covering
        // the menu.
        Rt.Store.SetInt("First", 1);
        Rt.LoadSceneNow(GameScenes.Menu);
        t.Seconds(3);
        Rt.Input.Tap(UiButtons.Confirm); // the splash's ad
        t.Seconds(4);
    }

    private Runtime Rt => t.Runtime;

    public void Dispose()
    {
        t.Dispose();
    }

    /// <summary>
    /// The wait gives the strip time to turn and the focus time to follow before the test looks.
    /// </summary>
    private void Press(string button)
    {
        Rt.Input.Tap(button);
        t.Seconds(1.5f);
    }

    [Fact]
    public void WithALockedCardInFrontLeftAndRightTurnTheStripAndTheRingNeverRestsOnBack()
    {
        var mm = Rt.FindFirst<MenuManager>()!;
        var slider = mm.LevelPnl!.GetComponent<SliderMenu>()!;
        mm.PlayButtonEvent();
        t.Frames(3);
        mm.GarageToLevel();
        slider.play();
        t.Seconds(1.5f);
        Assert.Equal("Level1", Rt.UI.FocusedControl?.Owner.Name);

        Press(UiButtons.Right); // level 2, locked on a fresh start
        // k is the strip's position and grows to the right: above 0.04 after one press, above 0.1
        // after two, and back under 0.01 after two presses left.
        Assert.True(slider.k > 0.04f);
        Assert.Equal("PreviousButton", Rt.UI.FocusedControl?.Owner.Name);
        Press(UiButtons.Right);
        Assert.True(slider.k > 0.1f, "right turned the strip on past a locked card");
        Press(UiButtons.Left);
        Press(UiButtons.Left);
        Assert.True(slider.k < 0.01f);
        Assert.Equal("Level1", Rt.UI.FocusedControl?.Owner.Name);
    }

    [Fact]
    public void TheVolumeSlidersReadOutTheirValueLikeTheSensitivity()
    {
        var mm = Rt.FindFirst<MenuManager>()!;
        mm.setting();
        t.Frames(2);
        var volume = Rt.FindFirst<VolumeControl>()!;
        volume.MusicSlider!.Value = 0.4f;
        t.Frames(2);
        Assert.Equal("40%", Label("MusicValue", under: "settingPnl"));
        Assert.Equal("100%", Label("SoundValue", under: "settingPnl"));

        var options = Rt.Objects.First(o => o.Name == "OptionsPnl").GetComponent<OptionsScreen>()!;
        options.Open();
        t.Frames(2);
        // The options panel shows the 40% set in the other panel, so both sliders work on one
        // shared volume.
        Assert.Equal("40%", Label("MusicValue", under: "OptionsPnl"));
        options.SoundSlider!.Value = 0.25f;
        t.Frames(2);
        Assert.Equal("25%", Label("SoundValue", under: "OptionsPnl"));
    }

    /// <summary>
    /// Both panels have labels with the same names, so the name alone would return whichever comes
    /// first.
    /// </summary>
    private string Label(string name, string under) =>
        Rt.Objects.First(o => o.Name == name && Under(o, under)).GetComponent<Label>()!.Text;

    /// <summary>
    /// Starts at the object itself and climbs its parents, so nesting depth does not matter.
    /// </summary>
    private static bool Under(SceneObject o, string name)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }
}
