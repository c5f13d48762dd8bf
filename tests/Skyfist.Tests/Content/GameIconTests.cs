/*
 * Draws the game icon at a small and a large size and samples pixels placed relative to that size,
 * so the same shape is checked at both. A size too small to draw must throw.
 */
using Skyfist.Game.Content;

namespace Skyfist.Tests.Content;

public class GameIconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(256)]
    public void TheIconIsARoundedOpaqueTileAtAnySize(int size)
    {
        var icon = GameIcon.Draw(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        // Rounded corners are see-through; the middle of each edge and the emblem are solid.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0f, icon.GetPixel(x, y).A);
        // These points lie one pixel inside two of the edges and at the centre, so the rounding
        // must not eat into the middle of a side, even at 32 pixels.
        foreach (var (x, y) in new[] { (size / 2, 1), (1, size / 2), (size / 2, size / 2) })
            Assert.Equal(1f, icon.GetPixel(x, y).A);
        // The two samples share a column and lie near opposite ends, so a tile of one flat colour
        // would fail.
        Assert.NotEqual(icon.GetPixel(size / 2, 2), icon.GetPixel(size / 2, size - 3));
    }

    [Fact]
    public void TooSmallAnIconIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Draw(8));
}
