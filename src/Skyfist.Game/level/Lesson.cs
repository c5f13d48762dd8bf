using Skyfist.Engine.Core;
using Skyfist.Engine.Storage;

namespace Skyfist.Game.Level;

/// <summary>
/// The first-play lesson of level 1: a timeline of steps, each shown or hidden parts of the HUD once
/// its time has come. Every frame applies, in order, each step whose time holds, so a later step
/// overrides an earlier one and a pause (game time stopped) holds the lesson where it stands.
/// Its clock counts play only: while the briefing is up or the intro aircraft still holds the hero,
/// nobody could follow a card, so the lesson waits.
/// </summary>
public sealed class Lesson
{
    /// <summary>The parts of the level's HUD the lesson switches.</summary>
    public enum Part { Panel, Button, Map, Run, Punch, Kick, ArrowMap, ArrowWalk, ArrowRun, ArrowPunch, ArrowKick, Objective, KeyLine }

    /// <summary>One switch of a step: a part shown or hidden.</summary>
    public readonly record struct Switch(Part Part, bool On);

    /// <summary>
    /// A step applies while the lesson's clock is past <see cref="At"/> (or, with
    /// <see cref="Until"/>, still before it); <see cref="Finishes"/> marks the lesson done for good.
    /// </summary>
    public sealed record Step(double At, bool Until, string? Text, bool Finishes, Switch[] Switches);

    /// <summary>Before this the lesson shows nothing, so the level's first frames stay clear.</summary>
    public const double Start = 0.7;

    private static Switch On(Part p) => new(p, true);
    private static Switch Off(Part p) => new(p, false);

    public static readonly Step[] Timeline =
    [
        new(23, Until: true, GamePlay.TutorialMap, false, [On(Part.Panel), On(Part.Map), On(Part.ArrowMap)]),
        new(3, false, GamePlay.TutorialMove, false, [Off(Part.ArrowMap), On(Part.ArrowWalk)]),
        new(7, false, GamePlay.TutorialRun, false, [On(Part.Run), Off(Part.ArrowMap), Off(Part.ArrowWalk), On(Part.ArrowRun)]),
        new(11, false, GamePlay.TutorialPunch, false,
            [On(Part.Punch), Off(Part.Run), Off(Part.ArrowMap), Off(Part.ArrowWalk), Off(Part.ArrowRun), On(Part.ArrowPunch)]),
        new(15, false, GamePlay.TutorialKick, false,
            [On(Part.Kick), Off(Part.Punch), Off(Part.Run), Off(Part.ArrowMap), Off(Part.ArrowWalk), Off(Part.ArrowRun), Off(Part.ArrowPunch), On(Part.ArrowKick)]),
        new(19, false, GamePlay.TutorialDone, false,
            [On(Part.Button), Off(Part.Kick), Off(Part.Punch), Off(Part.Run), Off(Part.ArrowMap), Off(Part.ArrowWalk), Off(Part.ArrowRun), Off(Part.ArrowPunch), Off(Part.ArrowKick)]),
        // The objective line and the line of keys come out as in every later play.
        new(23, false, null, true, [On(Part.Kick), On(Part.Punch), On(Part.Run), Off(Part.Panel), On(Part.Objective), On(Part.KeyLine)]),
    ];

    /// <summary>The timed lesson's first card is still to come, so no other card should stand in for it.</summary>
    public bool Waiting(Store store) => Timed(store) && Clock <= Start;

    /// <summary>The player has not finished the lesson on this device yet.</summary>
    public static bool FirstPlay(Store store) => store.GetInt(StoreKeys.Tutorial) == 0;

    /// <summary>The timed lesson runs: a first play, of level 1.</summary>
    public static bool Timed(Store store) => FirstPlay(store) && store.GetInt(StoreKeys.LevelNumber) == 1;

    /// <summary>
    /// Once the player says LET'S GO or the level ends, the steps no longer bring the panel or its
    /// button back (hiding them still happens).
    /// </summary>
    public bool Closed { get; set; }

    // The line the player closed the card on with OK: the card stays away until the lesson moves on.
    private string? dismissed;

    /// <summary>OK on the card: it goes, and comes back with the lesson's next line.</summary>
    public void Dismiss(GamePlay level) => dismissed = level.TutorialText?.Text;

    /// <summary>Seconds of play the lesson has counted: game time with the hero in the player's hands.</summary>
    public double Clock { get; private set; }

    /// <summary>Counts <paramref name="dt"/> seconds of game time if the level is in play, then applies the timeline.</summary>
    public void Run(GamePlay level, Store store, float dt)
    {
        if (!Timed(store)) return;
        if (level.InPlay) Clock += dt;
        double t = Clock;
        if (t <= Start) return;
        // The line this moment ends on: the card closed with OK stays away while it is still the line.
        string? line = null;
        foreach (var step in Timeline)
            if (step.Text is not null && (step.Until ? t < step.At : t > step.At)) line = step.Text;
        bool keepAway = dismissed is not null && ReferenceEquals(line, dismissed);
        foreach (var step in Timeline)
        {
            if (step.Until ? t >= step.At : t <= step.At) continue;
            if (step.Finishes) store.SetInt(StoreKeys.Tutorial, 1);
            if (step.Text is { } text && level.TutorialText is { } label && !ReferenceEquals(label.Text, text)) label.Text = text;
            foreach (var s in step.Switches)
            {
                if (s.On && Closed && s.Part is Part.Panel or Part.Button) continue;
                if (s.On && s.Part == Part.Panel && keepAway) continue;
                Of(level, s.Part)?.SetActive(s.On);
            }
        }
    }

    private static SceneObject? Of(GamePlay level, Part part) => part switch
    {
        Part.Panel => level.TutorialPnl,
        Part.Button => level.TutorialButton,
        Part.Map => level.Map,
        Part.Run => level.Run,
        Part.Punch => level.Punch,
        Part.Kick => level.Kick,
        Part.ArrowMap => level.ArrowMap,
        Part.ArrowWalk => level.ArrowWalk,
        Part.ArrowRun => level.ArrowRun,
        Part.ArrowPunch => level.ArrowPunch,
        Part.ArrowKick => level.ArrowKick,
        Part.Objective => level.TutorialGm,
        Part.KeyLine => level.TutorialGm2,
        _ => null,
    };
}
