using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Enemies;
using Skyfist.Game.Missions;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Level;

/// <summary>What the player should do next, as the objective line names it.</summary>
public enum LevelTask
{
    /// <summary>Take the carried person to a hospital.</summary>
    Deliver,

    /// <summary>The boss is out: take him down.</summary>
    Boss,

    /// <summary>An injured person waits to be picked up.</summary>
    Rescue,

    Rings,
    Checkpoints,

    /// <summary>A green point to reach.</summary>
    GreenPoint,

    /// <summary>Enemies are left to beat.</summary>
    Fight,

    /// <summary>Nothing else is out: the rest of the target is cash to find.</summary>
    Cash,

    /// <summary>The target is reached.</summary>
    Done,
}

/// <summary>
/// The HUD's objective line: follows the level's current task, read from what stands in the level
/// as it is now, so it changes as rings are passed, people picked up and hidden stages come out.
/// The most pressing task wins: a carried person, then the boss, an injured person, rings,
/// checkpoints, a green point, enemies, and last the cash still short of the target. The text is
/// rebuilt only when the task or its numbers change.
/// </summary>
public sealed class ObjectiveLine : Component
{
    public GamePlay? Level;
    public Label? Line;

    /// <summary>The content roots to read; when empty, the roots the level shows.</summary>
    public SceneObject[] Roots = [];

    /// <summary>The task shown.</summary>
    public LevelTask Task { get; private set; } = LevelTask.Done;

    /// <summary>The line's text.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The task's numbers: rings or checkpoints passed and their total; enemies left; cash still to find.</summary>
    public int Count { get; private set; }

    public int Total { get; private set; }

    private readonly List<EnemyAI> gangsters = new();
    private readonly List<EnemyAIN> soldiers = new();
    private readonly List<Rings> rings = new();
    private readonly List<Particles> checkpoints = new();
    private readonly List<Hospital> hospitals = new();
    private readonly List<SceneObject> injured = new();
    private readonly List<SceneObject> points = new();
    private readonly List<bool> boss = new();
    private Rescue? rescue;
    private Fighters shownFighters;
    // Every line the level can show, made when its content is known: a pickup, a ring or a fall only picks one.
    private readonly Dictionary<(LevelTask, int, int, Fighters), string> lines = new();
    private int linesFor = -1;

    protected override void OnFirstFrame()
    {
        Level ??= GamePlay.manager ?? Runtime.FindFirst<GamePlay>();
        if (Roots.Length == 0 && Level is not null)
        {
            var shown = new List<SceneObject>();
            for (int i = 1; i <= LevelData.RootCount; i++)
                if (Level.LevelRoot(i) is { ActiveSelf: true } root) shown.Add(root);
            Roots = shown.ToArray();
        }
        var scratch = new List<IndicatorScript>();
        foreach (var root in Roots)
        {
            root.GetComponentsInChildren(gangsters, includeInactive: true);
            root.GetComponentsInChildren(soldiers, includeInactive: true);
            root.GetComponentsInChildren(rings, includeInactive: true);
            root.GetComponentsInChildren(checkpoints, includeInactive: true);
            root.GetComponentsInChildren(hospitals, includeInactive: true);
            scratch.Clear();
            root.GetComponentsInChildren(scratch, includeInactive: true);
            foreach (var s in scratch)
            {
                var o = s.Owner;
                if (o.CompareTag("Rescue")) injured.Add(o);
                else if (o.GetComponent<Rings>() is null && o.GetComponent<Particles>() is null) points.Add(o);
            }
        }
        foreach (var g in gangsters) boss.Add(g.Health >= LevelMission.BossHealth);
        rescue = Runtime.FindFirst<Rescue>();
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private static bool Out(Component c) => !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    private static bool Out(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    private void Refresh()
    {
        var (task, count, total) = Current();
        var fighters = task == LevelTask.Fight ? FightersOf() : Fighters.Gangsters;
        if (task == Task && count == Count && total == Total && fighters == shownFighters && Text.Length > 0) return;
        Task = task;
        Count = count;
        Total = total;
        shownFighters = fighters;
        Text = LineOf(task, count, total, fighters);
        if (Line is not null) Line.Text = Text;
    }

    private string LineOf(LevelTask task, int count, int total, Fighters fighters)
    {
        int cash = Level?.TotalCash ?? 0;
        if (cash != linesFor)
        {
            linesFor = cash;
            for (int i = 0; i <= rings.Count; i++) Keep(LevelTask.Rings, i, rings.Count, Fighters.Gangsters);
            for (int i = 0; i <= checkpoints.Count; i++) Keep(LevelTask.Checkpoints, i, checkpoints.Count, Fighters.Gangsters);
            for (int n = 1; n <= gangsters.Count + soldiers.Count; n++)
                foreach (var f in (ReadOnlySpan<Fighters>)[Fighters.Gangsters, Fighters.Soldiers, Fighters.Mixed]) Keep(LevelTask.Fight, n, n, f);
            for (int m = cash; m > 0; m -= LevelPayout.Reward) Keep(LevelTask.Cash, m, m, Fighters.Gangsters);
        }
        return lines.TryGetValue((task, count, total, fighters), out var line) ? line : TextOf(task, count, total, fighters);
    }

    private void Keep(LevelTask task, int count, int total, Fighters fighters) =>
        lines.TryAdd((task, count, total, fighters), TextOf(task, count, total, fighters));

    private (LevelTask, int, int) Current()
    {
        if (rescue?.Injured is { ActiveSelf: true })
            foreach (var h in hospitals)
                if (Out(h)) return (LevelTask.Deliver, 0, 0);
        for (int i = 0; i < gangsters.Count; i++)
            if (boss[i] && Out(gangsters[i]) && !gangsters[i].Death) return (LevelTask.Boss, 1, 1);
        foreach (var o in injured)
            if (Out(o)) return (LevelTask.Rescue, 0, 0);
        if (Course(rings) is { } r) return (LevelTask.Rings, r.passed, r.total);
        if (Course(checkpoints) is { } c) return (LevelTask.Checkpoints, c.passed, c.total);
        foreach (var o in points)
            if (Out(o)) return (LevelTask.GreenPoint, 0, 0);
        int enemies = 0;
        foreach (var g in gangsters)
            if (Out(g) && !g.Death) enemies++;
        foreach (var s in soldiers)
            if (Out(s) && !s.isDead) enemies++;
        if (enemies > 0) return (LevelTask.Fight, enemies, enemies);
        int missing = Level is null ? 0 : Level.TotalCash - GamePlay.Score;
        return missing > 0 ? (LevelTask.Cash, missing, missing) : (LevelTask.Done, 0, 0);
    }

    /// <summary>Passed and total of a course, while some of it is out to fly or walk through.</summary>
    private static (int passed, int total)? Course<T>(List<T> items) where T : Component
    {
        int left = 0, shown = 0;
        foreach (var item in items)
        {
            if (item.IsDestroyed) continue;
            left++;
            if (item.Owner.ActiveInHierarchy) shown++;
        }
        return shown > 0 ? (items.Count - left, items.Count) : null;
    }

    /// <summary>Who the fight is against: the line says gangsters or soldiers when they are all of one kind.</summary>
    private Fighters FightersOf()
    {
        bool street = false, tactical = false;
        foreach (var g in gangsters)
            if (Out(g) && !g.Death) street = true;
        foreach (var s in soldiers)
            if (Out(s) && !s.isDead) tactical = true;
        return street && tactical ? Fighters.Mixed : tactical ? Fighters.Soldiers : Fighters.Gangsters;
    }

    public enum Fighters { Gangsters, Soldiers, Mixed }

    /// <summary>The line for a task and its numbers.</summary>
    public static string TextOf(LevelTask task, int count, int total, Fighters fighters = Fighters.Gangsters) => task switch
    {
        LevelTask.Deliver => "Take the injured person to the hospital",
        LevelTask.Boss => "Take down the Gangster Boss",
        LevelTask.Rescue => "Find the injured person and pick them up",
        LevelTask.Rings => "Fly through the rings: " + Of(count, total),
        LevelTask.Checkpoints => "Reach the checkpoints: " + Of(count, total),
        LevelTask.GreenPoint => "Reach the green point",
        LevelTask.Fight => (fighters switch
        {
            Fighters.Soldiers => "Defeat the soldiers: ",
            Fighters.Mixed => "Defeat the enemies: ",
            _ => "Beat the gangsters: ",
        }) + Number(count) + " left",
        LevelTask.Cash => "Collect cash: " + Number(count) + " to go",
        _ => "Target reached!",
    };

    private static string Of(int count, int total) => Number(count) + " of " + Number(total);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
