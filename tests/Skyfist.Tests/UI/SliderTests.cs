/*
 * Checks how a slider turns set values and pointer positions into a number in its range, and who
 * is told of the change. The first two tests use a bare Slider with no scene. The others build a
 * Bar, whose constructor lays out a track, fill, handle and command sink, then send pointer input
 * through its runtime and read back the value, the recorded changes and the fill. Each of those
 * tests disposes its own Bar, which disposes the runtime.
 */
using System.Numerics;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;
using static Skyfist.Tests.UI.UiTestKit;

namespace Skyfist.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Whole numbers round half to even and must still land in the range: between 0.5 and 2.5 the
    /// smallest allowed whole number is 1, so 0.2 becomes 1 rather than 0 or 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 100f, false, float.PositiveInfinity, 100f)]
    [InlineData(0f, 100f, true, 42.6f, 43f)]
    [InlineData(0f, 100f, true, 42.5f, 42f)]   // halves go to the even number
    [InlineData(0f, 10f, true, 10.4f, 10f)]
    [InlineData(0.5f, 2.5f, true, 0.2f, 1f)]   // whole numbers stay inside a fractional range
    [InlineData(10f, 0f, false, 4f, 4f)]       // a reversed range still clamps
    [InlineData(10f, 0f, false, 12f, 10f)]
    public void SetValuesAreClampedToTheRangeAndRoundedForWholeNumbers(float min, float max, bool whole, float set, float expected)
    {
        var slider = new Slider { Min = min, Max = max, WholeNumbers = whole };
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void NaNIsIgnoredAndNarrowingTheRangeReclampsTheValue()
    {
        // Initializer members are assigned in order, so Max goes first; otherwise 80 would be
        // clamped against whatever maximum held before.
        var slider = new Slider { Max = 100f, Value = 80f };
        slider.Value = float.NaN;
        Assert.Equal(80f, slider.Value);
        slider.Max = 50f;
        Assert.Equal(50f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    private sealed class Bar : IDisposable
    {
        public readonly TestRuntime T;
        public Slider Slider = null!;
        public UiRect Fill = null!, Handle = null!;
        public readonly List<float> Changes = new();
        public CommandSink Sink = null!;

        /// <summary>
        /// The callback has run by the time WithScene returns, so the fields marked null! are set
        /// before a test sees the Bar.
        /// </summary>
        public Bar(SlideDirection direction = SlideDirection.LeftToRight)
        {
            T = TestRuntime.WithScene(rt =>
            {
                // A 200×20 track from (100, 100), or 20×200 standing up.
                bool vertical = direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom;
                var track = rt.Box("Volume", 100, 100, vertical ? 20 : 200, vertical ? 200 : 20);
                track.AddComponent<Image>();
                Fill = rt.Box("Fill", 0, 0, 0, 0, track).GetComponent<UiRect>()!;
                // With no size delta the fill is just the span between its anchors, so its size
                // follows the value.
                Fill.SizeDelta = Vector2.Zero;
                Handle = rt.Box("Handle", 0, 0, 10, 10, track).GetComponent<UiRect>()!;
                Slider = track.AddComponent<Slider>();
                Slider.Direction = direction;
                // Ten units over a 200 pixel track make 20 pixels per unit, which the expected
                // values below rely on.
                Slider.Max = 10f;
                Slider.FillRect = Fill;
                Slider.HandleRect = Handle;
                Slider.ValueChanged += Changes.Add;
                Sink = rt.CreateObject("Settings").AddComponent<CommandSink>();
                Slider.SetValueCommand(Sink, "VolumControl");
            });
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void PressingAndDraggingMapsThePointerAlongTheTrack()
    {
        using var b = new Bar();
        b.T.Press(new Vector2(150, 110));          // a quarter along
        Assert.Equal(2.5f, b.Slider.Value);
        b.T.MoveTo(new Vector2(250, 400));         // three quarters, far below the track: the drag keeps it
        Assert.Equal(7.5f, b.Slider.Value);
        b.T.MoveTo(new Vector2(900, 110));         // past the end
        Assert.Equal(10f, b.Slider.Value);
        b.T.Release(new Vector2(900, 110));
        // If the drag were still held, x = 100 would set the value to 0.
        b.T.MoveTo(new Vector2(100, 110));         // moving after release does nothing
        Assert.Equal(10f, b.Slider.Value);
        // The release repeats the last position, so it adds no entry.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, b.Changes);
        Assert.Equal(new[] { "volume 2.5", "volume 7.5", "volume 10" }, b.Sink.Calls);

        // The fill runs to the value and the handle hangs on it.
        AssertRect(new RectF(100, 100, 200, 20), b.Fill.Rect);
        Assert.Equal(new Vector2(1f, 0f), b.Handle.AnchorMin);
    }

    [Fact]
    public void WholeNumbersSnapWhileDraggingAndCodeCanSetQuietly()
    {
        using var b = new Bar();
        b.Slider.WholeNumbers = true;
        b.T.Press(new Vector2(161, 110));          // 3.05 along → 3
        Assert.Equal(3f, b.Slider.Value);
        b.T.MoveTo(new Vector2(171, 110));         // 3.55 → 4
        b.T.MoveTo(new Vector2(172, 110));         // 3.6 → still 4: no second change
        b.T.Release(new Vector2(172, 110));
        Assert.Equal(new[] { 3f, 4f }, b.Changes);

        b.Slider.SetValueWithoutNotify(6f);
        Assert.Equal(6f, b.Slider.Value);
        Assert.Equal(new[] { 3f, 4f }, b.Changes);
        // The quiet set still moves the fill: 6 of 10 is 0.6 × 200 = 120 pixels.
        AssertRect(new RectF(100, 100, 120, 20), b.Fill.Rect);
    }

    /// <summary>
    /// The point lies 50 pixels, a quarter of the track, from the left or top edge. Directions that
    /// start at the opposite edge therefore read three quarters, 7.5.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.RightToLeft, 150f, 110f, 7.5f)]
    [InlineData(SlideDirection.BottomToTop, 110f, 150f, 7.5f)]  // near the top of a bar that grows upward
    [InlineData(SlideDirection.TopToBottom, 110f, 150f, 2.5f)]
    public void OtherDirectionsMapThePointerTheirWay(SlideDirection direction, float x, float y, float expected)
    {
        using var b = new Bar(direction);
        b.T.Press(new Vector2(x, y));
        Assert.Equal(expected, b.Slider.Value);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        using var b = new Bar();
        b.Slider.Interactable = false;
        b.T.Press(new Vector2(150, 110));
        // On an interactable slider these two points would give 2.5 and 7.5.
        b.T.MoveTo(new Vector2(250, 110));
        Assert.Equal(0f, b.Slider.Value);
        Assert.Empty(b.Changes);
    }
}
