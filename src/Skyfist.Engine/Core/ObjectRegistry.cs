namespace Skyfist.Engine.Core;

/// <summary>
/// The scene's objects and every list the frame walks over them: all objects and the roots, the
/// components with a per-step hook, those waiting for their first frame or for the build to end,
/// and what is to be destroyed. Only this class changes these lists; the runtime asks it to, so an
/// object's ids, its place in the hook lists and its removal always happen together.
/// </summary>
internal sealed class ObjectRegistry(Runtime runtime)
{
    private readonly List<SceneObject> objects = new();
    private readonly List<SceneObject> roots = new();
    private readonly HookList physicsList = new();
    private readonly HookList frameList = new();
    private readonly HookList lateList = new();
    private readonly List<Component> firstFrameQueue = new();
    private readonly List<Component> buildQueue = new();
    private readonly List<SceneObject> destroyQueue = new(64);
    private readonly List<Component> componentDestroyQueue = new(64);
    private readonly List<SceneObject> objectBatch = new(64);
    private readonly List<Component> componentBatch = new(64);
    // Sized like the queues above: the first fallen enemy of a level waits here without growing it.
    private readonly List<(double at, SceneObject obj)> timedDestroys = new(64);
    private long nextId;

    /// <summary>Objects of the scene, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public IReadOnlyList<SceneObject> Roots => roots;

    // ---- joining ---------------------------------------------------------------------------

    /// <summary>A new object, a root until it is given a parent.</summary>
    public void AddRoot(SceneObject obj)
    {
        Join(obj);
        roots.Add(obj);
    }

    /// <summary>An object built outside the scene, with its children, under <paramref name="parent"/> or as a root.</summary>
    public void AddTree(SceneObject obj, SceneObject? parent)
    {
        if (parent is not null && parent.Runtime != runtime)
            throw new InvalidOperationException($"'{parent.Name}' is not in this scene");
        Join(obj);
        if (parent is null) roots.Add(obj);
        else obj.LinkParent(parent);
        foreach (var child in obj.children) JoinTree(child);
    }

    private void JoinTree(SceneObject obj)
    {
        Join(obj);
        foreach (var child in obj.children) JoinTree(child);
    }

    private void Join(SceneObject obj)
    {
        obj.Runtime = runtime;
        obj.Id = nextId++;
        objects.Add(obj);
    }

    public void Reparented(SceneObject obj, SceneObject? oldParent, SceneObject? newParent)
    {
        if (obj.IsTemplate) return;
        if (oldParent is null) roots.Remove(obj);
        if (newParent is null) roots.Add(obj);
        if (newParent is not null) obj.SurvivesSceneLoad = false;
    }

    public void ComponentAdded(Component c)
    {
        int mask = HookMask.Of(c.GetType());
        if ((mask & HookMask.PhysicsStep) != 0) physicsList.Add(c);
        if ((mask & HookMask.Frame) != 0) frameList.Add(c);
        if ((mask & HookMask.LateFrame) != 0) lateList.Add(c);
        if (runtime.IsBuilding) buildQueue.Add(c);
        else c.RefreshLife();
    }

    public void QueueFirstFrame(Component c)
    {
        c.FirstFrameQueued = true;
        firstFrameQueue.Add(c);
    }

    /// <summary>The build is over: every object takes its place in the hierarchy, then the components built come to life.</summary>
    public void FinishBuild()
    {
        var queued = buildQueue.ToArray();
        buildQueue.Clear();
        foreach (var o in objects) o.RefreshHierarchyFlagsOnly();
        foreach (var c in queued)
            if (!c.IsDestroyed) c.RefreshLife();
    }

    // ---- the passes ------------------------------------------------------------------------

    /// <summary>One per-step hook on every component that has it, is live and has had its first frame.</summary>
    public void RunPass(Hook hook)
    {
        var list = hook switch
        {
            Hook.PhysicsStep => physicsList,
            Hook.Frame => frameList,
            Hook.LateFrame => lateList,
            _ => throw new ArgumentOutOfRangeException(nameof(hook), hook, "only per-step hooks have a pass"),
        };
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsLive || !c.HasStarted) continue;
            runtime.RunHook(c, hook);
        }
        list.Sweep();
    }

    public void RunFirstFrames()
    {
        // Components enabled by a first-frame hook get theirs in the same round.
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.FirstFrameQueued = false;
            if (c.HasStarted || c.IsDestroyed) continue;
            if (!c.IsLive) continue; // queued again when it is next enabled
            c.HasStarted = true;
            runtime.RunHook(c, Hook.FirstFrame);
        }
        firstFrameQueue.Clear();
    }

    // ---- destroying ------------------------------------------------------------------------

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending || obj.IsTemplate) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    public void DestroyAt(SceneObject obj, double at) => timedDestroys.Add((at, obj));

    public void Destroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>Destroys what is due by <paramref name="now"/> and everything queued, and what their destroy hooks queue.</summary>
    public void DestroyQueued(double now)
    {
        if (timedDestroys.Count > 0)
        {
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (timedDestroys[i].at <= now + 1e-6)
                {
                    Destroy(timedDestroys[i].obj);
                    timedDestroys.RemoveAt(i);
                }
            }
        }
        // A destroy hook may destroy more; keep going until the queue is empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Each round's batch is taken into a list kept for the next, so a pickup's destroy makes nothing.
            if (componentDestroyQueue.Count > 0)
            {
                componentBatch.AddRange(componentDestroyQueue);
                componentDestroyQueue.Clear();
                foreach (var c in componentBatch) DestroyComponentNow(c);
                componentBatch.Clear();
            }
            if (destroyQueue.Count > 0)
            {
                objectBatch.AddRange(destroyQueue);
                destroyQueue.Clear();
                foreach (var o in objectBatch) DestroyNow(o);
                objectBatch.Clear();
            }
        }
    }

    /// <summary>A scene load: every root not kept through loads goes, with its timed destroys.</summary>
    public void UnloadScene()
    {
        var leaving = new List<SceneObject>();
        foreach (var r in roots)
            if (!r.SurvivesSceneLoad) leaving.Add(r);
        foreach (var r in leaving) DestroyNow(r);
        timedDestroys.RemoveAll(t => t.obj.IsDestroyed);
    }

    /// <summary>Quit: every object goes, those kept through loads too.</summary>
    public void DestroyAll()
    {
        foreach (var r in roots.ToArray()) DestroyNow(r);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children go first so a parent's destroy hook still sees a whole object of its own.
        for (int i = obj.children.Count - 1; i >= 0; i--) DestroyNow(obj.children[i]);
        for (int i = 0; i < obj.components.Count; i++) DestroyComponentNow(obj.components[i], detach: false);
        obj.IsDestroyed = true;
        obj.Parent?.children.Remove(obj);
        if (obj.Parent is null) roots.Remove(obj);
        objects.Remove(obj);
    }

    private void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.RefreshLife(); // disables if it was live
        runtime.Scheduler.OnOwnerDestroyed(c);
        physicsList.Remove(c);
        frameList.Remove(c);
        lateList.Remove(c);
        if (c.IsCreated) runtime.RunHook(c, Hook.Destroy);
        if (detach) c.Owner.components.Remove(c);
    }

    // ---- finding ---------------------------------------------------------------------------

    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Component? FindFirst(Type type, bool includeInactive)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if ((!includeInactive && !o.ActiveInHierarchy) || o.IsDestroyed) continue;
            var c = o.GetComponent(type);
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if ((!includeInactive && !o.ActiveInHierarchy) || o.IsDestroyed) continue;
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.CompareTag(tag)) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.CompareTag(tag)) results.Add(o);
        }
    }

    public SceneObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Name == name) return objects[i];
        return null;
    }
}
