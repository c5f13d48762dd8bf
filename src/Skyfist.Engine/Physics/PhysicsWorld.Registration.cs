/*
 * Binds engine bodies and colliders to library bodies and undoes it again. A collider ends up
 * either as a part of the nearest rigid body above it or with a library body of its own, and Bind
 * makes that choice from FindBody's answer. Adding or removing a rigid body runs the choice again
 * for the colliders concerned. Followers switched off are parked with their library body intact,
 * and colliders of objects on their way out wait in the registry's unbound list until
 * BindLeftovers.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- registration ------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (disposed || rb.world is not null) return;
        // Set before the colliders are looked at, since FindBody only accepts bodies whose world
        // is this one.
        rb.world = this;
        var jb = CreateLibraryBody(rb, null);
        var t = rb.Transform;
        var p = t.Position;
        var r = t.Rotation;
        jb.Position = p;
        jb.Orientation = r;
        rb.syncedPosition = rb.bodyPosition = rb.goodPosition = p;
        rb.syncedRotation = rb.bodyRotation = rb.goodRotation = r;
        rb.jbody = jb;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.FreezeRotation) jb.AllowedMotion = MotionAxes.Linear;
        jb.Friction = rb.Friction;
        jb.Velocity = rb.StoredVelocity;
        jb.AngularVelocity = rb.FreezeRotation ? Vector3.Zero : rb.StoredAngularVelocity;
        rb.dampingStep = -1f;
        rb.massDirty = true;
        registry.AddBody(rb);

        // Colliders already in the world below this body join it.
        scratchColliders.Clear();
        // Takes in the whole subtree, but a collider below a nearer rigid body stays with that
        // one, because RebindIfNeeded searches upward from the collider itself.
        rb.Owner.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++) RebindIfNeeded(scratchColliders[i]);
        scratchColliders.Clear();
        // Runs once after all parts have joined, as each join only marks the mass dirty.
        ApplyMass(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.world != this) return;
        // Must come before jbody is cleared below.
        rb.RememberVelocities();
        var jb = rb.jbody!;
        scratchColliders.Clear();
        // Parts and hosted followers are copied out now, because the lines below empty rb.parts
        // and unbinding a follower changes the list it stands in.
        scratchColliders.AddRange(rb.parts);
        var followers = registry.Followers;
        for (int i = 0; i < followers.Count; i++)
            if (followers[i].host == rb) scratchColliders.Add(followers[i]);
        if (!disposed) world.Remove(jb);
        // Clears each part's shape, which went with the library body, so the last loop unbinds
        // only the hosted followers.
        foreach (var c in rb.parts) ForgetBinding(c);
        ColliderRegistry.ClearParts(rb);
        rb.jbody = null;
        // From here FindBody passes over this body, so Bind reaches one further up or none.
        rb.world = null;
        rb.kinematicMoveActive = false;
        registry.RemoveBody(rb);

        // The colliders left behind stand on their own now (or join a body further up), unless they
        // are going away with this one.
        bool going = Going(rb.Owner);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.world != this) continue;
            if (c.shape is not null) Unbind(c); // a hosted trigger child
            // Binding now would build a library body for an object about to vanish; BindLeftovers
            // binds whatever is still in the world later.
            if (going) registry.AddUnbound(c);
            else Bind(c);
        }
        scratchColliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.world is not null) return;
        // A collider parked here returns with its old library body if its binding would be the
        // same; otherwise the next line has the world that parked it release that body, and it is
        // bound from scratch.
        if (c.parkedIn == this && TryUnpark(c)) return;
        c.parkedIn?.ReleaseParked(c);
        // Given once and kept through later removals; ByColliders sorts collisions by it.
        if (c.Id == 0) c.Id = runtime.State.NextColliderId();
        c.world = this;
        c.layer = c.Owner.Layer;
        if (c.IsTrigger) registry.AddTrigger(c);
        Bind(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        if (CanPark(c))
        {
            Park(c);
            return;
        }
        // A collider without a shape was never bound or lost its body, so it can only be in the
        // unbound list.
        if (c.shape is not null) Unbind(c);
        else registry.RemoveUnbound(c);
        registry.RemoveTrigger(c);
        triggerPairs.EndPairsOf(c);
        c.world = null;
    }

    // Attack hit-boxes are switched on and off by their animations many times a minute. A new
    // library body each time allocates; a parked one waits, out of every pass, to come back.
    private bool CanPark(Collider c) =>
        !disposed && !unloading && c.ownBody is not null && c.body is null && c.shape is not null
        && registry.IsFollower(c) && !Going(c.Owner);

    /// <summary>
    /// Shape, ownBody and host are left set, for TryUnpark to compare and reuse. Only list entries,
    /// trigger pairs and contacts are dropped.
    /// </summary>
    private void Park(Collider c)
    {
        registry.RemoveFollower(c);
        registry.RemoveTrigger(c);
        triggerPairs.EndPairsOf(c);
        DropContactsOf(c.shape!);
        c.parkedTrigger = c.IsTrigger;
        c.world = null;
        c.parkedIn = this;
    }

    /// <summary>Brings a parked follower back when it would be bound the same way; false to bind it anew.</summary>
    private bool TryUnpark(Collider c)
    {
        // The hierarchy may have changed meanwhile: a trigger parked under body A and now under
        // body B finds B, which differs from its host, so the answer is false.
        var rb = FindBody(c.Owner);
        bool standalone = rb is null || (c.IsTrigger && c.Owner != rb.Owner);
        if (!standalone || rb != c.host || c.IsTrigger != c.parkedTrigger) return false;
        c.parkedIn = null;
        c.world = this;
        c.layer = c.Owner.Layer;
        if (c.IsTrigger) registry.AddTrigger(c);
        registry.AddFollower(c);
        Reshape(c); // sizes set while it was away
        Follow(c);
        return true;
    }

    /// <summary>Lets a parked follower's library body go for good.</summary>
    internal void ReleaseParked(Collider c)
    {
        if (c.parkedIn != this) return;
        c.parkedIn = null;
        // Once the world is disposed the library is left alone and only the collider's fields are
        // cleared.
        if (!disposed && c.ownBody is { } own) world.Remove(own);
        ForgetBinding(c);
    }

    /// <summary>Finds the body a collider belongs to and puts its shape into the world.</summary>
    private void Bind(Collider c)
    {
        // A solid collider on or below a body becomes its part, as does a trigger on the body's
        // own object. A trigger on a child gets its own library body with rb as host; with no body
        // above, it stands alone without a host.
        var rb = FindBody(c.Owner);
        if (rb is not null && !(c.IsTrigger && c.Owner != rb.Owner)) AttachToBody(c, rb);
        else MakeStandalone(c, rb);
    }

    private void Rebind(Collider c)
    {
        if (c.shape is not null) Unbind(c);
        Bind(c);
    }

    private void RebindIfNeeded(Collider c)
    {
        if (c.world != this) return;
        var rb = FindBody(c.Owner);
        // The body Bind would make this collider a part of, or null if it would stand alone. Host
        // is compared too, since a child trigger has a null body whichever rigid body it follows.
        var compound = rb is not null && !(c.IsTrigger && c.Owner != rb.Owner) ? rb : null;
        if (c.shape is null || c.body != compound || c.host != rb) Rebind(c);
    }

    /// <summary>
    /// Starts at the object itself and climbs, so the nearest body in this world wins.
    /// </summary>
    private RigidBody? FindBody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.world == this) return rb;
        }
        return null;
    }

    /// <summary>
    /// Ancestors count as well, as a collider goes when any object above it is destroyed.
    /// </summary>
    private bool Going(SceneObject obj)
    {
        if (unloading || runtime.HasQuit) return true;
        for (var o = obj; o is not null; o = o.Parent)
            if (o.DestroyPending || o.IsDestroyed) return true;
        return false;
    }

    private void AttachToBody(Collider c, RigidBody rb)
    {
        c.body = rb;
        c.host = rb;
        var jb = rb.jbody!;
        PartPose(c, rb, out c.partPosition, out c.partRotation);
        c.shapeScale = c.UsableScale();
        c.shape = BuildShape(c);
        // Preserve leaves the library's mass untouched; massDirty below marks it for
        // recalculation.
        jb.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.watch.Capture(c.Transform, rb.Transform);
        registry.AddPart(rb, c);
        rb.massDirty = true;
        rb.WakeUp();
    }

    private void MakeStandalone(Collider c, RigidBody? host)
    {
        c.body = null;
        c.host = host;
        // The library body carries the collider's pose itself, so the shape has no offset within
        // it.
        c.partPosition = Vector3.Zero;
        c.partRotation = Quaternion.Identity;
        c.shapeScale = c.UsableScale();
        var jb = CreateLibraryBody(null, c);
        c.shape = BuildShape(c);
        jb.AddShape(c.shape);
        var t = c.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        // A hosted collider must follow its rigid body, and a promoted one has already been moved,
        // so neither can be static. The same flag picks the registry list, keeping list and motion
        // type in step.
        bool kinematic = host is not null || c.promoted;
        jb.MotionType = kinematic ? MotionType.Kinematic : MotionType.Static;
        c.ownBody = jb;
        c.watch.Capture(t, null);
        if (kinematic) registry.AddFollower(c);
        else registry.AddStatic(c);
    }

    /// <summary>A library body for a rigid body, or for a collider of its own; its contact storage is sized on its first step.</summary>
    private JBody CreateLibraryBody(RigidBody? rigid, Collider? single)
    {
        var jb = world.CreateRigidBody();
        // The tag leads from a library body back to its collider or rigid body; contact handling
        // finds colliders through it.
        var tag = new BodyTag(this, jb, rigid, single);
        jb.Tag = tag;
        jb.BeginCollide += tag.OnBeginCollide;
        unwarmed.Add(jb);
        jb.AffectedByGravity = false; // gravity is ours, applied before the step
        return jb;
    }

    private void Unbind(Collider c)
    {
        if (c.body is { } rb)
        {
            // Shape removal is skipped when the rigid body has no library body left.
            if (rb.jbody is { } jb && c.shape is not null) jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            ColliderRegistry.RemovePart(rb, c);
            rb.massDirty = true;
            rb.WakeUp();
        }
        else if (c.ownBody is { } own)
        {
            if (!disposed) world.Remove(own);
            registry.RemoveStandalone(c);
        }
        ForgetBinding(c);
    }

    /// <summary>
    /// Clears the collider's fields only. Callers deal with the library body and the registry lists
    /// themselves, and must do so first while ownBody and shape are still known.
    /// </summary>
    private static void ForgetBinding(Collider c)
    {
        c.shape = null;
        c.primitive = null;
        c.body = null;
        c.host = null;
        c.ownBody = null;
        c.watch.Clear();
    }

    /// <summary>Colliders whose body went away with its object still pending; bound once things settle.</summary>
    private void BindLeftovers()
    {
        if (unloading) return;
        // Each pass takes one off the list and Bind adds none, so the loop ends. Those that left
        // this world or were bound meanwhile are dropped.
        while (registry.TakeUnbound() is { } c)
            if (c.world == this && c.shape is null) Bind(c);
    }
}
