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
            .. SoundLibrary.MenuFirst.Skip(1).Select(name => (Action)(() => SoundLibrary.Get(name))),
        ];
        Parallel.Invoke(work);
    });
}
