using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;

namespace Skyfist.Game.Records;

/// <summary>
/// Times a level's run against the player's records: the run time is the countdown's start less
/// what is left. While the run goes it samples the hero for a ghost and times each scoring event
/// against the best run's ("+1.2 s" behind, "−0.8 s" ahead). On the win it keeps the record when
/// it is faster (and its ghost with it) and fills the win panel's record lines.
/// </summary>
public sealed class RunClock : Component
{
    public GamePlay? Level;
    public SceneObject? Hero;
    /// <summary>HUD line against the record; win panel lines.</summary>
    public Label? SplitText, RecordText, MedalText, NextMedalText;
    /// <summary>The medal badge on the win panel, tinted by the medal won.</summary>
    public Image? MedalBadge;
    /// <summary>Made by the scene: the ghost figure, dressed as the chosen hero, hidden until a ghost loads.</summary>
    public GhostRunner? Ghost;

    private const float SplitShownFor = 3f;

    private int level;
    private float start;
    private GhostTrack? track;
    private GhostTrack? best;
    private Animator? heroAnimator;
    private float nextSample;
    private int scoreSeen;
    private float splitHideAt = -1f;
    private bool finished;

    /// <summary>Seconds the run has taken so far by the countdown.</summary>
    public float RunTime => Level is null ? 0f : start - Level.Timer;

    /// <summary>The best run's ghost for this level, when one was loaded.</summary>
    public GhostTrack? BestRun => best;

    protected override void OnFirstFrame()
    {
        level = Store.GetInt(StoreKeys.LevelNumber);
        if (LevelTable.Row(level) is not { } row || Level is null) { Enabled = false; return; }
        start = Level.StartSeconds > 0f ? Level.StartSeconds : row.Seconds;
        track = new GhostTrack(level);
        heroAnimator = Hero?.GetComponent<Animator>();
        SplitText?.Owner.SetActive(false);
        if (PlayerRecords.Of(Runtime).Book.Best(level) is not null && Options.Ghost)
            best = GhostFile.Load(Runtime.DataFolder, level, Runtime.Log);
        Ghost?.Begin(best, this);
    }

    protected override void OnLateFrame()
    {
        if (finished || Level is null || track is null) return;
        float t = RunTime;
        if (t >= nextSample && Hero is not null)
        {
            Sample(t);
            nextSample = t + 1f / GhostTrack.Rate;
        }
        for (; scoreSeen + LevelPayout.Reward <= GamePlay.Score; scoreSeen += LevelPayout.Reward) Scored(t);
        if (splitHideAt >= 0f && t >= splitHideAt)
        {
            SplitText?.Owner.SetActive(false);
            splitHideAt = -1f;
        }
        if (Level.IsWon) Finish(t);
    }

    private void Sample(float t)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, Hero!.Transform.Rotation);
        float yaw = Angles.YawOf(f);
        int state = heroAnimator is null ? track!.StateIndex("") : track!.StateIndex(heroAnimator.CurrentStateName);
        float stateTime = heroAnimator?.NormalizedTime ?? 0f;
        if (track.Samples.Count < track.Samples.Capacity)
            track.Samples.Add(new GhostSample(t, Hero.Transform.Position, yaw, state, stateTime));
    }

    private void Scored(float t)
    {
        int index = track!.ScoreTimes.Count;
        track.ScoreTimes.Add(t);
        if (best is null || index >= best.ScoreTimes.Count || SplitText is null) return;
        float delta = t - best.ScoreTimes[index];
        SplitText.Text = Split(delta);
        SplitText.Color = delta <= 0f ? new Engine.Rendering.Color(0.45f, 1f, 0.5f) : new Engine.Rendering.Color(1f, 0.55f, 0.45f);
        SplitText.Owner.SetActive(true);
        splitHideAt = t + SplitShownFor;
    }

    /// <summary>"−1.5 s" ahead of the record, "+0.3 s" behind it.</summary>
    public static string Split(float delta)
    {
        float tenths = MathF.Round(MathF.Abs(delta) * 10f, MidpointRounding.AwayFromZero) / 10f;
        return (delta <= 0f ? "\u2212" : "+") + tenths.ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    private void Finish(float seconds)
    {
        finished = true;
        var records = PlayerRecords.Of(Runtime);
        var book = records.Book;
        var before = book.Best(level);
        var record = new LevelRecord(level, seconds, WallClock.LocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Store.GetInt(StoreKeys.SelectedChar), GamePlay.Score, (int)MathF.Round(Level!.Health?.CurrentHealth ?? 0));
        // A run with the longer countdown and softer blows is no record to beat.
        bool isNew = !Level.Assisted && book.Offer(record);
        if (isNew)
        {
            book.Save();
            track!.Seconds = seconds;
            GhostFile.Save(Runtime.DataFolder, track, Runtime.Log);
        }
        var medal = Medals.For(level, seconds);
        records.LastWin = new WinResult(level, seconds, medal, isNew);
        Runtime.Log.Info("records", $"level {level} won in {Medals.Clock(seconds)}: medal {Medals.Name(medal)}"
            + (Level.Assisted ? ", in assist mode (not a record)"
                : isNew ? before is null ? ", the first record" : $", a new record (was {Medals.Clock(before.Seconds)})" : $", the record stays {Medals.Clock(before!.Seconds)}"));
        ShowResult(seconds, isNew, before, medal);
    }

    private void ShowResult(float seconds, bool isNew, LevelRecord? before, Medal medal)
    {
        if (RecordText is not null)
            RecordText.Text = isNew ? "NEW RECORD  " + Medals.Clock(seconds)
                : before is null ? "TIME " + Medals.Clock(seconds)
                : "TIME " + Medals.Clock(seconds) + "   BEST " + Medals.Clock(before.Seconds);
        if (MedalText is not null) MedalText.Text = medal == Medal.None ? "NO MEDAL" : Medals.Name(medal).ToUpperInvariant() + " MEDAL";
        if (MedalBadge is not null)
        {
            MedalBadge.Color = MedalColor(medal);
            MedalBadge.Owner.SetActive(medal != Medal.None);
        }
        if (NextMedalText is not null)
        {
            var next = Medals.Next(medal);
            NextMedalText.Text = next == Medal.None ? "" : Medals.Name(next).ToUpperInvariant() + " UNDER " + Medals.Clock(Medals.Limit(level, next));
        }
    }

    public static Engine.Rendering.Color MedalColor(Medal medal) => medal switch
    {
        Medal.Gold => new(1f, 0.8f, 0.2f),
        Medal.Silver => new(0.82f, 0.85f, 0.9f),
        Medal.Bronze => new(0.8f, 0.5f, 0.25f),
        _ => new(0.4f, 0.42f, 0.48f),
    };
}
