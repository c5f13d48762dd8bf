using Raylib_cs;
using EngineColor = Skyfist.Engine.Rendering.Color;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// GPU copies of textures made in code: uploaded on first use, uploaded again when
/// <see cref="EngineTexture.Version"/> moves on. Pixel row 0 goes first, at texture v = 0, which the
/// primitives put at the bottom of a face. Textures not drawn for a while are let go.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private const long KeepFrames = 600;

    private readonly DrawnCache<EngineTexture, (Texture2D Gpu, int Version)> textures =
        new(KeepFrames, static t => Raylib.UnloadTexture(t.Gpu), ReferenceEqualityComparer.Instance);
    private byte[] pixels = new byte[4 * 64 * 64];

    public void BeginFrame(long frameNumber)
    {
        textures.BeginFrame(frameNumber);
        if (frameNumber % KeepFrames != 0 || textures.Count == 0) return;
        textures.Sweep();
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (textures.TryGet(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = Convert(texture)) Raylib.UpdateTexture(entry.Gpu, p);
                textures.Set(texture, (entry.Gpu, texture.Version));
            }
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = Convert(texture))
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        Raylib.SetTextureFilter(gpu, KeepsSharp(texture) ? TextureFilter.Point : TextureFilter.Bilinear);
        textures.Set(texture, (gpu, texture.Version));
        return gpu;
    }

    private byte[] Convert(EngineTexture texture)
    {
        int n = texture.Width * texture.Height;
        if (pixels.Length < n * 4) pixels = new byte[n * 4];
        var src = texture.Pixels;
        for (int i = 0; i < n; i++)
        {
            var c = src[i];
            pixels[i * 4] = ToByte(c.R);
            pixels[i * 4 + 1] = ToByte(c.G);
            pixels[i * 4 + 2] = ToByte(c.B);
            pixels[i * 4 + 3] = ToByte(c.A);
        }
        return pixels;
    }

    /// <summary>Small textures made in code are pixel art or flat swatches: their edges stay sharp.</summary>
    public static bool KeepsSharp(EngineTexture texture) => texture.Width <= 64 && texture.Height <= 64;

    public static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose() => textures.Dispose();
}
