using System.Diagnostics;

namespace Skyfist.Engine.App;

/// <summary>Hands a checked web address to the system.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Keeps the addresses instead of opening them (headless runs and tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>Opens an address in the desktop's browser through xdg-open, without a shell.</summary>
public sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    public void Open(Uri address)
    {
        var info = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        info.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var p = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn("web", $"could not open {address.AbsoluteUri}: {e.Message}");
        }
    }
}

/// <summary>Opens web addresses: http and https only, anything else is refused with a log line.</summary>
public sealed class WebOpener(IUrlOpener opener, Log log)
{
    public IUrlOpener Opener { get; } = opener;

    /// <summary>Returns whether the address was passed on.</summary>
    public bool Open(string? address)
    {
        if (!TryCheck(address, out var uri))
        {
            log.Warn("web", $"refused to open '{address}': only absolute http and https addresses are opened");
            return false;
        }
        log.Info("web", $"opening {uri!.AbsoluteUri}");
        Opener.Open(uri);
        return true;
    }

    public static bool TryCheck(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
