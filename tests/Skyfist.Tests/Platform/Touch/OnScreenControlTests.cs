/*
 * Drives the on-screen jump button and stick with a simulated finger and checks what TouchInput
 * reports to the game. Pad builds both controls in a scene; Finger changes the pointer state, and
 * stepping frames lets the UI and then TouchInput react to it. A finger change therefore shows
 * only after the frames that follow it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Touch;

public class OnScreenControlTests
{
    // At the default 1280×720 window, window pixels and reference units are the same.
    private static readonly Vector2 ButtonCentre = new(1100f, 600f);
    private static readonly Vector2 StickCentre = new(200f, 560f);

    private sealed class Pad : IDisposable
    {
        public readonly TestRuntime T;
        public SceneObject JumpButton = null!;
        public OnScreenStick Stick = null!;

        public Pad()
        {
            T = TestRuntime.WithScene(rt =>
            {
                JumpButton = rt.CreateObject("Jump");
                JumpButton.AddComponent<UiRect>().Place(Vector2.Zero, ButtonCentre, new Vector2(120f, 120f), new Vector2(0.5f, 0.5f));
                JumpButton.AddComponent<Image>();
                JumpButton.AddComponent<OnScreenButton>().Button = VirtualButtons.Jump;

                var stick = rt.CreateObject("Stick");
                stick.AddComponent<UiRect>().Place(Vector2.Zero, StickCentre, new Vector2(240f, 240f), new Vector2(0.5f, 0.5f));
                Stick = stick.AddComponent<OnScreenStick>();
                Stick.Radius = 80f;
            });
        }

        public TouchInput Touch => TouchInput.Of(T.Runtime);

        /// <summary>
        /// Null lifts the finger but leaves the pointer at its last position. The held state and
        /// the finger count change together, so the two cannot disagree.
        /// </summary>
        public void Finger(Vector2? at)
        {
            if (at is { } p) T.Runtime.Input.Pointer = p;
            T.Runtime.Input.SetPointerHeld(at is not null);
            T.Runtime.Input.Fingers = at is null ? 0 : 1;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void AFingerOnTheButtonHoldsItsVirtualButtonUntilLiftedOrTheButtonIsHidden()
    {
        using var p = new Pad();
        int jump = p.Touch.Id(VirtualButtons.Jump);
        p.Finger(ButtonCentre);
        p.T.Frames(1); // the UI sees the press in this frame
        // The hold made by the UI during the first frame reaches TouchInput in this one, so
        // Pressed is true here and gives way to Held alone a frame later.
        p.T.Frames(1);
        Assert.True(p.Touch.Pressed(jump));
        Assert.Equal(1, p.Touch.Fingers);
        p.T.Frames(1);
        Assert.True(p.Touch.Held(jump));
        Assert.False(p.Touch.Pressed(jump));

        p.Finger(null);
        p.T.Frames(2);
        Assert.False(p.Touch.Held(jump));

        // The button reaches 60 units from its centre, so 200 to the side is a clear miss.
        p.Finger(ButtonCentre + new Vector2(200f, 0f)); // beside the button
        p.T.Frames(2);
        Assert.False(p.Touch.Held(jump));
        p.Finger(null);
        p.T.Frames(1);

        p.Finger(ButtonCentre);
        p.T.Frames(2);
        Assert.True(p.Touch.Held(jump));
        p.JumpButton.SetActive(false); // the level hides the button under the finger
        p.T.Frames(2);
        Assert.False(p.Touch.Held(jump));
    }

    [Fact]
    public void DraggingOnTheStickDeflectsTheJoystickUpToItsRadiusAndLettingGoCentresIt()
    {
        using var p = new Pad();
        p.Finger(StickCentre + new Vector2(40f, -20f)); // right and up the screen
        p.T.Frames(1);
        // Deflection is the offset divided by the radius of 80, with y flipped so that up is
        // positive: 40 / 80 = 0.5 and 20 / 80 = 0.25.
        Assert.Equal(0.5f, p.Touch.Stick.X, 0.001f);
        Assert.Equal(0.25f, p.Touch.Stick.Y, 0.001f);

        // At 300 units the finger is outside the stick's rectangle, which ends 120 from its
        // centre, yet the drag goes on. The deflection stops at -1 instead of reaching 300 / 80 =
        // 3.75.
        p.Finger(StickCentre + new Vector2(0f, 300f)); // dragged far down, off the stick
        p.T.Frames(1);
        Assert.Equal(0f, p.Touch.Stick.X, 0.001f);
        Assert.Equal(-1f, p.Touch.Stick.Y, 0.001f);

        p.Finger(null);
        p.T.Frames(1);
        Assert.Equal(Vector2.Zero, p.Touch.Stick);
    }
}
