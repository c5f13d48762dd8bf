using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>Opens web addresses in the desktop's browser, logging through the runtime's log once it exists.</summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    private SystemUrlOpener? system;

    public void AttachLog(Log log) => system = new SystemUrlOpener(log);

    public void Open(Uri address)
    {
        if (system is null) throw new InvalidOperationException("the opener has no log yet");
        system.Open(address);
    }
}
