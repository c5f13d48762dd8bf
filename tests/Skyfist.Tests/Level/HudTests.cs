/*
 * Checks what the play screen shows and where: widget rectangles, the order of briefing and
 * tutorial, when the pointer is held, and how hints follow the input device. Level tests open a
 * scene through LevelFixture, change it through the controller, a script or the input device, then
 * step a few frames so the widgets can catch up before they are read. RectOf and Overlap give the
 * layout tests one shared idea of a clash, and clashes are gathered in a list so that a failing
 * run reports them together. Passing tutorial: 0 to the fixture makes the run a first play; its
 * default of 1 does not.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.AdSdk;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;

namespace Skyfist.Tests.Level;

public class HudTests
{
    // Everything the play screen can show at once, besides panels drawn over it.
    private static readonly string[] PlayScreen =
    [
        "HealthBar", "TimerText", "CashLabel", "PauseButton", "Map", "Joystick", "RunButton", "PunchButton", "KickButton",
        "JumpButton", "FlyButton", "FlyHint", "Beam1Button", "Beam2Button", "ArrowMap", "ArrowWalk", "ArrowRun",
        "ArrowPunch", "ArrowKick", "ArrowFly", "Objective", "Controls", "TutorialButton", "TutorialPnl",
    ];

    // Shown only while the first-play tutorial runs, or only after it: never on screen together.
    private static readonly (string, string)[] NeverTogether =
    [
        ("Controls", "TutorialPnl"), ("Controls", "TutorialButton"), ("Objective", "TutorialPnl"), ("Objective", "TutorialButton"),
    ];

    /// <summary>
    /// Takes the first object of that name that has a UiRect, whether or not it is active, so
    /// panels that are closed can be measured too. A missing name throws, which keeps a renamed
    /// widget from dropping out of a layout test unnoticed.
    /// </summary>
    private static RectF RectOf(Runtime rt, string name)
    {
        var o = rt.Objects.FirstOrDefault(x => x.Name == name && x.GetComponent<UiRect>() is not null)
                ?? throw new Xunit.Sdk.XunitException($"no UI object '{name}'");
        return o.GetComponent<UiRect>()!.Rect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one from x 0 to
    /// 10 and one starting at x 10 fail the test 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void NothingOnThePlayScreenOverlapsAndTheReadOutsKeepClearOfTheBanners()
    {
        using var f = new LevelFixture(3);
        f.Frames(2);
        // Every listed widget is measured, shown or not, so the test covers the whole set at once
        // and not just what level 3 has on screen after two frames.
        var rects = PlayScreen.ToDictionary(n => n, n => RectOf(f.Rt, n));
        var clashes = new List<string>();
        // Starting j at i + 1 compares each pair once and never a widget with itself.
        for (int i = 0; i < PlayScreen.Length; i++)
            for (int j = i + 1; j < PlayScreen.Length; j++)
            {
                string a = PlayScreen[i], b = PlayScreen[j];
                // The pair is looked up both ways round, so the order of names in PlayScreen does
                // not have to match the order inside NeverTogether.
                if (NeverTogether.Contains((a, b)) || NeverTogether.Contains((b, a))) continue;
                if (Overlap(rects[a], rects[b])) clashes.Add($"{a} {rects[a]} / {b} {rects[b]}");
            }
        // These rectangles come straight from the layout rule, with no banner loaded. Just the
        // timer and the cash label are held against them; other widgets may lie under a banner
        // without failing here.
        var banners = new[] { AdLayout.Place(AdSize.Standard, AdPosition.Top), AdLayout.Place(AdSize.MediumRectangle, AdPosition.TopLeft) };
        foreach (var name in new[] { "TimerText", "CashLabel" })
            foreach (var banner in banners)
                if (Overlap(rects[name], banner)) clashes.Add($"{name} {rects[name]} / banner {banner}");
        Assert.Empty(clashes);
    }

    [Theory]
    [InlineData(3)] // a rescue: people and hospitals all round
    [InlineData(4)] // six rings in a row
    [InlineData(7)] // checkpoints
    public void EdgeArrowsNeverLieOverAWidgetOrOnEachOther(int level)
    {
        using var f = new LevelFixture(level);
        // The small banner along the top, as a level opened from the menu shows it.
        var top = Skyfist.Game.Platform.AdSdk.DisplayAdSdk.Of(f.Rt).CreateBanner("test", AdSize.Standard, AdPosition.Top);
        top.Load(new Skyfist.Game.Platform.AdSdk.AdRequest());
        f.Gp.Desok();
        f.Seconds(3f); // long enough for it to load
        // The banner rectangles are read once, before the camera starts to turn, and reused for
        // every heading. The check that follows stops the test from passing with no banner to
        // compare against.
        var banners = Skyfist.Game.Platform.AdSdk.AdNetwork.Of(f.Rt).Screen.Banners.Where(b => b.IsOnScreen).Select(b => b.ScreenRect).ToList();
        Assert.NotEmpty(banners);
        var arrows = f.Rt.FindFirst<Skyfist.Game.Platform.Offscreen.OffscreenMarkers>()!;
        var orbit = f.Rt.FindFirst<Skyfist.Game.Platform.Controller.OrbitCamera>()!;
        // The order matters: the first six names must exist in each tested level, and RectOf
        // throws if one does not. The names after them, such as MapLegend and FlyButton, are
        // compared when present and active and otherwise skipped.
        string[] widgets = ["HealthBar", "Objective", "TimerText", "CashLabel", "PauseButton", "Map", "MapLegend", "Joystick", "FlyButton", "JumpButton"];
        foreach (var name in widgets.Take(6)) RectOf(f.Rt, name); // the widgets the arrows must keep off are there
        var clashes = new List<string>();
        int seen = 0;
        // Turns through the full circle in 24 steps of 15 degrees, so that targets pass behind the
        // camera and out at either side. The two frames after each turn let the arrows be placed
        // for the new heading before they are read.
        for (int yaw = 0; yaw < 360; yaw += 15)
        {
            orbit.Yaw = yaw;
            f.Frames(2);
            var shown = arrows.Shown;
            seen += shown.Count;
            for (int i = 0; i < shown.Count; i++)
            {
                // A widget counts here only while it is active in the hierarchy, because an arrow
                // may cross the place of one that is hidden.
                foreach (var name in widgets)
                    if (f.Rt.Objects.FirstOrDefault(o => o.Name == name && o.GetComponent<UiRect>() is not null) is { ActiveInHierarchy: true } w
                        && Overlap(shown[i].Bounds, w.GetComponent<UiRect>()!.Rect))
                        clashes.Add($"yaw {yaw}: arrow {shown[i].Bounds} / {name}");
                foreach (var banner in banners)
                    if (Overlap(shown[i].Bounds, banner)) clashes.Add($"yaw {yaw}: arrow {shown[i].Bounds} under the banner {banner}");
                for (int j = i + 1; j < shown.Count; j++)
                    if (Overlap(shown[i].Bounds, shown[j].Bounds)) clashes.Add($"yaw {yaw}: arrows {shown[i].Bounds} / {shown[j].Bounds}");
            }
            // And as the screen's own layout check reads what is drawn: the parts of an arrow keep clear of each other too.
            var faults = new List<UiLayoutFault>();
            // Find adds what it sees to the list, which is new for each heading, so a fault is
            // reported under the yaw at which it appeared.
            UiLayoutCheck.Find(f.Rt.UI, faults);
            if (faults.Count > 0) clashes.Add($"yaw {yaw}: {UiLayoutCheck.Describe(faults)}");
        }
        // Without this count a level that showed no arrows at all would pass, as there would be
        // nothing to clash.
        Assert.True(seen > 0, "no arrow was ever shown");
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    [Theory]
    [InlineData(3)] // the rescue's pick-up notice
    [InlineData(4)] // the boss's stage notices
    public void MissionNoticesKeepClearOfTheReadOuts(int level)
    {
        using var f = new LevelFixture(level);
        f.Frames(2);
        // Notices are picked by component and not by name, and taken whether or not they are
        // showing, so the test does not have to play the mission to the moment each one appears.
        var notices = f.Rt.Objects.Where(o => o.GetComponent<Skyfist.Game.Missions.Notice>() is not null && o.GetComponent<UiRect>() is not null).ToList();
        Assert.NotEmpty(notices);
        var clashes = new List<string>();
        foreach (var notice in notices)
        {
            var r = notice.GetComponent<UiRect>()!.Rect;
            foreach (var name in new[] { "TimerText", "CashLabel", "HealthBar", "PauseButton", "Map" })
                if (Overlap(r, RectOf(f.Rt, name))) clashes.Add($"{notice.Name} {r} / {name} {RectOf(f.Rt, name)}");
        }
        Assert.Empty(clashes);
    }

    [Fact]
    public void TheCashReadOutFollowsTheScoreAndTheTakeOffHintHidesInFlight()
    {
        using var f = new LevelFixture(3); // a level that shows the take-off hint
        f.Gp.Desok();
        f.Frames(2);
        var lines = new List<string>();
        // The runner's replies go into a list so that the test can look for failed expectations by
        // their FAIL prefix as well as by the exit code.
        var runner = new ScriptRunner(f.Rt, lines.Add, new HeadlessHost(f.Rt));
        // Each change is followed by at least one frame, as the labels are checked after the HUD
        // has had an update. The target starts at level 3's 150 and is then raised to 240 to show
        // that the label follows both numbers. Fly works as a toggle: the first press takes off
        // and hides the hint, the second ends the flight and brings it back.
        runner.EnqueueScript("""
            expect Hud.CashLabel.text == "0 / 150"
            expect Hud.FlyHint.ActiveSelf == true
            set GamePlay.Score 30
            frames 1
            expect Hud.CashLabel.text == "30 / 150"
            set GamePlay.TotalCash 240
            frames 1
            expect Hud.CashLabel.text == "30 / 240"
            expect Hud.HealthLabel.text == "100"
            call HealthTracker.Damage 25
            frames 1
            expect Hud.HealthLabel.text == "75"
            press Fly
            frames 2
            expect FlyBehaviour.Flying == true
            expect Hud.FlyHint.ActiveSelf == false
            press Fly
            frames 2
            expect Hud.FlyHint.ActiveSelf == true
            """);
        Assert.Equal(0, runner.RunToEnd());
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL"));
    }
}

/// <summary>
/// Covers the order of two panels that both want the screen on a first play: the briefing comes
/// first, and the tutorial has to wait until it is closed.
/// </summary>
public class PanelQueueTests
{
    [Theory]
    // First play of level 2: the delayed call opens the tutorial panel at once. Of level 1: the timed lesson does, 0.7 s into play.
    [InlineData(2, 2f, "")]
    [InlineData(1, 5f, Skyfist.Game.Level.GamePlay.TutorialMap)]
    public void OnAFirstPlayTheTutorialWaitsUntilTheBriefingIsClosed(int level, float readFor, string lesson)
    {
        using var f = new LevelFixture(level, tutorial: 0);
        bool stacked = false;
        // Steps one frame at a time, 60 to the second, so 2 seconds is 120 looks and 5 seconds is
        // 300. The flag stays set once raised, which catches panels that were stacked for a single
        // frame.
        for (int i = 0; i < (int)(readFor * 60); i++)
        {
            f.Frames(1);
            stacked |= f.Gp.DesPnl!.ActiveSelf && f.Gp.TutorialPnl!.ActiveSelf;
        }
        Assert.False(stacked, "the tutorial panel came up over the briefing");
        Assert.True(f.Gp.DesPnl!.ActiveSelf);

        // Level 1 needs IntoPlay because its lesson is timed from the moment the player has the
        // hero; one second then covers the 0.7 it takes. In level 2 closing the briefing is
        // enough, and two frames will do.
        if (level == 1)
        {
            f.IntoPlay();
            f.Seconds(1f);
        }
        else
        {
            f.Gp.Desok();
            f.Frames(2);
        }
        Assert.True(f.Gp.TutorialPnl!.ActiveSelf, "the tutorial comes up once the briefing is closed");
        // An empty lesson means that the text is not compared, so for level 2 just the opening of
        // the panel is tested.
        if (lesson.Length > 0) Assert.Equal(lesson, f.Gp.TutorialText!.Text);
        f.Gp.ok();
        f.Frames(2);
        Assert.False(f.Gp.TutorialPnl.ActiveSelf); // OK closes the card (the timed lesson brings it back with its next line)
    }

}

/// <summary>
/// Separates two questions: InLevel says whether a level is loaded, and Wanted whether the pointer
/// should be held right now. A level with a panel to click answers yes to the first and no to the
/// second.
/// </summary>
public class PointerCaptureTests
{
    [Theory]
    [InlineData("play", true)]
    [InlineData("briefing", false)]
    [InlineData("tutorial", false)]
    [InlineData("pause", false)]
    [InlineData("resumed", true)]
    [InlineData("lost", false)]
    [InlineData("rating", false)]
    public void ThePointerIsHeldOnlyWhileTheLevelIsPlayedWithNothingToClick(string state, bool held)
    {
        using var f = new LevelFixture(3);
        var gp = f.Gp;
        // The fixture opens with the briefing up, so the briefing case simply leaves it there and
        // the other states close it first.
        if (state != "briefing") gp.Desok();
        switch (state)
        {
            case "tutorial": gp.Tutorial(); break;
            case "pause": gp.pause(); break;
            // The two frames between the calls let the pause take hold, so that Resume ends a
            // pause that was really in force.
            case "resumed": gp.pause(); f.Frames(2); gp.Resume(); break;
            // Naming the panel is enough to lose the level here; the frames below let the
            // controller act on the name before the pointer is asked about.
            case "lost": gp.Pnl = "FailPnl"; break;
            case "rating": gp.RatePnl!.SetActive(true); break;
        }
        f.Frames(2);
        Assert.True(PointerCapture.InLevel(f.Rt));
        Assert.Equal(held, PointerCapture.Wanted(f.Rt));
    }

    [Fact]
    public void TheFirstLevelsTimedLessonIsATipToPlayAlongWithNotADialog()
    {
        using var f = new LevelFixture(1, tutorial: 0);
        f.Gp.Desok();
        // The same tutorial panel that frees the pointer in the test above leaves it held here, so
        // the panel being active cannot by itself decide the matter.
        f.Seconds(10f); // the aeroplane has handed over; the lesson is on the run button
        Assert.True(f.Gp.TutorialPnl!.ActiveSelf);
        Assert.True(PointerCapture.Wanted(f.Rt));
    }

    [Fact]
    public void OutsideALevelNothingIsHeld()
    {
        using var t = new Skyfist.Tests.Support.TestRuntime(Skyfist.Game.Scenes.GameScenes.Create());
        t.Runtime.LoadSceneNow(Skyfist.Game.Scenes.GameScenes.Menu);
        t.Frames(3);
        Assert.False(PointerCapture.InLevel(t.Runtime));
        Assert.False(PointerCapture.Wanted(t.Runtime));
    }
}

/// <summary>
/// Covers the words and key names that change with the input device, both in a running level and as
/// plain calls to ControlHints with default bindings.
/// </summary>
public class ControlHintsTests
{
    private static Label LabelOf(LevelFixture f, string name) => f.Rt.Objects.First(o => o.Name == name).GetComponent<Label>()!;

    [Theory]
    [InlineData(InputDevice.Keyboard, "Keyboard: W A S D")]
    [InlineData(InputDevice.Gamepad, "Pad: left stick")]
    [InlineData(InputDevice.Touch, "")]
    public void ALessonThatPointsAtTheStickNamesItsKeysAndTheControlsKeepTheirSize(InputDevice device, string keys)
    {
        using var f = new LevelFixture(1, tutorial: 0);
        f.IntoPlay();
        var button = f.Rt.Objects.First(o => o.Name == "PunchButton");
        // The size is taken before the device changes, so the last check compares the button with
        // itself and needs no fixed measurements.
        var size = button.GetComponent<UiRect>()!.SizeDelta;
        // The device is set before the lesson appears, so its key line is written for that device.
        // Touch expects an empty line, since the lesson already points at the stick on screen.
        f.Rt.Input.Device = device;
        f.Seconds(4f); // the lesson on moving
        Assert.Equal(Skyfist.Game.Level.GamePlay.TutorialMove, f.Gp.TutorialText!.Text);
        Assert.Equal(keys, LabelOf(f, "TutorialKeys").Text);
        Assert.Equal(size, button.GetComponent<UiRect>()!.SizeDelta); // the lesson points at them
    }

    [Theory]
    [InlineData(3, InputDevice.Keyboard, "Move=W A S D Run=Left Shift Jump=Space Fly=F Punch=J Kick=K", "Press F to take off")]
    [InlineData(3, InputDevice.Gamepad, "Move=left stick Run=LT Jump=A Fly=Y Punch=X Kick=B", "Press Y to take off")]
    public void WithKeysOrAPadTheControlsFoldIntoABarOfWhatTheRulesShow(int level, InputDevice device, string caps, string fly)
    {
        using var f = new LevelFixture(level);
        f.Gp.Desok();
        var bar = f.Rt.FindFirst<ActionBar>()!;
        f.Rt.Input.Device = device;
        f.Frames(3);
        // Joins the caps in the bar's own order, so a changed order fails as well as a changed
        // key. Beam controls are left out of the comparison, and the expected strings name none.
        string Caps() => string.Join(" ", bar.Caps.Where(c => !c.Control.StartsWith("Beam")).Select(c => c.Control + "=" + c.Glyph));
        Assert.Equal(caps, Caps());
        Assert.Equal(fly, f.Gp.flyDes!.GetComponent<Label>()!.Text);
        // Folding turns off the button's Image; the object itself is not what is checked, here or
        // when the controls come back.
        Assert.False(f.Rt.Objects.First(o => o.Name == "PunchButton").GetComponent<Image>()!.Enabled);
        Assert.False(LabelOf(f, "Controls").Enabled); // the bar says it along the bottom instead

        // Where the rules take the fly button away (a level without it), the bar has no FLY either.
        f.Gp.Fly!.SetActive(false);
        f.Frames(2);
        Assert.DoesNotContain(bar.Caps, c => c.Control == VirtualButtons.Fly);

        // A rebound key shows at once.
        f.Rt.Options.Bindings.Rebind(InputActions.IndexOf(VirtualButtons.Punch), Device.KeyboardMouse, 0, ParseKey("U"));
        f.Frames(2);
        // The new key was bound for keyboard and mouse, so U is looked for just in the keyboard
        // run; the pad run goes through the same rebinding without this check.
        if (device == InputDevice.Keyboard) Assert.Contains(("Punch", "U"), bar.Caps);

        // The pointer brings the controls back full size and takes the bar away.
        f.Rt.Input.Device = InputDevice.Touch;
        f.Frames(2);
        Assert.Empty(bar.Caps);
        Assert.True(f.Rt.Objects.First(o => o.Name == "PunchButton").GetComponent<Image>()!.Enabled);
        Assert.Equal(ControlHints.TouchFlyHint, f.Gp.flyDes!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// An unknown key name throws, so a misspelt name ends the test instead of binding an empty
    /// control.
    /// </summary>
    private static Control ParseKey(string name) =>
        Control.TryParse(Device.KeyboardMouse, name, out var c) ? c : throw new Xunit.Sdk.XunitException("no key " + name);

    [Fact]
    public void TheWelcomeNamesEveryControlItMentions()
    {
        // KeysFor picks the keys from what the text mentions: the welcome names several controls
        // and gets a key with a word for each, a lesson on one control gets the device name and
        // its key, and the map lesson gets an empty string.
        Assert.Equal("W A S D move   J punch   K kick   F fly",
            ControlHints.KeysFor(new Options().Bindings, InputDevice.Keyboard, Skyfist.Game.Scenes.GamePlayScene.WelcomeText));
        Assert.Equal("Keyboard: Left Shift", ControlHints.KeysFor(new Options().Bindings, InputDevice.Keyboard, Skyfist.Game.Level.GamePlay.TutorialRun));
        Assert.Equal("", ControlHints.KeysFor(new Options().Bindings, InputDevice.Gamepad, Skyfist.Game.Level.GamePlay.TutorialMap));
    }
}
