using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter2 world behind our rigid bodies and colliders, stepped at the
/// fixed step. Each step: transforms moved by game code are read into the bodies, forces are applied,
/// the world steps, poses are written back, trigger overlaps are found, and the contact hooks run on
/// the main thread. Made by <see cref="Runtime.Physics"/> on first use.
/// </summary>
/// <remarks>
/// Trigger overlaps are worked out after each step (<see cref="TriggerTracker"/>) (box query, then an exact shape test), not by
/// the library's contact filters: that way sleeping bodies, static triggers and kinematic hit-boxes are
/// all seen the same way, and no game code ever runs inside the library's step. Pairs of two static
/// colliders never report. When a collider leaves the world (disabled, deactivated, destroyed) while
/// in a trigger pair, only the side that stays gets the exit, at the next step's dispatch; the leaving
/// side's components are going or switched off and get nothing.
/// </remarks>
public sealed partial class PhysicsWorld : IRuntimeSystem, IDisposable
{
    int IRuntimeSystem.Order => SystemOrder.Physics;

    private readonly Runtime runtime;
    private readonly World world;
    private readonly ColliderRegistry registry = new();
    private readonly TriggerTracker triggerPairs;
    private readonly RayQueries rays;
    // Sized for a body touching many things at once, so switching a hit-box on in a crowd does not grow them.
    private readonly List<Collider> scratchColliders = new(64);
    private readonly List<Arbiter> scratchArbiters = new(64);
    private readonly List<ulong> scratchShapeIds = new(64);
    /// <summary>Shape pairs whose contact was dropped for a reshape while touching; their next begin is no news.</summary>
    private readonly HashSet<(ulong, ulong)> refreshing = new(64);
    private readonly int[] layerMasks = new int[32];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool unloading;
    private bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Array.Fill(layerMasks, ~0);
        // The library's regular solver takes contacts in the order its pair table lists them, and
        // the runtime lays that table out by a hash seed drawn anew in each process: two runs of one
        // script parted ways at the first step where several contacts began. This mode solves them
        // in an order of their own ids; it costs nothing measurable in our levels.
        world = new World { Gravity = JVector.Zero, SolveMode = SolveMode.Deterministic };
        world.BroadPhaseFilter = new PairFilter(this);
        triggerPairs = new TriggerTracker(this, world, runtime);
        rays = new RayQueries(this, world);
    }

    /// <summary>Metres per second squared, for every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            foreach (var rb in registry.Bodies) rb.WakeUp();
        }
    }

    /// <summary>Lets bodies at rest fall asleep (on by default; triggers see sleeping bodies either way).</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Steps the world on the library's worker threads; pays off only with thousands of bodies.</summary>
    public bool Multithreaded { get; set; }

    /// <summary>Bodies in the simulation, static ones included (for checks and diagnostics).</summary>
    public int BodyCount => world.RigidBodies.Count - 1; // less the library's own fixed body

    /// <summary>Trigger pairs overlapping as of the last step.</summary>
    public int TriggerPairCount => triggerPairs.PairCount;

    // ---- layers ------------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch and trigger each other (all do by default).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (LayersCollide(a, b) == collide) return;
        if (collide)
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }
        else
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
        // Touching pairs keep their contact until it is dropped.
        foreach (var rb in registry.Bodies) DropFilteredContacts(rb.jbody!);
        foreach (var c in registry.Followers) DropFilteredContacts(c.ownBody!);
        foreach (var rb in registry.Bodies) rb.WakeUp();
    }

    public void SetLayerCollision(string a, string b, bool collide) => SetLayerCollision(LayerIndex(a), LayerIndex(b), collide);

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return LayersCollide(a, b);
    }

    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    /// <summary>The index this run gives a layer name (defining it when new).</summary>
    public int LayerIndex(string name) =>
        runtime.State.Layers.Index(name) is var i and >= 0 ? i : throw new ArgumentException($"no free layer for '{name}'");

    // ---- rays ----------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/>. Triggers count only when asked; a collider the ray starts inside
    /// is not hit. Rays see the poses of the last step (and colliders changed since through their own
    /// properties), main thread only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        if (!disposed) return rays.Raycast(origin, direction, maxDistance, layerMask, out hit, hitTriggers);
        hit = default;
        return false;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = Layers.Everything) =>
        Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>
    /// Every hit along the ray into <paramref name="results"/>, nearest first; returns how many. When
    /// there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        return disposed ? 0 : rays.RaycastAll(origin, direction, maxDistance, layerMask, results, hitTriggers);
    }

    /// <summary>Keeps contact pairs the caller does not want out of the library's narrow phase.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            var ca = BodyTag.ColliderOf(a);
            var cb = BodyTag.ColliderOf(b);
            if (ca is null || cb is null) return true;
            if (ca.world != owner || cb.world != owner) return false; // parked
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return owner.LayersCollide(ca.layer, cb.layer);
        }
    }
}
