using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- shapes ------------------------------------------------------------------------------

    /// <summary>Where a collider's object sits in its body's space.</summary>
    private static void PartPose(Collider c, RigidBody rb, out Vector3 position, out Quaternion rotation)
    {
        if (c.Owner == rb.Owner)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = rb.Transform;
        var ct = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        position = Vector3.Transform(ct.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
    }

    private static void ShapePose(Collider c, out Vector3 translation, out Quaternion rotation)
    {
        translation = c.partPosition + Vector3.Transform(c.Center * c.shapeScale, c.partRotation);
        rotation = Quaternion.Normalize(c.partRotation * c.AxisRotation);
    }

    private static bool IsPlain(Vector3 translation, Quaternion rotation) =>
        translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f;

    private static RigidBodyShape BuildShape(Collider c)
    {
        c.primitive = c.CreatePrimitive(c.shapeScale);
        ShapePose(c, out var translation, out var rotation);
        if (IsPlain(translation, rotation)) return c.primitive;
        var m = JMatrix.CreateFromQuaternion(rotation);
        return new TransformedShape(c.primitive, translation, m);
    }

    /// <summary>A size, centre or axis changed: fit the shape in place where the library allows it.</summary>
    internal void Reshape(Collider c)
    {
        if (c.shape is null || disposed) return;
        c.shapeScale = c.UsableScale();
        FitShape(c);
    }

    private void PlacePart(Collider c, RigidBody rb)
    {
        PartPose(c, rb, out c.partPosition, out c.partRotation);
        c.shapeScale = c.UsableScale();
        c.watch.Capture(c.Transform, rb.Transform);
        FitShape(c);
    }

    private void FitShape(Collider c)
    {
        var shape = c.shape!;
        var owner = shape.RigidBody;
        // Cached contact points would keep holding the old outline up, so the contacts go; what still
        // touches after the change is not news, though.
        NoteTouches(shape);
        c.ResizePrimitive(c.primitive!, c.shapeScale);
        ShapePose(c, out var translation, out var rotation);
        if (shape is TransformedShape ts)
        {
            ts.Translation = translation;
            ts.Transformation = JMatrix.CreateFromQuaternion(rotation);
        }
        else if (!IsPlain(translation, rotation))
        {
            // A plain shape cannot be offset: wrap it once, and keep the wrapper from then on.
            var wrapped = new TransformedShape(c.primitive!, translation, JMatrix.CreateFromQuaternion(rotation));
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.AddShape(wrapped, MassInertiaUpdateMode.Preserve);
            c.shape = wrapped;
            shape = wrapped;
        }
        world.DynamicTree.Update(shape);
        DropContactsOf(shape);
        KeepTouches(shape);
        if (c.body is { } rb) rb.massDirty = true;
        if (owner.MotionType != MotionType.Static) Wake(owner);
        WakeTouching(owner);
    }

    private void Follow(Collider c)
    {
        var t = c.Transform;
        var scale = c.UsableScale();
        if (scale != c.shapeScale)
        {
            c.shapeScale = scale;
            FitShape(c);
        }
        var jb = c.ownBody!;
        // One bounding-box and tree update for the new pose instead of one per setter; a trigger
        // needs no waking, its overlaps are ours to find.
        ref var data = ref jb.Data;
        data.Position = t.Position;
        data.Orientation = t.Rotation;
        var shape = c.shape!;
        shape.UpdateWorldBoundingBox(0f);
        world.DynamicTree.Update(shape);
        if (!c.IsTrigger) Wake(jb);
        c.watch.Capture(t, null);
    }

    /// <summary>Mass from the caller, inertia from the solid parts' shapes scaled to that mass.</summary>
    private static void ApplyMass(RigidBody rb)
    {
        rb.massDirty = false;
        var jb = rb.jbody!;
        float mass = rb.Mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapesMass = 0f;
        foreach (var c in rb.parts)
        {
            if (c.IsTrigger || c.shape is null) continue;
            c.shape.CalculateMassInertia(out var pi, out _, out float pm);
            inertia += pi;
            shapesMass += pm;
        }
        if (shapesMass <= 0f)
        {
            // No solid shape: a unit ball's inertia.
            float i = 0.4f * mass * 0.25f;
            inertia = JSymmetricMatrix.Identity * i;
        }
        else inertia = inertia * (mass / shapesMass);
        jb.SetMassInertia(inertia, mass, false);
        if (rb.FreezeRotation) jb.AllowedMotion = MotionAxes.Linear;
    }
}
