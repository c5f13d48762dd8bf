namespace Skyfist.Engine.App;

/// <summary>
/// Reads a whole file the game is given (the store, settings, a script) only when it is a plain
/// file of a sane size: a pipe would hang the start and a device such as /dev/zero never ends.
/// </summary>
public static class SafeFile
{
    /// <summary>The most the store, the settings or a script may hold.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The bytes of <paramref name="path"/>, or false with <paramref name="error"/> saying why not.
    /// <paramref name="missing"/> is true when there is no such file, which callers often take as "empty".
    /// </summary>
    public static bool TryReadAllBytes(string path, out byte[] bytes, out string error, out bool missing, int maxBytes = MaxBytes)
    {
        bytes = [];
        missing = false;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target || !target.Exists)
                {
                    missing = !Directory.Exists(path);
                    error = missing ? "it is a link to nothing" : "it is a directory";
                    return false;
                }
                info = target;
            }
            if (Directory.Exists(info.FullName))
            {
                error = "it is a directory, not a file";
                return false;
            }
            if (!info.Exists)
            {
                missing = true;
                error = "there is no such file";
                return false;
            }
            // Pipes, sockets and devices report no length; so does an empty file, which holds nothing to read anyway.
            if (info.Length == 0)
            {
                error = "it is empty or not a regular file";
                return false;
            }
            if (info.Length > maxBytes)
            {
                error = $"it holds {info.Length} bytes, more than the {maxBytes} it may";
                return false;
            }
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Read no more than the cap even if the file grows while it is read.
            var buffer = new byte[Math.Min(maxBytes + 1L, info.Length + 4096)];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes)
            {
                error = $"it holds more than the {maxBytes} bytes it may";
                return false;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            error = "";
            return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            missing = true;
            error = "there is no such file";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary><see cref="TryReadAllBytes"/> as UTF-8 text (a byte-order mark is dropped).</summary>
    public static bool TryReadAllText(string path, out string text, out string error, out bool missing)
    {
        text = "";
        if (!TryReadAllBytes(path, out var bytes, out error, out missing)) return false;
        text = System.Text.Encoding.UTF8.GetString(WithoutBom(bytes).Span);
        return true;
    }

    /// <summary><paramref name="bytes"/> past a leading UTF-8 byte-order mark, if there is one.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
