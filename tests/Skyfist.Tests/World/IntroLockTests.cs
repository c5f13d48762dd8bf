/*
 * Plays the opening flights of levels 1 and 2 and checks who has control, what is on screen and
 * when the hero is released. Each test builds its own LevelFixture, steps it with Frames and reads
 * the objects directly, or hands Run a console script whose expect lines do the checking. Most
 * tests call Desok before stepping the flight; the pause and jump tests also cover the time before
 * it. Positions cross into scripts as text made by At.
 */
using System.Globalization;
using Skyfist.Engine.Automation;
using Skyfist.Game.World;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.World;

/// <summary>The intro flights on the real levels 1 (aeroplane) and 2 (helicopter), driven by console scripts.</summary>
public class IntroLockTests
{
    /// <summary>
    /// Collects the runner's output and turns a line starting with "FAIL" into a test failure, so a
    /// script's expectations count only when it goes through here.
    /// </summary>
    private static List<string> Run(LevelFixture f, string script)
    {
        var lines = new List<string>();
        var runner = new ScriptRunner(f.Rt, lines.Add, new HeadlessHost(f.Rt));
        runner.EnqueueScript(script);
        runner.RunToEnd();
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL"));
        return lines;
    }

    /// <summary>
    /// The round-trip format keeps the exact float and the invariant culture keeps the decimal
    /// point, so (1.5, 2, 3) becomes "(1.5,2,3)" on any machine.
    /// </summary>
    private static string At(System.Numerics.Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:R},{p.Y:R},{p.Z:R})");

    [Fact]
    public void DuringTheAeroplaneIntroTheHeroCannotBeMovedAndThePlayScreenIsAway()
    {
        using var f = new LevelFixture(1);
        f.Gp.Desok();
        f.Frames(2);
        var start = At(f.Gp.Player!.Transform.Position);
        // The start position is written into the script before it runs, so the check after three
        // seconds compares with a fixed value. The axis and Sprint are let go before the long
        // wait, leaving the hand-over without held input.
        Run(f, $"""
            expect IntroLock.Locked == true
            axis 1 1
            hold Sprint
            press Fly
            press Punch
            press Beam1
            wait 3
            expect MoveBehaviour.Transform.Position == {start}
            expect GamePlay.GamePnl.ActiveSelf == false
            expect GamePlay.Pnl == ""
            axis 0 0
            release Sprint
            wait 10
            expect IntroLock.Locked == false
            expect Mover.enabled == false
            expect GamePlay.GamePnl.ActiveSelf == true
            expect FlyBehaviour.Flying == false
            """);
        Assert.NotEqual(start, At(f.Gp.Player.Transform.Position)); // jumped out of the aeroplane and fell
    }

    [Fact]
    public void TheJumpOutButtonAndTheFirstPlayLessonNeverShowTogether()
    {
        // The lesson waits for the hand-over, so JUMP OUT in the corner has the screen to itself.
        using var f = new LevelFixture(1, tutorial: 0);
        f.Gp.Desok();
        var skip = f.Rt.Objects.First(o => o.Name == "SkipIntro");
        bool skipSeen = false, together = false;
        // Checks after each of 1200 frames, because an overlap lasting one frame would be missed
        // by looking only at the end.
        for (int i = 0; i < 60 * 20; i++)
        {
            f.Frames(1);
            skipSeen |= skip.ActiveInHierarchy;
            together |= skip.ActiveInHierarchy && (f.Gp.TutorialPnl!.ActiveInHierarchy || f.Gp.TutorialButton!.ActiveInHierarchy);
        }
        // Without this, a button that never appeared would pass the overlap check.
        Assert.True(skipSeen);
        Assert.False(together);
        Assert.True(f.Gp.TutorialPnl!.ActiveInHierarchy, "the lesson comes once the hero is in play");
        var a = skip.GetComponent<Skyfist.Engine.UI.UiRect>()!.Rect;
        Assert.True(a.Right <= 1280 && a.Bottom <= 720);
    }

    [Fact]
    public void TheJumpOutButtonStepsAwayWhileTheGameIsPaused()
    {
        // The briefing can be paused now, with the aeroplane still on its way in.
        using var f = new LevelFixture(1);
        // Desok is not called here, so the pause falls within the briefing.
        f.Frames(3);
        var skip = f.Rt.FindFirst<IntroLock>()!.SkipButton!;
        Assert.True(skip.ActiveSelf);
        f.Gp.pause();
        f.Frames(2);
        Assert.False(skip.ActiveSelf);
        f.Gp.Resume();
        f.Frames(2);
        Assert.True(skip.ActiveSelf);
    }

    [Fact]
    public void TheJumpControlJumpsOutOfTheAeroplaneAtOnceButNotThroughTheBriefing()
    {
        using var f = new LevelFixture(1);
        f.Frames(2);
        // Three presses: before Desok the flight goes on, straight after Desok it still goes on
        // one frame later, and only the next press ends it. Replace rewrites the button's path
        // before the runner sees the text.
        Run(f, """
            wait 1
            press Jump
            frames 2
            expect Mover.enabled == true
            call GamePlay.Desok
            press Jump
            frames 1
            expect Mover.enabled == true
            expect SkipIntro.ActiveSelf == true
            press Jump
            frames 2
            expect Mover.enabled == false
            expect IntroLock.Locked == false
            expect GamePlay.GamePnl.ActiveSelf == true
            """.Replace("SkipIntro.ActiveSelf", "IntroLock.SkipButton.ActiveSelf"));
        // The margin leaves room for a short fall: with the aeroplane at height 80, the hero must
        // be above 78.
        var plane = f.Rt.FindFirst<Mover>()!.Transform.Position;
        Assert.True(f.Gp.Player!.Transform.Position.Y > plane.Y - 2f, "the hero starts from where the aeroplane is");
    }

    [Fact]
    public void TheHelicopterIntroHoldsTheHeroUntilTheHandOver()
    {
        using var f = new LevelFixture(2);
        f.Gp.Desok();
        f.Frames(2);
        var start = At(f.Gp.Player!.Transform.Position);
        // The axis stays held through the hand-over, so the unchanged position after four seconds
        // shows input being ignored.
        Run(f, $"""
            axis 0 1
            wait 4
            expect MoveBehaviour.Transform.Position == {start}
            expect IntroLock.Locked == true
            expect GamePlay.GamePnl.ActiveSelf == false
            wait 20
            expect IntroLock.Locked == false
            expect GamePlay.GamePnl.ActiveSelf == true
            axis 0 0
            """);
    }

    [Theory]
    [InlineData(Skyfist.Engine.Input.InputDevice.Keyboard, "JUMP OUT   Space")]
    [InlineData(Skyfist.Engine.Input.InputDevice.Gamepad, "JUMP OUT   A")]
    [InlineData(Skyfist.Engine.Input.InputDevice.Touch, "JUMP OUT")]
    public void TheJumpOutButtonNamesTheJumpControlOfTheDevice(Skyfist.Engine.Input.InputDevice device, string caption)
    {
        using var f = new LevelFixture(1);
        f.Gp.Desok();
        // The device changes after Desok, and the frames that follow let the caption catch up.
        f.Rt.Input.Device = device;
        f.Frames(3);
        var button = f.Rt.FindFirst<IntroLock>()!.SkipButton!;
        Assert.True(button.ActiveSelf);
        Assert.Equal(caption, button.GetComponentInChildren<Skyfist.Engine.UI.Label>()!.Text);
    }
}
