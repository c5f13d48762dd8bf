using Skyfist.Game.Content;

namespace Skyfist.Game.Scenes;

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
            .. SoundLibrary.MenuFirst.Skip(1).Except(SoundLibrary.LevelLong).Select(name => (Action)(() => SoundLibrary.Get(name))),
        ];
        Parallel.Invoke(work);
    });

    /// <summary>
    /// The level's long music, made once the first frames are on the screen: a minute of four layers
    /// is a lot of memory to fill, and the collections it brings would hold up the menu's first
    /// frame. A background thread a layer; a level started before they are done waits for what is
    /// missing, or makes it itself.
    /// </summary>
    public static void StartLevelMusic()
    {
        if (Interlocked.Exchange(ref levelMusicStarted, 1) != 0) return;
        foreach (var name in SoundLibrary.LevelLong)
        {
            // A thread a layer, so a level opened straight away waits for the longest one only.
            var music = new Thread(() => SoundLibrary.Get(name)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "level music" };
            music.Start();
        }
    }

    private static int levelMusicStarted;
}
