using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Input;

namespace Skyfist.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad mapped onto the runtime's input once per frame, before the
/// frame runs. Only changes of the real devices are written, so buttons and axes the console holds
/// stay held until the player touches the same control. Button names are resolved to ids once.
/// </summary>
public sealed class DesktopInput
{
    private const float StickDeadZone = 0.18f;
    private const int Pad = 0;

    /// <summary>
    /// Look units per second at full right-stick deflection. Look is in mouse pixels, which the orbit
    /// camera turns at 0.25° each, so a full stick turns 180° a second (12 a frame at 60 fps).
    /// </summary>
    public const float StickLookPerSecond = 720f;

    // A hitch (a scene load) must not spin the camera round.
    private const float MaxLookSeconds = 0.1f;

    private readonly Binding[] bindings;
    private readonly bool[] held;
    private readonly bool[] ignoreUntilUp;
    // A mouse press that began on the UI belongs to the UI: it neither punches nor turns the camera.
    private bool leftOnUi, rightOnUi;
    private Vector2 lastMove, lastLook, lastPointerAt = new(float.NaN);
    private bool lastPointer;
    private float lastScroll;
    // The window system places the pointer during the first frames; those jumps are not looks.
    private int skipMouseFrames = StartupMouseFrames;
    private const int StartupMouseFrames = 5;

    public DesktopInput(InputState input)
    {
        bindings =
        [
            new(input.ButtonId("Run"), [KeyboardKey.LeftShift, KeyboardKey.RightShift], [], [GamepadButton.LeftTrigger2]),
            new(input.ButtonId("Sprint"), [KeyboardKey.LeftControl, KeyboardKey.RightControl], [], [GamepadButton.LeftThumb]),
            new(input.ButtonId("Jump"), [KeyboardKey.Space], [], [GamepadButton.RightFaceDown]),
            new(input.ButtonId("Fly"), [KeyboardKey.F], [], [GamepadButton.RightFaceUp]),
            new(input.ButtonId("Punch"), [KeyboardKey.J], [MouseButton.Left], [GamepadButton.RightFaceLeft]),
            new(input.ButtonId("Kick"), [KeyboardKey.K], [MouseButton.Right], [GamepadButton.RightFaceRight]),
            new(input.ButtonId("Beam1"), [KeyboardKey.Q], [], [GamepadButton.LeftTrigger1]),
            new(input.ButtonId("Beam2"), [KeyboardKey.E], [], [GamepadButton.RightTrigger1]),
            new(input.ButtonId("Pause"), [KeyboardKey.Escape], [], [GamepadButton.MiddleRight]),
            new(input.ButtonId("Rise"), [KeyboardKey.R], [], [GamepadButton.LeftFaceUp]),
            new(input.ButtonId("Sink"), [KeyboardKey.C], [], [GamepadButton.LeftFaceDown]),
        ];
        held = new bool[bindings.Length];
        ignoreUntilUp = new bool[bindings.Length];
    }

    /// <summary>Controls held right now count as up until they are let go (a key that closed the console must not reach the game).</summary>
    public void IgnoreHeldControls()
    {
        bool pad = Raylib.IsGamepadAvailable(Pad);
        for (int i = 0; i < bindings.Length; i++) ignoreUntilUp[i] = IsDown(bindings[i], pad, out _);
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
        bool pad = Raylib.IsGamepadAvailable(Pad);
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            bool down = IsDown(b, pad, out bool tapped);
            if (ignoreUntilUp[i])
            {
                if (down) continue;
                ignoreUntilUp[i] = false;
                tapped = false;
            }
            if (down != held[i]) input.SetButton(b.Id, down);
            held[i] = down;
            // Pressed and let go between two frames: still one frame of press.
            if (tapped && !down) input.Tap(b.Id);
        }

        var move = new Vector2(
            Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left),
            Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down));
        if (move == Vector2.Zero && pad)
            move = Stick(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (move != lastMove) input.Move = move;
        lastMove = move;

        // The first delta after focus comes back is the jump of the pointer, not a look; a drag on the UI is not one either.
        var mouseDelta = skipMouseFrames > 0 || leftOnUi ? Vector2.Zero : Raylib.GetMouseDelta();
        if (skipMouseFrames > 0) skipMouseFrames--;
        var look = mouseDelta;
        if (look == Vector2.Zero && pad)
        {
            float seconds = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, MaxLookSeconds) : 0f;
            look = Stick(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY))
                   * (StickLookPerSecond * seconds);
        }
        if (look != lastLook || look != Vector2.Zero) input.Look = look;
        lastLook = look;

        // Window pixels: the UI maps them onto its canvas itself. A click quicker than a frame still holds for one.
        bool pointer = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        var at = Raylib.GetMousePosition();
        if (at != lastPointerAt || pointer != lastPointer) input.Pointer = at;
        lastPointerAt = at;
        if (pointer != lastPointer)
        {
            input.SetPointerHeld(pointer);
            input.Fingers = pointer ? 1 : 0;
        }
        lastPointer = pointer;

        float scroll = Raylib.GetMouseWheelMove();
        if (scroll != 0f || lastScroll != 0f) input.Scroll = scroll;
        lastScroll = scroll;
    }

    /// <summary>Lets go of what the player holds, leaving what the console holds.</summary>
    private void LetGo(InputState input)
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            if (held[i]) input.SetButton(bindings[i].Id, false);
            held[i] = false;
        }
        if (lastMove != Vector2.Zero) input.Move = Vector2.Zero;
        if (lastLook != Vector2.Zero) input.Look = Vector2.Zero;
        if (lastScroll != 0f) input.Scroll = 0f;
        if (lastPointer)
        {
            input.SetPointerHeld(false);
            input.Fingers = 0;
        }
        lastMove = lastLook = Vector2.Zero;
        lastScroll = 0f;
        lastPointer = false;
        lastPointerAt = new Vector2(float.NaN);
        leftOnUi = rightOnUi = false;
        skipMouseFrames = 1;
    }

    private static bool OnUi(MouseButton m, bool was, bool pointerOverUi) =>
        Raylib.IsMouseButtonPressed(m) ? pointerOverUi : was && Raylib.IsMouseButtonDown(m);

    private bool IsDown(Binding b, bool pad, out bool tapped)
    {
        bool down = false;
        tapped = false;
        foreach (var k in b.Keys)
        {
            if (Raylib.IsKeyDown(k)) down = true;
            else if (Raylib.IsKeyPressed(k)) tapped = true;
        }
        foreach (var m in b.Mouse)
        {
            if (m == MouseButton.Left ? leftOnUi : m == MouseButton.Right && rightOnUi) continue;
            if (Raylib.IsMouseButtonDown(m)) down = true;
            else if (Raylib.IsMouseButtonPressed(m)) tapped = true;
        }
        if (pad)
            foreach (var g in b.Pad)
                if (Raylib.IsGamepadButtonDown(Pad, g)) down = true;
        return down;
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;

    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // Rescale so the stick starts from zero at the edge of the dead zone.
        return v / len * MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }

    private sealed record Binding(int Id, KeyboardKey[] Keys, MouseButton[] Mouse, GamepadButton[] Pad);
}
