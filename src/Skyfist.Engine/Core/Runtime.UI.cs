using Skyfist.Engine.UI;

namespace Skyfist.Engine.Core;

public sealed partial class Runtime
{
    private UiSystem? ui;

    /// <summary>
    /// The canvas, pointer handling and draw list; made and added as a system on first use. Hosts
    /// touch it before the first frame (to set the window size) so it is never added while the
    /// systems are being stepped.
    /// </summary>
    public UiSystem UI => ui ??= AddSystem(new UiSystem(this));

    /// <summary>The UI system if anything has asked for it yet.</summary>
    internal UiSystem? UiIfCreated => ui;
}
