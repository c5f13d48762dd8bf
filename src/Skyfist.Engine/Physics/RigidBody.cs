using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders on the object and its children (except triggers on
/// children) make up its shape. After each physics step the body's pose is written into the
/// transform; a transform changed by game code between steps moves the body there (a teleport that
/// keeps the velocity).
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private bool useGravity = true;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool freezeRotation;
    private float friction = DefaultFriction;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // ---- world state, owned by PhysicsWorld; reset on copies ----------------------------------
    internal PhysicsWorld? world;
    internal JBody? jbody;
    // The colliders that are its parts and its place in the world's list of bodies, set by ColliderRegistry alone.
    internal List<Collider> parts = new();
    internal int listIndex = -1;
    internal Vector3 syncedPosition;
    internal Quaternion syncedRotation = Quaternion.Identity;
    internal Vector3 bodyPosition;
    // The last pose the world gave that was all finite numbers: where a body that breaks goes back to.
    internal Vector3 goodPosition;
    internal Quaternion goodRotation = Quaternion.Identity;
    internal Quaternion bodyRotation = Quaternion.Identity;
    internal Vector3 pendingForce;
    internal Vector3 pendingAcceleration;
    internal Vector3 gravityStep;
    internal bool wakeRequested;
    internal bool massDirty;
    internal float dampingStep = -1f;
    internal bool hasMovePosition, hasMoveRotation, kinematicMoveActive;
    /// <summary>A dynamic body was moved or turned by game code this step: its transform is written back even if it then lay still.</summary>
    internal bool moveWriteBack;
    internal Vector3 movePosition, moveTarget;
    internal Quaternion moveRotation = Quaternion.Identity, moveTargetRotation = Quaternion.Identity;

    /// <summary>Kilograms; more than zero.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            value = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (mass == value) return;
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Falls under the world's gravity. Switching it on wakes a sleeping body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            WakeUp();
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag·dt).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            dampingStep = -1f;
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            dampingStep = -1f;
        }
    }

    /// <summary>Moved only by game code (transform, <see cref="MovePosition"/>, <see cref="MoveRotation"/>); pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (jbody is not null)
            {
                jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                massDirty = true;
                WakeUp();
            }
        }
    }

    /// <summary>The friction a body has unless told otherwise.</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>
    /// How hard the body holds on to what it rubs along, 0 or more. A contact takes the smaller of its
    /// two bodies' values, so a body set to 0 slides along anything.
    /// </summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultFriction;
            if (jbody is not null) jbody.Friction = friction;
        }
    }

    /// <summary>Keeps the body from turning under contacts and forces (it still turns through <see cref="MoveRotation"/> and the transform).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (jbody is not null)
            {
                jbody.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
                if (value) jbody.AngularVelocity = JVector.Zero;
                massDirty = true;
            }
        }
    }

    /// <summary>Metres per second, in world space. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => jbody is null ? velocity : (Vector3)jbody.Velocity;
        set
        {
            velocity = value;
            if (jbody is null) return;
            jbody.Velocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody is null ? angularVelocity : (Vector3)jbody.AngularVelocity;
        set
        {
            angularVelocity = freezeRotation ? Vector3.Zero : value;
            if (jbody is null) return;
            jbody.AngularVelocity = angularVelocity;
            WakeUp();
        }
    }

    /// <summary>The body's world position as of the last step (the transform's when not in the world).</summary>
    public Vector3 Position => jbody is null ? Transform.Position : bodyPosition;

    public Quaternion Rotation => jbody is null ? Transform.Rotation : bodyRotation;

    public bool IsInWorld => jbody is not null;

    /// <summary>Asleep: at rest long enough that the world stopped simulating it.</summary>
    public bool IsSleeping => jbody is not null && !jbody.IsActive && jbody.MotionType != MotionType.Static;

    public void WakeUp()
    {
        if (jbody is not null && !jbody.IsActive) PhysicsWorld.Wake(jbody);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next step: a kinematic body travels there
    /// during the step (pushing what is in the way), a dynamic one is put there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> in the next step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change
    /// the velocity at once; <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act
    /// over the next physics step (the current one when called from a physics-step hook). Kinematic
    /// bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    protected internal override void OnEnabled() => Runtime.Physics.AddBody(this);

    protected internal override void OnDisabled() => world?.RemoveBody(this);

    protected internal override void OnDestroyed() => world?.RemoveBody(this);

    protected internal override void OnCopied(Component original)
    {
        world = null;
        jbody = null;
        parts = new List<Collider>();
        listIndex = -1;
        pendingForce = pendingAcceleration = Vector3.Zero;
        hasMovePosition = hasMoveRotation = kinematicMoveActive = false;
        dampingStep = -1f;
        if (original is RigidBody rb)
        {
            velocity = rb.Velocity;
            angularVelocity = rb.AngularVelocity;
        }
    }

    /// <summary>Keeps the velocities while out of the world, so a re-enabled body goes on.</summary>
    internal void RememberVelocities()
    {
        if (jbody is null) return;
        velocity = jbody.Velocity;
        angularVelocity = jbody.AngularVelocity;
    }

    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;
}
