using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.Player;

/// <summary>
/// Carries the hero on foot at the speed of the playing animation. In the air, and while another
/// behaviour than the default one runs (flight), the body keeps its own momentum.
/// </summary>
public sealed class HeroRootMotion : Component
{
    private Animator? anim;
    private RigidBody? body;
    private BehaviourManager? manager;
    private MoveBehaviour? move;

    protected override void OnFirstFrame()
    {
        anim = GetComponent<Animator>();
        body = GetComponent<RigidBody>();
        manager = GetComponent<BehaviourManager>();
        move = GetComponent<MoveBehaviour>();
    }

    protected override void OnPhysicsStep()
    {
        if (anim is null || body is null || move is null || !anim.ApplyRootMotion) return;
        if (manager is not null && manager.CurrentBehaviour != move.GetBehaviourCode()) return;
        if (!move.IsGrounded()) return;
        var v = anim.RootVelocityWorld;
        var current = body.Velocity;
        body.Velocity = new System.Numerics.Vector3(v.X, current.Y, v.Z);
    }
}
