/*
 * Checks how the touch controls option and the device in use choose between on-screen controls and
 * the bar of key caps, that the edge arrows keep off that bar, and that the first lesson keeps the
 * stick enabled while keys are used. Each test sets the input and then steps a few frames before
 * it looks at the views.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Tests.Level;

public class TouchControlsViewTests
{
    private static List<T> All<T>(Skyfist.Engine.Core.Runtime rt) where T : class
    {
        var list = new List<T>();
        // Inactive objects are searched too, so a hidden control is still found and its state can
        // be asserted.
        rt.FindAll(list, includeInactive: true);
        return list;
    }

    [Theory]
    [InlineData(TouchControlsMode.Auto, false, true, false)]
    [InlineData(TouchControlsMode.Auto, true, false, true)]
    [InlineData(TouchControlsMode.Always, false, true, false)]
    [InlineData(TouchControlsMode.Always, true, true, false)]
    [InlineData(TouchControlsMode.Never, false, false, true)]
    [InlineData(TouchControlsMode.Never, true, false, true)]
    public void TheOptionAndTheDeviceShowTheControlsFullSizeOrFoldThemIntoTheBar(TouchControlsMode mode, bool keys, bool drawn, bool bar)
    {
        using var f = new LevelFixture(3, options: o => o.TouchControls = mode);
        f.Frames(2);
        // Past the briefing, which covers the screen and would take every press itself.
        f.Gp.Desok();
        f.Rt.Input.UsingKeys = keys;
        f.Frames(2);
        var jump = All<OnScreenButton>(f.Rt).Single(b => b.Button == VirtualButtons.Jump);
        var image = jump.Owner.GetComponent<Image>()!;
        // Both flags must agree when drawn is true: an image without a working button, or the
        // reverse, fails.
        Assert.Equal(drawn, image.Enabled && jump.Enabled);
        // Drawn or not, the pointer reaches the button exactly when it is drawn.
        Assert.Equal(drawn, f.Rt.UI.HitTest(jump.Rect.Center)?.Owner == jump.Owner);
        Assert.True(jump.Owner.ActiveSelf); // the level's rules keep their flag
        Assert.Equal(bar, f.Rt.FindFirst<ActionBar>()!.Caps.Any());
    }

    [Fact]
    public void TheEdgeArrowsKeepOffTheBarOfKeyCaps()
    {
        using var f = new LevelFixture(3, options: o => o.TouchControls = TouchControlsMode.Never);
        f.Frames(2);
        f.Gp.Desok();
        f.Rt.Input.UsingKeys = true;
        f.Frames(3);
        var row = f.Rt.FindFirst<ActionBar>()!.Row!;
        Assert.True(row.Owner.ActiveInHierarchy);
        var arrows = f.Rt.FindFirst<Skyfist.Game.Platform.Offscreen.OffscreenMarkers>()!;
        // The row's own rectangle must be in the list, value for value, so it has to match the
        // row's present place.
        Assert.Contains(row.Rect, arrows.KeptOff);
    }

    [Fact]
    public void TheFirstLessonKeepsThemShownUnderAuto()
    {
        using var f = new LevelFixture(1, tutorial: 0);
        f.Rt.Input.UsingKeys = true;
        f.Frames(2);
        var stick = All<OnScreenStick>(f.Rt).Single();
        Assert.True(stick.Enabled);
    }
}
