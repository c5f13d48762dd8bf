using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Level;

/// <summary>
/// Words that follow the device in the player's hands. Under a tutorial lesson that points at the
/// stick or at an on-screen button, a second line names the key or pad button that does it; the
/// take-off hint names the fly control. While the player uses keyboard or pad, the on-screen
/// controls stay where they are but shrink into their corner, turn see-through and show their
/// key glyph.
/// </summary>
public sealed class ControlHints : Component
{
    public Label? Lesson;
    public Label? LessonKeys;
    public Label? FlyHint;

    /// <summary>The play screen whose on-screen controls are restyled.</summary>
    public SceneObject? Controls;

    /// <summary>While true the on-screen controls keep their full size whatever the device (a lesson points at them).</summary>
    public Func<bool>? KeepFullSize;

    /// <summary>Size and see-through of the on-screen controls while keys or a pad are used.</summary>
    public float SmallScale = 0.6f;
    public float SmallOpacity = 0.35f;

    public const string TouchFlyHint = "Tap FLY to take off";

    private readonly List<Restyled> restyled = new();
    private InputDevice shownDevice;
    private string? shownLesson;
    private bool first = true;
    private bool shownSmall;

    protected override void OnFirstFrame()
    {
        if (Controls is null) return;
        var buttons = new List<OnScreenButton>();
        Controls.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons) restyled.Add(Restyled.Of(b.Owner, b.Button));
        var sticks = new List<OnScreenStick>();
        Controls.GetComponentsInChildren(sticks, includeInactive: true);
        foreach (var s in sticks)
        {
            restyled.Add(Restyled.Of(s.Owner, ControlGlyphs.Move));
            if (s.Knob is not null) restyled.Add(Restyled.Of(s.Knob.Owner, ""));
        }
    }

    protected override void OnFrame()
    {
        var device = Input.Device;
        string? lesson = Lesson?.Text;
        // Only under the "auto" touch-controls option do the controls change with the device.
        bool small = device != InputDevice.Touch && Options.TouchControls == TouchControlsMode.Auto && !(KeepFullSize?.Invoke() ?? false);
        bool deviceChanged = first || device != shownDevice || small != shownSmall;
        if (deviceChanged || !ReferenceEquals(lesson, shownLesson))
        {
            if (LessonKeys is not null) LessonKeys.Text = KeysFor(device, lesson);
            shownLesson = lesson;
        }
        if (deviceChanged)
        {
            if (FlyHint is not null)
                FlyHint.Text = device == InputDevice.Touch ? TouchFlyHint : "Press " + ControlGlyphs.Of(device, VirtualButtons.Fly) + " to take off";
            for (int i = 0; i < restyled.Count; i++) restyled[i].Apply(small, device, SmallScale, SmallOpacity);
        }
        shownDevice = device;
        shownSmall = small;
        first = false;
    }

    /// <summary>The second line under a lesson: the keys of what the lesson points at.</summary>
    public static string KeysFor(InputDevice device, string? lesson)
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
        if (control.Length > 0) return ControlGlyphs.Line(device, control);
        if (lesson != Scenes.GamePlayScene.WelcomeText) return "";
        // The welcome names the stick and three buttons at once.
        return string.Join("   ", ControlGlyphs.Of(device, ControlGlyphs.Move) + " move", ControlGlyphs.Of(device, VirtualButtons.Punch) + " punch",
            ControlGlyphs.Of(device, VirtualButtons.Kick) + " kick", ControlGlyphs.Of(device, VirtualButtons.Fly) + " fly");
    }

    /// <summary>An on-screen control as the scene made it, and how it looks for keys or a pad.</summary>
    private sealed class Restyled
    {
        private UiRect? rect;
        private Vector2 size;
        private Image? image;
        private Color color;
        private Label? caption;
        private string text = "";
        private float fontSize;
        private string control = "";

        public static Restyled Of(SceneObject o, string control)
        {
            var r = new Restyled { rect = o.GetComponent<UiRect>(), image = o.GetComponent<Image>(), control = control };
            r.size = r.rect?.SizeDelta ?? Vector2.Zero;
            r.color = r.image?.Color ?? Color.White;
            var labels = new List<Label>();
            o.GetComponentsInChildren(labels, includeInactive: true);
            if (labels.Count > 0)
            {
                r.caption = labels[0];
                r.text = r.caption.Text;
                r.fontSize = r.caption.FontSize;
            }
            return r;
        }

        public void Apply(bool small, InputDevice device, float scale, float opacity)
        {
            if (rect is not null) rect.SizeDelta = small ? size * scale : size;
            if (image is not null) image.Color = small ? color with { A = color.A * opacity } : color;
            if (caption is null) return;
            string glyph = ControlGlyphs.Of(device, control);
            caption.Text = small && glyph.Length > 0 ? text + "\n" + glyph : text;
            caption.FontSize = small ? fontSize * 0.7f : fontSize;
        }
    }
}
