/*
 * Runs level one's timed lesson on a fresh store and checks what closing, pausing, restarting,
 * winning and losing do to it, then covers another level's welcome panel, the briefing, the
 * commands that leave the level and the button sound. Lesson tests build the fixture with tutorial
 * 0 and call IntoPlay before counting seconds, because the lesson's clock starts with play. The
 * stored Tutorial value stays 0 while the lesson runs and turns 1 when it ends or its button
 * closes it.
 */
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

public class TutorialAndCommandTests
{
    // Which of the controls the tutorial shows at each moment: Map, ArrowMap, ArrowWalk, Run,
    // ArrowRun, Punch, ArrowPunch, Kick, ArrowKick, TutorialButton, TutorialPnl, and the objective
    // line (Objective) with the line of keys (KeyLine).
    public static TheoryData<float, string?, string> Timeline => new()
    {
        { 1f, GamePlay.TutorialMap, "Map ArrowMap TutorialPnl" },
        { 4f, GamePlay.TutorialMove, "Map ArrowWalk TutorialPnl" },
        { 8f, GamePlay.TutorialRun, "Map Run ArrowRun TutorialPnl" },
        { 12f, GamePlay.TutorialPunch, "Map Punch ArrowPunch TutorialPnl" },
        { 16f, GamePlay.TutorialKick, "Map Kick ArrowKick TutorialPnl" },
        { 20f, GamePlay.TutorialDone, "Map TutorialButton TutorialPnl" },
        { 24f, null, "Map Run Punch Kick TutorialButton Objective KeyLine" },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void TheFirstPlayOfLevelOneTeachesTheControlsInTurn(float t, string? text, string shown)
    {
        using var f = new LevelFixture(1, tutorial: 0);
        var gp = f.Gp;
        f.IntoPlay(); // the lesson waits for the briefing and the intro; its clock counts from here
        Assert.False(gp.Run!.ActiveSelf || gp.Kick!.ActiveSelf || gp.Punch!.ActiveSelf || gp.Fly!.ActiveSelf);
        Assert.True(gp.Map!.ActiveSelf);
        f.Seconds(t);
        var objects = new Dictionary<string, Skyfist.Engine.Core.SceneObject?>
        {
            ["Map"] = gp.Map, ["ArrowMap"] = gp.ArrowMap, ["ArrowWalk"] = gp.ArrowWalk, ["Run"] = gp.Run,
            ["ArrowRun"] = gp.ArrowRun, ["Punch"] = gp.Punch, ["ArrowPunch"] = gp.ArrowPunch, ["Kick"] = gp.Kick,
            ["ArrowKick"] = gp.ArrowKick, ["TutorialButton"] = gp.TutorialButton, ["TutorialPnl"] = gp.TutorialPnl,
            ["Objective"] = gp.TutorialGm, ["KeyLine"] = gp.TutorialGm2,
        };
        // The set is compared both ways: a control the row names must be active and one it leaves
        // out must not. At 4 s, for example, ArrowMap has to be gone again.
        var expected = shown.Split(' ').ToHashSet();
        foreach (var (name, o) in objects) Assert.True(expected.Contains(name) == o!.ActiveSelf, $"{name} at {t} s");
        if (text is not null) Assert.Equal(text, gp.TutorialText!.Text);
        Assert.False(gp.Fly.ActiveSelf);
        Assert.False(gp.ArrowFly!.ActiveSelf);
        // The lesson's end falls between the last two rows, so the store still reads 0 at 20 s and
        // 1 at 24 s.
        Assert.Equal(t > 23 ? 1 : 0, f.Store.GetInt(StoreKeys.Tutorial));
    }

    [Fact]
    public void TheLessonsClockWaitsForTheBriefing()
    {
        // A first-time player reads the briefing for half a minute: the lesson's first card is still the
        // first one they see, and its clock starts with play (the intro's half is in IntroLockTests).
        using var f = new LevelFixture(1, tutorial: 0);
        var gp = f.Gp;
        // Thirty seconds is longer than the whole lesson, so a clock running behind the briefing
        // would already have stored a 1.
        f.Seconds(30f);
        Assert.Equal(0, f.Store.GetInt(StoreKeys.Tutorial));
        Assert.False(gp.Run!.ActiveSelf || gp.Punch!.ActiveSelf || gp.Kick!.ActiveSelf || gp.ArrowWalk!.ActiveSelf);
        f.IntoPlay();
        f.Seconds(1f);
        Assert.True(gp.TutorialPnl!.ActiveSelf);
        Assert.Equal(GamePlay.TutorialMap, gp.TutorialText!.Text);
        // One second and three more make 4 s of play, where the timeline has the second card.
        f.Seconds(3f);
        Assert.Equal(GamePlay.TutorialMove, gp.TutorialText.Text);
    }

    [Theory]
    // LET'S GO while the last step shows, and after the lesson's end.
    [InlineData(20f)]
    [InlineData(25f)]
    public void LetsGoClosesTheLessonForGood(float closeAt)
    {
        using var f = new LevelFixture(1, tutorial: 0);
        var gp = f.Gp;
        f.IntoPlay();
        f.Seconds(closeAt);
        gp.TutorialButton!.GetComponent<Skyfist.Engine.UI.Button>()!.Click();
        bool back = false;
        // On past the lesson's end, which still hands the controls back.
        for (int i = 0; i < (int)((Math.Max(closeAt, 23f) + 2f - closeAt) * 60); i++)
        {
            // Closing at 20 s steps (23 + 2 - 20) * 60 = 300 frames, and closing at 25 s steps
            // 120. The result gathers over every frame, so a panel that flashes up for a single
            // one still fails.
            f.Frames(1);
            back |= gp.TutorialPnl!.ActiveSelf || gp.TutorialButton!.ActiveSelf;
        }
        Assert.False(back, "the lesson came back after it was closed");
        Assert.Equal(1, f.Store.GetInt(StoreKeys.Tutorial));
        Assert.True(gp.Run!.ActiveSelf && gp.Punch!.ActiveSelf && gp.Kick!.ActiveSelf);
    }

    [Fact]
    public void LetsGoBringsOutTheObjectiveLineAtOnce()
    {
        using var f = new LevelFixture(1, tutorial: 0);
        var gp = f.Gp;
        f.IntoPlay();
        f.Seconds(20f);
        // At 20 s the line is still hidden, so its appearance below comes from the click and not
        // from the lesson's end.
        Assert.False(gp.TutorialGm!.ActiveSelf);
        gp.TutorialButton!.GetComponent<Skyfist.Engine.UI.Button>()!.Click();
        f.Frames(1);
        Assert.True(gp.TutorialGm.ActiveInHierarchy, "the objective line");
        Assert.True(gp.TutorialGm2!.ActiveSelf, "the line of keys");
    }

    [Theory]
    [InlineData(1, false)] // the timed lesson, still running when the countdown ends
    [InlineData(1, true)]
    [InlineData(2, false)] // the welcome panel of another level's first play
    public void NoPartOfTheLessonStaysUnderTheResultPanel(int level, bool win)
    {
        using var f = new LevelFixture(level, tutorial: 0);
        var gp = f.Gp;
        f.IntoPlay();
        f.Seconds(2f);
        Assert.True(gp.TutorialPnl!.ActiveSelf);
        // A win is forced by setting the score to the level's whole cash, a loss by leaving half a
        // second on the countdown.
        if (win) GamePlay.Score = gp.TotalCash;
        else gp.Timer = 0.5f;
        // After this wait level one's lesson would still be showing a card of its own accord, so
        // only the outcome can have hidden the panel.
        f.Seconds(3.1f);
        f.Frames(60);
        Assert.True((win ? gp.CompletePnl : gp.FailPnl)!.ActiveSelf);
        Assert.False(gp.TutorialPnl.ActiveSelf || gp.TutorialButton!.ActiveSelf);
    }

    [Fact]
    public void PauseHoldsTheTutorialAndARestartBeginsItAgain()
    {
        using var f = new LevelFixture(1, tutorial: 0);
        f.IntoPlay();
        f.Seconds(5f);
        f.Gp.pause();
        // Had the clock run on through the pause, the lesson would stand at 15 s, past the move
        // card.
        f.Seconds(10f);
        Assert.Equal(GamePlay.TutorialMove, f.Gp.TutorialText!.Text);
        f.Gp.Resume();
        f.Seconds(15f); // 20 s of play in all
        Assert.Equal(GamePlay.TutorialDone, f.Gp.TutorialText.Text);

        f.Gp.Restart();
        // The reload happens on the next frame, and only then can the fixture look up the new
        // scene's objects. A GamePlay kept from before the restart would belong to the old scene.
        f.Frames(1);
        f.Refind();
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.Equal(0, f.Store.GetInt(StoreKeys.Tutorial));
        f.IntoPlay();
        f.Seconds(1f);
        Assert.Equal(GamePlay.TutorialMap, f.Gp.TutorialText!.Text);
    }

    [Fact]
    public void OkClosesTheLessonsCardUntilItsNextLine()
    {
        using var f = new LevelFixture(1, tutorial: 0);
        f.IntoPlay();
        f.Seconds(4f); // on the second line
        Assert.True(f.Gp.TutorialPnl!.ActiveSelf);
        string line = f.Gp.TutorialText!.Text;
        f.Gp.ok();
        f.Seconds(1f);
        Assert.False(f.Gp.TutorialPnl.ActiveSelf, "the card came straight back after OK");
        Assert.Equal(line, f.Gp.TutorialText.Text);
        // This reaches 9 s of play, past the 8 s at which the timeline has the third card.
        f.Seconds(4f); // the lesson moves on to its next line
        Assert.NotEqual(line, f.Gp.TutorialText.Text);
        Assert.True(f.Gp.TutorialPnl.ActiveSelf, "the next line comes with its card");
    }

    [Fact]
    public void AnotherLevelOnAFreshStoreOpensTheTutorialPanelWithoutTheSequence()
    {
        using var f = new LevelFixture(2, tutorial: 0);
        f.Gp.Desok(); // the panel waits behind the briefing
        Assert.False(f.Gp.TutorialPnl!.ActiveSelf);
        f.Frames(2);
        Assert.True(f.Gp.TutorialPnl.ActiveSelf);
        Assert.True(f.Gp.Run!.ActiveSelf && f.Gp.Punch!.ActiveSelf);
        // The wait outlasts the timed lesson: an unchanged text shows that no sequence runs on
        // this level.
        f.Seconds(30f);
        Assert.Equal(GamePlayScene.WelcomeText, f.Gp.TutorialText!.Text);
        Assert.False(f.Gp.TutorialGm!.ActiveSelf);
        f.Gp.ok();
        Assert.False(f.Gp.TutorialPnl.ActiveSelf);
        // OK on the welcome card does not mark the lesson as taught, so level one can still give
        // it.
        Assert.Equal(0, f.Store.GetInt(StoreKeys.Tutorial));
        // With the card read, the objective line and the line of keys come out, as in any later play.
        Assert.True(f.Gp.TutorialGm.ActiveSelf && f.Gp.TutorialGm2!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ClosingTheBriefing(int tutorial)
    {
        using var f = new LevelFixture(4, tutorial);
        f.Frames(1);
        // The target and time scale are set to values Desok must deal with: it has to restore the
        // scale in both cases, but to set the target to the hero only on a fresh store. With
        // tutorial 1 the null must survive.
        f.Gp.tpsooo!.Target = null;
        f.Rt.Time.TimeScale = 0.5f;
        f.Gp.Desok();
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        Assert.False(f.Gp.DesPnl!.ActiveSelf);
        Assert.Equal(tutorial == 1, f.Gp.TutorialGm!.ActiveSelf);
        Assert.Equal(tutorial == 1, f.Gp.TutorialGm2!.ActiveSelf);
        Assert.Equal(tutorial == 1 ? null : f.Gp.Player!.Transform, f.Gp.tpsooo.Target);
    }

    [Theory]
    [InlineData("Menu", "Menu", false)]
    [InlineData("Next", "Menu", true)]
    [InlineData("Restart", "GamePlay", false)]
    public void LeavingTheLevel(string command, string scene, bool next)
    {
        using var f = new LevelFixture(3);
        f.Frames(1);
        f.Rt.Time.TimeScale = 0;
        // The command is looked up by name, so renaming one of these methods compiles and then
        // fails here at run time.
        typeof(GamePlay).GetMethod(command)!.Invoke(f.Gp, null);
        Assert.Equal("LoadingPnl", f.Gp.Pnl);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
        f.Frames(1);
        Assert.Equal(scene, f.Rt.SceneName);
        // The flag is compared only for commands that lead to the menu; for Restart both sides are
        // false whatever it holds.
        Assert.Equal(next, GamePlay.NextButtonClicked && scene == "Menu");
    }

    [Fact]
    public void TheButtonSoundPlaysOnceOnItsSource()
    {
        using var f = new LevelFixture(3);
        f.Frames(1);
        f.Gp.ButttonSound();
        Assert.Single(f.Rt.Audio.Recorder!.Played, p => p.Clip == "click");
    }
}
