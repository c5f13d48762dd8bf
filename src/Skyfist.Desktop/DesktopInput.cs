using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.App;
using Skyfist.Engine.Input;

namespace Skyfist.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad mapped onto the runtime's input once per frame, before the
/// frame runs. Only changes of the real devices are written, so buttons and axes the console holds
/// stay held until the player touches the same control. Button names are resolved to ids once.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Look units per second at full right-stick deflection. Look is in mouse pixels, which the orbit
    /// camera turns at 0.25° each, so a full stick turns 180° a second (12 a frame at 60 fps).
    /// </summary>
    public const float StickLookPerSecond = 720f;

    // A hitch (a scene load) must not spin the camera round.
    private const float MaxLookSeconds = 0.1f;

    private readonly InputMapper mapper;
    private readonly RaylibControls controls = new();
    // A mouse press that began on the UI belongs to the UI: it neither punches nor turns the camera.
    private bool leftOnUi, rightOnUi;
    private Vector2 lastLook, lastPointerAt = new(float.NaN);
    private bool lastPointer;
    private float lastScroll;
    // The window system places the pointer during the first frames; those jumps are not looks.
    private int skipMouseFrames = StartupMouseFrames;
    private const int StartupMouseFrames = 5;

    public DesktopInput(InputState input, Options options)
    {
        mapper = new InputMapper(input);
        this.options = options;
    }

    private readonly Options options;

    /// <summary>The devices, for the options screen's "press a key".</summary>
    public RaylibControls Controls => controls;

    /// <summary>Mouse motion turns the camera. In a level it does only while the pointer is captured, so
    /// reaching for a panel's button does not swing the view round.</summary>
    public bool MouseLook { get; set; } = true;

    /// <summary>The next mouse motion is not a look (the pointer was just captured or let go and jumped).</summary>
    public void IgnoreMouseJump() => skipMouseFrames = Math.Max(skipMouseFrames, 2);

    /// <summary>Controls held right now count as up until they are let go (a key that closed the console must not reach the game).</summary>
    public void IgnoreHeldControls()
    {
        controls.Poll();
        mapper.IgnoreHeld(controls, options.Bindings);
    }

    /// <summary>
    /// Fills <paramref name="input"/> for the coming frame; with <paramref name="captured"/> (the console
    /// has the keyboard) the player's controls are let go. <paramref name="realSeconds"/> is the real
    /// time since the last frame, which the stick's look is scaled by. <paramref name="pointerOverUi"/>
    /// says whether the pointer was over a UI element last frame.
    /// </summary>
    public void Sample(InputState input, bool captured, float realSeconds, bool pointerOverUi = false)
    {
        if (captured || !Raylib.IsWindowFocused())
        {
            LetGo(input);
            return;
        }
        leftOnUi = OnUi(MouseButton.Left, leftOnUi, pointerOverUi);
        rightOnUi = OnUi(MouseButton.Right, rightOnUi, pointerOverUi);
        controls.LeftOnUi = leftOnUi;
        controls.RightOnUi = rightOnUi;
        controls.Poll();
        mapper.Apply(input, controls, options.Bindings);

        // The first delta after focus comes back is the jump of the pointer, not a look; a drag on the UI is not one either.
        var mouseDelta = skipMouseFrames > 0 || leftOnUi || !MouseLook ? Vector2.Zero : Raylib.GetMouseDelta();
        if (skipMouseFrames > 0) skipMouseFrames--;
        var look = mouseDelta * options.MouseSensitivity;
        if (look == Vector2.Zero)
        {
            float seconds = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, MaxLookSeconds) : 0f;
            look = mapper.BoundLook * (StickLookPerSecond * seconds);
        }
        if (options.InvertY) look.Y = -look.Y;
        if (look != lastLook || look != Vector2.Zero) input.Look = look;
        lastLook = look;

        // Window pixels: the UI maps them onto its canvas itself. A click quicker than a frame still holds for one.
        bool pointer = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        var at = Raylib.GetMousePosition();
        if (at != lastPointerAt || pointer != lastPointer) input.Pointer = at;
        lastPointerAt = at;
        if (pointer && !lastPointer) input.UsingKeys = false;
        if (pointer != lastPointer)
        {
            input.SetPointerHeld(pointer);
            input.Fingers = pointer ? 1 : 0;
        }
        lastPointer = pointer;

        float scroll = Raylib.GetMouseWheelMove();
        if (scroll != 0f || lastScroll != 0f) input.Scroll = scroll;
        lastScroll = scroll;

        NoteKeysOrPad(input);
    }

    /// <summary>Of keys and pad, which the player touched last; the mapper already tells keys from the pointer.</summary>
    private void NoteKeysOrPad(InputState input)
    {
        bool pad = controls.PadConnected && (controls.TryFirstPressed(Device.Pad, out _) || PadMoved());
        // With no pad touched, a move comes from the keys.
        bool keys = !pad && (KeyPresses.First != 0 || input.Move != Vector2.Zero);
        for (int k = (int)KeyboardKey.Space; !pad && !keys && k <= (int)KeyboardKey.KpEqual; k++) keys = Raylib.IsKeyDown((KeyboardKey)k);
        if (pad && !input.UsingPad) input.UsingPad = true;
        else if (keys && input.UsingPad) input.UsingPad = false;
    }

    private static bool PadMoved()
    {
        for (int axis = 0; axis < 4; axis++)
            if (MathF.Abs(Raylib.GetGamepadAxisMovement(RaylibControls.Pad, (GamepadAxis)axis)) > 0.5f) return true;
        return false;
    }

    /// <summary>Lets go of what the player holds, leaving what the console holds.</summary>
    private void LetGo(InputState input)
    {
        mapper.LetGo(input);
        if (lastLook != Vector2.Zero) input.Look = Vector2.Zero;
        if (lastScroll != 0f) input.Scroll = 0f;
        if (lastPointer)
        {
            input.SetPointerHeld(false);
            input.Fingers = 0;
        }
        lastLook = Vector2.Zero;
        lastScroll = 0f;
        lastPointer = false;
        lastPointerAt = new Vector2(float.NaN);
        leftOnUi = rightOnUi = false;
        skipMouseFrames = 1;
    }

    private static bool OnUi(MouseButton m, bool was, bool pointerOverUi) =>
        Raylib.IsMouseButtonPressed(m) ? pointerOverUi : was && Raylib.IsMouseButtonDown(m);
}
