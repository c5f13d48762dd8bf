/*
 * Follows one image pool through its cycle: Take hands out a hidden image, Return hides it again
 * and keeps it for the next Take, and an image whose object was destroyed is not kept. The steps
 * share the pool, so their order matters.
 */
using System.Numerics;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.UI;

public class ImagePoolTests
{
    [Fact]
    public void ImagesStartHiddenAreReusedOnceReturnedAndAGoneOneIsNeverHandedOutAgain()
    {
        using var t = TestRuntime.WithScene(_ => { }, "Pool");
        var parent = t.Runtime.CreateObject("Map");
        var sprite = new Sprite(new Texture("dot", 4, 4));
        var pool = new ImagePool(sprite, new Vector2(0.5f, 0.5f), layer: 5);

        var a = pool.Take(t.Runtime, parent, "Dot", 12f);
        Assert.False(a.Shown);
        Assert.False(a.Rect.Owner.ActiveSelf);
        Assert.Same(parent, a.Rect.Owner.Parent);
        Assert.Equal(5, a.Rect.Owner.Layer);
        Assert.Same(sprite, a.Image.Sprite);
        Assert.False(a.Image.BlocksPointer);
        Assert.Equal(new Vector2(12f, 12f), a.Rect.SizeDelta);

        a.Show();
        Assert.True(a.Rect.Owner.ActiveSelf);
        pool.Return(a);
        Assert.False(a.Rect.Owner.ActiveSelf); // handed back means off the screen
        // This Take also empties the pool again, so the next one has to make a new image instead
        // of handing out this one.
        Assert.Same(a, pool.Take(t.Runtime, parent, "Dot", 12f));

        // An image whose object went with its parent is dropped, not reused.
        var b = pool.Take(t.Runtime, parent, "Dot", 12f);
        t.Runtime.Destroy(b.Rect.Owner);
        t.Frames(1);
        pool.Return(b);
        Assert.NotSame(b, pool.Take(t.Runtime, parent, "Dot", 12f));
    }
}
