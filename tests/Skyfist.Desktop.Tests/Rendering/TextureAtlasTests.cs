/*
 * Packs single-colour textures into a TextureAtlas and reads the page pixels back, level by level.
 * Place returns a page number and a rectangle in fractions of that page, which the tests scale by
 * the page size at a level to find texels. One test checks that no neighbour's colour comes within
 * filtering reach; the other changes a placed texture and checks that Refresh carries the new
 * pixels down to the last level.
 */
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Tests.Rendering;

public sealed class TextureAtlasTests
{
    /// <summary>A texture of one colour, a different one for each index.</summary>
    private static Texture Swatch(int index, int width, int height)
    {
        var t = new Texture($"swatch-{index}", width, height);
        // Red alone tells indices 0 to 255 apart, since 37 shares no factor with 256. Index 1
        // gives 37, 91, 53; index 7 gives a red of 259 % 256 = 3.
        Array.Fill(t.Pixels, new Color((index * 37 % 256) / 255f, (index * 91 % 256) / 255f, (index * 53 % 256) / 255f));
        return t;
    }

    [Fact]
    public void NoTextureEverMixesWithANeighbourAtAnyLevelOfDetail()
    {
        var atlas = new TextureAtlas();
        // Awkward sizes, packed tight on shelves, on both kinds of page.
        int[][] sizes = [[1, 1], [5, 3], [64, 32], [37, 129], [512, 480], [63, 64], [200, 17], [9, 250], [128, 96], [3, 60], [256, 256]];
        var placed = new List<(Texture texture, int page, System.Numerics.Vector4 rect)>();
        // Ten rounds through the eleven sizes, so large and tiny textures arrive interleaved.
        for (int i = 0; i < 110; i++)
        {
            var s = sizes[i % sizes.Length];
            var t = Swatch(i, s[0], s[1]);
            var (page, rect) = atlas.Place(t);
            placed.Add((t, page, rect));
        }
        Assert.True(atlas.PageCount > 2, "the textures should spread over several pages of both kinds");
        for (int level = 0; level < TextureAtlas.MipLevels; level++)
        {
            foreach (var (texture, page, rect) in placed)
            {
                // A page halves at each level, while the rectangle, being in fractions, holds for
                // them all.
                int size = atlas.SizeOf(page) >> level;
                var pixels = atlas.Level(page, level);
                var want = texture.Pixels[0];
                // What a filtered look-up inside the texture can reach at this level: its texels and one more all round.
                int x0 = Math.Max(0, (int)MathF.Floor(rect.X * size) - 1), y0 = Math.Max(0, (int)MathF.Floor(rect.Y * size) - 1);
                // The ceiling is already one past the last covered texel. A texture covering 10.4
                // to 12.9 is checked from 9 to 13, cut off at the page's edges.
                int x1 = Math.Min(size - 1, (int)MathF.Ceiling((rect.X + rect.Z) * size)), y1 = Math.Min(size - 1, (int)MathF.Ceiling((rect.Y + rect.W) * size));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int i = (y * size + x) * 4;
                        Assert.True(
                            pixels[i] == TextureCacheByte(want.R) && pixels[i + 1] == TextureCacheByte(want.G) && pixels[i + 2] == TextureCacheByte(want.B),
                            $"{texture.Name} ({texture.Width}×{texture.Height}) at level {level}: texel ({x}, {y}) of page {page} is another texture's");
                    }
            }
        }
    }

    private static byte TextureCacheByte(float c) => TextureCache.ToByte(c);

    [Fact]
    public void ATextureThatChangesIsCopiedAgainIntoEveryLevel()
    {
        var atlas = new TextureAtlas();
        var t = Swatch(1, 40, 40);
        var (page, rect) = atlas.Place(t);
        Array.Fill(t.Pixels, new Color(1f, 0f, 0f));
        // The rectangle from before the change is used below, so the refresh must also leave the
        // texture in its place.
        t.Changed();
        atlas.Refresh();
        int last = TextureAtlas.MipLevels - 1, size = atlas.SizeOf(page) >> last;
        int x = (int)((rect.X + rect.Z / 2) * size), y = (int)((rect.Y + rect.W / 2) * size);
        var pixels = atlas.Level(page, last);
        // The swatch had red 37 and green 91 before, so 255 and 0 can't be left over from the old
        // copy.
        Assert.Equal((byte)255, pixels[(y * size + x) * 4]);
        Assert.Equal((byte)0, pixels[(y * size + x) * 4 + 1]);
    }
}
