/*
 * Builds small scenes from UiTestKit's helpers, asks the runtime for its draw list and compares
 * the items' rectangles, radii, borders and colours with hand-worked values. Each test sets up its
 * widgets inside the TestRuntime.WithScene callback and keeps references to them, so it can change
 * a widget and draw again in the same runtime. The expected numbers depend on the window size: one
 * test doubles it, the others rely on a scale of one.
 */
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;
using static Skyfist.Tests.UI.UiTestKit;

namespace Skyfist.Tests.UI;

/// <summary>Rounded panels, outlines, shadows and icons reach the draw list in window pixels.</summary>
public class UiShapeTests
{
    [Fact]
    public void RoundedPanelsScaleTheirCornersAndOutlineWithTheWindowAndDrawTheirShadowFirst()
    {
        Image card = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            card = rt.Panel("Card", 100, 100, 200, 100, color: new Color(0.1f, 0.1f, 0.2f));
            card.CornerRadius = 10f;
            card.BorderColor = Color.White;
            card.BorderWidth = 2f;
            card.DropShadow = 6f;
        });
        // Twice the reference size: every length doubles, the shadow sits below the card.
        t.Runtime.UI.SetWindowSize(2560, 1440);
        // The list is in paint order, back to front, so the shadow has to come before the body or
        // it would cover the card.
        var items = t.Runtime.Draw();

        Assert.Equal(2, items.Count);
        var shadow = items[0];
        var body = items[1];
        AssertRect(new RectF(200, 200, 400, 200), body.Rect);
        Assert.Equal(20f, body.Radius, 3);
        Assert.Equal(4f, body.BorderWidth, 3);
        Assert.Equal(Color.White, body.Border);
        Assert.Null(body.Texture);
        // The 6 unit drop becomes 12 pixels at double scale, so Y goes from 200 to 212 while X and
        // the size stay the same.
        AssertRect(new RectF(200, 212, 400, 200), shadow.Rect);
        Assert.Equal(0f, shadow.BorderWidth);
        Assert.True(shadow.Color.A is > 0f and < 1f);
    }

    [Fact]
    public void AShapeSpriteDrawsAsATintedPanelAndNeverAsItsPixels()
    {
        var shape = new SpriteShape(new Color(1f, 0.5f, 0f), new Color(0f, 1f, 0f), 12f, 3f);
        Image card = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            card = rt.Panel("Card", 0, 0, 100, 140, color: new Color(0.5f, 0.5f, 0.5f));
            card.Sprite = new Sprite("card", shape);
        });
        // Fill and outline share a single item; a separate item for the border would fail here.
        var item = Assert.Single(t.Runtime.Draw());

        Assert.Null(item.Texture);
        Assert.Equal(12f, item.Radius, 3);
        // The image colour multiplies the shape's fill channel by channel: 1 x 0.5 = 0.5, 0.5 x
        // 0.5 = 0.25, 0 x 0.5 = 0. The border is tinted the same way.
        Assert.Equal(new Color(0.5f, 0.25f, 0f), item.Color);
        Assert.Equal(new Color(0f, 0.5f, 0f), item.Border);

        // A plain texture sprite still draws its pixels.
        card.Sprite = new Sprite(new Texture("pixels", 2, 2));
        Assert.NotNull(Assert.Single(t.Runtime.Draw()).Texture);
    }

    [Fact]
    public void IconsStaySquareInTheirBoxAndFollowTheirButtonsTint()
    {
        IconImage icon = null!;
        Button button = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            button = rt.ButtonAt("Pause", 0, 0, 120, 60);
            button.NormalTint = new Color(0.5f, 0.5f, 0.5f);
            icon = button.Owner.AddComponent<IconImage>();
            icon.Kind = UiIcon.Pause;
        });
        var item = t.Runtime.Draw().Single(i => i.Kind == UiDrawKind.Icon);

        Assert.Equal(UiIcon.Pause, item.Icon);
        // The side is the shorter edge of the 120 by 60 box, 60, and centring leaves (120 - 60) /
        // 2 = 30 on the left.
        AssertRect(new RectF(30, 0, 60, 60), item.Rect);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), item.Color);

        icon.Kind = UiIcon.None;
        Assert.DoesNotContain(t.Runtime.Draw(), i => i.Kind == UiDrawKind.Icon);
    }
}
