/*
 * Carries a collider's trigger or layer change into the library's contacts. Contacts that no
 * longer fit are collected in scratchArbiters, then RemoveScratchArbiters wakes both bodies of
 * each and removes it. NoteTouches and KeepTouches share scratchShapeIds: the first stores the ids
 * a shape touches, the second turns them into pairs in refreshing, and RecordCollision swallows
 * one report for each pair found there.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- flag changes ------------------------------------------------------------------------

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) registry.AddTrigger(c);
        else registry.RemoveTrigger(c);
        if (c.shape is null) return;
        // Read before the rebind, which can move the shape to another library body; the body it
        // leaves must be woken as well as the one it joins.
        var owner = c.shape.RigidBody;
        // A trigger on a child of a body rides its own kinematic body; a solid one is part of the body.
        RebindIfNeeded(c);
        if (c.shape is null) return;
        if (c.IsTrigger) DropContactsOf(c.shape);
        if (c.body is { } rb) rb.massDirty = true;
        if (owner.MotionType != MotionType.Static) Wake(owner);
        WakeTouching(c.shape.RigidBody);
    }

    private void LayerChanged(Collider c)
    {
        c.layer = c.Owner.Layer;
        if (c.shape is null) return;
        var jb = c.shape.RigidBody;
        DropFilteredContacts(jb);
        if (jb.MotionType != MotionType.Static) Wake(jb);
    }

    /// <summary>
    /// Arbiters are gathered first and removed afterwards, because removing one changes the contact
    /// set being walked. A contact also goes when either shape id resolves to no collider.
    /// </summary>
    private void DropFilteredContacts(JBody jb)
    {
        scratchArbiters.Clear();
        foreach (var arb in jb.Contacts)
        {
            ref var key = ref arb.Handle.Data.Key;
            var a = (arb.Body1.Tag as BodyTag)?.FindById(key.Key1);
            var b = (arb.Body2.Tag as BodyTag)?.FindById(key.Key2);
            if (a is null || b is null || a.IsTrigger || b.IsTrigger || !LayersCollide(a.layer, b.layer)) scratchArbiters.Add(arb);
        }
        RemoveScratchArbiters();
    }

    private void DropContactsOf(RigidBodyShape shape)
    {
        scratchArbiters.Clear();
        foreach (var arb in shape.RigidBody.Contacts)
        {
            ref var key = ref arb.Handle.Data.Key;
            if (key.Key1 == shape.ShapeId || key.Key2 == shape.ShapeId) scratchArbiters.Add(arb);
        }
        RemoveScratchArbiters();
    }

    private void NoteTouches(RigidBodyShape shape)
    {
        scratchShapeIds.Clear();
        foreach (var arb in shape.RigidBody.Contacts)
        {
            ref var key = ref arb.Handle.Data.Key;
            // The shape may be on either side of the key, so the id kept is the opposite one.
            if (key.Key1 == shape.ShapeId) scratchShapeIds.Add(key.Key2);
            else if (key.Key2 == shape.ShapeId) scratchShapeIds.Add(key.Key1);
        }
    }

    private void KeepTouches(RigidBodyShape shape)
    {
        foreach (ulong other in scratchShapeIds) refreshing.Add(ShapePair(shape.ShapeId, other));
        scratchShapeIds.Clear();
    }

    /// <summary>
    /// Puts the smaller id first, so both orders give one key: (9, 4) and (4, 9) each become (4,
    /// 9). RecordCollision looks pairs up through the same method.
    /// </summary>
    internal static (ulong, ulong) ShapePair(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    private void RemoveScratchArbiters()
    {
        foreach (var arb in scratchArbiters)
        {
            Wake(arb.Body1);
            Wake(arb.Body2);
            world.Remove(arb);
        }
        scratchArbiters.Clear();
    }

    /// <summary>Wakes a body at the start of the next step; a body of ours then also gets that step's gravity.</summary>
    internal static void Wake(JBody jb)
    {
        if (jb.MotionType == MotionType.Static) return;
        if (jb.Tag is BodyTag { Rigid: { } rb }) rb.wakeRequested = true;
        jb.SetActivationState(true);
    }

    /// <summary>Sleeping bodies resting on a shape that changed would not notice; wake them.</summary>
    private static void WakeTouching(JBody jb)
    {
        foreach (var arb in jb.Contacts)
        {
            // The shape's body can be either side of an arbiter; only sleeping dynamic bodies on
            // the opposite side need the call.
            var other = arb.Body1 == jb ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) Wake(other);
        }
    }
}
