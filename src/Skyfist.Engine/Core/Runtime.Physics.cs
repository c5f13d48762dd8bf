using Skyfist.Engine.Physics;

namespace Skyfist.Engine.Core;

public sealed partial class Runtime
{
    private PhysicsWorld? physics;

    /// <summary>The physics world; made on first use (the first collider or rigid body enabled).</summary>
    public PhysicsWorld Physics => physics ??= AddSystem(new PhysicsWorld(this));
}
