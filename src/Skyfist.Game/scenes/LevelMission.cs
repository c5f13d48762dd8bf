using Skyfist.Engine.UI;
using Skyfist.Game.Level;

namespace Skyfist.Game.Scenes;

/// <summary>What a level is mostly about, as its card on the level strip shows it.</summary>
public enum MissionKind { StreetFight, Police, Boss, Rescue, Rings, Checkpoints, Soldiers }

public static class LevelMission
{
    /// <summary>A street gangster with at least this much health is the boss.</summary>
    public const int BossHealth = 20;

    /// <summary>The level's main mission, read from what stands under its content roots; the rarer kinds win.</summary>
    public static MissionKind Of(int level)
    {
        var row = LevelTable.Row(level) ?? throw new ArgumentOutOfRangeException(nameof(level), level, "no such level");
        return Of(row.Roots.SelectMany(root => LevelData.Root(root).AllItems));
    }

    /// <summary>Whether a level's roots hold soldiers; false for a number that is no level.</summary>
    public static bool HasSoldiers(int level) =>
        LevelTable.Row(level) is { } row && row.Roots.Any(root => LevelData.Root(root).AllItems.Any(i => i.Kind == ContentKind.Tactical));

    /// <summary>The main mission of whatever <paramref name="items"/> a level holds.</summary>
    public static MissionKind Of(IEnumerable<LevelItem> items)
    {
        bool injured = false, boss = false, ring = false, soldier = false, police = false, checkpoint = false;
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case ContentKind.Injured: injured = true; break;
                case ContentKind.Gangster when item.Health >= BossHealth: boss = true; break;
                case ContentKind.Ring: ring = true; break;
                case ContentKind.Tactical: soldier = true; break;
                case ContentKind.Police: police = true; break;
                case ContentKind.Checkpoint: checkpoint = true; break;
            }
        }
        return injured ? MissionKind.Rescue
            : boss ? MissionKind.Boss
            : ring ? MissionKind.Rings
            : soldier ? MissionKind.Soldiers
            : police ? MissionKind.Police
            : checkpoint ? MissionKind.Checkpoints
            : MissionKind.StreetFight;
    }

    public static string Caption(MissionKind kind) => kind switch
    {
        MissionKind.Police => "HELP POLICE",
        MissionKind.Boss => "BOSS FIGHT",
        MissionKind.Rescue => "RESCUE",
        MissionKind.Rings => "FLY RINGS",
        MissionKind.Checkpoints => "CHECKPOINTS",
        MissionKind.Soldiers => "SOLDIERS",
        _ => "STREET FIGHT",
    };

    public static UiIcon Icon(MissionKind kind) => kind switch
    {
        MissionKind.Police => UiIcon.Badge,
        MissionKind.Boss => UiIcon.Crown,
        MissionKind.Rescue => UiIcon.Cross,
        MissionKind.Rings or MissionKind.Checkpoints => UiIcon.Ring,
        MissionKind.Soldiers => UiIcon.Bolt,
        _ => UiIcon.Fist,
    };
}
