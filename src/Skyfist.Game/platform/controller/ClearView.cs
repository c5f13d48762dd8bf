using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Platform.Controller;

/// <summary>
/// Beside an orbit camera: a character or a moving prop that stands between the camera and what it
/// follows fades until it is out of the way, so nothing hides the hero; so does a thin prop of the
/// street (<see cref="ThinProp"/>) in the way or round the camera, crown and all. Walls and buildings
/// are the camera's own business (it pulls in). Runs after the camera has moved.
/// </summary>
public sealed class ClearView : Component
{
    /// <summary>How much of a blocker still shows, 0 to 1.</summary>
    public float FadedOpacity = 0.25f;

    /// <summary>How fast a blocker fades and comes back, opacity per second.</summary>
    public float FadeSpeed = 6f;

    /// <summary>What can block: everything but the environment, the hero and the UI.</summary>
    public int BlockerMask = ~((1 << Layers.Environment) | (1 << Layers.Player) | (1 << Layers.UI) | (1 << Layers.IgnoreRaycast));

    private OrbitCamera? camera;
    private readonly RaycastHit[] hits = new RaycastHit[16];
    // Sized for more than a camera ever has in its way, so a new building or crowd faded in play grows nothing.
    private readonly List<SceneObject> blockers = new(64);
    private readonly List<Faded> faded = new(256);
    private readonly List<RigRenderer> rigScratch = new(64);
    private readonly List<MeshRenderer> meshScratch = new(256);
    private readonly List<(SceneObject Root, Bounds Box)> thin = new();
    private bool thinFound;

    /// <summary>How much room round a thin prop's meshes counts as in the way, metres: about the hero's half-width, so one in front of his body fades too.</summary>
    public float ThinMargin = 0.35f;

    /// <summary>A thin prop's mesh this near the camera fades too, metres: a crown or a pole right by the lens hides half the view.</summary>
    public float NearEye = 1f;

    /// <summary>How many renderers are faded or coming back right now.</summary>
    public int FadedCount => faded.Count;

    protected override void OnFirstFrame()
    {
        camera = GetComponent<OrbitCamera>();
        // The level's thin props are all built by now: their boxes are taken with the level, not when
        // the camera first has someone to follow (in the first level, after the jump from the aeroplane).
        FindThin();
    }

    protected override void OnLateFrame()
    {
        blockers.Clear();
        var target = camera?.Target;
        if (target is not null && !target.Owner.IsDestroyed)
        {
            var eye = Transform.Position;
            Look(eye, camera!.Pivot, target.Owner);
            Look(eye, target.Position + new Vector3(0f, 1f, 0f), target.Owner);
            LookThin(eye, camera.Pivot, target.Position + new Vector3(0f, 1f, 0f), target.Position + new Vector3(0f, 0.3f, 0f));
        }
        float step = FadeSpeed * Time.UnscaledDeltaTime;
        for (int i = faded.Count - 1; i >= 0; i--)
        {
            var f = faded[i];
            if (f.Rig is { IsDestroyed: true } || f.Mesh is { IsDestroyed: true })
            {
                faded.RemoveAt(i);
                continue;
            }
            bool blocking = blockers.Contains(f.Root);
            float now = f.Opacity;
            float next = blocking ? MathF.Max(FadedOpacity, now - step) : MathF.Min(1f, now + step);
            if (f.Rig is not null) f.Rig.Opacity = next;
            if (f.Mesh is not null) f.Mesh.Opacity = next;
            if (!blocking && next >= 1f) faded.RemoveAt(i);
        }
        for (int i = 0; i < blockers.Count; i++) Fade(blockers[i]);
    }

    private void Look(Vector3 eye, Vector3 at, SceneObject followed)
    {
        var d = at - eye;
        float length = d.Length();
        if (length < 0.05f) return;
        int n = Runtime.Physics.RaycastAll(eye, d / length, length, BlockerMask, hits);
        for (int i = 0; i < n; i++)
        {
            var o = hits[i].RigidBody?.Owner ?? hits[i].SceneObject;
            if (Within(o, followed) || blockers.Contains(o)) continue;
            blockers.Add(o);
        }
    }

    /// <summary>Thin props whose meshes stand round the eye or across a line from it to the hero (head, chest, shins).</summary>
    private void LookThin(Vector3 eye, Vector3 pivot, Vector3 chest, Vector3 shins)
    {
        if (!thinFound) FindThin();
        for (int i = 0; i < thin.Count; i++)
        {
            var (root, box) = thin[i];
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            var b = box.Expand(ThinMargin);
            if (!box.Expand(NearEye).Contains(eye) && !Crosses(eye, pivot, b) && !Crosses(eye, chest, b) && !Crosses(eye, shins, b)) continue;
            if (!blockers.Contains(root)) blockers.Add(root);
        }
    }

    private void FindThin()
    {
        thinFound = true;
        var props = new List<ThinProp>();
        Runtime.FindAll(props, includeInactive: true);
        foreach (var p in props)
        {
            meshScratch.Clear();
            p.Owner.GetComponentsInChildren(meshScratch, includeInactive: true);
            // They stand still: their boxes are taken once.
            foreach (var m in meshScratch) thin.Add((p.Owner, m.WorldBounds));
        }
        meshScratch.Clear();
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through <paramref name="box"/> (slabs).</summary>
    public static bool Crosses(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float enter = 0f, exit = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], min = box.Min[axis], max = box.Max[axis];
            if (MathF.Abs(v) < 1e-8f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float t0 = (min - o) / v, t1 = (max - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    private static bool Within(SceneObject? o, SceneObject root)
    {
        for (; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    private void Fade(SceneObject root)
    {
        for (int i = 0; i < faded.Count; i++)
            if (ReferenceEquals(faded[i].Root, root)) return;
        rigScratch.Clear();
        meshScratch.Clear();
        root.GetComponentsInChildren(rigScratch);
        root.GetComponentsInChildren(meshScratch);
        foreach (var r in rigScratch) faded.Add(new Faded(root, r, null));
        foreach (var m in meshScratch)
            if (!m.IsStatic) faded.Add(new Faded(root, null, m));
    }

    private readonly record struct Faded(SceneObject Root, RigRenderer? Rig, MeshRenderer? Mesh)
    {
        public float Opacity => Rig?.Opacity ?? Mesh?.Opacity ?? 1f;
    }
}
