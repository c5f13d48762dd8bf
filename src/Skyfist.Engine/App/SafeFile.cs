namespace Skyfist.Engine.App;

/// <summary>
/// Every file the game reads or writes goes through here. Reads take a plain file of a sane size
/// only: a pipe would hang the start and a device such as /dev/zero never ends. Writes go to a
/// temporary file beside the target, made new (never through a file or link planted under its
/// name), flushed to disk and renamed over the target, so the target is whole or untouched.
/// </summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through <c>PATH.tmp</c>; false with
    /// <paramref name="error"/> (one line) when it cannot, with nothing left behind.
    /// </summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out string error)
    {
        using var writer = SafeFileWriter.Create(path, out error);
        if (writer is null) return false;
        try
        {
            writer.Stream.Write(bytes);
        }
        catch (Exception e) when (IsFileError(e))
        {
            error = $"cannot write {writer.FilePath}: {e.Message}";
            return false;
        }
        return writer.Commit(out error, expectedBytes: bytes.Length);
    }

    internal static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>Whether the path itself is a symbolic link (never followed).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (IsFileError(e)) { return false; }
    }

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
            if (info.Exists && FileKinds.Of(info.FullName, followLinks: true) == FileKind.Other)
            {
                error = "it is not a regular file (a pipe, a device or a socket)";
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

/// <summary>
/// A file being written: a temporary file beside the target, made new so a file or link planted
/// under its name is removed rather than written through, renamed over the target by
/// <see cref="Commit"/>. Disposed without a commit, the temporary file is removed.
/// </summary>
public sealed class SafeFileWriter : IDisposable
{
    private bool finished;

    private SafeFileWriter(string filePath, string tempPath, FileStream stream)
    {
        FilePath = filePath;
        TempPath = tempPath;
        Stream = stream;
    }

    /// <summary>The target, made absolute.</summary>
    public string FilePath { get; }

    public string TempPath { get; }

    public FileStream Stream { get; }

    /// <summary>Starts a write of <paramref name="path"/>; null with a one-line <paramref name="error"/> when it cannot.</summary>
    public static SafeFileWriter? Create(string path, out string error, string suffix = ".tmp", bool readable = false)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (SafeFile.IsFileError(e))
        {
            error = $"cannot write '{path}': {e.Message}";
            return null;
        }
        error = "";
        string? folder = Path.GetDirectoryName(full);
        var kind = FileKinds.Of(full);
        if (kind == FileKind.Directory) error = $"cannot write {full}: it is a directory";
        // A pipe would hang the write and a device would be replaced by a file: neither is a place for one.
        else if (kind == FileKind.Other) error = $"cannot write {full}: it is not a regular file (a pipe, a device or a socket)";
        else if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            error = $"cannot write {full}: {(File.Exists(folder) ? $"{folder} is a file, not a folder" : $"there is no folder {folder}")}";
        if (error.Length > 0) return null;

        string temp = full + suffix;
        var access = readable ? FileAccess.ReadWrite : FileAccess.Write;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // CreateNew is O_EXCL: it never opens what is already there, a link included.
                var stream = new FileStream(temp, FileMode.CreateNew, access, FileShare.None);
                return new SafeFileWriter(full, temp, stream);
            }
            catch (IOException) when (attempt == 0 && (File.Exists(temp) || SafeFile.IsLink(temp)))
            {
                // Left by a crash, or planted: removing a link removes the link, not what it names.
                try { File.Delete(temp); }
                catch (Exception e) when (SafeFile.IsFileError(e))
                {
                    error = $"cannot write {full}: {temp} is in the way ({e.Message})";
                    return null;
                }
            }
            catch (Exception e) when (SafeFile.IsFileError(e))
            {
                error = $"cannot write {full}: {e.Message}";
                return null;
            }
        }
    }

    /// <summary>
    /// Flushes to disk and renames the temporary file over the target; false with a one-line
    /// <paramref name="error"/> (and nothing left behind) when any of it fails, or when the file does
    /// not hold <paramref name="expectedBytes"/>.
    /// </summary>
    public bool Commit(out string error, long? expectedBytes = null)
    {
        if (finished) throw new InvalidOperationException("already finished");
        finished = true;
        try
        {
            Stream.Flush(flushToDisk: true);
            long written = Stream.Length;
            Stream.Dispose();
            if (expectedBytes is long expected && written != expected)
            {
                Discard();
                error = $"cannot write {FilePath}: {written} of {expected} bytes were written";
                return false;
            }
            File.Move(TempPath, FilePath, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (SafeFile.IsFileError(e))
        {
            Discard();
            error = $"cannot write {FilePath}: {e.Message}";
            return false;
        }
    }

    public void Dispose()
    {
        if (finished) return;
        finished = true;
        Discard();
    }

    private void Discard()
    {
        try { Stream.Dispose(); }
        catch (Exception e) when (SafeFile.IsFileError(e)) { } // a full disk fails the last flush too
        try { File.Delete(TempPath); }
        catch (Exception e) when (SafeFile.IsFileError(e)) { }
    }
}
