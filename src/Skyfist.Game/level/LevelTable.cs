namespace Skyfist.Game.Level;

/// <summary>
/// One level's set-up: content roots (1-based L numbers), start point, countdown, cash target, briefing,
/// fly button, and a line under the briefing for what the briefing leaves unsaid (the ring route, the rescue).
/// </summary>
public sealed record LevelRow(int[] Roots, int StartPoint, float Seconds, int CashTarget, string Briefing, bool FlyButton, bool FlyHint, string? Goal = null);

/// <summary>The twenty levels. Levels 11 to 20 reuse the roots and start points of 1 to 10.</summary>
public static class LevelTable
{
    /// <summary>
    /// Used by levels 1 and 11; the enemy count is plain text, so changing those rows does not
    /// update it.
    /// </summary>
    public const string Briefing1 = "Hello velko Hero, your task is to fight with 2 enemies to clear this level";
    public const string Briefing2 = "Hero, we believe in your super fighting skills fight with 3 dangerous enemies to clear this level.";
    /// <summary>
    /// Shared by levels 3, 8, 13 and 18, so an edit here shows in all four.
    /// </summary>
    public const string BriefingPolice = " City police is calling for support. Hero, we need you to help them out against gangsters";
    public const string BriefingBoss = "Gangster Boss is continuously making trouble in the city. Hero, teach them a lesson by fighting with them and taking them down";
    public const string BriefingFinal = "Lets have a final fight with Criminals in the given time to complete this super fighting mission";
    public const string BriefingCriminals = "Hello velko Hero, your task is to fight with Criminals to clear this level";
    public const string BriefingEnemies = "Hello velko Hero, your task is to fight with enemies to clear this level";
    public const string BriefingDangerous = " Hero, we believe in your super fighting skills fight with  dangerous enemies to clear this level";

    /// <summary>The ring route's line under the boss briefing of levels 4 and 14.</summary>
    public const string RingGoal = "First fly through the gold rings over the streets. The bright one is next; near a ring you slow down to line up.";

    /// <summary>The rescue's line under the police briefing of levels 3 and 13, which speaks of gangsters alone.</summary>
    public const string RescueGoal = "An injured person lies in these streets: pick them up and carry them to a hospital. Gangsters and cash pay too.";

    private static readonly LevelRow[] rows =
    {
        new(new[] { 1 }, 0, 240, 60, Briefing1, false, false),
        new(new[] { 2 }, 1, 240, 90, Briefing2, false, false),
        new(new[] { 3, 6 }, 5, 210, 150, BriefingPolice, true, true, RescueGoal),
        new(new[] { 8 }, 7, 210, 210, BriefingBoss, true, false, RingGoal),
        new(new[] { 10 }, 9, 300, 150, BriefingFinal, true, false),
        new(new[] { 12 }, 11, 400, 240, BriefingCriminals, true, false),
        new(new[] { 14 }, 13, 400, 300, BriefingEnemies, true, false),
        new(new[] { 15 }, 14, 400, 210, BriefingPolice, true, false),
        new(new[] { 18 }, 17, 400, 300, BriefingDangerous, true, false),
        new(new[] { 19 }, 18, 400, 150, BriefingBoss, true, false),
        new(new[] { 1 }, 0, 240, 60, Briefing1, false, false),
        new(new[] { 2 }, 1, 240, 90, Briefing2, false, false),
        new(new[] { 6 }, 5, 210, 240, BriefingPolice, true, true, RescueGoal),
        new(new[] { 8 }, 7, 210, 150, BriefingBoss, true, false, RingGoal),
        new(new[] { 10 }, 9, 300, 300, BriefingFinal, true, false),
        new(new[] { 12 }, 11, 400, 240, BriefingCriminals, true, false),
        new(new[] { 14 }, 13, 400, 300, BriefingEnemies, true, false),
        new(new[] { 15 }, 14, 400, 210, BriefingPolice, true, false),
        new(new[] { 18 }, 17, 400, 300, BriefingDangerous, true, false),
        new(new[] { 19 }, 18, 400, 150, BriefingBoss, true, false),
    };

    /// <summary>How many levels the game has: one per row. The command line and the menus take it from here.</summary>
    public static int LevelCount => rows.Length;

    /// <summary>The row of a level, or null outside 1 to <see cref="LevelCount"/>.</summary>
    public static LevelRow? Row(int level) => level >= 1 && level <= LevelCount ? rows[level - 1] : null;
}
