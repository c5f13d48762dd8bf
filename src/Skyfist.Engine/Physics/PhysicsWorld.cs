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
/// Trigger overlaps are worked out here after each step (box query, then an exact shape test), not by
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
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> followers = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> unbound = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Arbiter> scratchArbiters = new();
    private readonly List<ulong> scratchShapeIds = new();
    /// <summary>Shape pairs whose contact was dropped for a reshape while touching; their next begin is no news.</summary>
    private readonly HashSet<(ulong, ulong)> refreshing = new();
    private readonly int[] layerMasks = new int[32];
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool unloading;
    private bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Array.Fill(layerMasks, ~0);
        world = new World { Gravity = JVector.Zero };
        world.BroadPhaseFilter = new PairFilter(this);
        rayPre = RayPre;
        rayPost = RayPost;
        rayAllPost = RayAllPost;
    }

    /// <summary>Metres per second squared, for every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            foreach (var rb in bodies) rb.WakeUp();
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
    public int TriggerPairCount => previousPairs.Count;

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
        foreach (var rb in bodies) DropFilteredContacts(rb.jbody!);
        foreach (var c in followers) DropFilteredContacts(c.ownBody!);
        foreach (var rb in bodies) rb.WakeUp();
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

    private static int LayerIndex(string name) =>
        Layers.Index(name) is var i and >= 0 ? i : throw new ArgumentException($"no free layer for '{name}'");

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
        FindTriggerPairs();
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
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            var c = statics[i];
            if (c.Owner.Layer != c.layer) LayerChanged(c);
            var change = c.watch.Check();
            if (change == WatchResult.Same) continue;
            if (change == WatchResult.Reparented) { Rebind(c); continue; }
            // Moved by game code: from now on it is a kinematic body that dynamic ones feel move.
            Remove(statics, c, ref c.listIndex);
            c.promoted = true;
            c.ownBody!.MotionType = MotionType.Kinematic;
            Add(followers, c, ref c.listIndex);
            Follow(c);
        }
        SyncFollowers(solidOnly: true);
        for (int i = bodies.Count - 1; i >= 0; i--) PreSyncBody(bodies[i], dt);
    }

    /// <summary>
    /// Moves kinematic followers to their objects. Before the step only solid ones matter (they push
    /// bodies); triggers are placed once, after the step, where their overlaps are found.
    /// </summary>
    private void SyncFollowers(bool solidOnly)
    {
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
        if (!IsFinite(jb)) ResetBroken(rb, "before the step");
    }

    private static bool IsFinite(JBody jb)
    {
        ref var d = ref jb.Data;
        return IsFinite(d.Position) && IsFinite(d.Velocity) && IsFinite(d.AngularVelocity)
               && float.IsFinite(d.Orientation.X) && float.IsFinite(d.Orientation.Y)
               && float.IsFinite(d.Orientation.Z) && float.IsFinite(d.Orientation.W);
    }

    private static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A body whose numbers went non-finite (a NaN set by game code, a force beyond float range) would
    /// poison the whole world: it goes back to its last good pose, at rest, with one log line.
    /// </summary>
    private void ResetBroken(RigidBody rb, string when)
    {
        var jb = rb.jbody!;
        runtime.Log.Warn("physics", $"body '{rb.Owner.Name}' had non-finite {Broken(jb)} {when}; reset to its last good pose at rest");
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

    private static string Broken(JBody jb)
    {
        ref var d = ref jb.Data;
        if (!IsFinite(d.Position)) return "position";
        if (!IsFinite(d.Velocity)) return "velocity";
        if (!IsFinite(d.AngularVelocity)) return "angular velocity";
        return "rotation";
    }

    private void PostSync()
    {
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
            if (!IsFinite(jb)) ResetBroken(rb, "after the step");
            Vector3 p = jb.Position;
            Quaternion r = jb.Orientation;
            rb.goodPosition = p;
            rb.goodRotation = r;
            if (p == rb.bodyPosition && r == rb.bodyRotation) continue;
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

    // ---- registration ------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (disposed || rb.world is not null) return;
        rb.world = this;
        var jb = world.CreateRigidBody();
        var tag = new BodyTag(this, jb, rb, null);
        jb.Tag = tag;
        jb.BeginCollide += tag.OnBeginCollide;
        unwarmed.Add(jb);
        jb.AffectedByGravity = false;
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
        jb.Velocity = rb.StoredVelocity;
        jb.AngularVelocity = rb.FreezeRotation ? Vector3.Zero : rb.StoredAngularVelocity;
        rb.dampingStep = -1f;
        rb.massDirty = true;
        Add(bodies, rb, ref rb.listIndex);

        // Colliders already in the world below this body join it.
        scratchColliders.Clear();
        rb.Owner.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++) RebindIfNeeded(scratchColliders[i]);
        scratchColliders.Clear();
        ApplyMass(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.world != this) return;
        rb.RememberVelocities();
        var jb = rb.jbody!;
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.parts);
        for (int i = 0; i < followers.Count; i++)
            if (followers[i].host == rb) scratchColliders.Add(followers[i]);
        if (!disposed) world.Remove(jb);
        foreach (var c in rb.parts) ForgetBinding(c);
        rb.parts.Clear();
        rb.jbody = null;
        rb.world = null;
        rb.kinematicMoveActive = false;
        Remove(bodies, rb, ref rb.listIndex);

        // The colliders left behind stand on their own now (or join a body further up), unless they
        // are going away with this one.
        bool going = Going(rb.Owner);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.world != this) continue;
            if (c.shape is not null) Unbind(c); // a hosted trigger child
            if (going) Add(unbound, c, ref c.listIndex);
            else Bind(c);
        }
        scratchColliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.world is not null) return;
        if (c.parkedIn == this && TryUnpark(c)) return;
        c.parkedIn?.ReleaseParked(c);
        c.world = this;
        c.layer = c.Owner.Layer;
        if (c.IsTrigger) Add(triggers, c, ref c.triggerIndex);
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
        if (c.shape is not null) Unbind(c);
        else if (c.listIndex >= 0) Remove(unbound, c, ref c.listIndex);
        if (c.triggerIndex >= 0) Remove(triggers, c, ref c.triggerIndex);
        EndPairsOf(c);
        c.world = null;
    }

    // Attack hit-boxes are switched on and off by their animations many times a minute. A new
    // library body each time allocates; a parked one waits, out of every pass, to come back.
    private bool CanPark(Collider c) =>
        !disposed && !unloading && c.ownBody is not null && c.body is null && c.shape is not null
        && c.listIndex >= 0 && c.listIndex < followers.Count && followers[c.listIndex] == c && !Going(c.Owner);

    private void Park(Collider c)
    {
        Remove(followers, c, ref c.listIndex);
        if (c.triggerIndex >= 0) Remove(triggers, c, ref c.triggerIndex);
        EndPairsOf(c);
        DropContactsOf(c.shape!);
        c.parkedTrigger = c.IsTrigger;
        c.world = null;
        c.parkedIn = this;
    }

    /// <summary>Brings a parked follower back when it would be bound the same way; false to bind it anew.</summary>
    private bool TryUnpark(Collider c)
    {
        var rb = FindBody(c.Owner);
        bool standalone = rb is null || (c.IsTrigger && c.Owner != rb.Owner);
        if (!standalone || rb != c.host || c.IsTrigger != c.parkedTrigger) return false;
        c.parkedIn = null;
        c.world = this;
        c.layer = c.Owner.Layer;
        if (c.IsTrigger) Add(triggers, c, ref c.triggerIndex);
        Add(followers, c, ref c.listIndex);
        Reshape(c); // sizes set while it was away
        Follow(c);
        return true;
    }

    /// <summary>Lets a parked follower's library body go for good.</summary>
    internal void ReleaseParked(Collider c)
    {
        if (c.parkedIn != this) return;
        c.parkedIn = null;
        if (!disposed && c.ownBody is { } own) world.Remove(own);
        ForgetBinding(c);
    }

    /// <summary>Finds the body a collider belongs to and puts its shape into the world.</summary>
    private void Bind(Collider c)
    {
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
        var compound = rb is not null && !(c.IsTrigger && c.Owner != rb.Owner) ? rb : null;
        if (c.shape is null || c.body != compound || c.host != rb) Rebind(c);
    }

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
        c.shapeScale = Collider.Abs(c.Transform.LossyScale);
        c.shape = BuildShape(c);
        jb.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.watch.Capture(c.Transform, rb.Transform);
        c.partIndex = rb.parts.Count;
        rb.parts.Add(c);
        rb.massDirty = true;
        rb.WakeUp();
    }

    private void MakeStandalone(Collider c, RigidBody? host)
    {
        c.body = null;
        c.host = host;
        c.partPosition = Vector3.Zero;
        c.partRotation = Quaternion.Identity;
        c.shapeScale = Collider.Abs(c.Transform.LossyScale);
        var jb = world.CreateRigidBody();
        var tag = new BodyTag(this, jb, null, c);
        jb.Tag = tag;
        jb.BeginCollide += tag.OnBeginCollide;
        unwarmed.Add(jb);
        jb.AffectedByGravity = false;
        c.shape = BuildShape(c);
        jb.AddShape(c.shape);
        var t = c.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        bool kinematic = host is not null || c.promoted;
        jb.MotionType = kinematic ? MotionType.Kinematic : MotionType.Static;
        c.ownBody = jb;
        c.watch.Capture(t, null);
        Add(kinematic ? followers : statics, c, ref c.listIndex);
    }

    private void Unbind(Collider c)
    {
        if (c.body is { } rb)
        {
            if (rb.jbody is { } jb && c.shape is not null) jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            int i = c.partIndex;
            if (i >= 0 && i < rb.parts.Count && rb.parts[i] == c)
            {
                int last = rb.parts.Count - 1;
                rb.parts[i] = rb.parts[last];
                rb.parts[i].partIndex = i;
                rb.parts.RemoveAt(last);
            }
            rb.massDirty = true;
            rb.WakeUp();
        }
        else if (c.ownBody is { } own)
        {
            if (!disposed) world.Remove(own);
            if (c.listIndex >= 0 && c.listIndex < statics.Count && statics[c.listIndex] == c) Remove(statics, c, ref c.listIndex);
            else Remove(followers, c, ref c.listIndex);
        }
        ForgetBinding(c);
    }

    private static void ForgetBinding(Collider c)
    {
        c.shape = null;
        c.primitive = null;
        c.body = null;
        c.host = null;
        c.ownBody = null;
        c.partIndex = -1;
        c.watch.Clear();
    }

    /// <summary>Colliders whose body went away with its object still pending; bound once things settle.</summary>
    private void BindLeftovers()
    {
        if (unloading) return;
        for (int i = unbound.Count - 1; i >= 0; i--)
        {
            var c = unbound[i];
            Remove(unbound, c, ref c.listIndex);
            if (c.world == this && c.shape is null) Bind(c);
        }
    }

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
        c.shapeScale = Collider.Abs(c.Transform.LossyScale);
        FitShape(c);
    }

    private void PlacePart(Collider c, RigidBody rb)
    {
        PartPose(c, rb, out c.partPosition, out c.partRotation);
        c.shapeScale = Collider.Abs(c.Transform.LossyScale);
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
        var scale = Collider.Abs(t.LossyScale);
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

    // ---- flag changes ------------------------------------------------------------------------

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger) Add(triggers, c, ref c.triggerIndex);
        else if (c.triggerIndex >= 0) Remove(triggers, c, ref c.triggerIndex);
        if (c.shape is null) return;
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
            if (key.Key1 == shape.ShapeId) scratchShapeIds.Add(key.Key2);
            else if (key.Key2 == shape.ShapeId) scratchShapeIds.Add(key.Key1);
        }
    }

    private void KeepTouches(RigidBodyShape shape)
    {
        foreach (ulong other in scratchShapeIds) refreshing.Add(ShapePair(shape.ShapeId, other));
        scratchShapeIds.Clear();
    }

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
            var other = arb.Body1 == jb ? arb.Body2 : arb.Body1;
            if (other.MotionType == MotionType.Dynamic && !other.IsActive) Wake(other);
        }
    }

    // ---- small helpers -------------------------------------------------------------------------

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        index = list.Count;
        list.Add(item);
    }

    private void Remove(List<Collider> list, Collider item, ref int index)
    {
        int i = index;
        index = -1;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            if (list == triggers) moved.triggerIndex = i;
            else moved.listIndex = i;
        }
        list.RemoveAt(last);
    }

    private static void Remove(List<RigidBody> list, RigidBody item, ref int index)
    {
        int i = index;
        index = -1;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].listIndex = i;
        }
        list.RemoveAt(last);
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
