/*
 * Checks the generated facade textures by reading their pixels: that a seed repeats, that windows
 * and doors sit where the layout puts them, and that empty layouts are refused. Sample positions
 * are worked out from the texture size divided by the grid, so changing a size or count passed in
 * means moving the pixels read.
 */
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;

namespace Skyfist.Tests.Content;

public class FacadesTests
{
    /// <summary>
    /// Each row fixes every argument but the seed, so any difference between two textures comes
    /// from the seed alone.
    /// </summary>
    public static TheoryData<string, Func<int, Texture>> Seeded => new()
    {
        { "windows", seed => Facades.Windows(FacadeStyle.Default, seed) },
        { "shops", seed => Facades.ShopFront(2, seed) },
        { "brick", seed => Facades.Brick(6, 3, new Color(0.6f, 0.3f, 0.2f), seed) },
        { "glass", seed => Facades.Glass(6, 6, new Color(0.2f, 0.4f, 0.5f), seed) },
        { "bands", seed => Facades.Bands(6, 3, new Color(0.8f, 0.8f, 0.76f), seed) },
    };

    [Theory]
    [MemberData(nameof(Seeded))]
    public void TheSameSeedGivesTheSamePixelsAndAnotherSeedOthers(string name, Func<int, Texture> make)
    {
        var a = make(42);
        Assert.True(a.Pixels.SequenceEqual(make(42).Pixels), $"{name} is not repeatable");
        Assert.False(a.Pixels.SequenceEqual(make(43).Pixels), $"{name} ignores its seed");
        // Red may stray slightly outside 0 to 1, but alpha must be exactly 1.
        Assert.All(a.Pixels, c => Assert.True(c.R is >= -0.05f and <= 1.05f && c.A == 1f));
    }

    [Fact]
    public void AFacadeHasItsWindowsLitInShare()
    {
        var style = FacadeStyle.Default with { Floors = 10, Columns = 10, LitShare = 0.3f };
        var t = Facades.Windows(style, seed: 9, width: 200, height: 200);
        int lit = 0, dark = 0;
        // The middle pixel of every window.
        for (int f = 0; f < 10; f++)
            for (int c = 0; c < 10; c++)
            {
                // 200 pixels over 10 windows makes cells of 20, so floor 3, column 2 is read at
                // (50, 71).
                var p = t.GetPixel(c * 20 + 10, f * 20 + 11);
                if (p == style.LitWindow) lit++;
                else if (p == style.Window) dark++;
            }
        // Colours are matched exactly, so a sample that hits frame or wall is counted in neither
        // and the sum falls short of 100. A share of 0.3 would give about 30 lit, with 15 either
        // way allowed.
        Assert.Equal(100, lit + dark);
        Assert.InRange(lit, 15, 45);
        Assert.Equal(style.Frame, t.GetPixel(3, 4));       // one pixel outside the glass of window 0
        Assert.Equal(style.Wall.G, t.GetPixel(0, 0).G, 1); // the wall between windows
    }

    [Fact]
    public void AShopFrontHasAWindowAndADoorPerShopUnderItsSignBand()
    {
        // 96 pixels over three shops gives 32 each: the first door is read at x 25, the third at
        // 25 + 64 = 89.
        var t = Facades.ShopFront(3, seed: 1, width: 96, height: 32);
        var glass = t.GetPixel(8, 12);
        var door = t.GetPixel(25, 12);
        Assert.True(glass.B > glass.R, "shop glass is bluish");
        Assert.True(door.R > door.B, "the door is wood");
        // Each of the three shops repeats the first one's layout.
        for (int s = 1; s < 3; s++)
        {
            Assert.Equal(door, t.GetPixel(25 + 32 * s, 12));
            Assert.True(t.GetPixel(4 + 32 * s, 4).B > t.GetPixel(4 + 32 * s, 4).R);
        }
        // The band at the top is plain wall: light, and no glass.
        for (int x = 0; x < 96; x += 7) Assert.True(t.GetPixel(x, 29).R > 0.7f);
    }

    [Fact]
    public void BadLayoutsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Facades.Windows(FacadeStyle.Default with { Floors = 0 }, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Facades.ShopFront(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Facades.Windows(FacadeStyle.Default, 1, width: 0));
    }
}
