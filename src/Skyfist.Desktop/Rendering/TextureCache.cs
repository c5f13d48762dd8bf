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

    /// <summary>
    /// Filters a texture with <paramref name="levels"/> levels of detail: blended between the two
    /// nearest levels as it shrinks (far faces do not shimmer), and as it grows either blended or,
    /// when <paramref name="sharp"/>, kept in whole texels. Where libGL cannot be reached, raylib's
    /// nearest equivalent.
    /// </summary>
    public static void Filter(Texture2D texture, bool sharp, int levels)
    {
        try
        {
            Rlgl.EnableTexture(texture.Id);
            Gl.TexParameteri(Gl.Texture2D, Gl.MaxLevel, levels - 1);
            Gl.TexParameteri(Gl.Texture2D, Gl.MinFilter, Gl.LinearMipmapLinear);
            Gl.TexParameteri(Gl.Texture2D, Gl.MagFilter, sharp ? Gl.Nearest : Gl.Linear);
            Rlgl.DisableTexture();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.DisableTexture();
            Raylib.SetTextureFilter(texture, sharp ? TextureFilter.Point : TextureFilter.Trilinear);
        }
    }

    /// <summary>Small textures made in code are pixel art or flat swatches: their edges stay sharp.</summary>
    public static bool KeepsSharp(EngineTexture texture) => texture.Width <= 64 && texture.Height <= 64;

    public static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0f, 1f) * 255f + 0.5f);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public void Dispose() => textures.Dispose();
}
