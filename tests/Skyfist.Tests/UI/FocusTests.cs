using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// A menu of three buttons in a column (the middle one preferred) beside a slider, with a
    /// carousel's arrows; every click is recorded.
    /// </summary>
    private sealed class Menu : IDisposable
    {
        public readonly TestRuntime T;
        public Button Top = null!, Middle = null!, Bottom = null!, Prev = null!, Next = null!, BackButton = null!;
        public Slider Volume = null!;
        public FocusGroup Group = null!;
        public readonly List<string> Clicks = new();

        public Menu()
        {
            T = TestRuntime.WithScene(rt =>
            {
                var panel = rt.Panel("Panel", 0, 0, 1280, 720).Owner;
                Top = Add(rt, "Top", 500, 100, panel);
                Middle = Add(rt, "Middle", 500, 250, panel);
                Bottom = Add(rt, "Bottom", 500, 400, panel);
                Prev = Add(rt, "Prev", 100, 250, panel);
                Next = Add(rt, "Next", 1000, 250, panel);
                BackButton = Add(rt, "Back", 20, 20, panel);
                var track = rt.Panel("Volume", 500, 550, 300, 40, panel).Owner;
                Volume = track.AddComponent<Slider>();
                Group = panel.AddComponent<FocusGroup>().Prefer(Middle);
                Group.Back = BackButton;
            });
            T.Frames(1);
        }

        private Button Add(Runtime rt, string name, float x, float y, SceneObject parent)
        {
            var b = rt.ButtonAt(name, x, y, 200, 80, parent);
            b.Clicked += () => Clicks.Add(name);
            return b;
        }

        public UiControl? Focused => T.Runtime.UI.FocusedControl;

        /// <summary>One frame of press and one let go, as two taps in a row would read as one hold.</summary>
        public void Press(string button)
        {
            T.Runtime.Input.Tap(button);
            T.Frames(2);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void APanelOpensOnItsDefaultAndConfirmClicksTheFocus()
    {
        using var m = new Menu();
        Assert.Same(m.Middle, m.Focused);
        m.Press(UiButtons.Confirm);
        Assert.Equal(["Middle"], m.Clicks);
        m.Press(UiButtons.Back);
        Assert.Equal(["Middle", "Back"], m.Clicks);
    }

    [Fact]
    public void UpAndDownGoToTheNearestReachableControlInLine()
    {
        using var m = new Menu();
        m.Press(UiButtons.Up);
        Assert.Same(m.Top, m.Focused);
        m.Press(UiButtons.Down);
        m.Press(UiButtons.Down);
        Assert.Same(m.Bottom, m.Focused);
        m.Press(UiButtons.Down);
        Assert.Same(m.Volume, m.Focused);
        m.Press(UiButtons.Up);
        Assert.Same(m.Bottom, m.Focused);
        // Nothing in line above the top button: the nearest one up to the side is next.
        m.Press(UiButtons.Up);
        m.Press(UiButtons.Up);
        m.Press(UiButtons.Up);
        Assert.Same(m.BackButton, m.Focused);
        m.Press(UiButtons.Down);
        Assert.Same(m.Prev, m.Focused);
        m.Press(UiButtons.Right);
        Assert.Same(m.Middle, m.Focused);
        m.Press(UiButtons.Down);
        Assert.Same(m.Bottom, m.Focused);

        // A focused button switched off hands the focus back to the default; switched-off buttons,
        // and one under a panel drawn over it, are passed over.
        m.Bottom.Interactable = false;
        m.T.Frames(1);
        Assert.Same(m.Middle, m.Focused);
        m.Press(UiButtons.Down);
        Assert.Same(m.Volume, m.Focused);
        m.T.Runtime.Panel("Cover", 480, 80, 260, 120, m.Group.Owner);
        m.Press(UiButtons.Up);
        Assert.Same(m.Middle, m.Focused);
        m.Press(UiButtons.Up);
        Assert.Same(m.BackButton, m.Focused);
    }

    [Fact]
    public void LeftAndRightTurnTheCarouselOrMoveAFocusedSlider()
    {
        using var m = new Menu();
        // Without arrows of its own, left moves the focus.
        m.Press(UiButtons.Left);
        Assert.Same(m.Prev, m.Focused);
        Assert.Empty(m.Clicks);
        m.Press(UiButtons.Right);
        m.Group.Left = m.Prev;
        m.Group.Right = m.Next;
        m.Press(UiButtons.Right);
        m.Press(UiButtons.Left);
        Assert.Equal(["Next", "Prev"], m.Clicks);
        Assert.Same(m.Middle, m.Focused); // the carousel turned; the focus stayed

        Assert.True(m.T.Runtime.UI.Focus(m.Volume));
        m.Press(UiButtons.Right);
        m.Press(UiButtons.Right);
        Assert.Equal(0.1f, m.Volume.Value, 4);
        m.Press(UiButtons.Left);
        Assert.Equal(0.05f, m.Volume.Value, 4);
        Assert.Equal(["Next", "Prev"], m.Clicks);
    }

    [Fact]
    public void TheTopmostGroupTakesTheKeysButNotInTheFrameItOpens()
    {
        using var m = new Menu();
        var rt = m.T.Runtime;
        var dialog = rt.Panel("Dialog", 300, 200, 600, 300).Owner;
        var ok = rt.ButtonAt("Ok", 200, 200, 200, 80, dialog);
        ok.Clicked += () => m.Clicks.Add("Ok");
        dialog.AddComponent<FocusGroup>().Prefer(ok);
        dialog.SetActive(false);
        m.T.Frames(1);

        // Opened by a key in the same frame as a confirm: the confirm is not the dialog's.
        dialog.SetActive(true);
        m.Press(UiButtons.Confirm);
        Assert.Empty(m.Clicks);
        Assert.Same(ok, m.Focused);
        m.Press(UiButtons.Confirm);
        Assert.Equal(["Ok"], m.Clicks);

        // The dialog goes, and the panel below opens again on its default.
        m.Press(UiButtons.Down);
        dialog.SetActive(false);
        m.T.Frames(1);
        Assert.Same(m.Middle, m.Focused);
    }

    [Fact]
    public void TheRingHidesOnAClickAndShowsOnAKey()
    {
        using var m = new Menu();
        var ui = m.T.Runtime.UI;
        Assert.True(ui.TryGetFocusRing(out var ring));
        Assert.Equal(m.Middle.Rect.Center, ring.Center); // the test window is the reference size
        m.T.Tap(new System.Numerics.Vector2(10, 700));
        Assert.False(ui.TryGetFocusRing(out _));
        m.Press(UiButtons.Down);
        Assert.True(ui.TryGetFocusRing(out ring));
        Assert.Equal(m.Bottom.Rect.Center, ring.Center);
    }

    [Fact]
    public void TheRingAroundASliderTakesInItsOverhangingHandle()
    {
        using var m = new Menu();
        var ui = m.T.Runtime.UI;
        // A 24×56 handle on the 300×40 track, standing past its right end and above and below it.
        var handle = m.T.Runtime.Box("Handle", 288, -8, 24, 56, m.Volume.Owner).GetComponent<UiRect>()!;
        m.Volume.HandleRect = handle;
        m.T.Frames(1);
        Assert.True(ui.Focus(m.Volume));
        Assert.True(ui.TryGetFocusRing(out var ring));
        var h = handle.Rect;
        var track = m.Volume.Rect;
        Assert.True(ring.Left <= track.Left && ring.Right >= h.Right && ring.Top <= h.Top && ring.Bottom >= h.Bottom, $"ring {ring}, track {track}, handle {h}");
    }

    [Fact]
    public void WithoutAGroupTheKeysDoNothing()
    {
        using var m = new Menu();
        m.Group.Enabled = false;
        m.T.Frames(1);
        m.Press(UiButtons.Confirm);
        m.Press(UiButtons.Back);
        Assert.Empty(m.Clicks);
        Assert.Null(m.Focused);
    }

    [Fact]
    public void AControlLevelWithTheFocusBeatsANearerOneOffTheLine()
    {
        // Two tabs side by side and a wide button just under the right one, as on the options screen.
        Button left = null!, right = null!, below = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var panel = rt.Panel("Panel", 0, 0, 1280, 720).Owner;
            left = rt.ButtonAt("LeftTab", 500, 80, 280, 46, panel);
            right = rt.ButtonAt("RightTab", 800, 80, 280, 46, panel);
            below = rt.ButtonAt("Below", 670, 145, 340, 40, panel);
            panel.AddComponent<FocusGroup>().Prefer(right);
        });
        t.Frames(1);
        t.Runtime.Input.Tap(UiButtons.Left);
        t.Frames(2);
        Assert.Same(left, t.Runtime.UI.FocusedControl);
        t.Runtime.Input.Tap(UiButtons.Down);
        t.Frames(2);
        Assert.Same(below, t.Runtime.UI.FocusedControl);
    }
}
