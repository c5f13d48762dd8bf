using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

/// <summary>The real gameplay scene in a run of its own, on a fresh store.</summary>
public sealed class LevelFixture : IDisposable
{
    /// <param name="options">The player's options the run starts with.</param>
    public LevelFixture(int level, int tutorial = 1, Action<Skyfist.Engine.Storage.Store>? store = null, Action<Skyfist.Engine.App.Options>? options = null)
    {
        T = new TestRuntime(GameScenes.Create());
        options?.Invoke(T.Runtime.Options);
        Store.SetInt(StoreKeys.LevelNumber, level);
        Store.SetInt(StoreKeys.Tutorial, tutorial);
        Store.SetInt(StoreKeys.TotalUnlockLevels, level);
        store?.Invoke(Store);
        T.Runtime.LoadSceneNow(GameScenes.GamePlay);
        Gp = T.Runtime.FindFirst<GamePlay>()!;
    }

    public TestRuntime T { get; }
    public Runtime Rt => T.Runtime;
    public Skyfist.Engine.Storage.Store Store => T.Runtime.Store;
    public GamePlay Gp { get; private set; }

    public void Frames(int n) => T.Frames(n);
    public void Seconds(float s) => T.Seconds(s);

    /// <summary>
    /// Closes the briefing and, where an aircraft brings the hero in, jumps out at once and waits
    /// for the hand-over: from here the player has the hero.
    /// </summary>
    public void IntoPlay()
    {
        Gp.Desok();
        var intro = Rt.FindFirst<Skyfist.Game.World.IntroLock>();
        if (intro is null) return;
        Frames(2);
        intro.Skip();
        for (int i = 0; i < 60 * 30 && intro.Locked; i++) Frames(1);
        Assert.False(intro.Locked, "the intro never handed the hero over");
    }

    /// <summary>After a restart the scene holds a new controller.</summary>
    public void Refind() => Gp = Rt.FindFirst<GamePlay>()!;

    /// <summary>A level controller with only what its creation needs, for tests of other parts.</summary>
    public static GamePlay MinimalController(Runtime rt, SceneObject on)
    {
        var gp = on.AddComponent<GamePlay>();
        gp.DesPnl = rt.CreateObject("DesPnl", on);
        gp.sliderH = rt.CreateObject("HealthBar", on).AddComponent<Skyfist.Engine.UI.Slider>();
        gp.Health = on.AddComponent<Skyfist.Game.Platform.Combat.HealthTracker>();
        gp.Gamesource = on.AddComponent<Skyfist.Engine.Audio.AudioSource>();
        gp.TimerText = rt.CreateObject("TimerText", on).AddComponent<Skyfist.Engine.UI.Label>();
        gp.Enabled = false; // registered as the running controller, but runs no level
        return gp;
    }

    public void Dispose() => T.Dispose();
}
