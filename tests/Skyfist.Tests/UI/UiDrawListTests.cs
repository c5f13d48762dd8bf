/*
 * Builds small UI scenes in a test runtime and checks the flat list of draw items that comes out
 * of them. Each test places its elements in the scene callback, may change them afterwards, and
 * then draws, so a change shows up in the next list without a reload. The order tests read the
 * list as element names, and the geometry tests compare rectangles, font sizes and sprite sources
 * with worked values. The last test steps and draws many frames into one reused list and demands
 * that no memory is allocated.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;
using static Skyfist.Tests.UI.UiTestKit;

namespace Skyfist.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that count allocations
/// under this name do not overlap.
/// </summary>
[Collection("Allocation checks")]
public class UiDrawListTests
{
    /// <summary>
    /// Joins the element names in drawing order, so one string comparison covers the order, a
    /// missing element and an unwanted one.
    /// </summary>
    private static string Order(Runtime rt) => string.Join(" ", rt.Draw().Select(i => i.Element.Name));

    [Fact]
    public void ParentsDrawBeforeChildrenAndSiblingsInChildOrderUnlessSorted()
    {
        SceneObject a = null!, b = null!, a2 = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            a = rt.Panel("A", 0, 0, 100, 100).Owner;
            rt.Panel("A1", 0, 0, 10, 10, a);
            a2 = rt.Panel("A2", 0, 0, 10, 10, a).Owner;
            rt.Panel("A3", 0, 0, 10, 10, a);
            b = rt.Panel("B", 0, 0, 100, 100).Owner;
            rt.CreateObject("World"); // not UI: skipped
        });
        Assert.Equal("A A1 A2 A3 B", Order(t.Runtime));

        // Raised above its siblings, A2 draws last among them, while A1 and A3, whose orders are
        // equal, keep their child order.
        a2.GetComponent<UiRect>()!.SortOrder = 1;
        Assert.Equal("A A1 A3 A2 B", Order(t.Runtime));
        a.GetComponent<UiRect>()!.SortOrder = 2;  // a whole subtree moves with its root
        Assert.Equal("B A A1 A3 A2", Order(t.Runtime));
        // A negative order moves A2 ahead of its siblings but not ahead of A: sorting works within
        // one parent, and the parent still draws first.
        a2.GetComponent<UiRect>()!.SortOrder = -1;
        Assert.Equal("B A A2 A1 A3", Order(t.Runtime));

        // Two ways out of the list: A2's whole object is switched off, while B stays active and
        // only its Image is disabled.
        a2.SetActive(false);
        b.GetComponent<Image>()!.Enabled = false;
        Assert.Equal("A A1 A3", Order(t.Runtime));
    }

    [Fact]
    public void ItemsAreInWindowPixelsWithFontSizesScaled()
    {
        Label label = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.Panel("Panel", 100, 50, 200, 100, color: Color.Red);
            label = rt.Box("Title", 100, 50, 200, 40).AddComponent<Label>();
            label.Text = "Paused";
            label.FontSize = 30;
            label.Alignment = TextAlign.Center;
        });
        // Twice the 1280×720 reference size each way, so lengths double: the panel at (100, 50)
        // lands at (200, 100), the label's 200×40 box becomes 400×80, and font size 30 becomes 60.
        t.Runtime.UI.SetWindowSize(2560, 1440);
        var items = t.Runtime.Draw();
        Assert.Equal(2, items.Count);
        Assert.Equal(UiDrawKind.Quad, items[0].Kind);
        Assert.Equal(new RectF(200, 100, 400, 200), items[0].Rect);
        Assert.Equal(Color.Red, items[0].Color);
        Assert.Null(items[0].Texture);
        Assert.False(items[0].HasClip);
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal("Paused", items[1].Text);
        Assert.Equal(60f, items[1].FontSize);
        Assert.Equal(TextAlign.Center, items[1].Alignment);
        Assert.Equal(new RectF(200, 100, 400, 80), items[1].Rect);
    }

    [Fact]
    public void ALabelWithoutARectHangsOnItsPositionInsideItsParent()
    {
        Label free = null!, nested = null!;
        SceneObject panel = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            free = rt.CreateObject("Free").AddComponent<Label>();
            free.Text = "Skyfist";
            free.Position = new Vector2(40, 30);
            free.FontSize = 40;
            free.Alignment = TextAlign.Center; // a point has no box: the text centres on it
            panel = rt.Box("Panel", 200, 100, 300, 200);
            nested = rt.CreateObject("Nested", panel).AddComponent<Label>();
            nested.Text = "inside";
            nested.Position = new Vector2(10, 20);
        });
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // The panel is a bare box and adds no item of its own, so item 0 is the free label and
        // item 1 the nested one.
        var items = t.Runtime.Draw();
        Assert.Equal(new RectF(40, 30, 0, 0), items[0].Rect);
        Assert.Equal(40f, items[0].FontSize);
        Assert.Equal(TextAlign.Center, items[0].Alignment);
        // The panel doubles about its pivot, its top-left corner: the label's point moves out to (200 + 2 × 10, 100 + 2 × 20).
        Assert.Equal(new RectF(220, 140, 0, 0), items[1].Rect);
        // The nested label never sets a size, so this is the default of 24 doubled by the panel's
        // scale.
        Assert.Equal(48f, items[1].FontSize);
    }

    /// <summary>
    /// Each row gives a fill, an amount, the part of the 200×40 bar expected on screen and the
    /// matching part of the 16×8 texture. From the right at 0.25, the bar keeps 50 of 200 starting
    /// at 150, and the texture 4 of 16 starting at 12. Without a fill the amount is ignored and
    /// both stay whole.
    /// </summary>
    public static TheoryData<ImageFill, float, RectF, RectF> Fills => new()
    {
        { ImageFill.None, 0.25f, new RectF(0, 0, 200, 40), new RectF(0, 0, 16, 8) },
        { ImageFill.FromLeft, 0.25f, new RectF(0, 0, 50, 40), new RectF(0, 0, 4, 8) },
        { ImageFill.FromRight, 0.25f, new RectF(150, 0, 50, 40), new RectF(12, 0, 4, 8) },
        { ImageFill.FromTop, 0.5f, new RectF(0, 0, 200, 20), new RectF(0, 0, 16, 4) },
        { ImageFill.FromBottom, 0.5f, new RectF(0, 20, 200, 20), new RectF(0, 4, 16, 4) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FilledImagesCropTheirRectAndTheSpriteTogether(ImageFill fill, float amount, RectF rect, RectF source)
    {
        Image bar = null!;
        var texture = TextureFactory.Solid(Color.Green, 16, 8);
        using var t = TestRuntime.WithScene(rt =>
        {
            bar = rt.Panel("Health", 0, 0, 200, 40, color: Color.White);
            bar.Sprite = new Sprite(texture);
            bar.Fill = fill;
            bar.FillAmount = amount;
        });
        var item = Assert.Single(t.Runtime.Draw());
        Assert.Same(texture, item.Texture);
        AssertRect(rect, item.Rect);
        AssertRect(source, item.Source);

        // An empty fill gives no item at all, rather than one of zero width. An image without a
        // fill still draws whatever its amount is.
        bar.FillAmount = fill == ImageFill.None ? 0.25f : 0f;
        Assert.Equal(fill == ImageFill.None ? 1 : 0, t.Runtime.Draw().Count);
    }

    /// <summary>
    /// The smaller of the two scales wins. For 16×32 in 200×100 they are 12.5 and 3.125, so the
    /// sprite becomes 50×100 with 75 left free on each side. In 40×200 they are 2.5 and 6.25,
    /// giving 40×80 with 60 above and below.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 75f, 0f, 50f, 100f)]   // a wide box: the 1:2 sprite is centred across
    [InlineData(40f, 200f, 0f, 60f, 40f, 80f)]     // a tall box: centred down
    public void PreserveAspectFitsTheSpritesShapeInTheBox(float w, float h, float x, float y, float fw, float fh)
    {
        var texture = TextureFactory.Checker(Color.White, Color.Black, 2, 32);
        using var t = TestRuntime.WithScene(rt =>
        {
            var icon = rt.Panel("Icon", 0, 0, w, h, color: Color.White);
            // The shape to keep is that of this source rectangle, 1:2, not that of the texture.
            icon.Sprite = new Sprite(texture, new RectF(0, 0, 16, 32));
            icon.PreserveAspect = true;
        });
        var item = Assert.Single(t.Runtime.Draw());
        AssertRect(new RectF(x, y, fw, fh), item.Rect);
        // Fitting changes only where the sprite is drawn: its source stays whole, unlike with a
        // fill.
        Assert.Equal(new RectF(0, 0, 16, 32), item.Source);
    }

    [Fact]
    public void BuildingTheDrawListAndSteppingTheUiAllocateNothingOnceWarm()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var panel = rt.Panel("Panel", 100, 100, 600, 400);
            for (int i = 0; i < 10; i++)
            {
                var b = rt.ButtonAt($"B{i}", 10 + 50 * i, 10, 40, 40, panel.Owner);
                // The orders fall as the child index rises, the reverse of child order, so the
                // sort has real work to do in each frame.
                b.Owner.GetComponent<UiRect>()!.SortOrder = -i;
                var l = rt.Box($"L{i}", 0, 0, 40, 40, b.Owner).AddComponent<Label>();
                l.Text = "x";
            }
            var strip = rt.Box("Strip", 10, 100, 300, 100, panel.Owner);
            // The content is three times as wide as the strip, which leaves it something to
            // scroll.
            strip.AddComponent<ScrollStrip>().Content = rt.Box("Content", 0, 0, 900, 100, strip).GetComponent<UiRect>();
            var s = rt.Box("Slider", 10, 250, 300, 20, panel.Owner).AddComponent<Slider>();
            s.FillRect = rt.Box("Fill", 0, 0, 0, 0, s.Owner).GetComponent<UiRect>();
        });
        // Passed to the UI again in each frame, so its storage can be reused once it has grown.
        var items = new List<UiDrawItem>();
        var input = t.Runtime.Input;
        // Lives outside the local function so that the pointer's path runs on across the passes
        // instead of starting over.
        int frame = 0;
        void Frame()
        {
            // The pointer sweeps across buttons, strip and slider, pressing and letting go.
            frame++;
            input.Pointer = new Vector2(120 + frame % 300, 140 + frame % 150);
            // Held for two frames and up for two, so presses, holds and releases are all among the
            // measured frames.
            input.SetPointerHeld(frame % 4 < 2);
            t.Runtime.Step(TestRuntime.Frame);
            t.Runtime.UI.BuildDrawList(items);
        }
        // The last of three passes counts, so compiling and first-time growth are left out.
        long bytes = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            bytes = Allocations.Least(() =>
            {
                for (int i = 0; i < 300; i++) Frame();
            });
        }
        Assert.Equal(0, bytes);
        // Keeps an empty list from passing as free of allocations: the panel, ten buttons and ten
        // labels alone make 21 items.
        Assert.True(items.Count > 20);
    }
}
