/*
 * Turns the --scene and --level options into one start scene. Resolve checks both against the
 * scene list and returns null with an error text when the scene is not listed or the two
 * contradict each other. A resolved plan changes nothing until Apply stores the level and loads
 * the scene.
 */
using System.Globalization;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Scenes;

namespace Skyfist.Desktop;

/// <summary>Which scene a run opens, and the level number it stores first when <c>--level</c> is given.</summary>
public sealed record StartPlan(int SceneIndex, int? Level)
{
    public const string LevelKey = "LevelNumber";

    public static StartPlan? Resolve(LaunchOptions options, SceneList scenes, out string? error)
    {
        error = null;
        int? index = null;
        if (options.Scene is { } scene)
        {
            // Text that parses as a whole number is taken only as an index, not looked up as a
            // name; an unlisted index becomes -1.
            index = int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? (scenes.Has(i) ? i : -1) : scenes.IndexOf(scene);
            if (index < 0)
            {
                error = $"--scene: no scene '{scene}' in the build list (there are {string.Join(", ", scenes.Entries.Select(e => $"{e.index} {e.name}"))})";
                return null;
            }
        }
        if (options.Level is int level)
        {
            int gamePlay = scenes.IndexOf(GameScenes.GamePlay);
            if (index is int other && other != gamePlay)
            {
                error = $"--level opens {GameScenes.GamePlay}; it cannot be combined with --scene {options.Scene}";
                return null;
            }
            return new StartPlan(gamePlay, level);
        }
        return new StartPlan(index ?? GameScenes.MenuIndex, null);
    }

    /// <summary>Stores the level (if any) and loads the first scene.</summary>
    public void Apply(Runtime runtime)
    {
        // Stored before the load, so the scene can already read it while it starts.
        if (Level is int level) runtime.Store.SetInt(LevelKey, level);
        runtime.LoadSceneNow(SceneIndex.ToString(CultureInfo.InvariantCulture));
    }
}
