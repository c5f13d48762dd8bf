/*
 * Runs one frame from start to finish and keeps a fault in one hook or system from ending it. Step
 * takes the input, runs the physics steps, then the frame hooks, the scheduler and the late hooks;
 * in the physics, frame and late stages the components' pass comes before the systems'. EndFrame
 * then applies what was put off during the frame: destroys, a scene load and a quit. RunHook,
 * CallGuarded and InvokeGuarded catch what component code throws and send it to LogHookError,
 * while RunSystems does the same for systems and counts the faults of each.
 */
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
        // A replay overwrites realSeconds as well as the input, so this has to come before Input
        // and Time begin their frame.
        if (Recorder is not null || Replay is not null) TakeRecordedInput(ref realSeconds);
        Input.BeginFrame();
        registry.RunFirstFrames();

        int steps = Time.BeginFrame(realSeconds, MaxPhysicsStepsPerFrame);
        for (int s = 0; s < steps; s++)
        {
            Time.InPhysicsStep = true;
            try
            {
                registry.RunPass(Hook.PhysicsStep);
                RunSystems(SystemPass.PhysicsStep);
            }
            finally { Time.InPhysicsStep = false; }
        }

        // Picks up components queued since the first call, such as those made in a physics step,
        // before the frame pass.
        registry.RunFirstFrames();
        registry.RunPass(Hook.Frame);
        RunSystems(SystemPass.Frame);
        // Routines run after the frame hooks and before the late ones, so late hooks see what
        // routines changed.
        Scheduler.Run();
        registry.RunPass(Hook.LateFrame);
        RunSystems(SystemPass.LateFrame);
        EndFrame();
    }

    /// <summary>The passes over the systems, named as a system's error line names them.</summary>
    private enum SystemPass { PhysicsStep, Frame, LateFrame, SceneUnloading, SceneLoaded }

    /// <summary>One pass over the systems, each guarded like a hook: a throw is logged and the frame goes on.</summary>
    private void RunSystems(SystemPass pass)
    {
        // The cursor is a field, and passes can nest: a system that calls LoadSceneNow starts the
        // scene passes inside this one. With five systems and the outer pass at 1, the inner pass
        // leaves the cursor at 5; unless it is put back, systems 2 to 4 are skipped.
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
        // Logs errors 1, 2, 3, 1000, 2000 and so on; the count is per system, across its passes.
        if (n > 3 && n % 1000 != 0) return;
        string name = systems[index].GetType().Name;
        string more = n == 3 ? " (further errors of this system are logged once every 1000)" : n > 3 ? $" ({n} errors so far)" : "";
        Log.Error("engine", $"system {name}.{pass} threw {e.GetType().Name}: {e.Message}{more}");
    }

    /// <summary>Destroys, then the scene load, then quit: the commit point of the frame.</summary>
    internal void EndFrame()
    {
        registry.DestroyQueued(Time.Time);
        if (pendingSceneIndex is int index)
        {
            // Cleared before the load, so a LoadScene call made while the scene is being built
            // stays pending for the next EndFrame.
            pendingSceneIndex = null;
            ApplySceneLoad(index);
        }
        // QuitNow may already have shut the run down during this frame, hence the HasQuit check.
        if (quitRequested && !HasQuit) ShutDown();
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

    internal void CallGuarded(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { LogHookError(c, what, e); }
    }

    /// <summary>
    /// Reflection wraps what the method throws, so the inner exception is logged to name the real
    /// error.
    /// </summary>
    internal void InvokeGuarded(Component c, MethodInfo method, object? argument, string what)
    {
        try { MethodCache.Call(method, c, argument); }
        catch (TargetInvocationException e) { LogHookError(c, what, e.InnerException ?? e); }
        catch (Exception e) { LogHookError(c, what, e); }
    }

    internal void LogHookError(Component c, string hook, Exception e) =>
        Log.Error("engine", $"{c.GetType().Name}.{hook} on '{c.Owner?.Name}' threw {e.GetType().Name}: {e.Message}");
}
