using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- the step ----------------------------------------------------------------------------

    void IRuntimeSystem.PhysicsStep(float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds; the runtime calls it at the fixed step.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        BindLeftovers();
        PreSync(dt);
        AddWarmContacts();
        try { world.Step(dt, Multithreaded); }
        finally { RemoveWarmContacts(); }
        refreshing.Clear();
        PostSync();
        triggerPairs.FindPairs(registry.Triggers);
        Dispatch();
    }

    void IRuntimeSystem.SceneUnloading() => unloading = true;

    void IRuntimeSystem.SceneLoaded()
    {
        unloading = false;
        BindLeftovers();
        // A level load adds thousands of statics at once; a rebuilt tree answers rays faster.
        if (!disposed && world.DynamicTree.Proxies.Count > 0) world.DynamicTree.Optimize();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    private void PreSync(float dt)
    {
        var statics = registry.Statics;
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            var c = statics[i];
            if (c.Owner.Layer != c.layer) LayerChanged(c);
            var change = c.watch.Check();
            if (change == WatchResult.Same) continue;
            if (change == WatchResult.Reparented) { Rebind(c); continue; }
            // Moved by game code: from now on it is a kinematic body that dynamic ones feel move.
            registry.Promote(c);
            c.promoted = true;
            c.ownBody!.MotionType = MotionType.Kinematic;
            Follow(c);
        }
        SyncFollowers(solidOnly: true);
        var bodies = registry.Bodies;
        for (int i = bodies.Count - 1; i >= 0; i--) PreSyncBody(bodies[i], dt);
    }

    /// <summary>
    /// Moves kinematic followers to their objects. Before the step only solid ones matter (they push
    /// bodies); triggers are placed once, after the step, where their overlaps are found.
    /// </summary>
    private void SyncFollowers(bool solidOnly)
    {
        var followers = registry.Followers;
        for (int i = followers.Count - 1; i >= 0; i--)
        {
            var c = followers[i];
            if (solidOnly && c.IsTrigger) continue;
            if (c.Owner.Layer != c.layer) LayerChanged(c);
            var change = c.watch.Check();
            if (change == WatchResult.Moved) Follow(c);
            else if (change == WatchResult.Reparented) Rebind(c);
        }
    }

    private void PreSyncBody(RigidBody rb, float dt)
    {
        var jb = rb.jbody!;
        var parts = rb.parts;
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var c = parts[i];
            if (c.Owner.Layer != c.layer) LayerChanged(c);
            if (c.Owner == rb.Owner) continue;
            var change = c.watch.Check();
            if (change == WatchResult.Moved) PlacePart(c, rb);
            else if (change == WatchResult.Reparented) Rebind(c);
        }

        // Game code moved the transform: teleport, keeping the velocity.
        var t = rb.Transform;
        var p = t.Position;
        var r = t.Rotation;
        if (p != rb.syncedPosition || r != rb.syncedRotation)
        {
            rb.syncedPosition = p;
            rb.syncedRotation = r;
            jb.Position = p;
            jb.Orientation = r;
            rb.bodyPosition = p;
            rb.bodyRotation = r;
            rb.wakeRequested = true; // the library wakes a moved body
        }
        if (rb.massDirty) ApplyMass(rb);
        if (rb.dampingStep != dt)
        {
            rb.dampingStep = dt;
            jb.Damping = (DampingPerStep(rb.Drag, dt), DampingPerStep(rb.AngularDrag, dt));
        }

        if (rb.hasMovePosition)
        {
            rb.hasMovePosition = false;
            if (rb.IsKinematic)
            {
                jb.Velocity = (rb.movePosition - rb.bodyPosition) / dt;
                rb.moveTarget = rb.movePosition;
                rb.moveTargetRotation = rb.hasMoveRotation ? rb.moveRotation : rb.bodyRotation;
                rb.kinematicMoveActive = true;
                Wake(jb);
            }
            else
            {
                jb.Position = rb.movePosition;
                rb.bodyPosition = rb.movePosition;
                rb.moveWriteBack = true;
            }
        }
        if (rb.hasMoveRotation)
        {
            rb.hasMoveRotation = false;
            if (rb.IsKinematic)
            {
                jb.AngularVelocity = AngularVelocityBetween(rb.bodyRotation, rb.moveRotation, dt);
                if (!rb.kinematicMoveActive) rb.moveTarget = rb.bodyPosition;
                rb.moveTargetRotation = rb.moveRotation;
                rb.kinematicMoveActive = true;
                Wake(jb);
            }
            else
            {
                jb.Orientation = rb.moveRotation;
                rb.bodyRotation = rb.moveRotation;
                rb.moveWriteBack = true;
            }
        }

        if (rb.IsKinematic) return;
        var dv = (rb.pendingForce / rb.Mass + rb.pendingAcceleration) * dt;
        rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;
        if (dv != Vector3.Zero)
        {
            Wake(jb);
            jb.Velocity += (JVector)dv;
        }
        // Gravity is ours rather than the library's: it acts in the step it is switched on in, and a
        // sleeping body is not pulled. Written to the raw data, because the velocity setter would keep
        // the body from ever falling asleep.
        bool awake = jb.IsActive || rb.wakeRequested;
        rb.wakeRequested = false;
        rb.gravityStep = rb.UseGravity && awake ? gravity * dt : Vector3.Zero;
        if (rb.gravityStep != Vector3.Zero) jb.Data.Velocity += (JVector)rb.gravityStep;
        if (NonFinite(jb) is { } broken) ResetBroken(rb, broken, "before the step");
    }

    /// <summary>Which of the body's numbers went non-finite, or null while all are finite.</summary>
    private static string? NonFinite(JBody jb)
    {
        ref var d = ref jb.Data;
        if (!IsFinite(d.Position)) return "position";
        if (!IsFinite(d.Velocity)) return "velocity";
        if (!IsFinite(d.AngularVelocity)) return "angular velocity";
        var q = d.Orientation;
        if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))) return "rotation";
        return null;
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A body whose numbers went non-finite (a NaN set by game code, a force beyond float range) would
    /// poison the whole world: it goes back to its last good pose, at rest, with one log line.
    /// </summary>
    private void ResetBroken(RigidBody rb, string what, string when)
    {
        var jb = rb.jbody!;
        runtime.Log.Warn("physics", $"body '{rb.Owner.Name}' had non-finite {what} {when}; reset to its last good pose at rest");
        jb.Position = rb.goodPosition;
        jb.Orientation = rb.goodRotation;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.pendingForce = rb.pendingAcceleration = rb.gravityStep = Vector3.Zero;
        rb.kinematicMoveActive = false;
        rb.bodyPosition = rb.goodPosition;
        rb.bodyRotation = rb.goodRotation;
        var t = rb.Transform;
        t.SetPositionAndRotation(rb.goodPosition, rb.goodRotation);
        rb.syncedPosition = t.Position;
        rb.syncedRotation = t.Rotation;
    }

    private void PostSync()
    {
        var bodies = registry.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            if (rb.kinematicMoveActive)
            {
                rb.kinematicMoveActive = false;
                jb.Position = rb.moveTarget;
                jb.Orientation = rb.moveTargetRotation;
                jb.Velocity = rb.StoredVelocity;
                jb.AngularVelocity = rb.StoredAngularVelocity;
            }
            // A body that fell asleep at the start of this step was not simulated: take back its pull.
            if (rb.gravityStep != Vector3.Zero && !jb.IsActive) jb.Data.Velocity -= (JVector)rb.gravityStep;
            rb.gravityStep = Vector3.Zero;
            if (NonFinite(jb) is { } broken) ResetBroken(rb, broken, "after the step");
            Vector3 p = jb.Position;
            Quaternion r = jb.Orientation;
            rb.goodPosition = p;
            rb.goodRotation = r;
            // A body at rest that game code moved or turned still has to show it.
            bool moved = rb.moveWriteBack;
            rb.moveWriteBack = false;
            if (!moved && p == rb.bodyPosition && r == rb.bodyRotation) continue;
            rb.bodyPosition = p;
            rb.bodyRotation = r;
            var t = rb.Transform;
            t.SetPositionAndRotation(p, r);
            // Read back what the transform holds, so only a later change by game code counts as a teleport.
            rb.syncedPosition = t.Position;
            rb.syncedRotation = t.Rotation;
        }
        // Hit-boxes on children of bodies follow the poses just written.
        SyncFollowers(solidOnly: false);
    }

    /// <summary>The library multiplies velocity by (1 − d) each step; we want 1 / (1 + drag·dt).</summary>
    internal static float DampingPerStep(float drag, float dt) => drag <= 0f ? 0f : drag * dt / (1f + drag * dt);

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0) dq = -dq;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
    }
}
