using System.Numerics;
using Skyfist.Game.Platform.Touch;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Touch;

public class TouchInputTests
{
    /// <summary>
    /// One frame per step: before the frame the host sets its button ('H' held, '-' not) and the
    /// on-screen control holds or lets go ('S' held, '-' not); expected in the frame: 'P' pressed and
    /// held, 'h' held only, 'r' released, '.' idle.
    /// </summary>
    [Theory]
    [InlineData("H- H- H- -- --", "P  h  h  r  .")]
    [InlineData("-S -S -S -- --", "P  h  h  r  .")]
    [InlineData("H- HS -S -- H-", "P  h  h  r  P")] // one source taking over from the other is no new press
    [InlineData("HS H- -- -S --", "P  h  r  P  r")]
    public void PressedIsOneFrameAndHeldLastsWhicheverSourceHolds(string script, string expected)
    {
        using var t = new TestRuntime();
        var touch = TouchInput.Of(t.Runtime);
        int id = touch.Id(VirtualButtons.Jump);
        var frames = script.Split(' ');
        var wants = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool screen = false;
        for (int f = 0; f < frames.Length; f++)
        {
            t.Runtime.Input.SetButton(id, frames[f][0] == 'H');
            bool wantScreen = frames[f][1] == 'S';
            if (wantScreen && !screen) touch.HoldScreen(id);
            if (!wantScreen && screen) touch.ReleaseScreen(id);
            screen = wantScreen;
            t.Frames(1);

            string got = touch.Pressed(id) ? "P" : touch.Held(id) ? "h" : touch.Released(id) ? "r" : ".";
            Assert.True(wants[f] == got, $"frame {f}: expected {wants[f]}, got {got}");
            Assert.Equal(touch.Held(id), touch.Held(VirtualButtons.Jump));
            Assert.Equal(touch.Pressed(id), touch.Pressed(VirtualButtons.Jump));
        }
    }

    [Fact]
    public void HoldsMadeDuringAFrameShowFromTheNextFrameAndTwoControlsOnOneButtonBothCount()
    {
        using var t = new TestRuntime();
        var touch = TouchInput.Of(t.Runtime);
        int id = touch.Id(VirtualButtons.Run);
        t.Frames(1);
        touch.HoldScreen(id);
        touch.HoldScreen(id);
        Assert.False(touch.Held(id)); // not before the next frame
        t.Frames(1);
        Assert.True(touch.Pressed(id));
        touch.ReleaseScreen(id);
        t.Frames(1);
        Assert.True(touch.Held(id)); // the other control still holds it
        touch.ReleaseScreen(id);
        touch.ReleaseScreen(id); // an extra release does not go below nothing
        t.Frames(1);
        Assert.True(touch.Released(id));
        touch.HoldScreen(id);
        t.Frames(1);
        Assert.True(touch.Pressed(id));
    }

    [Fact]
    public void APressNobodyLookedAtIsNotReportedLate()
    {
        using var t = new TestRuntime();
        var touch = TouchInput.Of(t.Runtime);
        int id = touch.Id(VirtualButtons.Kick);
        touch.HoldScreen(id);
        t.Frames(3); // held since the first of these frames
        Assert.True(touch.Held(id));
        Assert.False(touch.Pressed(id));
    }

    [Fact]
    public void FingerCountStickAndServiceArePerRuntime()
    {
        using var a = new TestRuntime();
        using var b = new TestRuntime();
        var touchA = TouchInput.Of(a.Runtime);
        Assert.Same(touchA, TouchInput.Of(a.Runtime));
        Assert.NotSame(touchA, TouchInput.Of(b.Runtime));

        a.Runtime.Input.Fingers = 2;
        a.Frames(1);
        Assert.Equal(2, touchA.Fingers);
        Assert.Equal(0, TouchInput.Of(b.Runtime).Fingers);

        // Keyboard axes and the on-screen stick add up, each axis kept to -1..1.
        a.Runtime.Input.Move = new Vector2(0.5f, 1f);
        touchA.SetScreenStick(new Vector2(0.25f, 0.5f), touched: true);
        Assert.Equal(new Vector2(0.75f, 1f), touchA.Stick);
        touchA.SetScreenStick(new Vector2(0.9f, 0.9f), touched: false);
        Assert.Equal(new Vector2(0.5f, 1f), touchA.Stick);
    }

    [Fact]
    public void DraggingTheScreenLooksUnlessAControlHasTheFinger()
    {
        using var t = new TestRuntime();
        var touch = TouchInput.Of(t.Runtime);
        var input = t.Runtime.Input;
        touch.DragLook = true;
        input.Pointer = new Vector2(100, 100);
        input.SetPointerHeld(true);
        t.Frames(1);
        Assert.Equal(Vector2.Zero, touch.Look); // the touch-down frame has no motion yet
        input.Pointer = new Vector2(130, 90);
        t.Frames(1);
        Assert.Equal(new Vector2(30, -10), touch.Look);

        int id = touch.Id(VirtualButtons.Punch);
        touch.HoldScreen(id);
        input.Pointer = new Vector2(160, 90);
        t.Frames(1);
        Assert.Equal(Vector2.Zero, touch.Look);
    }
}
