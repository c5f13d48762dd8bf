using System.Numerics;
using Jitter2.Collision.Shapes;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="RigidBody"/> on its object or an ancestor it
/// is part of that body; a trigger on a child object of a body gets a kinematic body of its own that
/// follows the child. Without a body it is static until its object moves, and kinematic from then on.
/// A trigger reports overlaps instead of touching. Shapes follow the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    // ---- world state, owned by PhysicsWorld; reset on copies ----------------------------------
    // Drawn from the run it is made in, so contacts keep the order colliders were made; one made
    // outside any run draws when it joins a world.
    internal long Id = Runtime.Current?.State.NextColliderId() ?? 0;
    internal PhysicsWorld? world;
    /// <summary>The body this collider is a part of (its shape lives in the body).</summary>
    internal RigidBody? body;
    /// <summary>The body it counts as part of: <see cref="body"/>, or the body above a trigger child.</summary>
    internal RigidBody? host;
    internal JBody? ownBody;
    internal RigidBodyShape? shape;
    internal RigidBodyShape? primitive;
    internal int layer;
    // Places in the world's lists, set by ColliderRegistry alone; the count of trigger pairs, by TriggerTracker alone.
    internal int listIndex = -1;
    internal int triggerIndex = -1;
    internal int partIndex = -1;
    internal int pairCount;
    internal bool promoted;
    internal Vector3 partPosition;
    internal Quaternion partRotation = Quaternion.Identity;
    internal Vector3 shapeScale = Vector3.One;
    internal TransformWatch watch = new();

    // A switched-off follower keeps its library body here, out of every pass, for a cheap return.
    internal PhysicsWorld? parkedIn;
    internal bool parkedTrigger;

    /// <summary>Reports overlaps to both sides instead of touching.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value || !Finite(value, nameof(Center))) return;
            center = value;
            ShapeChanged();
        }
    }

    private bool scaleRefused;

    /// <summary>Largest extent a shape may have: the world's tree refuses far larger boxes, and the city is a few hundred metres.</summary>
    internal const float MaxExtent = 1e6f;

    private static bool Fits(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxExtent && MathF.Abs(v.Y) <= MaxExtent && MathF.Abs(v.Z) <= MaxExtent;

    /// <summary>Whether a size given to the collider is a finite number the world can hold; if not, one warning line, and the collider keeps its last good size.</summary>
    protected bool Finite(Vector3 v, string member)
    {
        if (Fits(v)) return true;
        Owner?.Runtime?.Log.Warn("physics", $"'{Owner.Name}': {GetType().Name}.{member} ({v.X}, {v.Y}, {v.Z}) is not a finite size up to {MaxExtent} m; kept the last good one");
        return false;
    }

    protected bool Finite(float v, string member) => Finite(new Vector3(v), member);

    /// <summary>
    /// The object's world scale for the shape, or the last good one when it would make a shape that is
    /// not finite (a scale that is not a number, or parents' scales multiplying past float range).
    /// </summary>
    internal Vector3 UsableScale()
    {
        var scale = Abs(Transform.LossyScale);
        var b = ComputeWorldBounds(Vector3.Zero, Quaternion.Identity, scale);
        if (Fits(scale) && Fits(b.Min) && Fits(b.Max))
        {
            scaleRefused = false;
            return scale;
        }
        if (!scaleRefused) Runtime.Log.Warn("physics", $"'{Owner.Name}': world scale ({scale.X}, {scale.Y}, {scale.Z}) makes a shape that is not finite or too large; the collider keeps its last good size");
        scaleRefused = true;
        return shapeScale;
    }

    /// <summary>The body this collider moves with, if any (for a trigger on a child, the body above it).</summary>
    public RigidBody? AttachedRigidBody => host;

    /// <summary>In the physics world now (live and registered).</summary>
    public bool IsInWorld => world is not null;

    /// <summary>World-space box around the shape at the object's current pose.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            return ComputeWorldBounds(t.Position, t.Rotation, UsableScale());
        }
    }

    internal abstract Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale);

    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    internal abstract void ResizePrimitive(RigidBodyShape primitive, Vector3 scale);

    /// <summary>Turns the primitive's own axis onto the collider's (capsules).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Call after a size or axis change.</summary>
    protected void ShapeChanged() => world?.Reshape(this);

    protected internal override void OnEnabled() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisabled() => world?.RemoveCollider(this);

    protected internal override void OnDestroyed()
    {
        world?.RemoveCollider(this);
        parkedIn?.ReleaseParked(this);
    }

    protected internal override void OnCopied(Component original)
    {
        Id = Runtime.Current?.State.NextColliderId() ?? 0;
        world = null;
        body = null;
        host = null;
        ownBody = null;
        shape = null;
        primitive = null;
        listIndex = triggerIndex = partIndex = -1;
        pairCount = 0;
        promoted = false;
        watch = new TransformWatch();
    }

    /// <summary>Box of an oriented box with half extents <paramref name="half"/>.</summary>
    internal static Bounds OrientedBox(Vector3 centre, Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(centre - ext, centre + ext);
    }
}

/// <summary>An axis-aligned box in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value || !Finite(value, nameof(Size))) return;
            size = Vector3.Max(Vector3.Abs(value), new Vector3(MinSize));
            ShapeChanged();
        }
    }

    internal const float MinSize = 1e-3f;

    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale) =>
        OrientedBox(position + Vector3.Transform(Center * scale, rotation), rotation, size * scale / 2);

    private Vector3 Scaled(Vector3 scale) => Vector3.Max(size * scale, new Vector3(MinSize));

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new BoxShape(Scaled(scale));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((BoxShape)primitive).Size = Scaled(scale);
}

/// <summary>A ball around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!Finite(value, nameof(Radius))) return;
            value = MathF.Max(MathF.Abs(value), BoxCollider.MinSize);
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    private float Scaled(Vector3 scale) => MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), BoxCollider.MinSize);

    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var c = position + Vector3.Transform(Center * scale, rotation);
        var r = new Vector3(Scaled(scale));
        return new Bounds(c - r, c + r);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(Scaled(scale));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((SphereShape)primitive).Radius = Scaled(scale);
}

/// <summary>
/// A capsule: a cylinder with half-sphere ends along <see cref="Direction"/>. <see cref="Height"/> is
/// end to end; a height under twice the radius makes a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set
        {
            if (!Finite(value, nameof(Radius))) return;
            value = MathF.Max(MathF.Abs(value), BoxCollider.MinSize);
            if (radius == value) return;
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total length, end to end, before the object's scale.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!Finite(value, nameof(Height))) return;
            value = MathF.Abs(value);
            if (height == value) return;
            height = value;
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (direction == value) return;
            direction = value;
            ShapeChanged();
        }
    }

    internal override Quaternion AxisRotation => direction switch
    {
        // The primitive runs along Y.
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private (float radius, float length) Scaled(Vector3 scale)
    {
        var (axis, a, b) = direction switch
        {
            CapsuleDirection.X => (scale.X, scale.Y, scale.Z),
            CapsuleDirection.Z => (scale.Z, scale.X, scale.Y),
            _ => (scale.Y, scale.X, scale.Z),
        };
        float r = MathF.Max(radius * MathF.Max(a, b), BoxCollider.MinSize);
        float total = height * axis;
        return (r, MathF.Max(total - 2 * r, 0f));
    }

    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var c = position + Vector3.Transform(Center * scale, rotation);
        var localAxis = direction switch
        {
            CapsuleDirection.X => Vector3.UnitX,
            CapsuleDirection.Z => Vector3.UnitZ,
            _ => Axes.Up,
        };
        var half = Vector3.Abs(Vector3.Transform(localAxis, rotation)) * (length / 2) + new Vector3(r);
        return new Bounds(c - half, c + half);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleShape(r, length);
    }

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = r;
        capsule.Length = length;
    }
}
