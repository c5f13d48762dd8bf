/*
 * Checks how a UiRect gets its place from anchors, pivot, anchored position and size delta. Each
 * test builds its objects inside WithScene and then reads the computed Rect, in some cases again
 * after changing a scale or size. The tests go from one child in a parent, through roots placed on
 * the canvas, to nested and scaled rects, and end with the Size setter and the sibling order.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;
using static Skyfist.Tests.UI.UiTestKit;

namespace Skyfist.Tests.UI;

public class UiLayoutTests
{
    // anchorMin, anchorMax, pivot, anchored position, size delta → rect inside a 400×200 parent at (100, 50).
    public static TheoryData<string, float[], RectF> Layouts => new()
    {
        { "centre, default pivot", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40], new RectF(250, 130, 100, 40) },
        { "top-left corner", [0, 0, 0, 0, 0, 0, 10, 20, 50, 30], new RectF(110, 70, 50, 30) },
        { "bottom-right corner, pivot there", [1, 1, 1, 1, 1, 1, -10, -20, 50, 30], new RectF(440, 200, 50, 30) },
        { "corner anchor, centre pivot", [1, 0, 1, 0, 0.5f, 0.5f, 0, 0, 50, 30], new RectF(475, 35, 50, 30) },
        { "full stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], new RectF(100, 50, 400, 200) },
        { "stretch with insets", [0, 0, 1, 1, 0.5f, 0.5f, 5, 0, -30, -20], new RectF(120, 60, 370, 180) },
        { "top bar: stretch across, fixed height", [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 24], new RectF(100, 50, 400, 24) },
        { "right half", [0.5f, 0, 1, 1, 0, 0, 0, 0, 0, 0], new RectF(300, 50, 200, 200) },
        { "over-shrunk stretch keeps no negative size", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -500, 0], new RectF(300, 50, 0, 200) },
    };

    /// <summary>
    /// The size is the anchor span plus the size delta, never below 0, and the pivot point sits at
    /// the same fraction of the anchor span plus the anchored position. For the insets case the
    /// width is 400 - 30 = 370, the pivot is at 100 + 200 + 5 = 305, and the left edge is 305 - 185
    /// = 120.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotPositionAndSizeDeltaPlaceTheRectInItsParent(string name, float[] v, RectF expected)
    {
        UiRect child = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var parent = rt.Box("Parent", 100, 50, 400, 200);
            child = rt.CreateObject(name, parent).AddComponent<UiRect>();
            child.AnchorMin = new Vector2(v[0], v[1]);
            child.AnchorMax = new Vector2(v[2], v[3]);
            child.Pivot = new Vector2(v[4], v[5]);
            child.AnchoredPosition = new Vector2(v[6], v[7]);
            child.SizeDelta = new Vector2(v[8], v[9]);
        });
        AssertRect(expected, child.Rect);
    }

    [Fact]
    public void RootRectsAreRelativeToTheWholeCanvas()
    {
        UiRect full = null!, corner = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            full = rt.CreateObject("Full").AddComponent<UiRect>().Stretch();
            // Place uses the given corner as both anchor and pivot, so the left edge is 1280 - 20
            // - 100 = 1160.
            corner = rt.CreateObject("Corner").AddComponent<UiRect>().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50));
        });
        AssertRect(new RectF(0, 0, 1280, 720), full.Rect);
        AssertRect(new RectF(1160, 20, 100, 50), corner.Rect);
    }

    [Fact]
    public void NestingScalesAboutThePivotAndObjectsWithoutARectPassTheirParentsOn()
    {
        SceneObject panel = null!;
        UiRect grandchild = null!, stretched = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            // A 200×100 panel centred on the canvas, then a plain grouping object, then a rect in its top-left quarter.
            panel = rt.CreateObject("Panel");
            panel.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            // The group has no UiRect, so the quarter below it is laid out against the panel
            // itself.
            var group = rt.CreateObject("Group", panel);
            grandchild = rt.CreateObject("Quarter", group).AddComponent<UiRect>();
            grandchild.AnchorMin = Vector2.Zero;
            grandchild.AnchorMax = new Vector2(0.5f, 0.5f);
            grandchild.SizeDelta = Vector2.Zero;
            stretched = rt.CreateObject("Inset", grandchild.Owner).AddComponent<UiRect>().Stretch(10, 10, 10, 10);
        });
        // The centred panel starts at (640 - 100, 360 - 50) = (540, 310), and half its size each
        // way is 100×50.
        AssertRect(new RectF(540, 310, 100, 50), grandchild.Rect);
        AssertRect(new RectF(550, 320, 80, 30), stretched.Rect);

        // Doubling the panel about its centre pivot doubles everything under it about that point.
        panel.Transform.LocalScale = new Vector3(2, 2, 0);
        // Distances from the centre (640, 360) double: 640 - 2 × 100 = 440 and 360 - 2 × 50 = 260.
        // The zero z scale plays no part in the rect.
        AssertRect(new RectF(440, 260, 200, 100), grandchild.Rect);
        AssertRect(new RectF(460, 280, 160, 60), stretched.Rect);
        // LocalRect leaves the scale out, so it keeps the 80×30 size while Rect shows 160×60.
        Assert.Equal(new Vector2(80, 30), stretched.LocalRect.Size);
    }

    [Fact]
    public void SizeSetterKeepsTheAnchorsAndBringToFrontRaisesOverEverySibling()
    {
        UiRect a = null!, b = null!, c = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var parent = rt.Box("Parent", 0, 0, 400, 200);
            a = rt.CreateObject("A", parent).AddComponent<UiRect>();
            a.AnchorMin = new Vector2(0, 0);
            a.AnchorMax = new Vector2(0.5f, 1);
            b = rt.Box("B", 0, 0, 10, 10, parent).GetComponent<UiRect>()!;
            c = rt.Box("C", 0, 0, 10, 10, parent).GetComponent<UiRect>()!;
            c.SortOrder = 5;
        });
        // The anchors span 200×200 here, so keeping them means that the size delta has to make up
        // the difference, (-50, -80).
        a.Size = new Vector2(150, 120);
        Assert.Equal(new Vector2(0, 0), a.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1), a.AnchorMax);
        Assert.Equal(new Vector2(150, 120), a.Size);

        // The highest sibling order is c's 5, and b goes one above it.
        b.BringToFront();
        Assert.Equal(6, b.SortOrder);
        c.BringToFront(); // b now outranks c, so c goes one higher still
        Assert.Equal(7, c.SortOrder);
    }
}
