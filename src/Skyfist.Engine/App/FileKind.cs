using System.Runtime.InteropServices;

namespace Skyfist.Engine.App;

/// <summary>What a path names, the path itself (a link is not followed).</summary>
public enum FileKind : byte { Missing, Regular, Directory, Link, Other }

/// <summary>
/// The kind of a file, from the operating system: .NET tells a pipe or a device from a plain file
/// by neither its attributes nor its length. Where the system's status call is not at hand, a file of
/// no length is taken as <see cref="FileKind.Other"/>: pipes and devices report none.
/// </summary>
public static class FileKinds
{
    public static FileKind Of(string path, bool followLinks = false)
    {
        if (!OperatingSystem.IsWindows() && TryStatus(path, followLinks, out int mode))
        {
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.Link,
                _ => FileKind.Other,
            };
        }
        try
        {
            var info = new FileInfo(path);
            if (!followLinks && info.LinkTarget is not null) return FileKind.Link;
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!info.Exists) return FileKind.Missing;
            return info.Length > 0 || OperatingSystem.IsWindows() ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception e) when (SafeFile.IsFileError(e))
        {
            return FileKind.Missing;
        }
    }

    private static bool statusMissing;

    // The runtime's own native helper, shipped with every .NET on Unix: one status layout on every
    // system, the file type in the second int with the usual S_IF* values.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int Stat(string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int LStat(string path, byte[] status);

    private static bool TryStatus(string path, bool followLinks, out int mode)
    {
        mode = 0;
        if (statusMissing) return false;
        var status = new byte[256];
        try
        {
            // A failed call (no such file, no access) is answered by the fallback.
            if ((followLinks ? Stat(path, status) : LStat(path, status)) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statusMissing = true;
            return false;
        }
        mode = BitConverter.ToInt32(status, 4);
        return true;
    }
}
