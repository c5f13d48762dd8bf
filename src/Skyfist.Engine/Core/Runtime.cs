using Skyfist.Engine.Animation;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Input;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.Storage;
using Skyfist.Engine.Time;
using Skyfist.Engine.UI;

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
    // The objects and the lists the frame walks; every change to them goes through it.
    private readonly ObjectRegistry registry;
    private readonly List<IRuntimeSystem> systems = new();
    private readonly List<int> systemFaults = new();
    // The system a pass is at; a system added before it during the pass moves it on.
    private int systemCursor = -1;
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
        registry = new ObjectRegistry(this);
        Enter();
    }

    [ThreadStatic] private static Runtime? current;

    /// <summary>
    /// The run this thread is running: the one made, stepped or loading a scene last on it. The few
    /// class-wide names the game's rules read (the level's score, the banner controller) reach their
    /// run's <see cref="State"/> through it; everything else reaches it through its own runtime.
    /// </summary>
    public static Runtime? Current => current;

    /// <summary>Makes this the thread's <see cref="Current"/> run (the entry points do it themselves).</summary>
    public void Enter()
    {
        if (!ReferenceEquals(current, this)) current = this;
    }

    /// <summary>This run's class-wide state.</summary>
    public RunState State { get; } = new();

    public string DataFolder { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Log Log { get; }
    public Settings Settings { get; }
    public Store Store { get; }

    /// <summary>The player's options for this run: the defaults until a host loads <c>options.json</c>.</summary>
    public Options Options { get; } = new();
    public SceneList Scenes { get; }
    public WebOpener Web { get; }
    public Scheduler Scheduler { get; }

    /// <summary>Listings the game adds to the console (<c>records</c>).</summary>
    public Automation.ConsoleReports Reports { get; } = new();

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
    public IReadOnlyList<SceneObject> Objects => registry.Objects;

    public IReadOnlyList<SceneObject> Roots => registry.Roots;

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

    // ---- the engine services, each made and added as a system on first use ----------------

    private PhysicsWorld? physics;

    /// <summary>The physics world; made on first use (the first collider or rigid body enabled).</summary>
    public PhysicsWorld Physics => physics ??= AddSystem(new PhysicsWorld(this));

    private NavigationSystem? navigation;

    /// <summary>The navigation grid and its agents; made the first time anything asks.</summary>
    public NavigationSystem Navigation => navigation ??= AddSystem(new NavigationSystem(this));

    private AnimationSystem? animation;

    /// <summary>The service that steps animators; made on first use (the first animator enabled).</summary>
    public AnimationSystem Animation => animation ??= AddSystem(new AnimationSystem(this));

    private AudioSystem? audio;

    /// <summary>The sound service; made on first use. A host sets <c>Audio.Backend</c> before the first scene.</summary>
    public AudioSystem Audio => audio ??= AddSystem(new AudioSystem(this));

    private UiSystem? ui;

    /// <summary>
    /// The canvas, pointer handling and draw list; made and added as a system on first use. Hosts
    /// touch it before the first frame (to set the window size) so it is never added while the
    /// systems are being stepped.
    /// </summary>
    public UiSystem UI => ui ??= AddSystem(new UiSystem(this));

    /// <summary>The UI system if anything has asked for it yet.</summary>
    internal UiSystem? UiIfCreated => ui;

    public void Dispose()
    {
        foreach (var sys in systems) (sys as IDisposable)?.Dispose();
        Log.Dispose();
        if (ReferenceEquals(current, this)) current = null;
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
