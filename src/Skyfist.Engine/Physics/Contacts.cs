using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step (velocity change F/m·dt).</summary>
    Force,

    /// <summary>Metres per second squared over the next physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, at once (velocity change J/m).</summary>
    Impulse,

    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection { X, Y, Z }

/// <summary>One point of a contact, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision hook receives. <see cref="ContactPoint.Normal"/>s point from the other collider toward the
/// receiving one. The same instance is refilled for every hook call: read it inside the hook and copy
/// what you keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts = new ContactPoint[4];

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The collider that was touched.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The other object: its rigid body's object, or the collider's own when it has no body.</summary>
    public SceneObject SceneObject => Collider.AttachedRigidBody?.Owner ?? Collider.Owner;

    /// <summary>The receiver's velocity minus the other's, when they first touched.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Fill(Collider self, Collider other, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> points, bool flip)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        int n = Math.Min(points.Length, contacts.Length);
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            contacts[i] = flip ? p with { Normal = -p.Normal } : p;
        }
        ContactCount = n;
    }
}

/// <summary>A ray's hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.Owner;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
