namespace Skyfist.Engine.Physics;

/// <summary>
/// Which bodies and colliders a world steps, in which list, and each one's place in it: the bodies,
/// the static colliders, the followers (kinematic ones that track their objects), the triggers, the
/// colliders waiting for a body, and each body's parts. The only class that changes these lists or
/// the indexes the bodies and colliders keep into them, so a swap-remove always moves both.
/// </summary>
internal sealed class ColliderRegistry
{
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<Collider> followers = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> unbound = new();

    public ListView<RigidBody> Bodies => new(bodies);

    /// <summary>Colliders with a library body of their own that nothing has moved yet.</summary>
    public ListView<Collider> Statics => new(statics);

    /// <summary>Colliders with a kinematic library body of their own that follows their object.</summary>
    public ListView<Collider> Followers => new(followers);

    public ListView<Collider> Triggers => new(triggers);

    // ---- bodies ------------------------------------------------------------------------------

    public void AddBody(RigidBody rb)
    {
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
    }

    public void RemoveBody(RigidBody rb)
    {
        int i = rb.listIndex;
        rb.listIndex = -1;
        if (i < 0 || i >= bodies.Count || bodies[i] != rb) return;
        int last = bodies.Count - 1;
        if (i != last)
        {
            bodies[i] = bodies[last];
            bodies[i].listIndex = i;
        }
        bodies.RemoveAt(last);
    }

    public void AddPart(RigidBody rb, Collider c)
    {
        c.partIndex = rb.parts.Count;
        rb.parts.Add(c);
    }

    public static void RemovePart(RigidBody rb, Collider c)
    {
        var parts = rb.parts;
        int i = c.partIndex;
        c.partIndex = -1;
        if (i < 0 || i >= parts.Count || parts[i] != c) return;
        int last = parts.Count - 1;
        parts[i] = parts[last];
        parts[i].partIndex = i;
        parts.RemoveAt(last);
    }

    public static void ClearParts(RigidBody rb)
    {
        foreach (var c in rb.parts) c.partIndex = -1;
        rb.parts.Clear();
    }

    // ---- colliders ---------------------------------------------------------------------------

    public void AddTrigger(Collider c) => Add(triggers, c, ref c.triggerIndex);

    /// <summary>Takes a collider off the trigger list; one not on it is left as it is.</summary>
    public void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) Remove(triggers, c, ref c.triggerIndex, trigger: true);
    }

    public void AddStatic(Collider c) => Add(statics, c, ref c.listIndex);

    public void AddFollower(Collider c) => Add(followers, c, ref c.listIndex);

    public void AddUnbound(Collider c) => Add(unbound, c, ref c.listIndex);

    public bool IsFollower(Collider c) => c.listIndex >= 0 && c.listIndex < followers.Count && followers[c.listIndex] == c;

    public void RemoveFollower(Collider c) => Remove(followers, c, ref c.listIndex, trigger: false);

    /// <summary>A collider with a library body of its own leaves the statics or the followers, whichever holds it.</summary>
    public void RemoveStandalone(Collider c)
    {
        if (c.listIndex >= 0 && c.listIndex < statics.Count && statics[c.listIndex] == c) Remove(statics, c, ref c.listIndex, trigger: false);
        else Remove(followers, c, ref c.listIndex, trigger: false);
    }

    /// <summary>A collider waiting for a body that is no longer wanted.</summary>
    public void RemoveUnbound(Collider c)
    {
        if (c.listIndex >= 0) Remove(unbound, c, ref c.listIndex, trigger: false);
    }

    /// <summary>A static moved by game code: a follower from now on.</summary>
    public void Promote(Collider c)
    {
        Remove(statics, c, ref c.listIndex, trigger: false);
        Add(followers, c, ref c.listIndex);
    }

    /// <summary>The newest collider still waiting for a body, taken off the list; null when none waits.</summary>
    public Collider? TakeUnbound()
    {
        int last = unbound.Count - 1;
        if (last < 0) return null;
        var c = unbound[last];
        unbound.RemoveAt(last);
        c.listIndex = -1;
        return c;
    }

    private static void Add(List<Collider> list, Collider item, ref int index)
    {
        index = list.Count;
        list.Add(item);
    }

    private static void Remove(List<Collider> list, Collider item, ref int index, bool trigger)
    {
        int i = index;
        index = -1;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            if (trigger) moved.triggerIndex = i;
            else moved.listIndex = i;
        }
        list.RemoveAt(last);
    }
}

/// <summary>A list to read and not to change; walked by index in the step at no cost over the list itself.</summary>
internal readonly struct ListView<T>(List<T> list)
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
}
