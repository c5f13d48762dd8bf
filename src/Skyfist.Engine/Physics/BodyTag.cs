using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyfist.Engine.Physics;

/// <summary>
/// Hangs off each simulated body (its <c>Tag</c>): which component owns it and which collider a
/// shape belongs to. Its begin-contact handler is made once per body, so subscribing costs nothing
/// per step.
/// </summary>
internal sealed class BodyTag
{
    public readonly JBody Body;
    public readonly RigidBody? Rigid;
    public readonly Collider? Single;
    public readonly Action<Arbiter> OnBeginCollide;
    private readonly PhysicsWorld world;

    public BodyTag(PhysicsWorld world, JBody body, RigidBody? rigid, Collider? single)
    {
        this.world = world;
        Body = body;
        Rigid = rigid;
        Single = single;
        OnBeginCollide = BeginCollide;
    }

    // Both bodies of a new contact raise it; one report per contact is enough.
    private void BeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 != Body) return;
        // The library gives a contact the larger friction of the two; ours takes the smaller, so a
        // body set to slide slides along walls whatever they are made of.
        arbiter.Handle.Data.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
        world.RecordCollision(arbiter);
    }

    public Collider? Find(RigidBodyShape shape)
    {
        if (Single is not null) return Single;
        var parts = Rigid!.parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].shape == shape) return parts[i];
        return null;
    }

    public Collider? FindById(ulong shapeId)
    {
        if (Single is not null) return Single.shape?.ShapeId == shapeId ? Single : null;
        var parts = Rigid!.parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].shape is { } s && s.ShapeId == shapeId) return parts[i];
        return null;
    }

    public static Collider? ColliderOf(RigidBodyShape shape) => (shape.RigidBody?.Tag as BodyTag)?.Find(shape);
}
