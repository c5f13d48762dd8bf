using Skyfist.Engine.Navigation;

namespace Skyfist.Engine.Core;

public sealed partial class Runtime
{
    private NavigationSystem? navigation;

    /// <summary>The navigation grid and its agents; made the first time anything asks.</summary>
    public NavigationSystem Navigation => navigation ??= AddSystem(new NavigationSystem(this));
}
