using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A collision hook call waiting for the dispatch.</summary>
    private readonly record struct PendingCollision(Collider A, Collider B, int ContactStart, int ContactCount, Vector3 RelativeVelocity);

    // The library reports new contacts in the order of its pair table, laid out anew in each process.
    private static readonly Comparison<PendingCollision> ByColliders = static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id);
    private readonly List<PendingCollision> collisions = new();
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

    // A moving body may touch several things at once, the street, a wall, a kerb, a post, as the hero
    // sliding along a street front does: warmed with that many, reaching them grows nothing.
    private const int WarmPerMovingBody = 6;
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
            if (jb.MotionType == MotionType.Dynamic)
                for (int k = 0; k < WarmPerMovingBody; k++) Warm(ref id, jb, world.NullBody);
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
        collisions.Add(new PendingCollision(a, b, start, contactCount - start, relative));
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

    /// <summary>Sizes the trigger pairs and the contact news for the colliders there are, so they do not grow in play as the hero reaches new triggers.</summary>
    private void ReservePairs()
    {
        triggerPairs.Reserve(registry.Triggers.Count);
        int begins = Math.Min(registry.Bodies.Count + 64, 1024);
        if (collisions.Capacity < begins) collisions.Capacity = begins;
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
            int ci = 0;
            while (true)
            {
                if (triggerPairs.DeliverNext()) continue;
                if (ci >= collisions.Count) break;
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
            triggerPairs.ClearNews();
            collisions.Clear();
            contactCount = 0;
            dispatching = false;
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
