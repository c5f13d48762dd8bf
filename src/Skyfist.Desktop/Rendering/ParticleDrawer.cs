using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Live particles as camera-facing soft dots of their size and colour, alpha-blended, in one batch.
/// They are depth-tested against the scene but do not write depth, so overlapping particles never
/// cut each other; they are not sorted.
/// </summary>
public sealed unsafe class ParticleDrawer : IWorldDrawer, IDisposable
{
    private const int DotPixels = 32;

    private Texture2D dot;

    public void DrawWorld(RenderFrame frame)
    {
        var effects = frame.Scene.Particles;
        if (effects.Count == 0) return;
        if (dot.Id == 0) dot = MakeDot();

        var camera = frame.Camera;
        var forward = camera.Forward;
        var right = Vector3.Cross(forward, camera.Up);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);

        // The meshes before went straight to the GPU; whatever rlgl still holds must be drawn with depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        int drawn = 0;
        for (int e = 0; e < effects.Count; e++)
        {
            var particles = effects[e].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                float half = p.Size * 0.5f;
                if (!(half > 0f) || !(p.Color.A > 0.002f)) continue;
                if (!camera.SeesSphere(p.Position, half)) continue;
                var c = p.Color;
                Rlgl.Color4ub(TextureCache.ToByte(c.R), TextureCache.ToByte(c.G), TextureCache.ToByte(c.B), TextureCache.ToByte(c.A));
                var r = right * half;
                var u = up * half;
                Corner(p.Position - r + u, 0f, 0f);
                Corner(p.Position - r - u, 0f, 1f);
                Corner(p.Position + r - u, 1f, 1f);
                Corner(p.Position + r + u, 1f, 0f);
                drawn++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        frame.Surfaces.CountExtra(1, 2L * drawn);
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    /// <summary>A white disc whose edge fades out, so a particle reads as a spark rather than a tile.</summary>
    private static Texture2D MakeDot()
    {
        var pixels = new byte[DotPixels * DotPixels * 4];
        for (int y = 0; y < DotPixels; y++)
            for (int x = 0; x < DotPixels; x++)
            {
                float dx = (x + 0.5f) / DotPixels * 2f - 1f, dy = (y + 0.5f) / DotPixels * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                int i = (y * DotPixels + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * a * (3f - 2f * a) * 255f + 0.5f);
            }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = DotPixels, Height = DotPixels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        dot = default;
    }
}
