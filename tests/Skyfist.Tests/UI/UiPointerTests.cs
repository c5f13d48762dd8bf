/*
 * Checks which element the pointer hits and when a press becomes a button click. Two fixtures
 * build the scenes: Stack overlaps panels for plain hit tests, and ButtonScene pairs a button with
 * a command sink and a cover panel. Tests change a fresh fixture, send pointer input or call Click
 * directly, and then read the hit name, the sink's recorded calls or the button's state. The
 * tables Changes and ClickCases hold the changes as delegates, so each case starts from an
 * untouched scene.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.UI;

public class UiPointerTests
{
    /// <summary>A back panel, a front panel half over it, and a label over both; each can be changed per case.</summary>
    public sealed class Stack : IDisposable
    {
        public readonly TestRuntime T;
        public Image Back = null!, Front = null!, Child = null!;
        public Label Caption = null!;

        public Stack()
        {
            T = TestRuntime.WithScene(rt =>
            {
                Back = rt.Panel("Back", 100, 100, 200, 200);
                Front = rt.Panel("Front", 200, 100, 200, 200);
                // A child of the back panel sticking out to the right, over the front panel's area.
                Child = rt.Panel("Child", 150, 20, 100, 40, Back.Owner);
                // The caption covers the whole canvas and is created last, so it would win each
                // hit if labels blocked the pointer by default.
                var caption = rt.Box("Caption", 0, 0, 1280, 720);
                Caption = caption.AddComponent<Label>();
                Caption.Text = "over everything";
            });
        }

        /// <summary>
        /// Gives the name of the hit element, or null when nothing blocks the pointer there.
        /// </summary>
        public string? Hit(float x, float y) => T.Runtime.UI.HitTest(new Vector2(x, y))?.Name;

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void TheTopmostBlockingElementIsHit()
    {
        // Back spans 100 to 300 across, Front 200 to 400, and both 100 to 300 down. Child lies at
        // (250, 120) with a size of 100×40, so it reaches past Back's right edge.
        using var s = new Stack();
        Assert.Equal("Back", s.Hit(150, 150));
        Assert.Equal("Front", s.Hit(250, 250));  // the later sibling is on top
        Assert.Equal("Front", s.Hit(260, 130));  // the back panel's child is under the front panel with its parent
        Assert.Null(s.Hit(50, 50));              // labels do not block: nothing there
        Assert.Null(s.Hit(300, 300));            // right and bottom edges are outside

        // Raising Back lifts its child with it, so both now lie over Front. The point (250, 250)
        // is below Child and therefore hits Back.
        s.Back.Owner.GetComponent<UiRect>()!.SortOrder = 1;
        Assert.Equal("Child", s.Hit(260, 130));
        Assert.Equal("Back", s.Hit(250, 250));
    }

    /// <summary>
    /// The point (260, 130) lies in Back, Front and Child. The point (320, 130) is outside Back but
    /// still in Front and Child, which is what tells clipped from unclipped children.
    /// </summary>
    public static TheoryData<string, Action<Stack>, float, float, string?> Changes => new()
    {
        { "front object hidden", s => s.Front.Owner.SetActive(false), 260, 130, "Child" },
        { "front image disabled", s => s.Front.Enabled = false, 260, 130, "Child" },
        { "front lets the pointer through", s => s.Front.BlocksPointer = false, 260, 130, "Child" },
        { "back hidden takes its child along", s => { s.Back.Owner.SetActive(false); s.Front.Owner.SetActive(false); }, 260, 130, null },
        { "unclipped child past its parent", s => s.Front.Owner.SetActive(false), 320, 130, "Child" },
        { "clipped by its parent", s => { s.Front.Owner.SetActive(false); s.Back.Owner.GetComponent<UiRect>()!.ClipChildren = true; }, 320, 130, null },
        { "clipped child inside its parent", s => { s.Front.Owner.SetActive(false); s.Back.Owner.GetComponent<UiRect>()!.ClipChildren = true; }, 260, 130, "Child" },
        { "a blocking label on top", s => s.Caption.BlocksPointer = true, 260, 130, "Caption" },
        { "transparent panels still block", s => s.Front.Color = Color.Clear, 260, 130, "Front" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void HiddenDisabledClippedAndPassThroughElementsAreSkipped(string name, Action<Stack> change, float x, float y, string? expected)
    {
        using var s = new Stack();
        change(s);
        var hit = s.Hit(x, y);
        // Compared by hand so that a failure names the case.
        Assert.True(expected == hit, $"{name}: expected {expected ?? "nothing"}, hit {hit ?? "nothing"}");
    }

    /// <summary>A button with a named command and an action, and a panel that can cover it.</summary>
    public sealed class ButtonScene : IDisposable
    {
        public readonly TestRuntime T;
        public Button Button = null!;
        public CommandSink Sink = null!;
        public Image Cover = null!;
        /// <summary>
        /// Counts runs of the Clicked handler, apart from the commands recorded by Sink.
        /// </summary>
        public int Actions;
        public static readonly Vector2 Centre = new(150, 125);

        public ButtonScene()
        {
            T = TestRuntime.WithScene(rt =>
            {
                Sink = rt.CreateObject("GamePlay").AddComponent<CommandSink>();
                Button = rt.ButtonAt("Pause", 100, 100, 100, 50);
                Button.AddCommand(Sink, "pause");
                Button.Clicked += () => Actions++;
                // Created after the button, so once shown it lies on top and takes the pointer.
                Cover = rt.Panel("Modal", 0, 0, 1280, 720);
                Cover.Owner.SetActive(false);
            });
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The flag says whether a pointer click gets through. In the parent case the button itself
    /// stays active and is hidden by its parent alone.
    /// </summary>
    public static TheoryData<string, Action<ButtonScene>, bool> ClickCases => new()
    {
        { "shown and interactable", _ => { }, true },
        { "object hidden", b => b.Button.Owner.SetActive(false), false },
        { "parent hidden", b => { var p = b.T.Runtime.CreateObject("Parent"); b.Button.Owner.SetParent(p); p.SetActive(false); }, false },
        { "component disabled", b => b.Button.Enabled = false, false },
        { "not interactable", b => b.Button.Interactable = false, false },
        { "covered by a blocking panel", b => b.Cover.Owner.SetActive(true), false },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void APointerClickRunsTheCommandsOnlyWhenTheButtonIsShownInteractableAndOnTop(string name, Action<ButtonScene> change, bool runs)
    {
        using var b = new ButtonScene();
        change(b);
        b.T.Tap(ButtonScene.Centre);
        Assert.True(runs == (b.Sink.Calls.Count == 1), $"{name}: calls {string.Join(",", b.Sink.Calls)}");
        Assert.Equal(runs ? 1 : 0, b.Actions);
    }

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void AProgrammaticClickPassesTheSameChecksButIgnoresCover(string name, Action<ButtonScene> change, bool pointerRuns)
    {
        using var b = new ButtonScene();
        change(b);
        // Cover matters to the pointer but not to Click. The case is found by its exact text, so
        // renaming it in ClickCases means changing it here too.
        bool expected = pointerRuns || name == "covered by a blocking panel";
        Assert.Equal(expected, b.Button.Click());
        Assert.Equal(expected ? new[] { "pause" } : [], b.Sink.Calls);

        // Clicking at a point goes through the hit test, cover included.
        b.Sink.Calls.Clear();
        Assert.Equal(pointerRuns, b.T.Runtime.UI.ClickAt(ButtonScene.Centre));
        Assert.Equal(pointerRuns ? 1 : 0, b.Sink.Calls.Count);
    }

    [Fact]
    public void OnlyAPressAndReleaseOverTheSameButtonClicks()
    {
        using var b = new ButtonScene();
        // Pressed on the button, released away from it.
        b.T.Press(ButtonScene.Centre);
        Assert.True(b.Button.IsPressed);
        b.T.Release(new Vector2(600, 600));
        // Pressed away, released on it.
        b.T.Press(new Vector2(600, 600));
        b.T.Release(ButtonScene.Centre);
        // Neither half of a click is enough: nothing has run after the press without a release on
        // the button, nor after the release without a press on it.
        Assert.Empty(b.Sink.Calls);

        // Pressed, wandered off and back, released on it: a click.
        b.T.Press(ButtonScene.Centre);
        // The press stays with the button while the pointer is away, so coming back before the
        // release still counts.
        b.T.MoveTo(new Vector2(600, 600));
        b.T.MoveTo(ButtonScene.Centre + new Vector2(10, 0));
        b.T.Release(ButtonScene.Centre + new Vector2(10, 0));
        Assert.Equal(new[] { "pause" }, b.Sink.Calls);
    }

    [Fact]
    public void ButtonsStillClickWhileGameTimeIsStoppedAndThePointerIsReportedOverTheUi()
    {
        using var b = new ButtonScene();
        b.T.Runtime.Time.TimeScale = 0f; // a pause panel stops game time
        b.T.MoveTo(ButtonScene.Centre);
        Assert.True(b.T.Runtime.UI.PointerOverUi);
        b.T.Tap(ButtonScene.Centre);
        Assert.Equal(new[] { "pause" }, b.Sink.Calls);
        b.T.MoveTo(new Vector2(900, 600));
        Assert.False(b.T.Runtime.UI.PointerOverUi);
    }

    [Fact]
    public void ButtonsHiddenWhilePressedLetGoWithoutClicking()
    {
        using var b = new ButtonScene();
        b.T.Press(ButtonScene.Centre);
        b.Button.Owner.SetActive(false);
        // The frame lets the UI notice that the pressed button is gone and drop the press.
        b.T.Frames(1);
        Assert.False(b.Button.IsPressed);
        // Shown again before the release, so what prevents the click is the forgotten press and
        // not the hidden button.
        b.Button.Owner.SetActive(true);
        b.T.Release(ButtonScene.Centre);
        Assert.Empty(b.Sink.Calls);
    }

    [Fact]
    public void CommandsTakeTheirArgumentAndUnknownNamesFailWhenAdded()
    {
        using var b = new ButtonScene();
        // Removes the pause command that the fixture added, so the calls below come from this
        // test's commands.
        b.Button.ClearCommands();
        b.Button.AddCommand(b.Sink, "playlevel", 7).AddCommand(b.Sink, "pause");
        Assert.True(b.Button.Click());
        Assert.Equal(new[] { "playlevel 7", "pause" }, b.Sink.Calls);
        Assert.Equal((b.Sink, "playlevel", (object?)7), b.Button.GetCommand(0));

        // Names are matched by case, and the argument's type is checked too. Both errors surface
        // on adding, before any click.
        Assert.Throws<ArgumentException>(() => b.Button.AddCommand(b.Sink, "Pause"));
        Assert.Throws<ArgumentException>(() => b.Button.AddCommand(b.Sink, "playlevel", "seven"));
    }

    [Fact]
    public void AThrowingCommandOrHandlerIsLoggedAndTheLaterCommandsStillRun()
    {
        using var b = new ButtonScene();
        b.Button.ClearCommands();
        b.Button.AddCommand(b.Sink, "Explode").AddCommand(b.Sink, "pause");
        b.Button.Clicked += () => throw new InvalidOperationException("handler boom");
        // Click still reports true, since the button did accept it; the failures go to the log
        // instead of the caller.
        Assert.True(b.Button.Click());
        Assert.Equal(new[] { "pause" }, b.Sink.Calls);
        Assert.Contains(b.T.Runtime.Log.Lines, l => l.Contains("Explode") && l.Contains("command boom"));
        Assert.Contains(b.T.Runtime.Log.Lines, l => l.Contains("handler boom"));
    }

    [Fact]
    public void TheButtonTintsItsImageByState()
    {
        using var b = new ButtonScene();
        var image = b.Button.GetComponent<Image>()!;
        b.Button.HoverTint = new Color(0.9f, 0.9f, 0.9f);
        b.Button.PressedTint = new Color(0.5f, 0.5f, 0.5f);
        b.Button.DisabledTint = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        // The tint multiplies the image's colour, so a red of 1 makes the drawn red equal to the
        // tint's.
        image.Color = new Color(1f, 0.5f, 0f);
        float Red() => b.T.Runtime.Draw().Single(i => i.Element == image).Color.R;

        // Moves the pointer off the button first, so the untinted colour is read.
        b.T.MoveTo(new Vector2(600, 600));
        Assert.Equal(1f, Red(), 3);
        b.T.MoveTo(ButtonScene.Centre);
        Assert.True(b.Button.IsHovered);
        Assert.Equal(0.9f, Red(), 3);
        b.T.Press(ButtonScene.Centre);
        Assert.Equal(0.5f, Red(), 3);
        b.T.Release(ButtonScene.Centre);
        b.Button.Interactable = false;
        // The disabled tint wins although the pointer is still over the button.
        Assert.Equal(0.2f, Red(), 3);
        Assert.Equal(0.5f, b.T.Runtime.Draw().Single(i => i.Element == image).Color.A, 3);

        // A target image elsewhere takes the tint instead of the button's own.
        var other = b.T.Runtime.Panel("Icon", 500, 500, 10, 10, color: Color.White);
        b.Button.TargetImage = other;
        // With another target set, the button's own image goes back to its plain colour.
        Assert.Equal(1f, Red(), 3);
        Assert.Equal(0.2f, b.T.Runtime.Draw().Single(i => i.Element == other).Color.R, 3);
    }

    [Fact]
    public void ACopiedButtonCallsTheCopyOfATargetCopiedWithIt()
    {
        using var t = TestRuntime.WithScene(_ => { });
        // The template is built outside the runtime's scene and serves just as a source for
        // copies.
        var template = new SceneObject("Row");
        var sink = template.AddComponent<CommandSink>();
        template.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        var button = template.AddComponent<Button>();
        button.AddCommand(sink, "pause");

        var copy = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // The command's target was on the template, so the copy must point to its own sink.
        // Otherwise the click would be recorded on the template's sink, which has to stay empty.
        Assert.True(copy.GetComponent<Button>()!.Click());
        Assert.Equal(new[] { "pause" }, copy.GetComponent<CommandSink>()!.Calls);
        Assert.Empty(sink.Calls);
    }
}
