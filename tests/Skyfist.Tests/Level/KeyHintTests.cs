/*
 * Checks the line that tells the player which keys and pad buttons a lesson means. The first tests
 * call TutorialKeyLine.Describe with a lesson's text and a set of bindings; the last one plays
 * level 1 and reads the labels on screen, rebinding through Options as it goes.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using static Skyfist.Engine.Input.ControlNames;

namespace Skyfist.Tests.Level;

[Collection("Static game state")]
public class KeyHintTests
{
    private static int A(string name) => InputActions.IndexOf(name);

    /// <summary>
    /// Keyboard names come first and pad names follow in brackets. Lessons that mention no control
    /// give an empty line.
    /// </summary>
    [Theory]
    [InlineData(GamePlay.TutorialMove, "Keys: WASD / (left stick)")]
    [InlineData(GamePlay.TutorialRun, "Keys: Left Shift / (LT)")]
    [InlineData(GamePlay.TutorialPunch, "Keys: J / (X)")]
    [InlineData(GamePlay.TutorialKick, "Keys: K / (B)")]
    [InlineData(Skyfist.Game.Scenes.GamePlayScene.WelcomeText, "Keys: WASD J K F / (left stick X B Y)")]
    [InlineData(GamePlay.TutorialMap, "")]
    [InlineData(GamePlay.TutorialDone, "")]
    public void ALessonOnTheStickOrAButtonNamesItsKeyAndPadButton(string lesson, string line) =>
        Assert.Equal(line, TutorialKeyLine.Describe(Bindings.Defaults(), lesson));

    [Fact]
    public void TheLinesFollowRebindingAndLeaveOutWhatIsUnbound()
    {
        var b = Bindings.Defaults();
        // Changing one direction breaks up the short names: WASD becomes Up/A/S/D, and the pad
        // side is likewise spelled out.
        b.Rebind(A(InputActions.MoveForward), Device.KeyboardMouse, 0, Control.Key(Up));
        b.Rebind(A(InputActions.MoveForward), Device.Pad, 0, Control.PadButton(PadUp));
        // The keyboard has two slots for an action, and both must be empty before its half of the
        // line disappears.
        b.Clear(A("Run"), Device.KeyboardMouse, 0);
        b.Clear(A("Run"), Device.KeyboardMouse, 1);
        b.Clear(A("Kick"), Device.Pad, 0);

        // A side that leaves the stick names every pad control.
        Assert.Equal("Keys: Up/A/S/D / (D-pad Up/Left Stick Left/Left Stick Down/Left Stick Right)", TutorialKeyLine.Describe(b, GamePlay.TutorialMove));
        Assert.Equal("Keys: (LT)", TutorialKeyLine.Describe(b, GamePlay.TutorialRun));
        Assert.Equal("Keys: K", TutorialKeyLine.Describe(b, GamePlay.TutorialKick));
        b.Clear(A("Kick"), Device.KeyboardMouse, 0);
        b.Clear(A("Kick"), Device.KeyboardMouse, 1);
        Assert.Equal("", TutorialKeyLine.Describe(b, GamePlay.TutorialKick));
    }

    [Fact]
    public void TheFirstLevelsLessonAndTheJumpOutButtonShowTheCurrentKeys()
    {
        Options.ResetToDefaults();
        // The rebinding below changes static options, so the finally block restores them even
        // after a failed assert.
        try
        {
            using var f = new LevelFixture(1, tutorial: 0);
            var line = f.Rt.FindByName("TutorialKeys")!.GetComponent<Label>()!;
            var skip = f.Rt.FindByName("SkipIntro")!;
            f.Frames(2);
            Assert.True(skip.ActiveSelf);
            Assert.Equal("JUMP OUT   Space / (A)", skip.GetComponentInChildren<Label>()!.Text);
            // Rebinding in mid-level must show after a single frame, without reloading the scene.
            Options.TrySet("Key.Jump", "G", out _);
            f.Frames(1);
            Assert.Equal("JUMP OUT   G / (A)", skip.GetComponentInChildren<Label>()!.Text);

            // The lessons are timed, and the waits add up from here: the map at 1 second, moving
            // at 4 and running at 8.
            f.Gp.Desok();
            f.Seconds(1f);
            Assert.Equal("", line.Text); // the map lesson speaks of neither
            f.Seconds(3f);
            Assert.Equal(GamePlay.TutorialMove, f.Gp.TutorialText!.Text);
            Assert.Equal("Keys: WASD / (left stick)", line.Text);
            f.Seconds(4f);
            Assert.Equal("Keys: Left Shift / (LT)", line.Text);
            Options.TrySet("Key.Run", "G", out _); // swaps with the jump, which had G
            f.Frames(1);
            Assert.Equal("Keys: G / (LT)", line.Text);
        }
        finally
        {
            Options.ResetToDefaults();
        }
    }
}
