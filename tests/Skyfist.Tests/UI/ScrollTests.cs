/*
 * Checks a scroll strip and a scrollbar, alone and linked, by what set values, the pointer and the
 * wheel do to their positions and rectangles. Strip builds the set-up that the linked tests share:
 * the strip, its content, a button on it, the bar and a sink for drag commands. Strip and bar
 * share one position from 0 to 1, and the expected numbers rest on two sums: content left is 100 -
 * position * 600, and handle left is 100 + value * 200. A size changed in Strip therefore changes
 * the numbers in the tests.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;
using static Skyfist.Tests.UI.UiTestKit;

namespace Skyfist.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// Values out of range are clamped. With 5 steps the stops lie 1 / (5 - 1) = 0.25 apart and the
    /// nearest one wins: 0.4 / 0.25 = 1.6 goes to the second stop, 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(0, 1.7f, 1f)]
    [InlineData(0, -0.2f, 0f)]
    [InlineData(5, 0.3f, 0.25f)]   // stops at 0, ¼, ½, ¾, 1
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(1, 0.4f, 0.4f)]    // one stop means continuous
    public void ScrollbarValuesStayWithinZeroAndOneAndOnTheirSteps(int steps, float set, float expected)
    {
        var bar = new Scrollbar { Steps = steps };
        bar.Value = set;
        Assert.Equal(expected, bar.Value, 5);
    }

    /// <summary>
    /// A 300×100 strip at (100, 200) onto 900 units of content (600 beyond the strip), with a
    /// 300-wide scrollbar under it whose handle is a third of the track.
    /// </summary>
    public sealed class Strip : IDisposable
    {
        public readonly TestRuntime T;
        public ScrollStrip Scroll = null!;
        public Scrollbar Bar = null!;
        public UiRect Content = null!, Handle = null!;
        public Button Thumb = null!;
        public CommandSink Sink = null!;
        public readonly List<float> BarChanges = new();

        public Strip()
        {
            // The builder fills the null! fields, so they can be used only once the scene has been
            // loaded.
            T = TestRuntime.WithScene(rt =>
            {
                var view = rt.Box("Levels", 100, 200, 300, 100);
                view.AddComponent<Image>();
                Scroll = view.AddComponent<ScrollStrip>();
                Content = rt.Box("Content", 0, 0, 900, 100, view).GetComponent<UiRect>()!;
                Scroll.Content = Content;
                // At position 0 this covers x 150 to 250 and y 210 to 290 on screen, so a press at
                // (200, 250) lands on it.
                Thumb = rt.ButtonAt("Thumb", 50, 10, 100, 80, Content.Owner);

                var barObject = rt.Box("Scrollbar", 100, 320, 300, 20);
                barObject.AddComponent<Image>();
                Handle = rt.Box("Handle", 0, 0, 0, 0, barObject).GetComponent<UiRect>()!;
                // With no size of its own, the handle comes out as just the share of the track
                // that the bar gives it, 100 of 300.
                Handle.SizeDelta = Vector2.Zero;
                Bar = barObject.AddComponent<Scrollbar>();
                Bar.HandleRect = Handle;
                Bar.ValueChanged += BarChanges.Add;
                Scroll.HorizontalScrollbar = Bar;

                Sink = rt.CreateObject("SliderMenu").AddComponent<CommandSink>();
                // The strip sends these as a drag starts, moves and ends; the drag test reads them
                // back as "begin", "drag" and "end".
                Scroll.SetDragCommands(Sink, "DragStart", "ContentDrag", "DragStop");
            });
            T.Frames(1);
        }

        public float ContentLeft => Content.Rect.Left;

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0.5f, -200f)]
    [InlineData(1f, -500f)]
    public void ThePositionPlacesTheContentAndTheScrollbarFollows(float position, float left)
    {
        using var s = new Strip();
        s.Scroll.HorizontalPosition = position;
        Assert.Equal(left, s.ContentLeft, 3);
        Assert.Equal(position, s.Bar.Value, 5);

        // Now the other way round: the bar moves the strip, by 0.25 * 600 = 150 units.
        s.Bar.Value = 0.25f;
        Assert.Equal(0.25f, s.Scroll.HorizontalPosition, 5);
        Assert.Equal(100f - 150f, s.ContentLeft, 3);
        // The handle is a third of the track (the strip shows a third of the content), placed by the value.
        Assert.Equal(1f / 3f, s.Bar.Size, 4);
        // The handle can travel 300 - 100 = 200 units, so 0.25 puts its left edge at 150.
        AssertRect(new RectF(100 + 0.25f * 200, 320, 100, 20), s.Handle.Rect, 0.01f);
    }

    [Fact]
    public void TheStripKeepsItsPositionWhenTheContentChangesSize()
    {
        using var s = new Strip();
        s.Scroll.HorizontalPosition = 1f;
        // The position is kept, not the offset in units. At 1 the content's right edge stays on
        // the strip's right edge at 400, so the left edge goes from -500 to -1100; the bar's size
        // becomes 300 / 1500.
        Content(s).Size = new Vector2(1500, 100);
        s.T.Frames(1);
        Assert.Equal(400f - 1500f, s.ContentLeft, 3);
        Assert.Equal(0.2f, s.Bar.Size, 4);

        static UiRect Content(Strip s) => s.Content;
    }

    [Fact]
    public void DraggingTheStripScrollsItReportsTheDragAndTakesThePressFromAButton()
    {
        using var s = new Strip();
        // With inertia on, the strip could glide on after the release and miss the exact positions
        // below.
        s.Scroll.Inertia = false;
        int clicks = 0;
        s.Thumb.Clicked += () => clicks++;
        var start = new Vector2(200, 250); // over the thumb button
        s.T.Press(start);
        Assert.True(s.Thumb.IsPressed);
        s.T.MoveTo(start + new Vector2(-4, 0)); // under the drag threshold: still a press
        Assert.False(s.Scroll.IsDragging);
        Assert.Equal(0f, s.Scroll.HorizontalPosition);

        s.T.MoveTo(start + new Vector2(-60, 0));
        Assert.True(s.Scroll.IsDragging);
        Assert.False(s.Thumb.IsPressed);
        // All 60 units since the press count, including those travelled before the threshold was
        // passed.
        Assert.Equal(60f / 600f, s.Scroll.HorizontalPosition, 4);
        Assert.Equal(100f - 60f, s.ContentLeft, 3);  // the content follows the pointer
        s.T.MoveTo(start + new Vector2(-120, 0));
        s.T.Release(start + new Vector2(-120, 0));

        Assert.Equal(0, clicks);
        Assert.Equal(120f / 600f, s.Scroll.HorizontalPosition, 4);
        Assert.Equal(120f / 600f, s.Bar.Value, 4);
        // Scrolling the strip also raises the bar's own ValueChanged, not just its value.
        Assert.Equal(120f / 600f, s.BarChanges[^1], 4);
        // The move under the threshold leaves no call; one begin and one end stand around the
        // drags.
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, s.Sink.Calls);
        Assert.False(s.Scroll.IsDragging);
    }

    [Fact]
    public void AQuickTapOnAThumbStillClicksIt()
    {
        using var s = new Strip();
        int clicks = 0;
        s.Thumb.Clicked += () => clicks++;
        s.T.Tap(new Vector2(200, 250));
        Assert.Equal(1, clicks);
        // A press that does not travel never becomes a drag, so no command is sent.
        Assert.Empty(s.Sink.Calls);
    }

    [Fact]
    public void AfterAFlingTheStripGlidesSlowsAndStopsAtTheEnd()
    {
        using var s = new Strip();
        s.Scroll.HorizontalPosition = 0.5f;
        var p = new Vector2(350, 250);
        s.T.Press(p);
        // Five moves of 12 units left add about 60 / 600 to the position, which leaves room to
        // glide before the end at 1.
        for (int i = 0; i < 5; i++)
        {
            p.X -= 12;
            s.T.MoveTo(p);
        }
        s.T.Release(p);
        float released = s.Scroll.HorizontalPosition;
        float speed = s.Scroll.Velocity;
        Assert.True(speed > 0f);

        s.T.Frames(3);
        float gliding = s.Scroll.HorizontalPosition;
        Assert.True(gliding > released, $"{gliding} after release at {released}");
        Assert.InRange(s.Scroll.Velocity, speed * 0.8f, speed * 0.95f); // 0.135 per second: about 10% lost in 3 frames
        Assert.Equal(gliding, s.Bar.Value, 5);

        s.T.Seconds(5f);
        // The loss of speed alone would leave 0.135^5, about 0.00005 of it, after five seconds, so
        // an exact 0 means the strip ends the glide itself.
        Assert.Equal(0f, s.Scroll.Velocity);
        float settled = s.Scroll.HorizontalPosition;
        s.T.Frames(10);
        Assert.Equal(settled, s.Scroll.HorizontalPosition);
        // Stopping short of the end passes as well; going back or beyond 1 does not.
        Assert.InRange(settled, gliding, 1f);

        // Without inertia, letting go stops the strip where it is.
        s.Scroll.Inertia = false;
        // This drag goes right and takes about 80 / 600 = 0.13 off the position, well short of 0,
        // so a leftover glide would show.
        s.T.Press(p);
        s.T.MoveTo(p + new Vector2(40, 0));
        s.T.MoveTo(p + new Vector2(80, 0));
        s.T.Release(p + new Vector2(80, 0));
        float still = s.Scroll.HorizontalPosition;
        s.T.Frames(5);
        Assert.Equal(still, s.Scroll.HorizontalPosition);
    }

    [Fact]
    public void TheScrollbarJumpsToAPressOnItsTrackAndDragsByThePointersTravel()
    {
        using var s = new Strip();
        // Track 100..400, handle 100 wide: a press at 300 centres the handle there: (300 - 100 - 50) / 200.
        s.T.Press(new Vector2(300, 330));
        Assert.Equal(0.75f, s.Bar.Value, 4);
        Assert.Equal(0.75f, s.Scroll.HorizontalPosition, 4);
        s.T.Release(new Vector2(300, 330));

        // A press on the handle does not jump; dragging it 50 units moves the value 50 / 200.
        s.T.Press(new Vector2(280, 330));
        // At 0.75 the handle covers 250 to 350, so the press at 280 is on it.
        Assert.Equal(0.75f, s.Bar.Value, 4);
        s.T.MoveTo(new Vector2(230, 330));
        Assert.Equal(0.5f, s.Bar.Value, 4);
        // The drag goes on with the pointer outside the track, and the value is held at 0.
        s.T.MoveTo(new Vector2(-500, 330));
        Assert.Equal(0f, s.Bar.Value);
        s.T.Release(new Vector2(-500, 330));
        Assert.Equal(0f, s.Scroll.HorizontalPosition);
    }

    [Fact]
    public void TheWheelScrollsTheStripUnderThePointer()
    {
        using var s = new Strip();
        s.T.PointerAt(new Vector2(200, 250));
        // A negative wheel value scrolls towards the end: -2 moves the content 120 units.
        s.T.Runtime.Input.Scroll = -2f;
        s.T.Frames(1);
        Assert.Equal(120f / 600f, s.Scroll.HorizontalPosition, 4);
        s.T.PointerAt(new Vector2(800, 600));
        s.T.Frames(1);
        Assert.Equal(120f / 600f, s.Scroll.HorizontalPosition, 4);
    }

    [Fact]
    public void ContentOutsideTheStripIsClippedForDrawingAndHitting()
    {
        using var s = new Strip();
        // On screen this lies at x 600 to 700, wholly beyond the strip, which ends at 400.
        s.T.Runtime.Panel("FarThumb", 500, 10, 100, 80, s.Content.Owner);
        var items = s.T.Runtime.Draw();
        Assert.DoesNotContain(items, i => i.Element.Name == "FarThumb");
        var thumb = items.Single(i => i.Element.Name == "Thumb");
        Assert.True(thumb.HasClip);
        Assert.Equal(new RectF(100, 200, 300, 100), thumb.Clip);
        // The thumb ends at x 250, so at 390 the hit falls through to the strip's own image.
        Assert.Equal("Levels", s.T.Runtime.UI.HitTest(new Vector2(390, 250))?.Name);

        s.Scroll.ClipContent = false;
        Assert.Contains(s.T.Runtime.Draw(), i => i.Element.Name == "FarThumb");
    }

    [Fact]
    public void ACopiedStripScrollsItsOwnContentAndScrollbar()
    {
        using var t = TestRuntime.WithScene(_ => { });
        // The template is put together outside the scene. The bar is a sibling of the strip, not a
        // child, so the copy has to start from their common root to take both.
        var template = new SceneObject("Slider");
        template.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 200), new Vector2(300, 100));
        var strip = template.AddComponent<ScrollStrip>();
        var content = new SceneObject("Content");
        content.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(900, 100));
        var barObject = new SceneObject("Bar");
        barObject.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0, 110), new Vector2(300, 20));
        var bar = barObject.AddComponent<Scrollbar>();
        var copyRoot = new SceneObject("Root");
        template.SetParent(copyRoot);
        content.SetParent(template);
        barObject.SetParent(copyRoot);
        strip.Content = content.GetComponent<UiRect>();
        strip.HorizontalScrollbar = bar;

        var copy = t.Runtime.Instantiate(copyRoot, Vector3.Zero, Quaternion.Identity);
        var copyStrip = copy.FindChild("Slider")!.GetComponent<ScrollStrip>()!;
        var copyBar = copy.FindChild("Bar")!.GetComponent<Scrollbar>()!;
        copyBar.Value = 1f;
        // The copy's bar moves the copy's strip, which shows that the reference between them was
        // carried over to the new objects.
        Assert.Equal(1f, copyStrip.HorizontalPosition);
        Assert.Equal(400f - 900f, copy.FindChild("Content")!.GetComponent<UiRect>()!.Rect.Left, 3);
        // Had the copy kept a link to the template's strip or content, these would have moved too.
        Assert.Equal(0f, strip.HorizontalPosition);
        Assert.Equal(0f, content.GetComponent<UiRect>()!.AnchoredPosition.X);
    }
}
