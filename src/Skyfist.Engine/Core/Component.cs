using System.Collections;
using Skyfist.Engine.App;
using Skyfist.Engine.Input;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Storage;
using Skyfist.Engine.Time;

namespace Skyfist.Engine.Core;

/// <summary>
/// Base of everything attached to a scene object. Hooks, in the order they run:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is first in a scene while its object is
/// active in the hierarchy: at once when added to a running scene, after the whole scene is built
/// during a load, or on the first activation of an inactive object.</item>
/// <item><see cref="OnEnabled"/> right after creation and whenever it becomes enabled and active again.</item>
/// <item><see cref="OnFirstFrame"/> once, at the start of the frame after it was first enabled
/// (before that frame's physics steps), or before the per-frame pass when it was enabled during the
/// physics steps.</item>
/// <item>Every frame: <see cref="OnPhysicsStep"/> once per due fixed step (then the physics world
/// steps and reports contacts), <see cref="OnFrame"/>, then routines and delayed calls that are due,
/// then <see cref="OnLateFrame"/>. Only live (created, enabled, active) components that had their
/// first frame take part. Components added during a pass join from the next frame.</item>
/// <item>Contacts, right after each physics step of the world, to every live component of the
/// objects involved: <see cref="OnTriggerExited"/>, then <see cref="OnTriggerEntered"/>, then
/// <see cref="OnCollisionEntered"/>. Trigger hooks reach the collider's own object and, for a collider
/// that is part of a body on a parent, the body's object; collision hooks reach the body's object (the
/// collider's own without a body). A collider that leaves the world while in a trigger gives its exit
/// to the other side at the next step.</item>
/// <item><see cref="OnDisabled"/> whenever it stops being live: disabled, object deactivated, or
/// before destruction. Always paired with an earlier <see cref="OnEnabled"/>.</item>
/// <item><see cref="OnDestroyed"/> once at the end of the frame it was destroyed in, if it was created.</item>
/// <item><see cref="OnQuit"/> on every live component when the application quits, before the
/// scene is torn down.</item>
/// </list>
/// A hook that throws is logged with the object and hook name; only the rest of that hook is lost.
/// Routines stop when the owner's object is deactivated or destroyed; delayed calls stop only when
/// cancelled or when the owner is destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    /// <summary>The runtime running this component's scene. Not for templates.</summary>
    public Runtime Runtime => Owner.Runtime ?? throw new InvalidOperationException($"'{Owner.Name}' is a template, not in a scene");

    /// <summary>The player's options of this component's run (<see cref="Runtime.Options"/>).</summary>
    protected App.Options Options => Runtime.Options;

    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public Store Store => Runtime.Store;
    public Log Log => Runtime.Log;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshLife();
        }
    }

    public bool IsCreated { get; private set; }

    /// <summary>Created, enabled, its object active in the hierarchy and not destroyed.</summary>
    public bool IsLive { get; private set; }

    public bool HasStarted { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool FirstFrameQueued { get; set; }

    /// <summary>True when active and enabled: the test game code makes for a partner it holds.</summary>
    public bool IsActiveAndEnabled => IsLive;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }

    /// <summary>A collider began to overlap a trigger of this object, or this object's collider began to overlap a trigger.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>The overlap that <see cref="OnTriggerEntered"/> reported ended.</summary>
    protected internal virtual void OnTriggerExited(Collider other) { }

    /// <summary>A solid collider of this object started touching another one.</summary>
    protected internal virtual void OnCollisionEntered(Collision collision) { }

    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }

    /// <summary>Called on a fresh copy made by <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/>, after references
    /// into the copied hierarchy were pointed at the copies; deep-copy private state here.</summary>
    protected internal virtual void OnCopied(Component original) { }

    internal Component CopyForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy.Owner = null!;
        copy.IsCreated = false;
        copy.IsLive = false;
        copy.HasStarted = false;
        copy.IsDestroyed = false;
        copy.FirstFrameQueued = false;
        return copy;
    }

    /// <summary>Brings the hooks in line with the enabled and active flags.</summary>
    internal void RefreshLife()
    {
        var runtime = Owner?.Runtime;
        if (runtime is null || runtime.IsBuilding) return;
        if (IsDestroyed)
        {
            if (IsLive) SetLive(runtime, false);
            return;
        }
        if (!IsCreated)
        {
            if (!Owner!.ActiveInHierarchy) return;
            IsCreated = true;
            runtime.RunHook(this, Hook.Create);
            if (IsDestroyed) return;
        }
        bool shouldLive = enabled && Owner!.ActiveInHierarchy && !IsDestroyed;
        if (shouldLive != IsLive) SetLive(runtime, shouldLive);
    }

    private void SetLive(Runtime runtime, bool live)
    {
        IsLive = live;
        if (live)
        {
            runtime.RunHook(this, Hook.Enable);
            if (!HasStarted && !FirstFrameQueued && IsLive) runtime.QueueFirstFrame(this);
        }
        else
        {
            runtime.Scheduler.OnOwnerDisabled(this);
            runtime.RunHook(this, Hook.Disable);
        }
    }

    /// <summary>Starts a routine that runs now up to its first wait. Yield <c>null</c> for the next
    /// frame, <see cref="Wait.Seconds"/> for game time, or another routine to run it to its end.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Scheduler.StopRoutines(this);

    /// <summary>Readies a call by name ahead (at load), so its first <see cref="CallLater"/> in play makes no garbage.</summary>
    public void PrepareCall(string methodName) => Scheduler.Prepare(GetType(), methodName);

    /// <summary>Calls a method of this component by name after <paramref name="delaySeconds"/> of game time.</summary>
    public void CallLater(string methodName, float delaySeconds) => Runtime.Scheduler.CallLater(this, methodName, delaySeconds, 0f);

    /// <summary>Calls a method by name after a delay, then every <paramref name="intervalSeconds"/>.</summary>
    public void CallRepeating(string methodName, float delaySeconds, float intervalSeconds) =>
        Runtime.Scheduler.CallLater(this, methodName, delaySeconds, intervalSeconds);

    public bool IsCallPending(string methodName) => Runtime.Scheduler.IsPending(this, methodName);

    public void CancelCall(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    public void CancelAllCalls() => Runtime.Scheduler.Cancel(this, null);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null) => Owner.SendMessage(methodName, argument);

    public override string ToString() => $"{Owner?.Name}.{GetType().Name}";
}
