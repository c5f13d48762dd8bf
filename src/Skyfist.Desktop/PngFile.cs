using Raylib_cs;
using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>
/// Writes an image as a PNG through the game's safe writer: encoded in memory, then a temporary
/// file renamed over the target once every byte is on disk. The library's own export writes in
/// place and calls a short write a success.
/// </summary>
public static unsafe class PngFile
{
    /// <summary>False with a one-line <paramref name="error"/> when the file could not be written whole; nothing is left then.</summary>
    public static bool TryWrite(Image image, string path, out string error)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = $"cannot make the folder for {path}: {e.Message}";
            return false;
        }
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0)
        {
            error = $"cannot write {full}: the image could not be encoded";
            return false;
        }
        try
        {
            return SafeFile.TryWriteAllBytes(full, new ReadOnlySpan<byte>(data, size), out error);
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
