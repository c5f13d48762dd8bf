using System.Collections;
using System.Globalization;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Ads;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Engine.Automation;

namespace Skyfist.Game.Level;

/// <summary>
/// The level controller: sets the chosen level up, runs the countdown, the panels, the outcome and
/// the payout, and offers the in-level commands the buttons call.
/// </summary>
public sealed class GamePlay : Component, IHashedState
{
    // Class-wide: the running controller, the level cash and how the player left the last level.
    public static GamePlay? manager;
    public static int Score;
    public static bool NextButtonClicked;

    public SceneObject? L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11, L12, L13, L14, L15, L16, L17, L18, L19, L20;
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
    public int TotalCash;
    public bool boolCmp, boolFail;
    public string Pnl = "";
    public int TotalEnemy;

    public const string TutorialMap = "Use This Map to locate Enemies with Red Dots";
    public const string TutorialMove = "Move Your Player Using JoyStick";
    public const string TutorialRun = "Use this Button to Run faster";
    public const string TutorialPunch = "Punch Enemy by Pressing this Button";
    public const string TutorialKick = "Kick Enemy by Pressing this Button";
    public const string TutorialDone = "Good luck hero, you are good to go ";

    private Routine? gameOver, levelComplete;

    /// <summary>The level is won or lost and its panel is on the way.</summary>
    public bool HasOutcome => gameOver is not null || levelComplete is not null;

    /// <summary>The win condition has held: the win panel is on the way (a loss found first never gets here).</summary>
    public bool IsWon => levelComplete is not null;
    private PlayerCombatUnit? playerUnit;

    // The rating request stays up until it is answered, even if a resume set "GamePnl" meanwhile.
    private bool rateRequestOpen;
    // Once the player says LET'S GO or the level ends, the timed steps stop bringing the lesson back.
    private bool tutorialClosed;

    // Label texts are rebuilt only when the numbers in them change.
    private int shownMinutes = int.MinValue, shownSeconds = int.MinValue;
    private int shownWinTotal = int.MinValue, shownWinLevel = int.MinValue;
    private int shownFailTotal = int.MinValue, shownFailLevel = int.MinValue;

    protected override void OnCreate()
    {
        manager = this;
        DesPnl!.SetActive(true);
        NextButtonClicked = false;
        sliderH!.Value = Health!.CurrentHealth;
        boolCmp = true;
        boolFail = true;
        tutorialClosed = false;
        Score = 0;
        Timer = 0;

        if (Store.GetInt(StoreKeys.Tutorial) == 0)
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
        Timer = row.Seconds;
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

    /// <summary>L1 to L20 by number.</summary>
    public SceneObject? LevelRoot(int number) => number switch
    {
        1 => L1, 2 => L2, 3 => L3, 4 => L4, 5 => L5, 6 => L6, 7 => L7, 8 => L8, 9 => L9, 10 => L10,
        11 => L11, 12 => L12, 13 => L13, 14 => L14, 15 => L15, 16 => L16, 17 => L17, 18 => L18, 19 => L19, 20 => L20,
        _ => null,
    };

    /// <summary>Sets L1 to L20 by number (scene builders).</summary>
    public void SetLevelRoot(int number, SceneObject root)
    {
        switch (number)
        {
            case 1: L1 = root; break; case 2: L2 = root; break; case 3: L3 = root; break; case 4: L4 = root; break;
            case 5: L5 = root; break; case 6: L6 = root; break; case 7: L7 = root; break; case 8: L8 = root; break;
            case 9: L9 = root; break; case 10: L10 = root; break; case 11: L11 = root; break; case 12: L12 = root; break;
            case 13: L13 = root; break; case 14: L14 = root; break; case 15: L15 = root; break; case 16: L16 = root; break;
            case 17: L17 = root; break; case 18: L18 = root; break; case 19: L19 = root; break; case 20: L20 = root; break;
            default: throw new ArgumentOutOfRangeException(nameof(number), number, "level roots are L1 to L20");
        }
    }

    protected override void OnFirstFrame()
    {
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

        RunTutorial();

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

    private void RunTutorial()
    {
        if (Store.GetInt(StoreKeys.Tutorial) != 0 || Store.GetInt(StoreKeys.LevelNumber) != 1) return;
        double t = Time.SinceSceneLoad;
        if (t <= 0.7) return;
        if (t < 23)
        {
            if (!tutorialClosed) TutorialPnl?.SetActive(true);
            SetTutorialText(TutorialMap);
            Map?.SetActive(true);
            ArrowMap?.SetActive(true);
        }
        if (t > 3)
        {
            SetTutorialText(TutorialMove);
            ArrowMap?.SetActive(false);
            ArrowWalk?.SetActive(true);
        }
        if (t > 7)
        {
            SetTutorialText(TutorialRun);
            Run?.SetActive(true);
            SetActive(false, ArrowMap, ArrowWalk);
            ArrowRun?.SetActive(true);
        }
        if (t > 11)
        {
            SetTutorialText(TutorialPunch);
            Punch?.SetActive(true);
            SetActive(false, Run, ArrowMap, ArrowWalk, ArrowRun);
            ArrowPunch?.SetActive(true);
        }
        if (t > 15)
        {
            SetTutorialText(TutorialKick);
            Kick?.SetActive(true);
            SetActive(false, Punch, Run);
            SetActive(false, ArrowMap, ArrowWalk, ArrowRun, ArrowPunch);
            ArrowKick?.SetActive(true);
        }
        if (t > 19)
        {
            SetTutorialText(TutorialDone);
            if (!tutorialClosed) TutorialButton?.SetActive(true);
            SetActive(false, Kick, Punch, Run);
            SetActive(false, ArrowMap, ArrowWalk, ArrowRun, ArrowPunch, ArrowKick);
        }
        if (t > 23)
        {
            Store.SetInt(StoreKeys.Tutorial, 1);
            SetActive(true, Kick, Punch, Run);
            TutorialPnl?.SetActive(false);
        }
    }

    private void SetTutorialText(string text)
    {
        if (TutorialText is not null && !ReferenceEquals(TutorialText.Text, text)) TutorialText.Text = text;
    }

    private void ApplyPanelState()
    {
        switch (Pnl)
        {
            case "GamePnl":
                ShowOnly(GamePnl);
                if (rateRequestOpen) break; // the win waits, frozen, for the rating answer
                Time.TimeScale = 1;
                RatePnl?.SetActive(false);
                break;
            case "LoadingPnl":
                SetActive(false, GamePnl, CompletePnl, FailPnl, PausePnl);
                LoadingPnl?.SetActive(true);
                break;
            case "CompletePnl":
                Time.TimeScale = 0;
                if (boolCmp)
                {
                    Store.SetInt(StoreKeys.TotalCash, Store.GetInt(StoreKeys.TotalCash) + Score);
                    LevelComp();
                    boolCmp = false;
                }
                ShowOnly(CompletePnl);
                CloseLesson(); // nothing of the lesson shows under the result
                RatePnl?.SetActive(false);
                SetResultLabels(TotalCashText, LevelCashText, " LevelCash : ", ref shownWinTotal, ref shownWinLevel);
                break;
            case "FailPnl":
                Time.TimeScale = 0;
                if (boolFail)
                {
                    Store.SetInt(StoreKeys.TotalCash, Store.GetInt(StoreKeys.TotalCash) + Score);
                    Levelfail();
                    boolFail = false;
                }
                ShowOnly(FailPnl);
                CloseLesson();
                RatePnl?.SetActive(false);
                SetResultLabels(TotalfailText, Levelfailcashtext, "LevelCash : ", ref shownFailTotal, ref shownFailLevel);
                break;
            case "PausePnl":
                Time.TimeScale = 0;
                ShowOnly(PausePnl);
                break;
        }
    }

    private void ShowOnly(SceneObject? shown)
    {
        GamePnl?.SetActive(shown == GamePnl);
        LoadingPnl?.SetActive(shown == LoadingPnl);
        CompletePnl?.SetActive(shown == CompletePnl);
        FailPnl?.SetActive(shown == FailPnl);
        PausePnl?.SetActive(shown == PausePnl);
    }

    private void SetResultLabels(Label? total, Label? level, string levelPrefix, ref int shownTotal, ref int shownLevel)
    {
        int saved = Store.GetInt(StoreKeys.TotalCash);
        if (saved != shownTotal && total is not null)
        {
            total.Text = "TotalCash : " + saved.ToString(CultureInfo.InvariantCulture);
            shownTotal = saved;
        }
        if (Score != shownLevel && level is not null)
        {
            level.Text = levelPrefix + Score.ToString(CultureInfo.InvariantCulture);
            shownLevel = Score;
        }
    }

    private IEnumerator GameOver()
    {
        yield return Wait.Seconds(3f);
        Pnl = "FailPnl";
    }

    private IEnumerator LevelComplete()
    {
        yield return Wait.Seconds(3f);
        int level = Store.GetInt(StoreKeys.LevelNumber);
        if (level == 20) NextButton?.SetActive(false);
        if (level % 2 != 0 || Store.GetInt(StoreKeys.RateUs) != 0)
        {
            Pnl = "CompletePnl";
            BannerController.HideSmall(Runtime);
            BannerController.ShowLarge(Runtime);
        }
        else
        {
            Time.TimeScale = 0;
            RatePnl?.SetActive(true);
            rateRequestOpen = true;
        }
    }

    [ConsoleCallable]
    public void LevelComp() => PlayResult(Levelcomp);

    [ConsoleCallable]
    public void Levelfail() => PlayResult(LevelFail);

    private void PlayResult(AudioClip? clip)
    {
        if (Gamesource is null || clip is null) return;
        Gamesource.Clip = clip;
        Gamesource.PlayOneShot(clip);
    }

    // ---- commands the in-level buttons call ------------------------------------------------

    [ConsoleCallable]
    public void pause() => Pnl = "PausePnl";

    [ConsoleCallable]
    public void Resume()
    {
        Pnl = "GamePnl";
        BannerController.ShowSmall(Runtime);
        BannerController.HideLarge(Runtime);
    }

    [ConsoleCallable]
    public void Restart()
    {
        Time.TimeScale = 1;
        Pnl = "LoadingPnl";
        Runtime.ReloadScene();
    }

    [ConsoleCallable]
    public void Menu()
    {
        Time.TimeScale = 1;
        Pnl = "LoadingPnl";
        Runtime.LoadScene(GameScenes.Menu);
        BannerController.HideLarge(Runtime);
    }

    [ConsoleCallable]
    public void Next()
    {
        Time.TimeScale = 1;
        NextButtonClicked = true;
        Pnl = "LoadingPnl";
        Runtime.LoadScene(GameScenes.Menu);
    }

    public void Rate()
    {
        RatePnl?.SetActive(false);
        rateRequestOpen = false;
        Pnl = "CompletePnl";
        Runtime.Web.Open(StorePage.GameAddress(Runtime.Settings));
        Store.SetInt(StoreKeys.RateUs, 1);
    }

    [ConsoleCallable]
    public void RateNo()
    {
        rateRequestOpen = false;
        Pnl = "CompletePnl";
    }

    /// <summary>The level's own numbers in a run's state hash.</summary>
    void IHashedState.AddState(StateHash hash) => hash.Add(Score).Add(Timer).Add(Health?.CurrentHealth ?? -1);

    [ConsoleCallable]
    public void Desok()
    {
        Time.TimeScale = 1;
        DesPnl?.SetActive(false);
        if (Store.GetInt(StoreKeys.Tutorial) != 0)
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
    public void Tutorial() => TutorialPnl?.SetActive(true);

    [ConsoleCallable]
    public void ok() => TutorialPnl?.SetActive(false);

    /// <summary>LET'S GO: the lesson is over for this play, its button included.</summary>
    [ConsoleCallable]
    public void LetsGo() => CloseLesson();

    private void CloseLesson()
    {
        TutorialPnl?.SetActive(false);
        TutorialButton?.SetActive(false);
        tutorialClosed = true;
    }

    public void ButttonSound()
    {
        if (SoundAudioSource is not null && ButtonSoundClip is not null) SoundAudioSource.PlayOneShot(ButtonSoundClip);
    }

    public void HeroAd() { }

    public void CarAD() { }

    // Fixed arity instead of params: the tutorial calls these every frame.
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
