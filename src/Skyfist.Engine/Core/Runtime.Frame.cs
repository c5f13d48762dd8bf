using System.Reflection;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;

namespace Skyfist.Engine.Core;

// One frame: the passes, the systems, the commit point; and the guarded hook calls.
public sealed partial class Runtime
{
    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        if (HasQuit) return;
        Enter();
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

    /// <summary>The passes over the systems, named as a system's error line names them.</summary>
    private enum SystemPass { PhysicsStep, Frame, LateFrame, SceneUnloading, SceneLoaded }

    /// <summary>One pass over the systems, each guarded like a hook: a throw is logged and the frame goes on.</summary>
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

    private void LogSystemError(int index, SystemPass pass, Exception e)
    {
        // A system that fails every frame would flood the log: the first few, then now and then.
        int n = ++systemFaults[index];
        if (n > 3 && n % 1000 != 0) return;
        string name = systems[index].GetType().Name;
        string more = n == 3 ? " (further errors of this system are logged once every 1000)" : n > 3 ? $" ({n} errors so far)" : "";
        Log.Error("engine", $"system {name}.{pass} threw {e.GetType().Name}: {e.Message}{more}");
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
}
