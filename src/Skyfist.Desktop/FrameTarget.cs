using System.Numerics;
using Raylib_cs;

namespace Skyfist.Desktop;

/// <summary>
/// An off-screen target the game is drawn into and then copied to the window, so the last frame can
/// be saved at any moment (a screenshot on quit, the console's screenshot command) without drawing
/// again or reading a back buffer that a swap has already spent.
/// </summary>
public sealed unsafe class FrameTarget : IDisposable
{
    private RenderTexture2D target;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>A frame has been drawn into the target since it was (re)made.</summary>
    public bool HasFrame { get; private set; }

    /// <summary>Starts drawing into a target of the window's size (remade when the window is resized).</summary>
    public void Begin(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width != Width || height != Height || target.Id == 0)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Width = width;
            Height = height;
            HasFrame = false;
        }
        Raylib.BeginTextureMode(target);
    }

    public void End()
    {
        Raylib.EndTextureMode();
        HasFrame = true;
    }

    /// <summary>Copies the frame onto the window as it is (no blending: the target's alpha is not the picture's).</summary>
    public void Present()
    {
        if (target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Saves the last frame as an opaque PNG at <paramref name="path"/> (made absolute; folders made).</summary>
    public bool Save(string path, out string error)
    {
        error = "";
        if (!HasFrame)
        {
            error = "no frame has been drawn yet";
            return false;
        }
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"screenshots are PNG files: '{path}' does not end in .png";
            return false;
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!PngFile.TryWrite(image, full, out error)) return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return true;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
