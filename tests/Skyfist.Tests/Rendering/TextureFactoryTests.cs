/*
 * Checks the pixels that TextureFactory generates and the boxes that shapes and renderers report.
 * The texture tests sample single pixels on both sides of a pattern's edge, or scan the whole
 * image for range, repeatability and seams. The shape tests go from PrimitiveShape.LocalBounds for
 * a bare size to a MeshRenderer, whose bounds add an offset and the object's transform.
 */
using System.Numerics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Tests.Rendering;

public class TextureFactoryTests
{
    /// <summary>
    /// Each entry pairs a name for the failure message with a factory that takes only the seed, so
    /// another seeded texture can join the test as one more line.
    /// </summary>
    public static TheoryData<string, Func<int, Texture>> Seeded => new()
    {
        { "noise", seed => TextureFactory.Noise(Color.Black, Color.White, seed) },
    };

    [Theory]
    [MemberData(nameof(Seeded))]
    public void TheSameSeedGivesTheSamePixelsAndAnotherSeedOthers(string name, Func<int, Texture> make)
    {
        var a = make(42);
        var b = make(42);
        Assert.True(a.Pixels.SequenceEqual(b.Pixels), $"{name} is not repeatable");
        Assert.False(a.Pixels.SequenceEqual(make(43).Pixels), $"{name} ignores its seed");
        Assert.All(a.Pixels, c => Assert.True(c.R is >= -0.05f and <= 1.05f && c.A == 1f));
    }

    [Fact]
    public void NoiseStaysBetweenItsColoursAndTiles()
    {
        // The two ends are 0.2 and 0.6 rather than black and white, so that noise running past its
        // colours shows up instead of looking like a plain 0 or 1.
        var t = TextureFactory.Noise(new Color(0.2f, 0.2f, 0.2f), new Color(0.6f, 0.6f, 0.6f), seed: 3, size: 64, cells: 4);
        Assert.All(t.Pixels, c => Assert.InRange(c.R, 0.2f, 0.6f));
        Assert.True(t.Pixels.Max(c => c.R) - t.Pixels.Min(c => c.R) > 0.1f, "flat noise");
        // Across the wrap the step is no bigger than between neighbours inside.
        float inside = 0f, wrap = 0f;
        for (int y = 0; y < 64; y++)
        {
            // Columns 31 and 32 are neighbours in the middle of the texture, while 63 and 0 meet
            // only when it repeats. The largest step over all rows is kept for each pair, and the
            // seam may be at most half as large again.
            inside = MathF.Max(inside, MathF.Abs(t.GetPixel(31, y).R - t.GetPixel(32, y).R));
            wrap = MathF.Max(wrap, MathF.Abs(t.GetPixel(63, y).R - t.GetPixel(0, y).R));
        }
        Assert.True(wrap <= inside * 1.5f + 1e-3f, $"seam {wrap} against {inside}");
    }

    [Fact]
    public void PatternsLayTheirColoursOutAsDocumented()
    {
        // Four cells on 16 pixels are 4 pixels each, so pixel 4 is the first of the second cell.
        // Pixel (15, 15) lies in cell (3, 3), and an even sum of cell numbers gives the first
        // colour.
        var checker = TextureFactory.Checker(Color.White, Color.Black, cells: 4, size: 16);
        Assert.Equal(Color.White, checker.GetPixel(0, 0));
        Assert.Equal(Color.Black, checker.GetPixel(4, 0));
        Assert.Equal(Color.Black, checker.GetPixel(0, 4));
        Assert.Equal(Color.White, checker.GetPixel(15, 15));

        // The count is for pairs of stripes: 2 pairs on 16 pixels make 8 a pair and 4 a colour, so
        // row 3 is still red and row 4 is blue.
        var rows = TextureFactory.Stripes(Color.Red, Color.Blue, count: 2, size: 16);
        Assert.Equal(Color.Red, rows.GetPixel(9, 3));
        Assert.Equal(Color.Blue, rows.GetPixel(9, 4));
        var columns = TextureFactory.Stripes(Color.Red, Color.Blue, count: 2, vertical: true, size: 16);
        Assert.Equal(Color.Blue, columns.GetPixel(4, 9));

        var solid = TextureFactory.Solid(Color.Green, 3, 2);
        Assert.Equal((3, 2), (solid.Width, solid.Height));
        Assert.All(solid.Pixels, c => Assert.Equal(Color.Green, c));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, -1)]
    public void ATextureNeedsAtLeastOnePixel(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureFactory.Solid(Color.White, w, h));
}

public class PrimitiveShapeTests
{
    /// <summary>
    /// A plane has no thickness whatever its y says. A capsule's height is raised to its width when
    /// smaller, so 0.5 becomes 1 in the last case.
    /// </summary>
    [Theory]
    [InlineData(Primitive.Box, 2f, 3f, 4f, 2f, 3f, 4f)]
    [InlineData(Primitive.Sphere, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(Primitive.Plane, 10f, 1f, 20f, 10f, 0f, 20f)]
    [InlineData(Primitive.Capsule, 0.6f, 1.8f, 0.6f, 0.6f, 1.8f, 0.6f)]
    [InlineData(Primitive.Capsule, 1f, 0.5f, 1f, 1f, 1f, 1f)] // never shorter than it is wide
    public void TheShapesBoxFollowsHowItsSizeIsRead(Primitive primitive, float x, float y, float z, float bx, float by, float bz)
    {
        var b = PrimitiveShape.LocalBounds(primitive, new Vector3(x, y, z));
        Assert.Equal(new Vector3(bx, by, bz), b.Size);
        Assert.Equal(Vector3.Zero, b.Center);
    }

    [Fact]
    public void ARenderersBoundsTakeItsOffsetAndTransform()
    {
        var o = new Skyfist.Engine.Core.SceneObject("Hero");
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = Primitive.Capsule;
        r.Size = new Vector3(0.8f, 2f, 0.8f);
        r.Offset = new Vector3(0, 1, 0);
        Assert.Equal(0.4f, r.CapsuleRadius);
        Assert.Equal(2f, r.CapsuleHeight);
        Assert.Equal(new Vector3(-0.4f, 0f, -0.4f), r.LocalBounds.Min);

        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scaled box is 1.6 wide and runs from 0 to 4 in height. A quarter turn about Z sends
        // up to -X, so it spans 10 - 4 = 6 to 10 in x and 0.8 either way in y.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // lying on its side
        var world = r.WorldBounds;
        Assert.True(Vector3.Distance(new Vector3(6f, -0.8f, -0.8f), world.Min) < 1e-4f, world.Min.ToString());
        Assert.True(Vector3.Distance(new Vector3(10f, 0.8f, 0.8f), world.Max) < 1e-4f, world.Max.ToString());
    }
}
