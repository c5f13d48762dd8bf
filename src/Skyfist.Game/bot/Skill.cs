namespace Skyfist.Game.Bot;

/// <summary>How well the bot plays. Both levels play through the same <see cref="View"/>.</summary>
public sealed record Skill
{
    /// <summary>Plays as well as the bot can: at once, on the mark, with every trick it knows.</summary>
    public static readonly Skill Expert = new() { Name = "expert" };

    /// <summary>
    /// Stands in for a first-time player: takes in what it sees 0.3 s late, aims and steers up to
    /// 10 degrees off, never sprints, and never tries a thing again another way (beyond stepping
    /// back from an enemy its blows miss, which anyone does).
    /// </summary>
    public static readonly Skill Novice = new()
    {
        Name = "novice",
        ReactionSeconds = 0.3f,
        AimNoiseDegrees = 10f,
        Sprints = false,
        Retries = false,
    };

    public static readonly IReadOnlyList<Skill> All = [Expert, Novice];

    public required string Name { get; init; }

    /// <summary>Seconds between something showing on the screen and the bot acting on it.</summary>
    public float ReactionSeconds { get; init; }

    /// <summary>The most the bot's aim and steering are off, degrees either way.</summary>
    public float AimNoiseDegrees { get; init; }

    public bool Sprints { get; init; } = true;

    /// <summary>
    /// Comes at a thing again another way when the first does not work: leaves a goal that pays
    /// nothing for a while, flies over what it is stuck on, leaves a soldier it cannot line up, and
    /// steps round an enemy its blows miss sooner than anyone would.
    /// </summary>
    public bool Retries { get; init; } = true;

    /// <summary>The skill of that name (as the command line writes it), or null.</summary>
    public static Skill? Named(string name)
    {
        foreach (var s in All)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }
}
