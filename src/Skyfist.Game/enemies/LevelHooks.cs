using Skyfist.Engine.Core;

namespace Skyfist.Game.Enemies;

/// <summary>
/// Where the enemies reach the running level: the controller's object (it carries the off-screen
/// arrows) and the level cash. The level controller points these at itself.
/// </summary>
internal static class LevelHooks
{
    public static Func<SceneObject?> ControllerObject = NoController;

    public static Action<int> AddScore = NoScore;

    public static void Reset()
    {
        ControllerObject = NoController;
        AddScore = NoScore;
    }

    private static SceneObject? NoController() => null;

    private static void NoScore(int amount) { }
}
