/*
 * Builds the objects the physics tests use, steps the world in fixed amounts, and records contact
 * events as text. The builders create an object, place it and return its collider or body, so a
 * test can go on setting it up or reach the object through Owner. ContactLog goes on an object
 * through Log, and tests read its lists once the world has run. The default layers matter: ground
 * is on Environment, boxes on Default.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Tests.Physics;

/// <summary>Builders for small physics scenes; the ground's top face is at y = 0.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Has to match the runtime's own physics step, as Steps relies on one step per call and tests
    /// compute expected speeds and distances from it.
    /// </summary>
    public const float Step = 0.02f;

    public static BoxCollider Ground(Runtime rt, float top = 0f, string name = "Ground", string layer = "Environment")
    {
        var o = rt.CreateObject(name);
        o.LayerName = layer;
        // The box is 1 thick, so its centre lies half a unit below the wanted top face.
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return box;
    }

    public static BoxCollider StaticBox(Runtime rt, string name, Vector3 position, Vector3 size, bool trigger = false, string layer = "Default")
    {
        var o = rt.CreateObject(name);
        o.LayerName = layer;
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static RigidBody Ball(Runtime rt, string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        o.AddComponent<SphereCollider>().Radius = radius;
        return rb;
    }

    /// <summary>
    /// Rotation is frozen unless asked otherwise, so the capsule stands like a character instead of
    /// tipping over.
    /// </summary>
    public static RigidBody Capsule(Runtime rt, string name, Vector3 position, float radius = 0.4f, float height = 2f, Vector3 center = default, bool freeze = true)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.FreezeRotation = freeze;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = radius;
        cap.Height = height;
        cap.Center = center;
        return rb;
    }

    /// <summary>
    /// Returns the log already there, if any, so a second call does not make events appear in two
    /// logs.
    /// </summary>
    public static T Log<T>(SceneObject o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>Exactly one physics step per call.</summary>
    public static void Steps(Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Step(Step);
    }
}

/// <summary>Writes each contact hook it gets as "enter Other", "exit Other" or "hit Other".</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Lines and Heights grow together in Note, so the same index in both belongs to one event.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>The object's height at each hook.</summary>
    public readonly List<float> Heights = new();
    /// <summary>
    /// This and the next two fields hold the latest hit alone; trigger events leave them as they
    /// are.
    /// </summary>
    public readonly List<ContactPoint> LastContacts = new();
    public Vector3 LastRelativeVelocity;
    public SceneObject? LastCollisionObject;

    private void Note(string line)
    {
        Lines.Add(line);
        Heights.Add(Transform.Position.Y);
    }

    /// <summary>
    /// Writes the name of the collider's object, so a shape on a child appears under the child's
    /// name, not the body's.
    /// </summary>
    protected internal override void OnTriggerEntered(Collider other) => Note("enter " + other.Name);

    protected internal override void OnTriggerExited(Collider other) => Note("exit " + other.Name);

    protected internal override void OnCollisionEntered(Collision collision)
    {
        Note("hit " + collision.Collider.Name);
        LastContacts.Clear();
        // Copied point by point into the log's own list, so tests can read the contacts long after
        // the hook has returned.
        foreach (var c in collision.Contacts) LastContacts.Add(c);
        LastRelativeVelocity = collision.RelativeVelocity;
        LastCollisionObject = collision.SceneObject;
    }

    /// <summary>
    /// Matches the whole line: "exit Ball" does not count "exit Ball2".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
}
