/*
 * Checks how the canvas maps its 1280×720 reference space to a window of another size. Fit keeps
 * the whole reference space and centres it, while MatchHeight fixes the height at 720 and lets the
 * width follow the window. The first tests drive a UiCanvas alone through SetWindowSize; the last
 * goes through a runtime, to show that drawing and clicking use the same mapping.
 */
using System.Numerics;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;
using static Skyfist.Tests.UI.UiTestKit;

namespace Skyfist.Tests.UI;

public class UiCanvasTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720. For 2560×1080 that is min(2, 1.5) = 1.5,
    /// so the content is 1920 wide and the spare 640 pixels split into two bars of 320.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(640, 360, 0.5f, 0f, 0f)]
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]  // wider: bars left and right
    [InlineData(1024, 768, 0.8f, 0f, 96f)]    // squarer: bars top and bottom
    public void FitScalesTheWholeReferenceSpaceIntoTheWindowCentred(float w, float h, float scale, float offsetX, float offsetY)
    {
        var canvas = new UiCanvas();
        canvas.SetWindowSize(w, h);
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), canvas.Offset);
        Assert.Equal(new Vector2(1280, 720), canvas.Size);

        // The reference corners land where the bars end, and the mapping goes both ways.
        Assert.Equal(new Vector2(offsetX, offsetY), canvas.ReferenceToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(w - offsetX, h - offsetY), canvas.ReferenceToWindow(new Vector2(1280, 720)));
        var p = new Vector2(123.5f, 456.25f);
        var back = canvas.WindowToReference(canvas.ReferenceToWindow(p));
        // Scaling there and back can lose the last float digits, hence three decimals.
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    /// <summary>
    /// The scale is h / 720 and the canvas width is w / scale: 2560 / 1.5 = 1706.667.
    /// </summary>
    [Theory]
    [InlineData(2560, 1080, 1.5f, 1706.667f)]
    [InlineData(1280, 720, 1f, 1280f)]
    [InlineData(960, 720, 1f, 960f)]
    public void MatchHeightFillsTheWindowAndWidensTheCanvas(float w, float h, float scale, float canvasWidth)
    {
        var canvas = new UiCanvas { ScaleMode = CanvasScaleMode.MatchHeight };
        canvas.SetWindowSize(w, h);
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(Vector2.Zero, canvas.Offset);
        Assert.Equal(canvasWidth, canvas.Size.X, 2);
        Assert.Equal(720f, canvas.Size.Y);
        Assert.Equal(new Vector2(w, h), canvas.ReferenceToWindow(canvas.Size));
    }

    [Fact]
    public void AMinimisedWindowKeepsTheLastScale()
    {
        var canvas = new UiCanvas();
        canvas.SetWindowSize(1920, 1080);
        // A zero size is ignored, since a scale of 0 could not be mapped back to reference space.
        canvas.SetWindowSize(0, 0);
        Assert.Equal(1.5f, canvas.Scale);
        Assert.Equal(new Vector2(1920, 1080), canvas.WindowSize);
    }

    [Theory]
    [InlineData(CanvasScaleMode.Fit, 2090f, 2240f)]          // inside the right bar's edge (2560 - 320)
    [InlineData(CanvasScaleMode.MatchHeight, 2410f, 2560f)]  // at the window's right edge
    public void ACornerAnchoredButtonDrawsAndClicksWhereTheScaleModePutsIt(CanvasScaleMode mode, float left, float right)
    {
        Button button = null!;
        int clicks = 0;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Corner");
            // Anchor and pivot share the top-right corner, so at scale 1.5 the button is 150×75
            // pixels and ends at the canvas's right edge.
            o.Rect(new Vector2(1, 0), Vector2.Zero, new Vector2(100, 50));
            o.AddComponent<Image>();
            button = o.AddComponent<Button>();
            button.Clicked += () => clicks++;
        });
        var ui = t.Runtime.UI;
        ui.Canvas.ScaleMode = mode;
        ui.SetWindowSize(2560, 1080);

        var item = Assert.Single(t.Runtime.Draw());
        Assert.Equal(left, item.Rect.Left, 2);
        Assert.Equal(right, item.Rect.Right, 2);
        Assert.Equal(75f, item.Rect.Height, 2);

        // The host feeds window pixels; a click just inside the drawn corner reaches the button.
        var input = t.Runtime.Input;
        input.Pointer = new Vector2(right - 5, 10);
        input.SetPointerHeld(true);
        // A frame runs after the press and another after the release, so the UI sees both states.
        t.Frames(1);
        input.SetPointerHeld(false);
        t.Frames(1);
        Assert.Equal(1, clicks);
    }
}
