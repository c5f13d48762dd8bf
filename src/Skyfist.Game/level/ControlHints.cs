using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Level;

/// <summary>
/// Words that follow the device in the player's hands. Under a tutorial lesson that points at the
/// stick or at an on-screen button, a second line names the key or pad button that does it; the
/// take-off hint names the fly control. (The on-screen controls themselves fold into the action
/// bar: <see cref="TouchControlsView"/>.)
/// </summary>
public sealed class ControlHints : Component
{
    public Label? Lesson;
    public Label? LessonKeys;
    public Label? FlyHint;

    public const string TouchFlyHint = "Tap FLY to take off";

    private InputDevice shownDevice;
    private string? shownLesson;
    private bool first = true;

    protected override void OnFrame()
    {
        var device = Input.Device;
        string? lesson = Lesson?.Text;
        bool deviceChanged = first || device != shownDevice;
        if (deviceChanged || !ReferenceEquals(lesson, shownLesson))
        {
            if (LessonKeys is not null) LessonKeys.Text = KeysFor(Options.Bindings, device, lesson);
            shownLesson = lesson;
        }
        if (deviceChanged && FlyHint is not null)
            FlyHint.Text = device == InputDevice.Touch ? TouchFlyHint : "Press " + ControlGlyphs.Of(Options.Bindings, device, VirtualButtons.Fly) + " to take off";
        shownDevice = device;
        first = false;
    }

    /// <summary>The second line under a lesson: the keys of what the lesson points at.</summary>
    public static string KeysFor(Bindings bindings, InputDevice device, string? lesson)
    {
        if (device == InputDevice.Touch || lesson is null) return "";
        string control = lesson switch
        {
            GamePlay.TutorialMove => ControlGlyphs.Move,
            GamePlay.TutorialRun => VirtualButtons.Run,
            GamePlay.TutorialPunch => VirtualButtons.Punch,
            GamePlay.TutorialKick => VirtualButtons.Kick,
            _ => "",
        };
        if (control.Length > 0) return ControlGlyphs.Line(bindings, device, control);
        if (lesson != Scenes.GamePlayScene.WelcomeText) return "";
        // The welcome names the stick and three buttons at once.
        return string.Join("   ", ControlGlyphs.Of(bindings, device, ControlGlyphs.Move) + " move", ControlGlyphs.Of(bindings, device, VirtualButtons.Punch) + " punch",
            ControlGlyphs.Of(bindings, device, VirtualButtons.Kick) + " kick", ControlGlyphs.Of(bindings, device, VirtualButtons.Fly) + " fly");
    }
}
