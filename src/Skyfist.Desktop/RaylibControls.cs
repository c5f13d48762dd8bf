using Raylib_cs;
using Skyfist.Engine.Input;

namespace Skyfist.Desktop;

/// <summary>
/// The keyboard, the mouse and the first pad as <see cref="IControlSource"/>: the Engine's codes
/// are raylib's own, so a control reads straight through. A mouse button whose press began on the
/// UI reads as up, so a click on a button neither punches nor kicks.
/// </summary>
public sealed class RaylibControls : IControlSource
{
    public const int Pad = 0;
    private const float AxisDown = 0.5f;

    public bool PadConnected { get; private set; }

    /// <summary>The left and right mouse buttons went down over the UI and are still held.</summary>
    public bool LeftOnUi { get; set; }
    public bool RightOnUi { get; set; }

    /// <summary>Once a frame, before the controls are read.</summary>
    public void Poll() => PadConnected = Raylib.IsGamepadAvailable(Pad);

    public bool IsDown(Control c) => c.Kind switch
    {
        ControlKind.Key => Raylib.IsKeyDown((KeyboardKey)c.Code),
        ControlKind.Mouse => !OwnedByUi(c.Code) && Raylib.IsMouseButtonDown((MouseButton)c.Code),
        ControlKind.PadButton => PadConnected && Raylib.IsGamepadButtonDown(Pad, (GamepadButton)c.Code),
        ControlKind.PadAxis => Value(c) >= AxisDown,
        _ => false,
    };

    public bool WasTapped(Control c) => c.Kind switch
    {
        ControlKind.Key => KeyPresses.Pressed(c.Code),
        ControlKind.Mouse => !OwnedByUi(c.Code) && Raylib.IsMouseButtonPressed((MouseButton)c.Code),
        ControlKind.PadButton => PadConnected && Raylib.IsGamepadButtonPressed(Pad, (GamepadButton)c.Code),
        _ => false,
    };

    public float Value(Control c)
    {
        if (c.Kind != ControlKind.PadAxis) return IsDown(c) ? 1f : 0f;
        if (!PadConnected) return 0f;
        float v = Raylib.GetGamepadAxisMovement(Pad, (GamepadAxis)c.Axis);
        return Math.Clamp(c.Negative ? -v : v, 0f, 1f);
    }

    /// <summary>The first control of <paramref name="device"/> pressed this frame, for rebinding.</summary>
    public bool TryFirstPressed(Device device, out Control control)
    {
        control = Control.None;
        if (device == Device.KeyboardMouse)
        {
            int key = KeyPresses.First;
            if (key != 0)
            {
                control = Control.Key(key);
                return true;
            }
            for (int m = 0; m <= (int)MouseButton.Back; m++)
                if (Raylib.IsMouseButtonPressed((MouseButton)m))
                {
                    control = Control.Mouse(m);
                    return true;
                }
            return false;
        }
        if (!PadConnected) return false;
        for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
            if (Raylib.IsGamepadButtonPressed(Pad, (GamepadButton)b))
            {
                control = Control.PadButton(b);
                return true;
            }
        for (int axis = 0; axis < 4; axis++)
        {
            float v = Raylib.GetGamepadAxisMovement(Pad, (GamepadAxis)axis);
            if (MathF.Abs(v) >= 0.8f)
            {
                control = Control.PadAxis(axis, v < 0);
                return true;
            }
        }
        return false;
    }

    private bool OwnedByUi(int button) => button == (int)MouseButton.Left ? LeftOnUi : button == (int)MouseButton.Right && RightOnUi;
}
