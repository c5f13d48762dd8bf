using System.Collections;
using System.Globalization;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Level;

/// <summary>
/// The level controller: sets the chosen level up, runs the countdown, the panels and the outcome,
/// and offers the in-level commands the buttons call. The first-play lesson (<see cref="Lesson"/>),
/// the payouts (<see cref="LevelPayout"/>) and the rating request (<see cref="RatingRequest"/>) are
/// parts of their own.
/// </summary>
public sealed class GamePlay : Component, IHashedState
{
    // Class-wide for the run (its GameState): the running controller, the level cash and how the
    // player left the last level.
    public static GamePlay? manager { get => GameState.Current.Manager; set => GameState.Current.Manager = value; }
    public static int Score { get => GameState.Current.Score; set => GameState.Current.Score = value; }
    public static bool NextButtonClicked { get => GameState.Current.NextButtonClicked; set => GameState.Current.NextButtonClicked = value; }

    /// <summary>The level-content roots, L1 first; the scene's names for them below.</summary>
    private readonly SceneObject?[] roots = new SceneObject?[LevelData.RootCount];

    public SceneObject? L1 { get => roots[0]; set => roots[0] = value; }
    public SceneObject? L2 { get => roots[1]; set => roots[1] = value; }
    public SceneObject? L3 { get => roots[2]; set => roots[2] = value; }
    public SceneObject? L4 { get => roots[3]; set => roots[3] = value; }
    public SceneObject? L5 { get => roots[4]; set => roots[4] = value; }
    public SceneObject? L6 { get => roots[5]; set => roots[5] = value; }
    public SceneObject? L7 { get => roots[6]; set => roots[6] = value; }
    public SceneObject? L8 { get => roots[7]; set => roots[7] = value; }
    public SceneObject? L9 { get => roots[8]; set => roots[8] = value; }
    public SceneObject? L10 { get => roots[9]; set => roots[9] = value; }
    public SceneObject? L11 { get => roots[10]; set => roots[10] = value; }
    public SceneObject? L12 { get => roots[11]; set => roots[11] = value; }
    public SceneObject? L13 { get => roots[12]; set => roots[12] = value; }
    public SceneObject? L14 { get => roots[13]; set => roots[13] = value; }
    public SceneObject? L15 { get => roots[14]; set => roots[14] = value; }
    public SceneObject? L16 { get => roots[15]; set => roots[15] = value; }
    public SceneObject? L17 { get => roots[16]; set => roots[16] = value; }
    public SceneObject? L18 { get => roots[17]; set => roots[17] = value; }
    public SceneObject? L19 { get => roots[18]; set => roots[18] = value; }
    public SceneObject? L20 { get => roots[19]; set => roots[19] = value; }
    public SceneObject? Player;
    public SceneObject[] PlayerPoints = Array.Empty<SceneObject>();
    public SceneObject? DesPnl;
    public Label? DiscriptionText;
    public SceneObject? Fly;
    public SceneObject? flyDes;
    public HealthTracker? Health;
    public Slider? sliderH;
    public Texture[] TexturesOfPlayer = Array.Empty<Texture>();
    public Material? MatOfPlayer;
    public OrbitCamera? tpsooo;
    public AudioSource? Gamesource;
    public AudioClip? Levelcomp, LevelFail;
    public AudioSource? SoundAudioSource;
    public AudioClip? ButtonSoundClip;
    public SceneObject? GamePnl, LoadingPnl, CompletePnl, FailPnl, PausePnl, RatePnl;
    public SceneObject? NextButton;
    public Label? TimerText, TotalCashText, LevelCashText, TotalfailText, Levelfailcashtext;
    public SceneObject? TutorialPnl;
    public Label? TutorialText;
    public SceneObject? TutorialButton;
    public SceneObject? TutorialGm, TutorialGm2;
    public SceneObject? Run, Map, Kick, Punch;
    public SceneObject? ArrowRun, ArrowWalk, ArrowFly, ArrowPunch, ArrowKick, ArrowMap;

    public float Timer;

    /// <summary>An intro aircraft still holds the hero (its lock says so until the hand-over).</summary>
    public bool HeldByIntro { get; set; }

    /// <summary>The player has the hero: the briefing is closed and no intro holds him.</summary>
    public bool InPlay => DesPnl is not { ActiveSelf: true } && !HeldByIntro;

    /// <summary>The level started in assist mode: a longer countdown, half the damage, and the result panels say so.</summary>
    public bool Assisted { get; private set; }

    /// <summary>The countdown's length at the start of this level.</summary>
    public float StartSeconds { get; private set; }

    /// <summary>The line on both result panels that says the level was played in assist mode.</summary>
    public SceneObject? AssistWinLine, AssistFailLine;
    /// <summary>
    /// The Score that wins this level, taken from its row. The player's saved money is a different
    /// number, kept under StoreKeys.TotalCash.
    /// </summary>
    public int TotalCash;
    /// <summary>
    /// True while the win (boolCmp) or loss (boolFail) payout is still due; ApplyPanelState clears
    /// each after paying, as its cases run again every frame.
    /// </summary>
    public bool boolCmp, boolFail;
    /// <summary>The panel state by name (<see cref="LevelPanels"/>); the buttons and the console set it.</summary>
    public string Pnl = "";
    public int TotalEnemy;

    /// <summary>
    /// ControlHints matches the lesson label's text against the move, run, punch and kick constants
    /// to pick the key line below it, so put these constants in the label unchanged; any added text
    /// loses the key line.
    /// </summary>
    public const string TutorialMap = "Use This Map to locate Enemies with Red Dots";
    public const string TutorialMove = "Move Your Player Using JoyStick";
    public const string TutorialRun = "Use this Button to Run faster";
    public const string TutorialPunch = "Punch Enemy by Pressing this Button";
    public const string TutorialKick = "Kick Enemy by Pressing this Button";
    public const string TutorialDone = "Good luck hero, you are good to go ";

    /// <summary>
    /// Never set back to null, so each routine starts at most once per controller and HasOutcome
    /// stays true once it has turned true.
    /// </summary>
    private Routine? gameOver, levelComplete;

    /// <summary>The level is won or lost and its panel is on the way.</summary>
    public bool HasOutcome => gameOver is not null || levelComplete is not null;

    /// <summary>The win condition has held: the win panel is on the way (a loss found first never gets here).</summary>
    public bool IsWon => levelComplete is not null;
    /// <summary>The panel state <see cref="Pnl"/> names.</summary>
    public LevelPanel Panel => LevelPanels.Parse(Pnl);

    private PlayerCombatUnit? playerUnit;
    private readonly Lesson lesson = new();
    private readonly RatingRequest rating = new();
    private readonly LevelPayout winPayout = new(" LevelCash : "), failPayout = new("LevelCash : ");

    // The countdown's text is rebuilt only when the numbers in it change.
    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;

    protected override void OnCreate()
    {
        manager = this;
        DesPnl!.SetActive(true);
        NextButtonClicked = false;
        sliderH!.Value = Health!.CurrentHealth;
        boolCmp = true;
        boolFail = true;
        lesson.Closed = false;
        Score = 0;
        Timer = 0;

        if (Lesson.FirstPlay(Store))
        {
            CallLater(nameof(Tutorial), 0f);
            TutorialGm?.SetActive(false);
            TutorialGm2?.SetActive(false);
            if (Store.GetInt(StoreKeys.LevelNumber) == 1)
            {
                SetActive(false, Run, Fly, Kick, Punch, TutorialButton, TutorialPnl);
                SetActive(false, ArrowRun, ArrowWalk, ArrowFly, ArrowPunch, ArrowKick, ArrowMap);
                Map?.SetActive(true);
            }
        }

        ApplyLevelRow(Store.GetInt(StoreKeys.LevelNumber));
    }

    private void ApplyLevelRow(int level)
    {
        var row = LevelTable.Row(level);
        if (row is null) return;
        foreach (int root in row.Roots) LevelRoot(root)!.SetActive(true);
        // Taken once at the start: changing it in the pause menu counts from the next level.
        Assisted = Options.Assist;
        Timer = Assisted ? row.Seconds * Options.AssistTimeFactor : row.Seconds;
        StartSeconds = Timer;
        if (Health is not null) Health.DamageFactor = Assisted ? Options.AssistDamageFactor : 1f;
        AssistWinLine?.SetActive(Assisted);
        AssistFailLine?.SetActive(Assisted);
        TotalCash = row.CashTarget;
        DiscriptionText!.Text = row.Briefing;
        Fly?.SetActive(row.FlyButton);
        // The fly key answers only where the button is offered.
        if (Player?.GetComponent<FlyBehaviour>() is { } flight) flight.Offered = row.FlyButton;
        if (row.FlyHint) flyDes?.SetActive(true);
        var point = PlayerPoints[row.StartPoint];
        Player!.Transform.Position = point.Transform.Position;
        Player.Transform.Rotation = point.Transform.Rotation;
    }

    /// <summary>L1 to L20 by number; null outside them.</summary>
    public SceneObject? LevelRoot(int number) => number >= 1 && number <= roots.Length ? roots[number - 1] : null;

    /// <summary>Sets L1 to L20 by number (scene builders).</summary>
    public void SetLevelRoot(int number, SceneObject root)
    {
        if (number < 1 || number > roots.Length)
            throw new ArgumentOutOfRangeException(nameof(number), number, "level roots are L1 to L20");
        roots[number - 1] = root;
    }

    protected override void OnFirstFrame()
    {
        // The listener's volume carries the sound setting and this source follows the music
        // setting, so it must ignore the listener or both would scale it.
        Gamesource!.IgnoreListenerVolume = true;
        playerUnit = Player?.GetComponent<PlayerCombatUnit>();
        int character = Store.GetInt(StoreKeys.SelectedChar);
        if (character >= 0 && character < TexturesOfPlayer.Length)
            MatOfPlayer!.MainTexture = TexturesOfPlayer[character];
        else
            Log.Warn("level", $"no texture for character {character}; the hero keeps its look");
        BannerController.ShowSmall(Runtime);
        BannerController.HideLarge(Runtime);
    }

    protected override void OnFrame()
    {
        Gamesource!.Volume = Store.GetFloat(StoreKeys.CurVol, StoreKeys.VolumeDefault);
        Runtime.Audio.Listener.Volume = Store.GetFloat(StoreKeys.Sound, StoreKeys.VolumeDefault);

        if (Store.GetInt(StoreKeys.Tutorial) == 1)
        {
            bool grounded = playerUnit is not null && playerUnit.IsGrounded;
            Punch?.SetActive(grounded);
            Kick?.SetActive(grounded);
        }

        sliderH!.Value = Health!.CurrentHealth;

        lesson.Run(this, Store, Time.FrameDeltaTime);

        Timer -= Time.FrameDeltaTime;
        UpdateTimerText();

        ApplyPanelState();

        if (sliderH.Value <= 0f || Timer < 1f)
        {
            gameOver ??= StartRoutine(GameOver());
        }
        else if (Score >= TotalCash)
        {
            levelComplete ??= StartRoutine(LevelComplete());
            int unlocked = Store.GetInt(StoreKeys.TotalUnlockLevels);
            if (unlocked == Store.GetInt(StoreKeys.LevelNumber))
                Store.SetInt(StoreKeys.TotalUnlockLevels, unlocked + 1);
        }
    }

    /// <summary>
    /// " MM : SS": the seconds left rounded to whole seconds first (halves to even), then split, so
    /// the read-out never shows 60 seconds; once the countdown is past zero it stays at 00 : 00.
    /// </summary>
    public static (int minutes, int seconds) CountdownFields(float timer)
    {
        float whole = MathF.Round(timer, MidpointRounding.ToEven);
        int left = whole > 0f ? (int)MathF.Min(whole, int.MaxValue / 2) : 0;
        return (left / 60, left % 60);
    }

    public static string CountdownText(int minutes, int seconds) =>
        minutes is >= 0 and < CountdownMinutes && seconds is >= 0 and < 60 ? CountdownTexts[minutes * 60 + seconds]
            : MakeCountdownText(minutes, seconds);

    // Every text a level's countdown shows, made once, so the clock ticking costs no garbage.
    private const int CountdownMinutes = 10;
    private static readonly string[] CountdownTexts = Enumerable.Range(0, CountdownMinutes * 60).Select(i => MakeCountdownText(i / 60, i % 60)).ToArray();

    private static string MakeCountdownText(int minutes, int seconds) =>
        " " + minutes.ToString("00", CultureInfo.InvariantCulture) + " : " + seconds.ToString("00", CultureInfo.InvariantCulture);

    private void UpdateTimerText()
    {
        var (m, s) = CountdownFields(Timer);
        if (m == shownMinutes && s == shownSeconds) return;
        shownMinutes = m;
        shownSeconds = s;
        TimerText!.Text = CountdownText(m, s);
    }

    private void ApplyPanelState()
    {
        switch (Panel)
        {
            case LevelPanel.Game:
                ShowOnly(GamePnl);
                if (rating.IsOpen) break; // the win waits, frozen, for the rating answer
                Time.TimeScale = 1;
                RatePnl?.SetActive(false);
                break;
            case LevelPanel.Loading:
                SetActive(false, GamePnl, CompletePnl, FailPnl, PausePnl);
                LoadingPnl?.SetActive(true);
                break;
            case LevelPanel.Complete:
                ShowResult(CompletePnl, ref boolCmp, Levelcomp, winPayout, TotalCashText, LevelCashText);
                break;
            case LevelPanel.Fail:
                ShowResult(FailPnl, ref boolFail, LevelFail, failPayout, TotalfailText, Levelfailcashtext);
                break;
            case LevelPanel.Pause:
                Time.TimeScale = 0;
                ShowOnly(PausePnl);
                break;
        }
    }

    // A result, won or lost: game time stops, the level cash is paid in once with its sound, and the
    // result panel shows alone, nothing of the lesson under it.
    private void ShowResult(SceneObject? panel, ref bool unpaid, AudioClip? sound, LevelPayout payout, Label? total, Label? level)
    {
        Time.TimeScale = 0;
        if (LevelPayout.PayOnce(Store, Score, ref unpaid)) PlayResult(sound);
        ShowOnly(panel);
        CloseLesson();
        RatePnl?.SetActive(false);
        payout.ShowLabels(Store, total, level, Score);
    }

    private void ShowOnly(SceneObject? shown)
    {
        GamePnl?.SetActive(shown == GamePnl);
        LoadingPnl?.SetActive(shown == LoadingPnl);
        CompletePnl?.SetActive(shown == CompletePnl);
        FailPnl?.SetActive(shown == FailPnl);
        PausePnl?.SetActive(shown == PausePnl);
    }

    private IEnumerator GameOver()
    {
        yield return Wait.Seconds(3f);
        Pnl = LevelPanels.FailPnl;
    }

    private IEnumerator LevelComplete()
    {
        yield return Wait.Seconds(3f);
        int level = Store.GetInt(StoreKeys.LevelNumber);
        if (level == LevelTable.LevelCount) NextButton?.SetActive(false); // there is no next level
        if (RatingRequest.Due(Store, level))
        {
            rating.Open(Time, RatePnl);
        }
        else
        {
            Pnl = LevelPanels.CompletePnl;
            BannerController.HideSmall(Runtime);
            BannerController.ShowLarge(Runtime);
        }
    }

    [ConsoleCallable]
    public void LevelComp() => PlayResult(Levelcomp);

    [ConsoleCallable]
    public void Levelfail() => PlayResult(LevelFail);

    /// <summary>
    /// Plays through the music source, so result clips follow the music volume and not the sound
    /// volume.
    /// </summary>
    private void PlayResult(AudioClip? clip)
    {
        if (Gamesource is null || clip is null) return;
        Gamesource.Clip = clip;
        Gamesource.PlayOneShot(clip);
    }

    // ---- commands the in-level buttons call ------------------------------------------------

    [ConsoleCallable]
    public void pause() => Pnl = LevelPanels.PausePnl;

    [ConsoleCallable]
    public void Resume()
    {
        Pnl = LevelPanels.GamePnl;
        BannerController.ShowSmall(Runtime);
        BannerController.HideLarge(Runtime);
    }

    [ConsoleCallable]
    public void Restart()
    {
        Time.TimeScale = 1;
        Pnl = LevelPanels.LoadingPnl;
        Runtime.ReloadScene();
    }

    [ConsoleCallable]
    public void Menu()
    {
        Time.TimeScale = 1;
        Pnl = LevelPanels.LoadingPnl;
        Runtime.LoadScene(GameScenes.Menu);
        BannerController.HideLarge(Runtime);
    }

    [ConsoleCallable]
    public void Next()
    {
        Time.TimeScale = 1;
        NextButtonClicked = true;
        Pnl = LevelPanels.LoadingPnl;
        Runtime.LoadScene(GameScenes.Menu);
    }

    public void Rate()
    {
        RatePnl?.SetActive(false);
        rating.Answered();
        Pnl = LevelPanels.CompletePnl;
        RatingRequest.Rated(Runtime);
    }

    [ConsoleCallable]
    public void RateNo()
    {
        rating.Answered();
        Pnl = LevelPanels.CompletePnl;
    }

    /// <summary>The level's own numbers in a run's state hash.</summary>
    void IHashedState.AddState(StateHash hash) => hash.Add(Score).Add(Timer).Add(Health?.CurrentHealth ?? -1);

    [ConsoleCallable]
    public void Desok()
    {
        Time.TimeScale = 1;
        DesPnl?.SetActive(false);
        if (!Lesson.FirstPlay(Store))
        {
            TutorialGm?.SetActive(true);
            TutorialGm2?.SetActive(true);
        }
        else
        {
            TutorialGm?.SetActive(false);
            TutorialGm2?.SetActive(false);
            if (tpsooo is not null && Player is not null) tpsooo.Target = Player.Transform;
        }
    }

    [ConsoleCallable]
    public void Tutorial()
    {
        // In the timed lesson the welcome card would only speak over the intro: the lesson's own first card comes instead.
        if (lesson.Waiting(Store)) return;
        TutorialPnl?.SetActive(true);
    }

    [ConsoleCallable]
    public void ok()
    {
        TutorialPnl?.SetActive(false);
        lesson.Dismiss(this);
        // Outside the timed lesson this card is the only thing keeping the objective line and the
        // line of keys away; once it is read, they come out.
        if (!Lesson.Timed(Store))
        {
            TutorialGm?.SetActive(true);
            TutorialGm2?.SetActive(true);
        }
    }

    /// <summary>LET'S GO: the lesson is over for this play, its button included.</summary>
    [ConsoleCallable]
    public void LetsGo()
    {
        CloseLesson();
        TutorialGm?.SetActive(true); // the objective line and the line of keys from here on
        TutorialGm2?.SetActive(true);
    }

    private void CloseLesson()
    {
        TutorialPnl?.SetActive(false);
        TutorialButton?.SetActive(false);
        lesson.Closed = true;
    }

    public void ButttonSound()
    {
        if (SoundAudioSource is not null && ButtonSoundClip is not null) SoundAudioSource.PlayOneShot(ButtonSoundClip);
    }

    // Fixed arity instead of params: the panels are switched every frame.
    private static void SetActive(bool on, SceneObject? a, SceneObject? b, SceneObject? c = null,
        SceneObject? d = null, SceneObject? e = null, SceneObject? f = null)
    {
        a?.SetActive(on);
        b?.SetActive(on);
        c?.SetActive(on);
        d?.SetActive(on);
        e?.SetActive(on);
        f?.SetActive(on);
    }
}
