using Skyfist.Game.Scenes;

namespace Skyfist.Game.Content;

/// <summary>
/// Makes the game's shared content (synthesised sounds, animation graphs, skins, level data) on
/// worker threads as soon as the program starts, while the window opens, so the first scene build
/// finds it ready instead of making it all on the main thread. Every piece is behind a thread-safe
/// lazy cache: a build that gets there first waits for that piece only.
/// </summary>
public static class ContentWarmup
{
    public static Task Start() => Task.Run(() =>
    {
        Action[] work =
        [
            () => SoundLibrary.Get(SoundNames.Music),
            () => _ = Animations.All,
            () => _ = HeroBuilder.GarageTextures,
            () => _ = LevelData.Root(1),
            .. SoundLibrary.MenuFirst.Skip(1).Except(SoundLibrary.LevelMusic).Select(name => (Action)(() => SoundLibrary.Get(name))),
        ];
        Parallel.Invoke(work);
    });

    /// <summary>
    /// The level's long music, made once the first frames are on the screen: a minute of four layers
    /// is a lot of memory to fill, and the collections it brings would hold up the menu's first
    /// frame. One layer at a time on one background thread; a level started before it is done makes
    /// what is missing itself.
    /// </summary>
    public static void StartLevelMusic()
    {
        if (Interlocked.Exchange(ref levelMusicStarted, 1) != 0) return;
        var music = new Thread(() =>
        {
            foreach (var name in SoundLibrary.LevelMusic) SoundLibrary.Get(name);
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "level music" };
        music.Start();
    }

    private static int levelMusicStarted;
}
