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
    protected CapsuleCollider? capsule;

    protected override void OnCreate()
    {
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
        return GroundProbe.Under(Runtime.Physics, Transform.Position + capsule.Center * 0.5f, capsule.WorldBounds.Extents.Y, 0.1f);
    }

    /// <summary>
    /// Turns the body toward the stick's direction as seen from the camera and keeps that as the
    /// manager's facing; with the stick short of its rim the manager re-orients. Returns the direction.
    /// </summary>
    /// <param name="level">On foot the camera's forward is taken level; in flight looking up or down steers.</param>
    /// <param name="lieAlong">The body pitched forward to lie along the direction (flying).</param>
    protected Vector3 Rotating(float horizontal, float vertical, bool level, bool lieAlong)
    {
        var forward = behaviourManager.PlayerCamera!.Forward;
        if (level) forward.Y = 0;
        forward = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.Zero;
        // Right of the camera in our right-handed world (forward is -Z, right +X).
        var right = Angles.RightOf(forward);
        var target = forward * vertical + right * horizontal;
        if (behaviourManager.IsMoving() && target != Vector3.Zero)
        {
            var desired = Angles.LookRotation(target, Axes.Up);
            // About its own x axis, so the body lies along the flight.
            if (lieAlong) desired *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Angles.Deg2Rad);
            var turned = Quaternion.Slerp(rbody.Rotation, desired, behaviourManager.TurnSmoothing * Time.DeltaTime);
            rbody.MoveRotation(turned);
            behaviourManager.LastDirection = target;
        }
        if (!(MathF.Abs(horizontal) > 0.9f || MathF.Abs(vertical) > 0.9f))
            behaviourManager.Reorient();
        return target;
    }

    public abstract void LocalFixedUpdate();
}
