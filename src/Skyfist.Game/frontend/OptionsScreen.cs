/*
 * Button commands and slider drags write new values to the shared Options, or to the Store for the
 * two volumes, and the labels are painted back from there. Most commands pass through Change,
 * which applies the value and saves it; the sensitivity slider instead marks the screen dirty, and
 * OnFrame saves after the release. OnFrame also compares Options.Version with the version last
 * drawn and calls Refresh when they differ, so commands leave the value labels alone. Rebind
 * starts a capture on Options, Refresh shows it as waiting, and leaving the page, closing the
 * screen or resetting the bindings cancels it.
 */
using System.Globalization;
using Skyfist.Engine.App;
using Skyfist.Engine.Automation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;

namespace Skyfist.Game.Frontend;

/// <summary>
/// The options screen over the settings panel or the pause panel: a general page (display,
/// controls, volume) and the bindings of the keyboard and mouse or of the pad. Every change goes
/// into <see cref="Options"/> at once and is saved (a slider once it is let go). Texts are
/// rewritten only when the options change.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>
    /// The numeric order matters: LightTab compares a tab's index with the page's value, so a
    /// reordered page needs its tab image moved too.
    /// </summary>
    public enum Page : byte { General, Keyboard, Pad, Comfort }

    public SceneObject? GeneralPage, BindingsPage, ComfortPage;
    public Label? DisplayText, SizeText, VSyncText, CapText, QualityText, InvertText, TouchText, SensitivityText, MessageText;
    public Slider? SensitivitySlider, MusicSlider, SoundSlider;
    public Button? FirstGeneral, FirstBinding, FirstComfort;
    /// <summary>
    /// One label per binding, all slots of an action side by side. The keyboard and pad pages share
    /// these labels, and Shown decides which device fills them.
    /// </summary>
    public Label[] SlotTexts = Array.Empty<Label>();

    /// <summary>The comfort page's values: the camera column, then the other.</summary>
    public Label[] ComfortTexts = Array.Empty<Label>();

    /// <summary>The tab buttons' images, in page order; the shown page's is lit.</summary>
    public Image[] Tabs = Array.Empty<Image>();
    public Color TabColor = new(0.2f, 0.26f, 0.38f), ShownTabColor = new(0.95f, 0.62f, 0.12f);

    /// <summary>
    /// Keeps its value while the screen is closed, so it reopens on the page last shown. Rebind and
    /// Refresh also take the device from it.
    /// </summary>
    public Page Shown { get; private set; }

    /// <summary>
    /// The Options.Version the labels were last drawn from; -1 means they must be redrawn on the
    /// next frame, even if no option has changed.
    /// </summary>
    private int shownVersion = -1;
    private bool dirty;

    protected override void OnFirstFrame()
    {
        // Refresh and OnEnabled move the sliders without notifying, so these handlers don't run
        // for values the screen sets itself. All three sliders must be assigned by now.
        SensitivitySlider!.ValueChanged += v => { Options.MouseSensitivity = v; dirty = true; };
        MusicSlider!.ValueChanged += v => SetVolume(StoreKeys.CurVol, v);
        SoundSlider!.ValueChanged += v => SetVolume(StoreKeys.Sound, v);
    }

    protected override void OnEnabled()
    {
        shownVersion = -1;
        LightTab();
        // The store may have moved since the screen was last open (the settings panel's own sliders).
        MusicSlider?.SetValueWithoutNotify(Store.GetFloat(StoreKeys.CurVol, StoreKeys.VolumeDefault));
        SoundSlider?.SetValueWithoutNotify(Store.GetFloat(StoreKeys.Sound, StoreKeys.VolumeDefault));
    }

    protected override void OnDisabled()
    {
        // A capture left running would go on waiting for a control with no screen to show it. The
        // save covers a drag that is cut short by closing, before OnFrame has seen the release.
        Options.CancelCapture();
        SaveIfDirty();
    }

    protected override void OnFrame()
    {
        // A slider saves once the drag is over, not on every step of it.
        if (dirty && !Input.PointerHeld) SaveIfDirty();
        if (Options.Version != shownVersion) Refresh();
    }

    // ---- commands the screen's buttons call ----------------------------------------------------

    [ConsoleCallable]
    public void Open() => Owner.SetActive(true);

    /// <summary>
    /// Cancelling the capture and saving are left to OnDisabled, so they also happen when something
    /// else hides the screen.
    /// </summary>
    public void Close() => Owner.SetActive(false);

    [ConsoleCallable]
    public void ShowGeneral() => Show(Page.General);

    [ConsoleCallable]
    public void ShowKeyboard() => Show(Page.Keyboard);

    [ConsoleCallable]
    public void ShowPad() => Show(Page.Pad);

    [ConsoleCallable]
    public void ShowComfort() => Show(Page.Comfort);

    public void ToggleReducedMotion() => Change(() => Options.ReducedMotion = !Options.ReducedMotion);

    public void ToggleCameraFollow() => Change(() => Options.CameraFollow = !Options.CameraFollow);

    public void NextFollowDelay() => Change(() => Options.CameraFollowDelay = Next(FollowDelays, Options.CameraFollowDelay));

    public void NextFollowSpeed() => Change(() => Options.CameraFollowSpeed = Next(FollowSpeeds, Options.CameraFollowSpeed));

    public void NextCameraShake() => Change(() => Options.CameraShake = Next(Shakes, Options.CameraShake));

    public void ToggleHitStop() => Change(() => Options.HitStop = !Options.HitStop);

    public void NextFieldOfView() => Change(() => Options.FieldOfView = Next(FieldsOfView, Options.FieldOfView));

    /// <summary>
    /// Steps through the values 0, 1, 2 and back to 0. The 3 is written by hand, so a further
    /// palette would stay out of reach until it is raised.
    /// </summary>
    public void NextPalette() => Change(() => Options.Palette = (MarkerPalette)(((int)Options.Palette + 1) % 3));

    public void NextTextScale() => Change(() => Options.TextScale = Next(Options.TextScales, Options.TextScale));

    /// <summary>Siren and boss only (the default), then every sound that tells something, then none.</summary>
    public void ToggleCaptions() => Change(() =>
    {
        // Worked out before either option is written, since both results depend on the old pair.
        // From captions on and all off it gives on/on, then off/off, then on/off again.
        bool all = Options.Captions && !Options.CaptionsAll;
        Options.Captions = all || !Options.Captions;
        Options.CaptionsAll = all;
    });

    public void ToggleRunToggle() => Change(() => Options.RunToggle = !Options.RunToggle);

    public void ToggleSprintToggle() => Change(() => Options.SprintToggle = !Options.SprintToggle);

    public void ToggleBeamAssist() => Change(() => Options.BeamAssist = !Options.BeamAssist);

    public void ToggleAssist() => Change(() => Options.Assist = !Options.Assist);

    // The steps the buttons go through; a value set elsewhere goes on to the next one above it.
    private static readonly float[] FollowDelays = [0.5f, 1.2f, 2f, 3f, 5f];
    private static readonly float[] FollowSpeeds = [0.5f, 1f, 1.5f, 2f, 3f];
    private static readonly float[] Shakes = [0f, 0.25f, 0.5f, 0.75f, 1f];
    private static readonly float[] FieldsOfView = [60f, 70f, 75f, 80f, 90f, 100f];

    /// <summary>
    /// The steps must be in ascending order and not empty, because the first one above the current
    /// value wins.
    /// </summary>
    private static float Next(float[] steps, float now)
    {
        // The small margin keeps a value just under a step from landing on that same step: 0.2499
        // goes to 0.5, not to 0.25, which would look like a dead press.
        foreach (float s in steps)
            if (s > now + 1e-3f) return s;
        // Reached from the last step or anything above it: a field of view of 100 wraps to 60.
        return steps[0];
    }

    public void ToggleFullscreen() => Change(() => Options.Fullscreen = !Options.Fullscreen);

    public void NextWindowSize() => Change(() =>
    {
        var sizes = Options.WindowSizes;
        // A size missing from the list gives -1, so the next line picks entry 0. The list must not
        // be empty, or the remainder divides by zero.
        int i = Array.FindIndex(sizes, s => s.Width == Options.WindowWidth && s.Height == Options.WindowHeight);
        var next = sizes[(i + 1) % sizes.Length];
        Options.WindowWidth = next.Width;
        Options.WindowHeight = next.Height;
    });

    public void ToggleVSync() => Change(() => Options.VSync = !Options.VSync);

    public void NextFrameCap() => Change(() =>
    {
        // As with the window sizes, a cap that isn't listed gives -1 and moves on to the first
        // entry.
        var caps = Options.FrameCaps;
        Options.FrameCap = caps[(Array.IndexOf(caps, Options.FrameCap) + 1) % caps.Length];
    });

    public void ToggleInvert() => Change(() => Options.InvertY = !Options.InvertY);

    /// <summary>Auto, then low, medium and high.</summary>
    public void NextQuality() => Change(() => Options.Quality = (QualityLevel)(((int)Options.Quality + 1) % 4));

    public void NextTouchControls() => Change(() => Options.TouchControls = (TouchControlsMode)(((int)Options.TouchControls + 1) % 3));

    public void ResetBindings()
    {
        // Cancelled before the reset, so a control pressed afterwards can't be captured over the
        // fresh defaults.
        Options.CancelCapture();
        Options.Bindings.ResetToDefaults();
        Options.Save();
        if (MessageText is not null) MessageText.Text = "Bindings are back to their defaults";
    }

    /// <summary>A binding button: <paramref name="slot"/> is action × 2 + slot of the column shown.</summary>
    public void Rebind(int slot)
    {
        // With two slots per action, button 5 means action 2, slot 1. The device comes from the
        // page shown, so the same button serves both columns.
        var device = Shown == Page.Pad ? Device.Pad : Device.KeyboardMouse;
        Options.BeginCapture(slot / Bindings.Slots, device, slot % Bindings.Slots);
    }

    // ---- showing -------------------------------------------------------------------------------

    private void Show(Page page)
    {
        Options.CancelCapture();
        Shown = page;
        GeneralPage?.SetActive(page == Page.General);
        BindingsPage?.SetActive(page is Page.Keyboard or Page.Pad);
        ComfortPage?.SetActive(page == Page.Comfort);
        if (MessageText is not null) MessageText.Text = page is Page.Keyboard or Page.Pad ? "Choose a binding, then press the new control" : "";
        // Keyboard and pad share one panel, and switching between them need not change
        // Options.Version, so the redraw is forced here.
        shownVersion = -1;
        LightTab();
    }

    private void LightTab()
    {
        for (int i = 0; i < Tabs.Length; i++) Tabs[i].Color = i == (int)Shown ? ShownTabColor : TabColor;
    }

    private void Change(Action change)
    {
        // The change has to run before the save, or the previous value would be stored.
        change();
        Options.Save();
    }

    private void SaveIfDirty()
    {
        if (!dirty) return;
        dirty = false;
        Options.Save();
    }

    /// <summary>
    /// Volumes live in the Store, so this neither sets the dirty flag nor calls Options.Save. Any
    /// key other than CurVol moves the sound slider, and a scene without a VolumeControl has
    /// nothing to move.
    /// </summary>
    private void SetVolume(string key, float v)
    {
        Store.SetFloat(key, v);
        // In the menu the settings panel's sliders drive the volume every frame: move them too.
        var volume = Runtime.FindFirst<VolumeControl>();
        var slider = key == StoreKeys.CurVol ? volume?.MusicSlider : volume?.soundSlider;
        slider?.SetValueWithoutNotify(v);
    }

    /// <summary>What the quality button reads: the level, and under auto the level it has chosen.</summary>
    public static string QualityCaption(QualityLevel chosen, QualityLevel inUse) =>
        chosen == QualityLevel.Auto ? $"AUTO ({inUse.ToString().ToUpperInvariant()})" : chosen.ToString().ToUpperInvariant();

    private void Refresh()
    {
        shownVersion = Options.Version;
        var inv = CultureInfo.InvariantCulture;
        Set(DisplayText, Options.Fullscreen ? "FULLSCREEN" : "WINDOWED");
        Set(SizeText, $"{Options.WindowWidth} x {Options.WindowHeight}");
        Set(VSyncText, Options.VSync ? "ON" : "OFF");
        Set(CapText, Options.FrameCap == 0 ? "NO CAP" : Options.FrameCap.ToString(inv) + " FPS");
        Set(InvertText, Options.InvertY ? "ON" : "OFF");
        Set(TouchText, Options.TouchControls.ToString().ToUpperInvariant());
        Set(QualityText, QualityCaption(Options.Quality, Options.QualityInUse));
        Set(SensitivityText, Options.MouseSensitivity.ToString("0.0", inv) + "x");
        // Notifying here would run the slider's own handler, marking the screen dirty and causing
        // a needless save after each refresh.
        SensitivitySlider?.SetValueWithoutNotify(Options.MouseSensitivity);

        // The number must match the values listed below, and their order must match the labels.
        // With any other label count the whole comfort page is left unwritten.
        if (ComfortTexts.Length == 14)
        {
            string[] values =
            [
                OnOff(Options.ReducedMotion), OnOff(Options.CameraFollow), Options.CameraFollowDelay.ToString("0.0", inv) + " S",
                Options.CameraFollowSpeed.ToString("0.0#", inv) + "x", Percent(Options.CameraShake), OnOff(Options.HitStop),
                Options.FieldOfView.ToString("0", inv) + " DEG",
                Options.PaletteName(Options.Palette).ToUpperInvariant(), Percent(Options.TextScale), !Options.Captions ? "OFF" : Options.CaptionsAll ? "ALL" : "SIREN, BOSS",
                Options.RunToggle ? "TOGGLE" : "HOLD", Options.SprintToggle ? "TOGGLE" : "HOLD", OnOff(Options.BeamAssist), OnOff(Options.Assist),
            ];
            for (int i = 0; i < values.Length; i++) Set(ComfortTexts[i], values[i]);
        }
        // The rest concerns bindings; stopping here also leaves the message that Show or
        // ResetBindings wrote on the other pages.
        if (Shown is Page.General or Page.Comfort) return;
        var device = Shown == Page.Pad ? Device.Pad : Device.KeyboardMouse;
        var capture = Options.Capture;
        for (int i = 0; i < SlotTexts.Length; i++)
        {
            int action = i / Bindings.Slots, slot = i % Bindings.Slots;
            // The device is compared too, so a capture for the pad doesn't mark the same action
            // and slot in the keyboard column.
            bool waiting = capture is { } c && c.Action == action && c.Slot == slot && c.Device == device;
            var control = Options.Bindings.Get(action, device, slot);
            Set(SlotTexts[i], waiting ? "press..." : control.IsNone ? "-" : control.Name);
        }
        // A running capture takes precedence over the result of the last rebind; with neither, the
        // message stays as it was.
        if (capture is { } w)
            Set(MessageText, $"Press the new {(w.Device == Device.Pad ? "pad control" : "key or mouse button")} for {InputActions.All[w.Action].Label.ToUpperInvariant()}  (Esc cancels, Delete clears)");
        else if (Options.LastRebind is { } r)
            Set(MessageText, r.Message);
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    /// <summary>
    /// Takes a fraction, so 0.25 reads "25 %"; rounding hides small float errors.
    /// </summary>
    private static string Percent(float f) => MathF.Round(f * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    private static void Set(Label? label, string text)
    {
        // Labels may be unassigned, and one that already shows the text is not written again.
        if (label is not null && label.Text != text) label.Text = text;
    }
}
