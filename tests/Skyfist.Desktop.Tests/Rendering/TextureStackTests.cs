/*
 * Places textures in a TextureStack, whose pages hold them one above another, and reads page rows
 * back to see what was copied where. Rows gives each row its own red, TopOf turns a returned
 * rectangle into the page row where the texture starts, and RedAt reads the red there. The tests
 * cover page sharing and the wrapped border rows, recopying after a change, and the size and page
 * limits. The last one depends on call order: room used up within a frame comes back after
 * BeginFrame.
 */
using System.Numerics;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Tests.Rendering;

public class TextureStackTests
{
    /// <summary>A texture whose every row has its own red, so a row read back names where it came from.</summary>
    private static Texture Rows(string name, int width, int height)
    {
        var t = new Texture(name, width, height);
        // Red is y / 255, so row y reads back as byte y; this tells rows apart up to a height of
        // 256.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, new Color(y / 255f, 0.5f, x / 255f));
        return t;
    }

    /// <summary>
    /// Four bytes a texel with red first, so this is the red of the row's leftmost texel.
    /// </summary>
    private static byte RedAt(TextureStack.Page page, int row) => page.Pixels[row * page.Width * 4];

    /// <summary>
    /// The rectangle starts at the asked band, not at the texture, so the band's own start is taken
    /// off. With height 64 and v 0.25, a band at page row 17 means the texture begins at 17 - 16 =
    /// 1. Rounding absorbs the float error of the fractions.
    /// </summary>
    private static int TopOf(Vector4 inPage, int height, float v) => (int)MathF.Round(inPage.Y * TextureStack.PageRows - v * height);

    [Fact]
    public void TexturesOfOneWidthAndFilterShareAPageAndKeepTheirRowsAndWrap()
    {
        using var stack = new TextureStack();
        var first = Rows("a", 64, 64);
        var second = Rows("b", 64, 64);
        var suit = Rows("suit", 128, 200);
        // Full width, from a quarter down and half the height: rows 16 to 47 of a 64-row texture.
        var band = new Vector4(0f, 0.25f, 1f, 0.5f);

        Assert.True(stack.TryPlace(first, band, out var pageA, out var inA));
        Assert.True(stack.TryPlace(second, band, out var pageB, out var inB));
        Assert.True(stack.TryPlace(suit, new Vector4(0f, 0f, 1f, 1f), out var pageSuit, out var inSuit));

        Assert.Same(pageA, pageB);
        Assert.NotSame(pageA, pageSuit);
        // A band of rows stays a band of whole rows, its height scaled to the page's.
        Assert.Equal(0f, inA.X);
        Assert.Equal(1f, inA.Z);
        // Half of 64 rows is 32, now as a fraction of the page's rows.
        Assert.Equal(0.5f * 64 / TextureStack.PageRows, inA.W, 6);
        Assert.Equal(200f / TextureStack.PageRows, inSuit.W, 6);

        foreach (var (page, inPage, texture, v) in new[] { (pageA, inA, first, 0.25f), (pageB, inB, second, 0.25f), (pageSuit, inSuit, suit, 0f) })
        {
            int top = TopOf(inPage, texture.Height, v);
            // The whole texture is in the page, also the rows outside the band that was asked for.
            for (int row = 0; row < texture.Height; row++) Assert.Equal((byte)row, RedAt(page, top + row));
            // The rows round it copy the far edge, so filtering and wrapping read what they read on the texture alone.
            Assert.Equal((byte)(texture.Height - 1), RedAt(page, top - 1));
            Assert.Equal((byte)0, RedAt(page, top + texture.Height));
        }
        // Placed again, a texture is where it was.
        Assert.True(stack.TryPlace(first, band, out _, out var again));
        Assert.Equal(inA, again);
    }

    [Fact]
    public void ChangedPixelsAreCopiedAgainInPlace()
    {
        using var stack = new TextureStack();
        var t = Rows("a", 32, 16);
        var all = new Vector4(0f, 0f, 1f, 1f);
        Assert.True(stack.TryPlace(t, all, out var page, out var inPage));
        int top = TopOf(inPage, t.Height, 0f);
        for (int x = 0; x < t.Width; x++) t.SetPixel(x, 3, new Color(200 / 255f, 0f, 0f));
        // Without this call the stack isn't told of the new pixels; the next TryPlace then copies
        // them. Row 3 had red 3 before, so 200 proves the new copy.
        t.Changed();
        Assert.True(stack.TryPlace(t, all, out _, out var after));
        Assert.Equal(inPage, after);
        Assert.Equal((byte)200, RedAt(page, top + 3));
    }

    [Fact]
    public void TooLargeTexturesAreRefusedAndAFullStackStartsAgainAtTheNextFrame()
    {
        using var stack = new TextureStack();
        var all = new Vector4(0f, 0f, 1f, 1f);
        // One texel over either limit is enough for a refusal.
        Assert.False(stack.TryPlace(Rows("wide", TextureStack.LargestWidth + 1, 8), all, out _, out _));
        Assert.False(stack.TryPlace(Rows("tall", 8, TextureStack.LargestHeight + 1), all, out _, out _));

        // Each texture takes two rows more than its height, for the border copies above and below
        // it.
        int perPage = TextureStack.PageRows / (TextureStack.LargestHeight + 2);
        var placed = new List<Texture>();
        // The textures share one width, so they fill page after page until the page limit is
        // reached.
        for (int i = 0; i < perPage * TextureStack.MaxPages; i++)
        {
            var t = Rows($"t{i}", 4, TextureStack.LargestHeight);
            Assert.True(stack.TryPlace(t, all, out _, out _));
            placed.Add(t);
        }
        var late = Rows("late", 4, TextureStack.LargestHeight);
        Assert.False(stack.TryPlace(late, all, out _, out _));
        // Within the frame the textures placed before keep their places: draws already name them.
        Assert.True(stack.TryPlace(placed[0], all, out _, out _));
        stack.BeginFrame();
        Assert.True(stack.TryPlace(late, all, out var page, out var inPage));
        // Row 0 has red 0: the late texture's own first row is at the place returned.
        Assert.Equal((byte)0, RedAt(page, TopOf(inPage, late.Height, 0f)));
    }
}
