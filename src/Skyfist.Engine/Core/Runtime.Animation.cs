using Skyfist.Engine.Animation;

namespace Skyfist.Engine.Core;

public sealed partial class Runtime
{
    private AnimationSystem? animation;

    /// <summary>The service that steps animators; made on first use (the first animator enabled).</summary>
    public AnimationSystem Animation => animation ??= AddSystem(new AnimationSystem(this));
}
