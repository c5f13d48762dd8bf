using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Records;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Bot;

/// <summary>
/// A player made of code: from the splash ad through the privacy notice, PLAY, the garage and the
/// level strip into each level in turn, out of each win through the win panel's next button. Every
/// act is a control a person has (a tap at a point of the screen, the stick, the camera, a button);
/// what it knows comes from what the screen and the scene show. The host calls
/// <see cref="BeforeFrame"/> before every frame it runs.
/// </summary>
public sealed class BotPlayer
{
    /// <summary>Real seconds a menu may take before the run gives up (a screen the bot cannot read).</summary>
    public const double MenuPatience = 120;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Runtime rt;
    private readonly Action<string> report;
    private readonly Screen screen;
    private readonly int lastLevel;
    private double waitUntil;
    private double menuSince = -1;

    private readonly Skill skill;
    private View? view;
    private Pilot? pilot;
    private double lastSinceLoad, completeSince;
    private int levelNumber;
    private float wonAfter = -1f;
    private bool recorded, tipsClosed;
    private double nextProgressLine;
    private const double ProgressSeconds = 10;

    /// <param name="firstLevel">The level to play first: through the menu, or straight away when the game starts in it.</param>
    /// <param name="lastLevel">The last level to play.</param>
    /// <param name="report">Receives the report lines, one per level and the summary.</param>
    /// <param name="skill">How well it plays; the expert when not given.</param>
    public BotPlayer(Runtime rt, int firstLevel, int lastLevel, Action<string> report, Skill? skill = null)
    {
        this.skill = skill ?? Skill.Expert;
        if (firstLevel < 1 || lastLevel > LevelTable.LevelCount || firstLevel > lastLevel)
            throw new ArgumentOutOfRangeException(nameof(firstLevel), $"levels {firstLevel} to {lastLevel}: the levels are 1 to {LevelTable.LevelCount}");
        this.rt = rt ?? throw new ArgumentNullException(nameof(rt));
        this.report = report ?? throw new ArgumentNullException(nameof(report));
        NextLevel = firstLevel;
        this.lastLevel = lastLevel;
        Planned = lastLevel - firstLevel + 1;
        screen = new Screen(rt);
    }

    /// <summary>Seeds the novice's unsure hand, with the level number: the same seed plays the same run.</summary>
    public const int Seed = 27;

    public Skill Skill => skill;

    /// <summary>The level the bot is going to play next.</summary>
    public int NextLevel { get; private set; }

    public int Played { get; private set; }

    public int Won { get; private set; }

    /// <summary>Level cash paid into the saved total by the levels the bot played.</summary>
    public int CashPaid { get; private set; }

    public bool Done { get; private set; }

    /// <summary>How many levels the run sets out to win.</summary>
    public int Planned { get; }

    /// <summary>0 when every level the bot set out to play was won.</summary>
    public int ExitCode => Done && Won == Planned ? 0 : 1;

    /// <summary>What the bot is doing, for the log and the screen.</summary>
    public string Doing
    {
        get => piloting && pilot is not null ? pilot.Doing : doing;
        private set => (doing, piloting) = (value, false);
    }

    private string doing = "starting";
    // In play the pilot's own words are the bot's, read only when someone asks.
    private bool piloting;

    /// <summary>Decides this frame's input. Call before every frame the host runs.</summary>
    public void BeforeFrame()
    {
        screen.Frame();
        if (Done) return;
        if (rt.HasQuit)
        {
            Finish("the game quit");
            return;
        }
        if (screen.Tapping || rt.Time.UnscaledTime < waitUntil) return;
        if (rt.SceneName == GameScenes.GamePlay) InLevel();
        else InMenu();
    }

    /// <summary>Ends the run early (the host ran out of frames); the summary line is still given.</summary>
    public void Stop(string why) => Finish(why);

    // ---- the menu ------------------------------------------------------------------------------

    private void InMenu()
    {
        view = null;
        pilot = null;
        double now = rt.Time.UnscaledTime;
        if (menuSince < 0) menuSince = now;
        if (now - menuSince > MenuPatience)
        {
            Finish($"stuck in the menu for {MenuPatience} s ({Doing})");
            return;
        }
        if (DismissOverlays()) return;
        if (screen.Shows("Splash", out _))
        {
            Doing = "watching the splash";
            return;
        }
        if (screen.Shows("LevelPnl", out _))
        {
            PickLevel();
            return;
        }
        if (Tap("SelectButton", "choosing the hero in the garage")) return;
        if (Tap("PlayButton", "pressing PLAY")) return;
        Doing = "waiting for the menu";
    }

    /// <summary>The ad's close, the privacy notice, the free-reward boxes: what stands over the screen goes first.</summary>
    private bool DismissOverlays()
    {
        if (TapIn("FullScreenAd", "Close", "closing the ad")) return true;
        if (Tap("PrivacyOkButton", "accepting the privacy notice")) return true;
        if (TapIn("RewardResult", "Ok", "taking the reward")) return true;
        return TapIn("RewardChooser", "Close", "closing the reward boxes");
    }

    private void PickLevel()
    {
        if (Tap(CardName(NextLevel), $"tapping level {NextLevel}")) return;
        // Not in front: slide the strip toward it with the arrows, as a player would, by the
        // number on the card nearest the middle of the screen.
        int front = 0;
        float nearest = float.MaxValue, middle = screen.WindowSize.X / 2f;
        for (int n = 1; n <= LevelTable.LevelCount; n++)
        {
            if (!screen.Shows(CardName(n), out var card)) continue;
            float off = MathF.Abs(card.Center.X - middle);
            if (off < nearest)
            {
                nearest = off;
                front = n;
            }
        }
        if (front != 0 && front != NextLevel
            && TapIn("LevelPnl", NextLevel > front ? "NextButton" : "PreviousButton", "sliding the level strip", 0.6)) return;
        Doing = "waiting for the level strip";
    }

    private static readonly string[] CardNames = MakeCardNames();

    private static string[] MakeCardNames()
    {
        var names = new string[LevelTable.LevelCount + 1];
        for (int n = 1; n <= LevelTable.LevelCount; n++) names[n] = "Level" + n.ToString(Inv);
        return names;
    }

    private static string CardName(int level) => CardNames[level];

    // ---- a level -------------------------------------------------------------------------------

    private void InLevel()
    {
        menuSince = -1;
        // A fresh load of the level's scene is a new level: its clock starts again.
        double since = rt.Time.SinceSceneLoad;
        if (pilot is null || view is null || since < lastSinceLoad) Begin();
        lastSinceLoad = since;
        pilot!.Observe();

        if (DismissOverlays()) return;
        if (screen.Shown("CompletePnl") is { } complete)
        {
            Record(won: true);
            if (levelNumber >= lastLevel)
            {
                Finish(null);
                return;
            }
            if (Tap("NextButton", "leaving through NEXT", complete)) return;
            // No NEXT on the panel: the last level there is.
            if (!screen.Shows("NextButton", out _) && rt.Time.UnscaledTime - completeSince > 2) Finish(null);
            return;
        }
        completeSince = rt.Time.UnscaledTime;
        if (screen.Shown("FailPnl") is not null)
        {
            Record(won: false);
            Finish(null);
            return;
        }
        if (screen.Shown("RatePnl") is { } rate)
        {
            pilot.Idle();
            Tap("RateNoButton", "answering the rating request later", rate);
            return;
        }
        if (screen.Shown("PausePnl") is { } pause)
        {
            Tap("ResumeButton", "resuming", pause);
            return;
        }
        if (screen.Shown("DesPnl") is { } briefing)
        {
            pilot.Idle();
            Tap("OkButton", "reading the briefing", briefing);
            return;
        }
        // The first-play tips are read once and closed; the first level's lesson brings them back by itself.
        if (!tipsClosed && screen.Shown("TutorialPnl") is { } tips && Tap("TutorialOk", "closing the tips", tips))
        {
            tipsClosed = true;
            return;
        }

        if (wonAfter < 0f && view!.CashTarget > 0 && view.Cash >= view.CashTarget)
        {
            wonAfter = TimeUsed();
            rt.Log.Info("bot", string.Create(Inv, $"level {levelNumber}: target reached after {wonAfter:0.0} s, while going for {pilot.Doing}"));
        }
        // Once the target is reached the bot stands still, so the level cash is what the target asks.
        if (wonAfter >= 0f)
        {
            pilot.Idle();
            Doing = "waiting for the result";
            return;
        }
        pilot.Play();
        piloting = true;
        // A line every ten seconds of play says where the bot is and what it is after.
        if (rt.Time.SinceSceneLoad >= nextProgressLine)
        {
            nextProgressLine += ProgressSeconds;
            var p = view!.Hero;
            rt.Log.Info("bot", string.Create(Inv, $"level {levelNumber} at {rt.Time.SinceSceneLoad:0} s: cash {view.Cash} of {view.CashTarget}, health {view.HeroHealth}, hero at {p.X:0.0},{p.Y:0.0},{p.Z:0.0}, {pilot.Doing}"));
        }
    }

    private float Countdown => LevelTable.Row(levelNumber)?.Seconds ?? 0f;

    private void Begin()
    {
        // The level is the one the bot chose on the strip, or the one the game opened in.
        levelNumber = NextLevel;
        view = new View(rt, screen);
        pilot = new Pilot(rt, view, skill, Seed * 1009 + levelNumber);
        pilot.Log = line => rt.Log.Info("bot", line);
        wonAfter = -1f;
        recorded = false;
        tipsClosed = false;
        nextProgressLine = ProgressSeconds;
        rt.Log.Info("bot", $"level {levelNumber} begins");
    }

    // ---- the report: the game's own numbers, read after the fact; nothing here steers the play ----

    private float TimeUsed() => GamePlay.manager is { } gp ? Countdown - gp.Timer : 0f;

    private void Record(bool won)
    {
        if (recorded || pilot is null) return;
        recorded = true;
        Played++;
        if (won) Won++;
        var gp = GamePlay.manager;
        CashPaid += GamePlay.Score;
        float used = won && wonAfter >= 0f ? wonAfter : TimeUsed();
        int health = gp?.Health?.CurrentHealth ?? 0;
        int target = gp?.TotalCash ?? 0;
        report(string.Create(Inv,
            $"level {levelNumber}: {(won ? "won" : "lost")} in {used:0.0} s of {Countdown:0} s, cash {GamePlay.Score} of {target}, health {health}, travelled {pilot.Travelled:0} m, medal {Medals.Name(won ? Medals.For(levelNumber, used) : Medal.None)}"));
        NextLevel = levelNumber + 1;
        if (GamePlay.Score > target)
            rt.Log.Info("bot", $"level {levelNumber}: {GamePlay.Score - target} more level cash came in during the wait for the result");
    }

    private void Finish(string? why)
    {
        if (Done) return;
        Done = true;
        pilot?.Idle();
        if (why is not null) rt.Log.Warn("bot", "stopped: " + why);
        report(string.Create(Inv, $"bot: won {Won} of {Planned}"));
    }

    // ---- the screen ----------------------------------------------------------------------------

    private bool Tap(string name, string doing, SceneObject? within = null, double settle = 0.35)
    {
        if (!screen.TapButton(name, within)) return false;
        Doing = doing;
        rt.Log.Info("bot", doing);
        // Give the screen a moment to answer before looking again.
        waitUntil = rt.Time.UnscaledTime + settle;
        return true;
    }

    /// <summary>Taps a button of the panel named <paramref name="panel"/>, when that panel is on the screen.</summary>
    private bool TapIn(string panel, string name, string doing, double settle = 0.35) =>
        screen.Shown(panel) is { } p && Tap(name, doing, p, settle);
}
