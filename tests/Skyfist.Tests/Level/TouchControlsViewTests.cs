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
    public void TheOptionShowsShrinksOrHidesTheOnScreenControlsAndLeavesTheirActiveFlags()
    {
        Options.ResetToDefaults();
        using var f = new LevelFixture(3);
        f.Frames(2);
        // Past the briefing, which covers the screen.
        f.Gp.Desok();
        f.Frames(2);
        var view = f.Rt.FindFirst<TouchControlsView>()!;
        var jump = All<OnScreenButton>(f.Rt).Single(b => b.Button == VirtualButtons.Jump);
        var image = jump.Owner.GetComponent<Image>()!;
        var caption = jump.Owner.GetComponentInChildren<Label>()!;
        var glyph = view.GlyphOf(jump.Owner)!;
        float fullWidth = jump.Rect.Width, fullAlpha = image.Color.A;
        bool Drawn() => image.Enabled && jump.Enabled;

        // Auto, with the pointer: full size, with its caption.
        Assert.True(Drawn());
        Assert.Equal(TouchLook.Full, view.Look);
        Assert.True(caption.Enabled);
        Assert.False(glyph.Enabled);

        // Auto, with keys: small and faint, marked with its key, and still pressable.
        f.Rt.Input.UsingKeys = true;
        f.Frames(1);
        Assert.Equal(TouchLook.Keys, view.Look);
        Assert.True(Drawn());
        Assert.Equal(fullWidth * TouchControlsView.KeysScale, jump.Rect.Width, 3);
        Assert.Equal(fullAlpha * TouchControlsView.KeysAlpha, image.Color.A, 4);
        Assert.False(caption.Enabled);
        Assert.True(glyph.Enabled);
        Assert.Equal("Space", glyph.Text);
        Assert.Same(jump.Owner, f.Rt.UI.HitTest(jump.Rect.Center)?.Owner);
        var stick = All<OnScreenStick>(f.Rt).Single();
        Assert.Equal("WASD", view.GlyphOf(stick.Owner)!.Text);

        // The mark follows rebinding.
        Options.TrySet("Key.Jump", "K", out _);
        f.Frames(1);
        Assert.Equal("K", glyph.Text);

        Options.TouchControls = TouchControlsMode.Always;
        f.Frames(1);
        Assert.True(Drawn());
        Assert.Equal(fullWidth, jump.Rect.Width, 3);
        Assert.Equal(fullAlpha, image.Color.A, 4);
        Assert.True(caption.Enabled);
        Assert.False(glyph.Enabled);
        Options.TouchControls = TouchControlsMode.Never;
        f.Rt.Input.UsingKeys = false;
        f.Frames(1);
        Assert.False(Drawn());
        Assert.False(view.Shown);
        Assert.True(jump.Owner.ActiveSelf);
        Assert.NotSame(jump.Owner, f.Rt.UI.HitTest(jump.Rect.Center)?.Owner); // nor pressed
        Options.ResetToDefaults();
    }

    [Fact]
    public void TheFirstLessonKeepsThemShownUnderAuto()
    {
        Options.ResetToDefaults();
        using var f = new LevelFixture(1, tutorial: 0);
        f.Rt.Input.UsingKeys = true;
        f.Frames(2);
        var stick = All<OnScreenStick>(f.Rt).Single();
        Assert.True(stick.Enabled);
        Assert.Equal(TouchLook.Full, f.Rt.FindFirst<TouchControlsView>()!.Look);
    }
}
