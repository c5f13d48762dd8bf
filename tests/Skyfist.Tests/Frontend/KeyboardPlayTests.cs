/*
 * Plays the whole game from scripts of key presses, waits and expectations, with no mouse and no
 * direct calls into the menus or the level. Each test hands its script to Run, which starts the
 * game at its first scene in a new runtime and returns the exit code and the printed lines. An
 * exit code of 0 means that the script held; otherwise the printed lines become the failure
 * message. Scripts put the player's progress into the store before the play that depends on it,
 * and let frames pass after a key press before they check its effect.
 */
using Skyfist.Engine.Automation;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

/// <summary>The game driven by the console's keys alone, as a player without a mouse would.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Runs one script and returns its exit code with its output as trimmed lines. The runtime is
    /// disposed before the caller gets the result, so whatever a test wants to check must be an
    /// expectation in the script or a value that the script prints.
    /// </summary>
    private static (int exit, string[] lines) Run(string script)
    {
        using var t = new TestRuntime(GameScenes.Create());
        var host = new HeadlessHost(t.Runtime);
        // The first scene is loaded before the script runs, because a script with no load command
        // of its own begins at the splash.
        host.LoadFirstScene();
        var output = new StringWriter();
        int exit = host.RunScript(script, output);
        // Trimming removes the carriage return on platforms that end lines with one, and dropping
        // empty entries makes the last element the last line with any text.
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Each Confirm is pressed only once the screen it is meant for has been reached. The privacy
    /// panel, for instance, must be seen open before one press and closed before the next, or a
    /// single press could be credited to the wrong screen.
    /// </summary>
    [Fact]
    public void ConfirmAloneTakesAFreshPlayerFromTheSplashIntoLevelOne()
    {
        // Splash and its ad, the privacy notice, PLAY, the garage's SELECT, the level in front.
        var (exit, lines) = Run("""
            wait 3
            press Confirm
            wait 3.5
            expect MenuManager.PrivacyPolicyPanel.active == true
            press Confirm
            frames 2
            expect MenuManager.PrivacyPolicyPanel.active == false
            press Confirm
            frames 2
            expect MenuManager.pnl == GarageSelection
            press Confirm
            wait 1
            expect MenuManager.pnl == LevelPnl
            press Confirm
            wait 1
            expect scene.name == GamePlay
            expect GamePlay.Timer > 0
            store get int LevelNumber
            """);
        Assert.True(exit == 0, string.Join("\n", lines));
        // The script ends with the store query, so its answer is the last line. The script never
        // sets LevelNumber, so the 1 must come from playing the level.
        Assert.Equal("LevelNumber = 1", lines[^1]);
    }

    /// <summary>
    /// Losing focus pauses the game, but gaining it again must not resume it. While the options
    /// screen is open over the pause panel, the Pause key changes nothing; the first Back closes
    /// only the options, and the second returns to play.
    /// </summary>
    [Fact]
    public void ConfirmClosesTheBriefingPauseTogglesAndLosingFocusPauses()
    {
        var (exit, lines) = Run("""
            store set int Tutorial 1
            store set int LevelNumber 3
            load GamePlay
            frames 5
            expect GamePlay.DesPnl.active == true
            press Confirm
            frames 2
            expect GamePlay.DesPnl.active == false
            press Pause
            frames 1
            expect GamePlay.Pnl == PausePnl
            expect GamePlay.PausePnl.active == true
            expect time.scale == 0
            press Pause
            frames 1
            expect GamePlay.Pnl == GamePnl
            expect time.scale == 1
            focus lost
            frames 2
            expect GamePlay.Pnl == PausePnl
            focus gained
            wait 0.5
            expect GamePlay.Pnl == PausePnl
            press UiDown
            frames 2
            press Confirm
            frames 2
            expect OptionsScreen.Owner.active == true
            press Pause
            frames 2
            expect GamePlay.Pnl == PausePnl
            press Back
            frames 2
            expect OptionsScreen.Owner.active == false
            expect GamePlay.Pnl == PausePnl
            expect GamePlay.PausePnl.active == true
            press Back
            frames 2
            expect GamePlay.Pnl == GamePnl
            """);
        Assert.True(exit == 0, string.Join("\n", lines));
    }

    /// <summary>
    /// The later half of the script covers the outcome. With Timer set to 0.5, a Pause pressed two
    /// frames later must not open the pause panel, FailPnl must be up after the 3.2 second wait,
    /// and Confirm there must bring Timer back above 200.
    /// </summary>
    [Fact]
    public void PauseStopsTheClockUnderTheBriefingButKeepsOffTheOutcome()
    {
        // The countdown runs from the moment the level opens: the player may pause while reading.
        var (exit, lines) = Run("""
            store set int Tutorial 1
            store set int LevelNumber 3
            load GamePlay
            frames 5
            expect GamePlay.DesPnl.active == true
            press Pause
            frames 2
            expect GamePlay.Pnl == PausePnl
            expect GamePlay.PausePnl.active == true
            expect time.scale == 0
            get GamePlay.Timer
            wait 2
            get GamePlay.Timer
            press Pause
            frames 2
            expect GamePlay.Pnl == GamePnl
            expect time.scale == 1
            expect GamePlay.DesPnl.active == true
            focus lost
            frames 2
            expect GamePlay.Pnl == PausePnl
            focus gained
            press Pause
            frames 2
            press Confirm
            frames 2
            expect GamePlay.DesPnl.active == false
            set GamePlay.Timer 0.5
            frames 2
            press Pause
            frames 2
            expect GamePlay.PausePnl.active == false
            wait 3.2
            expect GamePlay.Pnl == FailPnl
            expect GamePlay.Timer < 1
            press Confirm
            frames 2
            expect GamePlay.Timer > 200
            """);
        Assert.True(exit == 0, string.Join("\n", lines));
        // The script prints the timer twice, on either side of a two-second wait while paused.
        // Equal text means that the countdown did not move, and the count of two makes sure that
        // both readings were found.
        var timers = lines.Where(l => l.StartsWith("GamePlay.Timer = ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, timers.Length);
        Assert.Equal(timers[0], timers[1]);
    }

    /// <summary>
    /// Confirm closes the briefing, and the jump with the wait after it brings up the tutorial
    /// panel. Pausing must then freeze the time since the scene loaded, and resuming must leave the
    /// same lesson on screen.
    /// </summary>
    [Fact]
    public void PauseHoldsTheLessonAndItsClock()
    {
        var (exit, lines) = Run("""
            store set int LevelNumber 1
            load GamePlay
            frames 5
            press Confirm
            frames 3
            press Jump
            wait 2
            expect GamePlay.TutorialPnl.active == true
            press Pause
            frames 2
            expect GamePlay.Pnl == PausePnl
            expect time.scale == 0
            get time.sinceLoad
            wait 3
            get time.sinceLoad
            press Pause
            frames 2
            expect GamePlay.Pnl == GamePnl
            expect GamePlay.TutorialPnl.active == true
            """);
        Assert.True(exit == 0, string.Join("\n", lines));
        // These are the readings before and after three seconds of waiting under pause; the
        // lesson's clock is held if they match.
        var clock = lines.Where(l => l.StartsWith("time.sinceLoad = ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, clock.Length);
        Assert.Equal(clock[0], clock[1]);
    }

    /// <summary>
    /// The tutorial panel must still be inactive 1.5 seconds after loading. One Confirm then closes
    /// the briefing alone, and the panel appears only after the jump and the wait that follow.
    /// </summary>
    [Fact]
    public void ConfirmPressesTheBriefingNotTheTutorialWaitingBehindIt()
    {
        // On a first play the tutorial panel is shown by the level and held back until the briefing
        // is closed within the same frame; the keys must go to what is on the screen.
        var (exit, lines) = Run("""
            store set int LevelNumber 1
            load GamePlay
            wait 1.5
            expect GamePlay.DesPnl.active == true
            expect GamePlay.TutorialPnl.active == false
            press Confirm
            frames 2
            expect GamePlay.DesPnl.active == false
            press Jump
            wait 2
            expect GamePlay.TutorialPnl.active == true
            """);
        Assert.True(exit == 0, string.Join("\n", lines));
    }

    /// <summary>
    /// The sums fix the prices. 1000 coins less the first hero leaves 700, so it costs 300. The
    /// next one for sale is skipped with UiRight, and JADE GUARDIAN is refused for 50 more, so it
    /// costs 750. Going back left buys character 2 for 500, which leaves 200, and the last refusal
    /// asks for 750 - 200 = 550. That refusal comes without another arrow key, which shows that the
    /// focus moved on by itself after the purchase.
    /// </summary>
    [Fact]
    public void TheShopIsReachedFromTheGarageAndBuysWithTheKeysAlone()
    {
        // A returning player with 1000 coins: past the splash's ad, PLAY, then up to SHOP. The focus opens
        // on the cheapest hero for sale, walks the row, moves on to the next hero for sale once one is
        // bought, says what is missing, and Back returns to the garage.
        var (exit, lines) = Run("""
            store set int First 1
            store set int TotalCoins 1000
            wait 3
            press Confirm
            wait 3.5
            expect MenuManager.pnl == MenuPnl
            press Confirm
            frames 2
            expect MenuManager.pnl == GarageSelection
            press UiUp
            frames 1
            press Confirm
            wait 1
            expect scene.name == Shop
            press Confirm
            frames 2
            expect store.int.BuyChar1 == 2
            expect store.int.TotalCoins == 700
            press UiRight
            frames 1
            press Confirm
            frames 2
            expect store.int.BuyChar3 == 0
            expect ShopScreen.MessageText.Text == "Not enough coins: JADE GUARDIAN needs 50 more"
            press UiLeft
            frames 1
            press Confirm
            frames 2
            expect store.int.BuyChar2 == 2
            expect store.int.TotalCoins == 200
            press Confirm
            frames 2
            expect ShopScreen.MessageText.Text == "Not enough coins: JADE GUARDIAN needs 550 more"
            expect scene.name == Shop
            press Back
            wait 1
            expect scene.name == Menu
            expect MenuManager.GarageSelectionPanel.active == true
            expect MenuManager.MenuPnl.active == false
            """);
        Assert.True(exit == 0, string.Join("\n", lines));
    }
}
