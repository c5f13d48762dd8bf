using System.Numerics;
using Skyfist.Engine.Automation;

namespace Skyfist.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Right-handed, Y up:
/// <see cref="Forward"/> is -Z, <see cref="Right"/> is +X.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// The owner must not be null, because Parent reads through it on each world query.
    /// </summary>
    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing on each write keeps the stored rotation at unit length, which the inverses
        // below rely on. The value must have a non-zero length.
        set => localRotation = Quaternion.Normalize(value);
    }

    /// <summary>Scale against the parent. A scale that is not a finite number is refused: every shape and drawing below would break on it.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Usable(value, nameof(LocalScale))) localScale = value;
        }
    }

    private bool warned;

    // A scale that is not a number would poison every shape below; keep the last good one, and say so once.
    private bool Usable(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            warned = false;
            return true;
        }
        if (!warned) Owner.Runtime?.Log.Warn("transform", $"'{Owner.Name}': {what} ({v.X}, {v.Y}, {v.Z}) is not a finite number; kept the last good one");
        warned = true;
        return false;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent is null ? localPosition : parent.TransformPoint(localPosition);
        }
        set
        {
            var parent = Parent;
            // With an unrotated parent at (10,0,0) and scale 2, setting world (14,0,0) stores (14
            // - 10) / 2 = 2 on X.
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            // The right-hand quaternion is applied first, so the local turn comes before the
            // parent's. Normalizing again stops rounding drift growing along deep chains.
            return parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            // Multiplies axis by axis without regard to rotation: parent (2,1,1) and local (3,1,1)
            // give (6,1,1).
            return parent is null ? localScale : parent.LossyScale * localScale;
        }
    }

    /// <summary>World rotation as yaw-pitch-roll angles in degrees (X pitch, Y yaw, Z roll).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEulerDegrees(Rotation);
        set => Rotation = Angles.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        // The angles are not stored but converted from the quaternion, so the triple read back
        // need not be the one that was set.
        get => Angles.ToEulerDegrees(localRotation);
        set => LocalRotation = Angles.FromEulerDegrees(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, Rotation);
        // Replaces the whole rotation, so any earlier roll is lost.
        set => Rotation = Angles.LookRotation(value, Axes.Up);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost matrix acts first, so scale, rotation, translation
            // matches the order in TransformPoint.
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                        * Matrix4x4.CreateTranslation(localPosition);
            var parent = Parent;
            return parent is null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Now in the parent's space, which is why the parent's own TransformPoint takes it from
        // here.
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        var parent = Parent;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var parent = Parent;
        // Undoes the outermost parent first, then this object's translation, rotation and scale,
        // the exact reverse of TransformPoint.
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        // An axis with zero scale gives 0 instead of a division by zero: (6,5,3) with scale
        // (2,0,1) becomes (3,0,3).
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>
    /// Rotation only: position and scale are left out, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Angles.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns the forward axis toward a world point.</summary>
    [ConsoleCallable]
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        // A point within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() > 1e-12f) Rotation = Angles.LookRotation(dir, Axes.Up);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Either order gives the same result, since each setter reads only the parent and writes
        // its own field.
        Position = position;
        Rotation = rotation;
    }
}
