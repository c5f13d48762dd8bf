using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerExit, TriggerExitOne, Collision }

    /// <summary>A contact hook call waiting for the dispatch. For <see cref="EventKind.TriggerExitOne"/> only A hears of B.</summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, int ContactStart, int ContactCount, Vector3 RelativeVelocity);

    private readonly struct TriggerPair : IEquatable<TriggerPair>
    {
        public readonly Collider A;
        public readonly Collider B;

        public TriggerPair(Collider x, Collider y)
        {
            if (x.Id < y.Id) { A = x; B = y; }
            else { A = y; B = x; }
        }

        public bool Equals(TriggerPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);

        public override int GetHashCode() => (int)(A.Id * 0x9E3779B1L ^ B.Id);
    }

    private HashSet<TriggerPair> previousPairs = new();
    private HashSet<TriggerPair> currentPairs = new();
    // Sized for a crowd, so a hit-box switched off among many for the first time does not grow them.
    private readonly List<TriggerPair> scratchPairs = new(64);
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) => ShapeIdOf(a).CompareTo(ShapeIdOf(b));
    private static ulong ShapeIdOf(IDynamicTreeProxy proxy) => (proxy as Shape)?.ShapeId ?? 0;
    // The library reports new contacts in the order of its pair table, laid out anew in each process.
    private static readonly Comparison<PendingEvent> ByColliders = static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id);
    private readonly List<PendingEvent> events = new();
    private readonly List<PendingEvent> collisions = new();
    private ContactPoint[] contactPool = new ContactPoint[64];
    private int contactCount;
    private readonly Collision collision = new();
    private bool dispatching;

    // ---- contact storage, grown once per body ------------------------------------------------

    // The library gives a body its contact set on its first contact and makes a new arbiter when its
    // pool is empty: in a city of thousands of statics that is a few hundred bytes whenever the hero
    // first brushes a wall or a lamp post, long after the level has settled. A new body instead gets
    // one empty contact with the library's fixed body for one step (no points, so it pushes nothing and
    // no hook hears of it, its ids being no shape's), which sizes its set and, removed, fills the pool.
    // New moving bodies are also paired for that step; both are awake, so sharing an island for one
    // step puts neither to sleep nor wakes another.
    private readonly List<JBody> unwarmed = new();
    private int warmContacts;

    private void AddWarmContacts()
    {
        if (unwarmed.Count == 0) return;
        ReservePairs();
        ulong id = ulong.MaxValue;
        JBody? single = null;
        foreach (var jb in unwarmed)
        {
            if (!jb.IsValid || jb.World != world) continue;
            // The solver files a contact under the island of its first body when that one moves,
            // else of its second: a body that does not move goes second only to one that does.
            if (jb.MotionType == MotionType.Dynamic) Warm(ref id, jb, world.NullBody);
            else Warm(ref id, world.NullBody, jb);
            if (jb.MotionType == MotionType.Static) continue;
            // Moving bodies also keep a list of the bodies they touch; two new ones touching sizes both.
            if (single is null) single = jb;
            else
            {
                Warm(ref id, single, jb);
                single = null;
            }
        }
        unwarmed.Clear();
    }

    private void Warm(ref ulong id, JBody a, JBody b)
    {
        world.GetOrCreateArbiter(id - 1, id, a, b, out _);
        warmContacts++;
        id -= 2;
    }

    private void RemoveWarmContacts()
    {
        // Newest first, so the library's contact storage unwinds to where it was.
        for (int i = warmContacts - 1; i >= 0; i--)
        {
            ulong id = ulong.MaxValue - 2 * (ulong)i;
            if (world.GetArbiter(id - 1, id, out var arbiter)) world.Remove(arbiter);
        }
        warmContacts = 0;
    }

    // ---- collisions, recorded during the library's step (main thread) -----------------------

    internal void RecordCollision(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        ref var cd = ref arbiter.Handle.Data;
        var a = (b1.Tag as BodyTag)?.FindById(cd.Key.Key1);
        var b = (b2.Tag as BodyTag)?.FindById(cd.Key.Key2);
        if (a is null || b is null || a.IsTrigger || b.IsTrigger) return;
        if (refreshing.Count > 0 && refreshing.Remove(ShapePair(cd.Key.Key1, cd.Key.Key2))) return;
        int start = contactCount;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) AddContact(ref cd.Contact0, b1, b2);
        if ((mask & ContactData.MaskContact1) != 0) AddContact(ref cd.Contact1, b1, b2);
        if ((mask & ContactData.MaskContact2) != 0) AddContact(ref cd.Contact2, b1, b2);
        if ((mask & ContactData.MaskContact3) != 0) AddContact(ref cd.Contact3, b1, b2);
        Vector3 relative = b1.Velocity - b2.Velocity;
        collisions.Add(new PendingEvent(EventKind.Collision, a, b, start, contactCount - start, relative));
    }

    private void AddContact(ref ContactData.Contact contact, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2)
    {
        JVector p1 = contact.RelativePosition1 + b1.Position;
        JVector p2 = contact.RelativePosition2 + b2.Position;
        JVector n = contact.Normal;
        // The library's normal points from body 1 to body 2; stored as seen by body 1 (from the other toward it).
        if (contactCount == contactPool.Length) Array.Resize(ref contactPool, contactPool.Length * 2);
        contactPool[contactCount++] = new ContactPoint((Vector3)((p1 + p2) * 0.5f), -(Vector3)n, JVector.Dot(p2 - p1, n));
    }

    // ---- triggers, found after the step ------------------------------------------------------

    private void FindTriggerPairs()
    {
        var now = currentPairs;
        var last = previousPairs;
        now.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var ts = t.shape;
            if (ts is null) continue;
            var tb = ts.RigidBody;
            candidates.Clear();
            var box = ts.WorldBoundingBox;
            world.DynamicTree.Query(candidates, in box);
            // The tree's shape, and so the order it answers in, differs from run to run.
            candidates.Sort(ByShapeId);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape s || s == ts) continue;
                var sb = s.RigidBody;
                if (sb == tb) continue;
                var o = (sb.Tag as BodyTag)?.Find(s);
                if (o is null || o.world != this) continue;
                // Two triggers meet once, from the one with the smaller id.
                if (o.IsTrigger && o.Id < t.Id) continue;
                if (t.host is not null && t.host == o.host) continue;
                if (tb.MotionType == MotionType.Static && sb.MotionType == MotionType.Static) continue;
                if (!LayersCollide(t.layer, o.layer)) continue;
                RigidBodyShape sa = ts;
                JQuaternion oa = tb.Orientation, ob = sb.Orientation;
                JVector pa = tb.Position, pb = sb.Position;
                if (!NarrowPhase.Overlap(in sa, in s, in oa, in ob, in pa, in pb)) continue;
                now.Add(new TriggerPair(t, o));
            }
        }
        candidates.Clear();

        foreach (var p in last)
        {
            if (now.Contains(p)) continue;
            p.A.pairCount--;
            p.B.pairCount--;
            events.Add(new PendingEvent(EventKind.TriggerExit, p.A, p.B, 0, 0, default));
        }
        foreach (var p in now)
        {
            if (last.Contains(p)) continue;
            p.A.pairCount++;
            p.B.pairCount++;
            events.Add(new PendingEvent(EventKind.TriggerEnter, p.A, p.B, 0, 0, default));
        }
        last.Clear();
        // From here on the pairs of this step are the ones a leaving collider must end.
        (previousPairs, currentPairs) = (now, last);
    }

    /// <summary>Sizes the pair sets and event lists for the colliders there are, so they do not grow in play as the hero reaches new triggers.</summary>
    private void ReservePairs()
    {
        // A pair always has a trigger in it, and few triggers touch more than two things at once.
        int pairs = 2 * triggers.Count + 64;
        previousPairs.EnsureCapacity(pairs);
        currentPairs.EnsureCapacity(pairs);
        if (events.Capacity < 2 * pairs) events.Capacity = 2 * pairs;
        int begins = Math.Min(bodies.Count + 64, 1024);
        if (collisions.Capacity < begins) collisions.Capacity = begins;
    }

    /// <summary>A collider left the world: its trigger pairs end, and the side that stays hears of it.</summary>
    private void EndPairsOf(Collider c)
    {
        if (c.pairCount <= 0) return;
        scratchPairs.Clear();
        foreach (var p in previousPairs)
            if (p.A == c || p.B == c) scratchPairs.Add(p);
        foreach (var p in scratchPairs)
        {
            previousPairs.Remove(p);
            p.A.pairCount--;
            p.B.pairCount--;
            var other = p.A == c ? p.B : p.A;
            events.Add(new PendingEvent(EventKind.TriggerExitOne, other, c, 0, 0, default));
        }
        scratchPairs.Clear();
    }

    // ---- dispatch ----------------------------------------------------------------------------

    private void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        collisions.Sort(ByColliders);
        try
        {
            // Trigger news first, then collisions. Hooks may switch colliders off, which queues exits;
            // the loop delivers those too before it goes on.
            int ei = 0, ci = 0;
            while (ei < events.Count || ci < collisions.Count)
            {
                if (ei < events.Count)
                {
                    var e = events[ei++];
                    switch (e.Kind)
                    {
                        case EventKind.TriggerEnter:
                            DeliverTrigger(e.A, e.B, enter: true);
                            DeliverTrigger(e.B, e.A, enter: true);
                            break;
                        case EventKind.TriggerExit:
                            DeliverTrigger(e.A, e.B, enter: false);
                            DeliverTrigger(e.B, e.A, enter: false);
                            break;
                        case EventKind.TriggerExitOne:
                            DeliverTrigger(e.A, e.B, enter: false);
                            break;
                    }
                    continue;
                }
                var c = collisions[ci++];
                var points = new ReadOnlySpan<ContactPoint>(contactPool, c.ContactStart, c.ContactCount);
                collision.Fill(c.A, c.B, c.RelativeVelocity, points, flip: false);
                DeliverCollision(c.A);
                collision.Fill(c.B, c.A, -c.RelativeVelocity, points, flip: true);
                DeliverCollision(c.B);
            }
        }
        finally
        {
            events.Clear();
            collisions.Clear();
            contactCount = 0;
            dispatching = false;
        }
    }

    /// <summary>Trigger hooks go to the collider's own object and, for a part of a body, to the body's object.</summary>
    private void DeliverTrigger(Collider self, Collider other, bool enter)
    {
        CallTrigger(self.Owner, other, enter);
        var rb = self.body;
        if (rb is not null && rb.Owner != self.Owner) CallTrigger(rb.Owner, other, enter);
    }

    private void CallTrigger(SceneObject obj, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            try
            {
                if (enter) c.OnTriggerEntered(other);
                else c.OnTriggerExited(other);
            }
            catch (Exception ex)
            {
                runtime.LogHookError(c, enter ? nameof(Component.OnTriggerEntered) : nameof(Component.OnTriggerExited), ex);
            }
        }
    }

    /// <summary>Collision hooks go to the body's object, or to the collider's own when it has no body.</summary>
    private void DeliverCollision(Collider self)
    {
        var obj = self.body?.Owner ?? self.Owner;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            try { c.OnCollisionEntered(collision); }
            catch (Exception ex) { runtime.LogHookError(c, nameof(Component.OnCollisionEntered), ex); }
        }
    }
}
