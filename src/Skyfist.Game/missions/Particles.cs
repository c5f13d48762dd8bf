using Skyfist.Engine.Core;

namespace Skyfist.Game.Missions;

/// <summary>
/// A checkpoint. In some levels the checkpoint that brings the level cash to a set value opens the
/// next stage of the mission: its root's data says in which levels and at what value.
/// </summary>
public sealed class Particles : PassPoint
{
    public SceneObject? GreenPoint;

    /// <summary>Level and exact level cash at which a checkpoint opens the next stage, tested in this order.</summary>
    public (int Level, int Score)[] StagePairs = [];

    protected override SceneObject? StageGroup => GreenPoint;

    public bool OpensStage(int level, int score) => Opens(StagePairs, level, score);

    /// <summary>Whether <paramref name="pairs"/> hold the level and the level cash.</summary>
    public static bool Opens((int Level, int Score)[] pairs, int level, int score)
    {
        foreach (var (l, s) in pairs)
            if (l == level && s == score) return true;
        return false;
    }

    protected override bool Opens(int levelCash) => OpensStage(Store.GetInt(StoreKeys.LevelNumber), levelCash);
}
