using System.Numerics;
using System.Reflection;
using Skyfist.Engine.App;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.Storage;
using Skyfist.Engine.Time;

namespace Skyfist.Engine.Core;

/// <summary>What a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder of the store, the log file and the settings file.</summary>
    public string DataFolder { get; init; } = App.DataFolder.Default();

    public SceneList Scenes { get; init; } = new();

    /// <summary>Settings; when null they are read from <c>settings.json</c> in the data folder and the environment.</summary>
    public Settings? Settings { get; init; }

    /// <summary>Where web addresses go; the default only records them (headless hosts and tests).</summary>
    public IUrlOpener? UrlOpener { get; init; }

    public bool LogToConsole { get; init; } = true;

    public bool LogToFile { get; init; } = true;
}

/// <summary>
/// Everything one game run holds: the clock, input, store, log, settings, the scene and its objects,
/// the scheduler and the engine systems. A host calls <see cref="Step"/> once per frame.
/// Frame order: input → physics steps (components, then systems and contacts) → per-frame pass →
/// systems' frame work → routines and delayed calls → late pass → destroys, scene load, quit.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<SceneObject> objects = new();
    private readonly List<SceneObject> roots = new();
    private readonly HookList physicsList = new();
    private readonly HookList frameList = new();
    private readonly HookList lateList = new();
    private readonly List<Component> firstFrameQueue = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<IRuntimeSystem> systems = new();
    private readonly List<int> systemFaults = new();
    // The system a pass is at; a system added before it during the pass moves it on.
    private int systemCursor = -1;
    private readonly List<Component> buildQueue = new();
    private readonly List<(double at, SceneObject obj)> timedDestroys = new();
    private long nextId;
    private int? pendingSceneIndex;
    private bool quitRequested;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        DataFolder = options.DataFolder;
        Log = new Log { EchoToConsole = options.LogToConsole };
        if (options.LogToFile) Log.OpenFile(Path.Combine(DataFolder, "skyfist.log"));
        Settings = options.Settings ?? Settings.Load(Path.Combine(DataFolder, "settings.json"), Log);
        Store = new Store(DataFolder, Log);
        Scenes = options.Scenes;
        Web = new WebOpener(options.UrlOpener ?? new RecordingUrlOpener(), Log);
        Scheduler = new Scheduler(this);
    }

    public string DataFolder { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; }
    public Settings Settings { get; }
    public Store Store { get; }
    public SceneList Scenes { get; }
    public WebOpener Web { get; }
    public Scheduler Scheduler { get; }

    /// <summary>Most physics steps one frame may run; the rest of a long frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => maxPhysicsSteps;
        set => maxPhysicsSteps = value is >= 1 and <= 64 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a frame runs 1 to 64 physics steps");
    }

    private int maxPhysicsSteps = 8;

    /// <summary>The loaded scene's name, or empty before the first load.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>The loaded scene's build index, or -1.</summary>
    public int SceneIndex { get; private set; } = -1;

    /// <summary>True while a scene builder runs: hooks wait until the whole scene stands.</summary>
    public bool IsBuilding { get; private set; }

    public bool QuitRequested => quitRequested;

    /// <summary>The application has quit: quit hooks ran and the store was saved.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Objects of the scene, in the order they were made.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds an engine system (physics, navigation, animation…), stepped in its
    /// <see cref="SystemOrder"/> rank whenever it was added. One added during a pass (first use from
    /// a hook) joins that pass if its rank is still to come.</summary>
    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
        systemFaults.Insert(at, 0);
        if (at <= systemCursor) systemCursor++;
        return system;
    }

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<IRuntimeSystem> Systems => systems;

    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Makes an empty object in the scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Attach(obj);
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>Places a template (or an object of the scene) into the scene as a copy, hooks and all.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.Copy(original);
        AttachTree(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        ActivateTree(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        Instantiate(original, parent is null ? original.Transform.Position : parent.Transform.TransformPoint(original.Transform.LocalPosition),
            parent is null ? original.Transform.Rotation : parent.Transform.Rotation * original.Transform.LocalRotation, parent);

    /// <summary>Puts a template that was built with <c>new</c> into the scene as it is (not a copy).</summary>
    public SceneObject Adopt(SceneObject template, SceneObject? parent = null)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"'{template.Name}' is already in a scene");
        if (template.Parent is not null) throw new InvalidOperationException($"'{template.Name}' is a child; adopt its root");
        AttachTree(template, parent);
        ActivateTree(template);
        return template;
    }

    private void AttachTree(SceneObject obj, SceneObject? parent)
    {
        if (parent is not null && parent.Runtime != this)
            throw new InvalidOperationException($"'{parent.Name}' is not in this scene");
        obj.Runtime = this;
        obj.Id = nextId++;
        objects.Add(obj);
        if (parent is null) roots.Add(obj);
        else obj.LinkParent(parent);
        foreach (var child in obj.children) AttachChildren(child);
    }

    private void AttachChildren(SceneObject obj)
    {
        obj.Runtime = this;
        obj.Id = nextId++;
        objects.Add(obj);
        foreach (var child in obj.children) AttachChildren(child);
    }

    private void Attach(SceneObject obj)
    {
        obj.Runtime = this;
        obj.Id = nextId++;
        objects.Add(obj);
        roots.Add(obj);
    }

    private void ActivateTree(SceneObject root)
    {
        root.RefreshHierarchyFlagsOnly();
        foreach (var c in root.components) OnComponentAdded(c);
        foreach (var child in root.children) ActivateTree(child);
    }

    internal void OnReparent(SceneObject obj, SceneObject? oldParent, SceneObject? newParent)
    {
        if (obj.IsTemplate) return;
        if (oldParent is null) roots.Remove(obj);
        if (newParent is null) roots.Add(obj);
        if (newParent is not null) obj.SurvivesSceneLoad = false;
    }

    internal void OnComponentAdded(Component c)
    {
        int mask = HookMask.Of(c.GetType());
        if ((mask & HookMask.PhysicsStep) != 0) physicsList.Add(c);
        if ((mask & HookMask.Frame) != 0) frameList.Add(c);
        if ((mask & HookMask.LateFrame) != 0) lateList.Add(c);
        if (IsBuilding) buildQueue.Add(c);
        else c.RefreshLife();
    }

    internal void QueueFirstFrame(Component c)
    {
        c.FirstFrameQueued = true;
        firstFrameQueue.Add(c);
    }

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending || obj.IsTemplate) return;
        obj.DestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsTemplate || obj.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        timedDestroys.Add((Time.Time + delaySeconds, obj));
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || c.Owner.IsTemplate) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Keeps a root object (and its children) through scene loads.</summary>
    public void KeepThroughSceneLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Error("engine", $"'{obj.Name}' has a parent; only root objects survive scene loads");
            return;
        }
        obj.SurvivesSceneLoad = true;
    }

    // ---- finding ---------------------------------------------------------------------------

    /// <summary>The first component of a type on an active object of the scene, in scene order.</summary>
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

    public Component? FindFirst(Type type, bool includeInactive = false)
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

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if ((!includeInactive && !o.ActiveInHierarchy) || o.IsDestroyed) continue;
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>The first active object with the tag, or null.</summary>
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

    /// <summary>The first object with the name, active or not, or null.</summary>
    public SceneObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Name == name) return objects[i];
        return null;
    }

    // ---- scenes, quit ----------------------------------------------------------------------

    /// <summary>Loads a scene of the build list by name at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        int index = Scenes.IndexOf(name);
        if (index < 0)
        {
            Log.Error("scenes", $"no scene named '{name}' in the build list");
            return;
        }
        pendingSceneIndex = index;
    }

    /// <summary>Loads a scene of the build list by index at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!Scenes.Has(index))
        {
            Log.Error("scenes", $"build index {index} holds no scene");
            return;
        }
        pendingSceneIndex = index;
    }

    public void ReloadScene()
    {
        if (SceneIndex >= 0) LoadScene(SceneIndex);
        else Log.Error("scenes", "no scene is loaded to reload");
    }

    public bool ScenePending => pendingSceneIndex is not null;

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    public void Quit() => quitRequested = true;

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        if (HasQuit) return;
        if (Recorder is not null || Replay is not null) TakeRecordedInput(ref realSeconds);
        Input.BeginFrame();
        RunFirstFrames();

        int steps = Time.BeginFrame(realSeconds, MaxPhysicsStepsPerFrame);
        for (int s = 0; s < steps; s++)
        {
            Time.InPhysicsStep = true;
            try
            {
                RunPass(physicsList, Hook.PhysicsStep);
                RunSystems(SystemPass.PhysicsStep);
            }
            finally { Time.InPhysicsStep = false; }
        }

        RunFirstFrames();
        RunPass(frameList, Hook.Frame);
        RunSystems(SystemPass.Frame);
        Scheduler.Run();
        RunPass(lateList, Hook.LateFrame);
        RunSystems(SystemPass.LateFrame);
        EndFrame();
    }

    /// <summary>One pass over the systems, each guarded like a hook: a throw is logged and the frame goes on.</summary>
    private enum SystemPass { PhysicsStep, Frame, LateFrame, SceneUnloading, SceneLoaded }

    private void RunSystems(SystemPass pass)
    {
        int outer = systemCursor;
        for (systemCursor = 0; systemCursor < systems.Count; systemCursor++)
        {
            var s = systems[systemCursor];
            try
            {
                switch (pass)
                {
                    case SystemPass.PhysicsStep: s.PhysicsStep(Time.FixedDeltaTime); break;
                    case SystemPass.Frame: s.Frame(Time.FrameDeltaTime); break;
                    case SystemPass.LateFrame: s.LateFrame(); break;
                    case SystemPass.SceneUnloading: s.SceneUnloading(); break;
                    case SystemPass.SceneLoaded: s.SceneLoaded(); break;
                }
            }
            catch (Exception e)
            {
                LogSystemError(systemCursor, pass, e);
            }
        }
        systemCursor = outer;
    }

    private static string PassName(SystemPass pass) => pass switch
    {
        SystemPass.PhysicsStep => "PhysicsStep",
        SystemPass.Frame => "Frame",
        SystemPass.LateFrame => "LateFrame",
        SystemPass.SceneUnloading => "SceneUnloading",
        _ => "SceneLoaded",
    };

    private void LogSystemError(int index, SystemPass pass, Exception e)
    {
        // A system that fails every frame would flood the log: the first few, then now and then.
        int n = ++systemFaults[index];
        if (n > 3 && n % 1000 != 0) return;
        string name = systems[index].GetType().Name;
        string more = n == 3 ? " (further errors of this system are logged once every 1000)" : n > 3 ? $" ({n} errors so far)" : "";
        Log.Error("engine", $"system {name}.{PassName(pass)} threw {e.GetType().Name}: {e.Message}{more}");
    }

    private void RunPass(HookList list, Hook hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsLive || !c.HasStarted) continue;
            RunHook(c, hook);
        }
        list.Sweep();
    }

    private void RunFirstFrames()
    {
        // Components enabled by a first-frame hook get theirs in the same round.
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.FirstFrameQueued = false;
            if (c.HasStarted || c.IsDestroyed) continue;
            if (!c.IsLive) continue; // queued again when it is next enabled
            c.HasStarted = true;
            RunHook(c, Hook.FirstFrame);
        }
        firstFrameQueue.Clear();
    }

    /// <summary>Destroys, then the scene load, then quit: the commit point of the frame.</summary>
    internal void EndFrame()
    {
        if (timedDestroys.Count > 0)
        {
            double now = Time.Time;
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
            if (componentDestroyQueue.Count > 0)
            {
                var batch = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in batch) DestroyComponentNow(c);
            }
            if (destroyQueue.Count > 0)
            {
                var batch = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in batch) DestroyNow(o);
            }
        }
        if (pendingSceneIndex is int index)
        {
            pendingSceneIndex = null;
            ApplySceneLoad(index);
        }
        if (quitRequested && !HasQuit) ShutDown();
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
        Scheduler.OnOwnerDestroyed(c);
        physicsList.Remove(c);
        frameList.Remove(c);
        lateList.Remove(c);
        if (c.IsCreated) RunHook(c, Hook.Destroy);
        if (detach) c.Owner.components.Remove(c);
    }

    private void ApplySceneLoad(int index)
    {
        var build = Scenes.BuilderAt(index);
        if (build is null)
        {
            Log.Error("scenes", $"build index {index} holds no scene");
            return;
        }
        RunSystems(SystemPass.SceneUnloading);
        var leaving = new List<SceneObject>();
        foreach (var r in roots)
            if (!r.SurvivesSceneLoad) leaving.Add(r);
        foreach (var r in leaving) DestroyNow(r);
        timedDestroys.RemoveAll(t => t.obj.IsDestroyed);
        Store.Save();

        SceneIndex = index;
        SceneName = Scenes.NameAt(index);
        Time.ResetSceneClock();
        Log.Info("scenes", $"loading '{SceneName}' ({index})");
        long buildStart = System.Diagnostics.Stopwatch.GetTimestamp();

        IsBuilding = true;
        try { build(this); }
        catch (Exception e) { Log.Error("scenes", $"building '{SceneName}' failed: {e}"); }
        finally { IsBuilding = false; }

        // Creation hooks run once everything stands, so partners can be found.
        var queued = buildQueue.ToArray();
        buildQueue.Clear();
        foreach (var o in objects) o.RefreshHierarchyFlagsOnly();
        foreach (var c in queued)
            if (!c.IsDestroyed) c.RefreshLife();
        RunSystems(SystemPass.SceneLoaded);
        Log.Info("scenes", $"'{SceneName}' built in {System.Diagnostics.Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds:0} ms");
    }

    /// <summary>Loads a scene at once, between frames (hosts and the console do this).</summary>
    public void LoadSceneNow(string nameOrIndex)
    {
        if (int.TryParse(nameOrIndex, out int index)) LoadScene(index);
        else LoadScene(nameOrIndex);
        EndFrame();
    }

    private void ShutDown()
    {
        EndRecording();
        HasQuit = true;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            foreach (var c in o.components.ToArray())
                if (c.IsLive) RunHook(c, Hook.Quit);
        }
        Store.Save();
        foreach (var r in roots.ToArray()) DestroyNow(r);
        Scheduler.Clear();
        Store.Save();
        Log.Info("app", "quit");
    }

    /// <summary>Quits now if asked, else as a player's quit would; for hosts ending a run.</summary>
    public void QuitNow()
    {
        quitRequested = true;
        if (!HasQuit) ShutDown();
    }

    // ---- hooks -----------------------------------------------------------------------------

    internal void RunHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create: c.OnCreate(); break;
                case Hook.Enable: c.OnEnabled(); break;
                case Hook.FirstFrame: c.OnFirstFrame(); break;
                case Hook.PhysicsStep: c.OnPhysicsStep(); break;
                case Hook.Frame: c.OnFrame(); break;
                case Hook.LateFrame: c.OnLateFrame(); break;
                case Hook.Disable: c.OnDisabled(); break;
                case Hook.Destroy: c.OnDestroyed(); break;
                case Hook.Quit: c.OnQuit(); break;
            }
        }
        catch (Exception e)
        {
            LogHookError(c, HookMask.Name(hook), e);
        }
    }

    internal void InvokeGuarded(Component c, MethodInfo method, object? argument, string what)
    {
        try { MethodCache.Call(method, c, argument); }
        catch (TargetInvocationException e) { LogHookError(c, what, e.InnerException ?? e); }
        catch (Exception e) { LogHookError(c, what, e); }
    }

    internal void LogHookError(Component c, string hook, Exception e) =>
        Log.Error("engine", $"{c.GetType().Name}.{hook} on '{c.Owner?.Name}' threw {e.GetType().Name}: {e.Message}");

    public void Dispose()
    {
        foreach (var sys in systems) (sys as IDisposable)?.Dispose();
        Log.Dispose();
    }
}

/// <summary>An engine service stepped by the runtime (physics, navigation, animation…).</summary>
public interface IRuntimeSystem
{
    /// <summary>Where it runs among the systems: a <see cref="SystemOrder"/> rank.</summary>
    int Order => SystemOrder.Unranked;

    void PhysicsStep(float dt) { }
    void Frame(float dt) { }
    void LateFrame() { }
    void SceneUnloading() { }
    void SceneLoaded() { }
}
