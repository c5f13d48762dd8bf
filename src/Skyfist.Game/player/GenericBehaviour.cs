using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.Player;

/// <summary>Base of the hero's behaviours that the behaviour manager runs: shared partners and the grounded test.</summary>
public abstract class GenericBehaviour : Component, IManagedBehaviour
{
    protected RigidBody rbody = null!;
    protected Animator anim = null!;
    protected int speedFloat;
    protected BehaviourManager behaviourManager = null!;
    protected OrbitCamera? camScript;
    protected int behaviourCode;
    protected bool canSprint;
    private int EnvironmentLayer;
    protected CapsuleCollider? capsule;

    protected override void OnCreate()
    {
        EnvironmentLayer = Layers.Environment;
        anim = GetComponent<Animator>()!;
        rbody = GetComponent<RigidBody>()!;
        behaviourManager = GetComponent<BehaviourManager>()!;
        camScript = behaviourManager.PlayerCamera?.Owner.GetComponent<OrbitCamera>();
        speedFloat = Animator.ParameterId("Speed");
        canSprint = true;
        behaviourCode = GetType().GetHashCode();
        capsule = GetComponent<CapsuleCollider>();
    }

    public int GetBehaviourCode() => behaviourCode;

    public bool AllowSprint() => canSprint;

    /// <summary>A ray down from half the capsule's centre offset, as long as half the capsule's world height plus 0.1, hitting only the environment.</summary>
    public bool IsGrounded()
    {
        if (capsule is null) return false;
        float e = capsule.WorldBounds.Extents.Y;
        var origin = Transform.Position + capsule.Center * 0.5f;
        return Runtime.Physics.Raycast(origin, -Axes.Up, e + 0.1f, 1 << EnvironmentLayer, out _);
    }

    public abstract void LocalFixedUpdate();
}
