using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Storage;

namespace Skyfist.Engine.Core;

// Scene loads and quitting.
public sealed partial class Runtime
{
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

    private void ApplySceneLoad(int index)
    {
        var build = Scenes.BuilderAt(index);
        if (build is null)
        {
            Log.Error("scenes", $"build index {index} holds no scene");
            return;
        }
        Enter();
        RunSystems(SystemPass.SceneUnloading);
        registry.UnloadScene();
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
        registry.FinishBuild();
        RunSystems(SystemPass.SceneLoaded);
        // Every animator finds its event receivers now, those of figures that join later too, not in play.
        var animators = new List<Animation.Animator>();
        FindAll(animators, includeInactive: true);
        foreach (var a in animators) a.ResolveReceivers();
        Log.Info("scenes", $"'{SceneName}' built in {System.Diagnostics.Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds:0} ms");
    }

    /// <summary>Loads a scene at once, between frames (hosts and the console do this).</summary>
    public void LoadSceneNow(string nameOrIndex)
    {
        Enter();
        if (int.TryParse(nameOrIndex, out int index)) LoadScene(index);
        else LoadScene(nameOrIndex);
        EndFrame();
    }

    private void ShutDown()
    {
        EndRecording();
        HasQuit = true;
        var objects = registry.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            foreach (var c in o.components.ToArray())
                if (c.IsLive) RunHook(c, Hook.Quit);
        }
        Store.Save();
        registry.DestroyAll();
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
}
