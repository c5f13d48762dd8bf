/*
 * Checks when the on-screen touch controls are drawn and can be pressed, under each mode of
 * Options.TouchControls and with keys or pointer in use. Options is static, so each test resets it
 * before building the level.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Tests.Level;

[Collection("Static game state")]
public class TouchControlsViewTests
{
    private static List<T> All<T>(Skyfist.Engine.Core.Runtime rt) where T : class
    {
        var list = new List<T>();
        rt.FindAll(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void TheOptionShowsOrHidesTheOnScreenControlsAndLeavesTheirActiveFlags()
    {
        Options.ResetToDefaults();
        using var f = new LevelFixture(3);
        f.Frames(2);
        // Past the briefing, which covers the screen and would take every press itself.
        f.Gp.Desok();
        f.Frames(2);
        var jump = All<OnScreenButton>(f.Rt).Single(b => b.Button == VirtualButtons.Jump);
        var image = jump.Owner.GetComponent<Image>()!;
        // Hiding works through these two Enabled flags. The owner's active flag is separate and
        // must stay on.
        bool Drawn() => image.Enabled && jump.Enabled;

        Assert.True(Drawn()); // auto, with the pointer
        Assert.Same(jump.Owner, f.Rt.UI.HitTest(jump.Rect.Center)?.Owner);
        f.Rt.Input.UsingKeys = true;
        f.Frames(1);
        Assert.True(Drawn()); // auto, with keys: they stay, drawn small (the level's control hints)
        Options.TouchControls = TouchControlsMode.Always;
        f.Frames(1);
        Assert.True(Drawn());
        Options.TouchControls = TouchControlsMode.Never;
        // Back to the pointer, which showed the controls under auto, so the mode alone accounts
        // for their hiding.
        f.Rt.Input.UsingKeys = false;
        f.Frames(1);
        Assert.False(Drawn());
        Assert.True(jump.Owner.ActiveSelf);
        // A hit on nothing also passes, as the null owner differs from the button's.
        Assert.NotSame(jump.Owner, f.Rt.UI.HitTest(jump.Rect.Center)?.Owner); // nor pressed
        Options.ResetToDefaults();
    }

    [Fact]
    public void TheFirstLessonKeepsThemShownUnderAuto()
    {
        Options.ResetToDefaults();
        using var f = new LevelFixture(1, tutorial: 0);
        // The briefing is still open here, so the stick's Enabled flag is checked and no press is
        // tried.
        f.Rt.Input.UsingKeys = true;
        f.Frames(2);
        var stick = All<OnScreenStick>(f.Rt).Single();
        Assert.True(stick.Enabled);
    }
}
