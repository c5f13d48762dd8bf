using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Physics;

/// <summary>
/// Which colliders overlap a trigger, found after each step (box query, then an exact shape test),
/// and the enter and exit news that follows from it, delivered to the hooks. The only class that
/// changes the pair sets, the trigger news or a collider's count of pairs.
/// </summary>
internal sealed class TriggerTracker
{
    private enum Kind : byte { Enter, Exit, ExitOne }

    /// <summary>Trigger news waiting for the dispatch. For <see cref="Kind.ExitOne"/> only A hears of B.</summary>
    private readonly record struct News(Kind Kind, Collider A, Collider B);

    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider A;
        public readonly Collider B;

        public Pair(Collider x, Collider y)
        {
            if (x.Id < y.Id) { A = x; B = y; }
            else { A = y; B = x; }
        }

        public bool Equals(Pair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is Pair p && Equals(p);

        public override int GetHashCode() => (int)(A.Id * 0x9E3779B1L ^ B.Id);
    }

    private readonly PhysicsWorld owner;
    private readonly World world;
    private readonly Runtime runtime;
    private HashSet<Pair> previousPairs = new();
    private HashSet<Pair> currentPairs = new();
    // Sized for a crowd, so a hit-box switched off among many for the first time does not grow them.
    private readonly List<Pair> scratchPairs = new(64);
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private static readonly Comparison<IDynamicTreeProxy> ByShapeId = static (a, b) => ShapeIdOf(a).CompareTo(ShapeIdOf(b));
    private static ulong ShapeIdOf(IDynamicTreeProxy proxy) => (proxy as Shape)?.ShapeId ?? 0;
    private readonly List<News> news = new();
    private int delivered;

    public TriggerTracker(PhysicsWorld owner, World world, Runtime runtime)
    {
        this.owner = owner;
        this.world = world;
        this.runtime = runtime;
    }

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int PairCount => previousPairs.Count;

    /// <summary>Sizes the pair sets and the news for the triggers there are, so they do not grow in play as the hero reaches new ones.</summary>
    public void Reserve(int triggerCount)
    {
        // A pair always has a trigger in it, and few triggers touch more than two things at once.
        int pairs = 2 * triggerCount + 64;
        previousPairs.EnsureCapacity(pairs);
        currentPairs.EnsureCapacity(pairs);
        if (news.Capacity < 2 * pairs) news.Capacity = 2 * pairs;
    }

    /// <summary>This step's pairs, and an enter or exit for each that began or ended since the last.</summary>
    public void FindPairs(ListView<Collider> triggers)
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
                if (o is null || o.world != owner) continue;
                // Two triggers meet once, from the one with the smaller id.
                if (o.IsTrigger && o.Id < t.Id) continue;
                if (t.host is not null && t.host == o.host) continue;
                if (tb.MotionType == MotionType.Static && sb.MotionType == MotionType.Static) continue;
                if (!owner.LayersCollide(t.layer, o.layer)) continue;
                RigidBodyShape sa = ts;
                JQuaternion oa = tb.Orientation, ob = sb.Orientation;
                JVector pa = tb.Position, pb = sb.Position;
                if (!NarrowPhase.Overlap(in sa, in s, in oa, in ob, in pa, in pb)) continue;
                now.Add(new Pair(t, o));
            }
        }
        candidates.Clear();

        foreach (var p in last)
        {
            if (now.Contains(p)) continue;
            p.A.pairCount--;
            p.B.pairCount--;
            news.Add(new News(Kind.Exit, p.A, p.B));
        }
        foreach (var p in now)
        {
            if (last.Contains(p)) continue;
            p.A.pairCount++;
            p.B.pairCount++;
            news.Add(new News(Kind.Enter, p.A, p.B));
        }
        last.Clear();
        // From here on the pairs of this step are the ones a leaving collider must end.
        (previousPairs, currentPairs) = (now, last);
    }

    /// <summary>A collider left the world: its trigger pairs end, and the side that stays hears of it.</summary>
    public void EndPairsOf(Collider c)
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
            news.Add(new News(Kind.ExitOne, other, c));
        }
        scratchPairs.Clear();
    }

    // ---- delivery ----------------------------------------------------------------------------

    /// <summary>Delivers the next piece of news, if any waits; news a hook adds is delivered in turn.</summary>
    public bool DeliverNext()
    {
        if (delivered >= news.Count) return false;
        var e = news[delivered++];
        switch (e.Kind)
        {
            case Kind.Enter:
                Deliver(e.A, e.B, enter: true);
                Deliver(e.B, e.A, enter: true);
                break;
            case Kind.Exit:
                Deliver(e.A, e.B, enter: false);
                Deliver(e.B, e.A, enter: false);
                break;
            case Kind.ExitOne:
                Deliver(e.A, e.B, enter: false);
                break;
        }
        return true;
    }

    /// <summary>The dispatch is over: what was delivered, and what a failed one left, is gone.</summary>
    public void ClearNews()
    {
        news.Clear();
        delivered = 0;
    }

    /// <summary>Trigger hooks go to the collider's own object and, for a part of a body, to the body's object.</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        Call(self.Owner, other, enter);
        var rb = self.body;
        if (rb is not null && rb.Owner != self.Owner) Call(rb.Owner, other, enter);
    }

    private void Call(SceneObject obj, Collider other, bool enter)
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
}
