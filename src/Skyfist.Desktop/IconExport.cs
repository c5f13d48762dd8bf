/*
 * Copies the drawn icon pixel by pixel into a raylib image and saves it through PngFile, returning
 * 0 on success or 1 when the write fails.
 */
using Raylib_cs;
using Skyfist.Game.Content;

namespace Skyfist.Desktop;

/// <summary>Writes the game's icon as a PNG; image work on the CPU only, so no window is opened.</summary>
public static class IconExport
{
    public static int Write(string path, int size = 256)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var icon = GameIcon.Draw(size);
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        try
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var c = icon.GetPixel(x, y);
                    Raylib.ImageDrawPixel(ref image, x, y, new Color(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)));
                }
            if (!PngFile.TryWrite(image, path, out string error))
            {
                Console.Error.WriteLine($"skyfist: --icon: {error}");
                return 1;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Console.Out.WriteLine($"icon written to {path}");
        return 0;
    }

    /// <summary>
    /// Maps 0..1 to 0..255, so 0.5 gives 128. The clamp must come before the cast: 1.2 becomes 306,
    /// which is held at 255 where a bare cast would wrap to 50.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
