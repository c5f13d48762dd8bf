using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Skyfist.Engine.Physics;

/// <summary>
/// Rays through the world's tree: the nearest hit, or every hit nearest first. The only class that
/// holds a ray's filter state.
/// </summary>
internal sealed class RayQueries
{
    private readonly PhysicsWorld owner;
    private readonly World world;
    // The filters read these fields, so the delegates are made once and a ray allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayAllPost;
    private int rayMask;
    private bool rayTriggers;
    private RaycastHit[]? rayResults;
    private int rayCount;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;

    public RayQueries(PhysicsWorld owner, World world)
    {
        this.owner = owner;
        this.world = world;
        rayPre = RayPre;
        rayPost = RayPost;
        rayAllPost = RayAllPost;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers)
    {
        hit = default;
        if (!Ready(ref direction, maxDistance)) return false;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        bool found = world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out var proxy, out var normal, out float lambda);
        if (!found || proxy is not RigidBodyShape shape || BodyTag.ColliderOf(shape) is not { } collider) return false;
        hit = new RaycastHit(origin + direction * lambda, normal, lambda, collider);
        return true;
    }

    /// <summary>Every hit into <paramref name="results"/>, nearest first; the nearest are kept when there is not room for all.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results, bool hitTriggers)
    {
        if (results.Length == 0 || !Ready(ref direction, maxDistance)) return 0;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        rayResults = results;
        rayCount = 0;
        rayOrigin = origin;
        rayDirection = direction;
        try
        {
            // The recording filter turns every hit down, so the search goes on to all of them.
            world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayAllPost, out _, out _, out _);
            return rayCount;
        }
        finally { rayResults = null; }
    }

    private static bool Ready(ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f)) return false;
        direction /= len;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || BodyTag.ColliderOf(s) is not { } c || c.world != owner) return false;
        if (c.IsTrigger && !rayTriggers) return false;
        return (rayMask & (1 << c.Owner.Layer)) != 0;
    }

    // A ray from inside a shape reports distance 0 without a normal: skip it.
    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() == 0f;

    private bool RayPost(DynamicTree.RayCastResult result) => !StartsInside(in result);

    private bool RayAllPost(DynamicTree.RayCastResult result)
    {
        if (StartsInside(in result) || result.Entity is not RigidBodyShape s || BodyTag.ColliderOf(s) is not { } c) return false;
        var results = rayResults!;
        var hit = new RaycastHit(rayOrigin + rayDirection * result.Lambda, result.Normal, result.Lambda, c);
        // Insertion by distance; a full buffer drops its farthest.
        int n = rayCount;
        if (n == results.Length)
        {
            if (results[n - 1].Distance <= hit.Distance) return false;
            n--;
        }
        else rayCount++;
        int i = n;
        while (i > 0 && results[i - 1].Distance > hit.Distance)
        {
            results[i] = results[i - 1];
            i--;
        }
        results[i] = hit;
        return false;
    }
}
