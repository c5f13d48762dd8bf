/*
 * Builds the options screen as a tree of UI objects and ties it to an OptionsScreen component,
 * which receives every button's command and holds the labels, sliders and pages it needs later.
 * Build creates that component first, then the tabs, then one page per builder method, and last
 * the message line, the shared buttons and the focus setup, which rely on fields the page builders
 * have filled. Value labels start out empty, as nothing here reads the current settings. Apart
 * from colours and sizes the class keeps nothing; its result is the returned component, on a panel
 * left inactive.
 */
using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Frontend;
using Skyfist.Game.UI;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>The options screen, built hidden over a canvas; the menu's settings and the level's pause open it.</summary>
public static class OptionsPanel
{
    /// <summary>Over the menu's and the level's panels; ads still cover it.</summary>
    public const int SortOrder = 20;

    // Under the band along the top where the small banner may be up: the banner never covers the card.
    private const float CardWidth = 1180, CardHeight = 642, CardTop = 74;
    private static readonly Color Quiet = new(0.2f, 0.26f, 0.38f);
    private static readonly Color Soft = new(0.75f, 0.8f, 0.9f);

    public static OptionsScreen Build(Runtime rt, SceneObject canvas)
    {
        var panel = Screen(rt, "OptionsPnl", canvas, new Color(0, 0, 0, 0.7f));
        panel.GetComponent<UiRect>()!.SortOrder = SortOrder;
        // Must exist before any tab or row is built, since each one takes this component as the
        // target of its command.
        var screen = panel.AddComponent<OptionsScreen>();
        var card = Card(rt, "Card", panel, At(0.5f, 0, 0, CardTop, CardWidth, CardHeight));
        Rounded(rt, "CardTop", card, ButtonColor, 3f, At(0, 0, 40, 9, 90, 5));
        Text(rt, "Title", card, "OPTIONS", 40, TextAlign.Left, At(0, 0, 40, 18, 300, 44), ButtonColor);

        // Four tabs serve three pages: the keyboard and gamepad tabs have their own handlers but
        // share the one bindings page. Tabs sit 270 apart and are 262 wide, which leaves a gap of
        // 8. Handlers travel as strings, and nameof makes a rename break the build instead of
        // leaving a stale name.
        var general = Tab(rt, card, "GeneralTab", "GENERAL", -405, screen, nameof(OptionsScreen.ShowGeneral));
        var keyboard = Tab(rt, card, "KeyboardTab", "KEYBOARD & MOUSE", -135, screen, nameof(OptionsScreen.ShowKeyboard));
        var pad = Tab(rt, card, "PadTab", "GAMEPAD", 135, screen, nameof(OptionsScreen.ShowPad));
        var comfort = Tab(rt, card, "ComfortTab", "COMFORT", 405, screen, nameof(OptionsScreen.ShowComfort));
        // The order here is the left-to-right order of the tabs, so code that indexes this array
        // depends on it.
        screen.Tabs = [general.Owner.GetComponent<Image>()!, keyboard.Owner.GetComponent<Image>()!, pad.Owner.GetComponent<Image>()!, comfort.Owner.GetComponent<Image>()!];

        // These calls set the page and First fields that the rest of the method dereferences, so
        // they can't move below it.
        BuildGeneral(rt, card, screen);
        BuildBindings(rt, card, screen);
        BuildComfort(rt, card, screen);

        screen.MessageText = Text(rt, "Message", card, "", 22, TextAlign.Center, At(0.5f, 0, 0, 540, 1100, 30), Soft);
        var back = Button(rt, "OptionsBackButton", card, "BACK", At(0.5f, 1, 180, -12, 240, 56), screen, nameof(OptionsScreen.Close));
        // Parented to the bindings page, so it shows and hides with that page, while BACK hangs on
        // the card and stays whichever page is up.
        Button(rt, "ResetBindingsButton", screen.BindingsPage!, "RESET TO DEFAULTS", At(0.5f, 1, -180, -12, 320, 56), screen, nameof(OptionsScreen.ResetBindings), Quiet, 24, Color.White);

        Focus.On(panel, screen.FirstGeneral, screen.FirstBinding, screen.FirstComfort, general).WithBack(back);
        // Only the general page is left active under the panel, so it is the one that shows if the
        // panel is simply switched on.
        screen.BindingsPage!.SetActive(false);
        screen.ComfortPage!.SetActive(false);
        panel.SetActive(false);
        return screen;
    }

    private static Button Tab(Runtime rt, SceneObject card, string name, string caption, float x, OptionsScreen screen, string method) =>
        Button(rt, name, card, caption, At(0.5f, 0, x, 64, 262, 46), screen, method, Quiet, 22, Color.White);

    // ---- general page ------------------------------------------------------------------------

    private static void BuildGeneral(Runtime rt, SceneObject card, OptionsScreen screen)
    {
        var page = Node(rt, "GeneralPage", card, r => r.Stretch());
        screen.GeneralPage = page;
        // Ten rows of 42 start here: the last lands at 120 + 9 * 42 = 498 and ends at 538, just
        // above the message line at 540. One more row would run into it.
        float y = 120;
        const float Row = 42;
        // The out arguments write straight into the screen, which works only while these members
        // are fields; C# won't pass a property as out.
        screen.FirstGeneral = Choice(rt, page, "Display", "DISPLAY", y, screen, nameof(OptionsScreen.ToggleFullscreen), out screen.DisplayText);
        Choice(rt, page, "WindowSize", "WINDOW SIZE", y += Row, screen, nameof(OptionsScreen.NextWindowSize), out screen.SizeText);
        Choice(rt, page, "VSync", "VSYNC", y += Row, screen, nameof(OptionsScreen.ToggleVSync), out screen.VSyncText);
        Choice(rt, page, "FrameCap", "FRAME RATE CAP", y += Row, screen, nameof(OptionsScreen.NextFrameCap), out screen.CapText);
        Choice(rt, page, "Quality", "QUALITY", y += Row, screen, nameof(OptionsScreen.NextQuality), out screen.QualityText);
        screen.SensitivitySlider = SliderRow(rt, page, "Sensitivity", "MOUSE SENSITIVITY", y += Row, Options.MinSensitivity, 3f);
        // Uses y as already advanced by the slider's own argument, so the readout shares its row.
        // Unlike music and sound, this label is stored on the screen and not handed to Readout.
        screen.SensitivityText = Value(rt, page, "SensitivityValue", y);
        Choice(rt, page, "Invert", "INVERT LOOK", y += Row, screen, nameof(OptionsScreen.ToggleInvert), out screen.InvertText);
        Choice(rt, page, "Touch", "TOUCH CONTROLS", y += Row, screen, nameof(OptionsScreen.NextTouchControls), out screen.TouchText);
        screen.MusicSlider = SliderRow(rt, page, "Music", "MUSIC", y += Row, 0f, 1f);
        Readout(screen.MusicSlider, Value(rt, page, "MusicValue", y));
        screen.SoundSlider = SliderRow(rt, page, "Sound", "SOUND", y += Row, 0f, 1f);
        Readout(screen.SoundSlider, Value(rt, page, "SoundValue", y));
    }

    /// <summary>A slider's value, read out beside it.</summary>
    private static Label Value(Runtime rt, SceneObject page, string name, float y) =>
        Text(rt, name, page, "", 24, TextAlign.Left, At(0, 0, 1000, y, 120, 40), Soft);

    /// <summary>
    /// The button's own caption is empty because the setting's current value goes in a separate
    /// label stretched over it, handed back through value. The button is returned so that a caller
    /// can use it as a focus target.
    /// </summary>
    private static Button Choice(Runtime rt, SceneObject page, string name, string caption, float y, OptionsScreen screen, string method, out Label? value)
    {
        Text(rt, name + "Caption", page, caption, 26, TextAlign.Left, At(0, 0, 200, y, 360, 40));
        var b = Button(rt, name + "Button", page, "", At(0, 0, 620, y, 340, 40), screen, method, Quiet);
        value = Text(rt, name + "Value", b.Owner, "", 24, TextAlign.Center, r => r.Stretch(), Color.White);
        return b;
    }

    private static Slider SliderRow(Runtime rt, SceneObject page, string name, string caption, float y, float min, float max)
    {
        Text(rt, name + "Caption", page, caption, 26, TextAlign.Left, At(0, 0, 200, y, 360, 40));
        // The track is 18 high and set 12 down, which centres it closely in the 40-high row: at y
        // = 330 it spans 342 to 360.
        var track = Panel(rt, name + "Slider", page, new Color(1f, 1f, 1f, 0.14f), At(0, 0, 620, y + 12, 340, 18));
        var fill = Panel(rt, name + "Fill", track, ButtonColor, r => r.Stretch());
        var area = Node(rt, name + "HandleArea", track, r => r.Stretch());
        var handle = Panel(rt, name + "Handle", area, Color.White, r => r.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 10), new Vector2(0.5f, 0.5f)));
        // The slider sits on the track, with fill and handle as descendants that it gets by
        // reference. Only its range is set here, not a starting value.
        var slider = track.AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        slider.FillRect = fill.GetComponent<UiRect>();
        slider.HandleRect = handle.GetComponent<UiRect>();
        return slider;
    }

    // ---- comfort page ------------------------------------------------------------------------

    private static void BuildComfort(Runtime rt, SceneObject card, OptionsScreen screen)
    {
        var page = Node(rt, "ComfortPage", card, r => r.Stretch());
        screen.ComfortPage = page;
        // Seven rows end at 130 + 6 * 56 + 44 = 510, clear of the message line at 540; an eighth
        // would span 522 to 566 and cross it.
        const float Row = 56, Top = 130;
        // The camera's motion down the left, seeing, reading and playing down the right.
        (string Name, string Caption, string Method)[] left =
        [
            ("ReducedMotion", "REDUCED MOTION", nameof(OptionsScreen.ToggleReducedMotion)),
            ("CameraFollow", "CAMERA FOLLOW", nameof(OptionsScreen.ToggleCameraFollow)),
            ("FollowDelay", "FOLLOW DELAY", nameof(OptionsScreen.NextFollowDelay)),
            ("FollowSpeed", "FOLLOW SPEED", nameof(OptionsScreen.NextFollowSpeed)),
            ("CameraShake", "CAMERA SHAKE", nameof(OptionsScreen.NextCameraShake)),
            ("HitStop", "HIT-STOP", nameof(OptionsScreen.ToggleHitStop)),
            ("FieldOfView", "FIELD OF VIEW", nameof(OptionsScreen.NextFieldOfView)),
        ];
        (string Name, string Caption, string Method)[] right =
        [
            ("Palette", "COLOURS", nameof(OptionsScreen.NextPalette)),
            ("TextScale", "TEXT SIZE", nameof(OptionsScreen.NextTextScale)),
            ("Captions", "SOUND CAPTIONS", nameof(OptionsScreen.ToggleCaptions)),
            ("RunToggle", "RUN", nameof(OptionsScreen.ToggleRunToggle)),
            ("SprintToggle", "SPRINT", nameof(OptionsScreen.ToggleSprintToggle)),
            ("BeamAssist", "BEAM AIM ASSIST", nameof(OptionsScreen.ToggleBeamAssist)),
            ("Assist", "ASSIST MODE", nameof(OptionsScreen.ToggleAssist)),
        ];
        screen.ComfortTexts = new Label[left.Length + right.Length];
        for (int c = 0; c < 2; c++)
        {
            var rows = c == 0 ? left : right;
            // Columns start at 40 and 600. A button begins 260 further in and is 250 wide, so the
            // left one ends at 550 and the right one at 1110, inside the 1180 card.
            float x = 40 + c * 560;
            for (int i = 0; i < rows.Length; i++)
            {
                float y = Top + i * Row;
                Text(rt, rows[i].Name + "Caption", page, rows[i].Caption, 24, TextAlign.Left, At(0, 0, x, y, 250, 44));
                var b = Button(rt, rows[i].Name + "Button", page, "", At(0, 0, x + 260, y, 250, 44), screen, rows[i].Method, Quiet);
                // The left column fills 0 to 6 and the right 7 to 13, so Captions, third on the
                // right, is 1 * 7 + 2 = 9. Reordering or adding rows shifts these indices for
                // whatever reads the array.
                screen.ComfortTexts[c * left.Length + i] = Text(rt, rows[i].Name + "Value", b.Owner, "", 22, TextAlign.Center, r => r.Stretch(), Color.White);
                if (c == 0 && i == 0) screen.FirstComfort = b;
            }
        }
    }

    // ---- bindings page -----------------------------------------------------------------------

    private static void BuildBindings(Runtime rt, SceneObject card, OptionsScreen screen)
    {
        var page = Node(rt, "BindingsPage", card, r => r.Stretch());
        screen.BindingsPage = page;
        var actions = InputActions.All;
        // Rounds up so that an odd count puts the extra action on the left: 15 actions give 8 and
        // 7.
        int perColumn = (actions.Length + 1) / 2;
        // Thirteen rows fit above the message line at 540, the last starting at 142 + 12 * 30 =
        // 502, so the page holds up to 26 actions. The slot offsets 190 and 180 appear in both the
        // heads and the buttons below and must change together.
        const float Top = 142, Row = 30, ColumnWidth = 560;
        // The tab above says whose controls these are; the heads say which of the two each column holds.
        for (int c = 0; c < 2; c++)
            for (int s = 0; s < Bindings.Slots; s++)
                Text(rt, "SlotHead", page, s == 0 ? "FIRST" : "SECOND", 16, TextAlign.Center, At(0, 0, 30 + c * ColumnWidth + 190 + s * 180, 114, 170, 20), Soft);
        screen.SlotTexts = new Label[actions.Length * Bindings.Slots];
        for (int a = 0; a < actions.Length; a++)
        {
            // Integer division picks the column before the width is applied. With 8 per column,
            // action 9 gets column 1 and row 1, so x = 590 and y = 172.
            float x = 30 + a / perColumn * ColumnWidth;
            float y = Top + a % perColumn * Row;
            Text(rt, actions[a].Name + "Caption", page, actions[a].Label.ToUpperInvariant(), 19, TextAlign.Left, At(0, 0, x, y, 184, Row - 4));
            for (int s = 0; s < Bindings.Slots; s++)
            {
                // Flattens action and slot into one number, used both for the label and as the
                // command's argument. With two slots, action 3's second slot is 7. It carries no
                // device, so the keyboard and gamepad tabs use the same indices.
                int index = a * Bindings.Slots + s;
                var b = Button(rt, $"{actions[a].Name}Slot{s}", page, "", At(0, 0, x + 190 + s * 180, y, 170, Row - 5), color: Quiet);
                // Added separately because this command carries an argument, which the other
                // buttons' commands do not.
                b.AddCommand(screen, nameof(OptionsScreen.Rebind), index);
                screen.SlotTexts[index] = Text(rt, "Value", b.Owner, "", 16, TextAlign.Center, r => r.Stretch(), Color.White);
                if (index == 0) screen.FirstBinding = b;
            }
        }
    }
}
