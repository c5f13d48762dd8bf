using System.Numerics;

namespace Skyfist.Engine.Input;

/// <summary>What the host's devices say about one control, polled once a frame.</summary>
public interface IControlSource
{
    bool PadConnected { get; }

    /// <summary>Held now; a stick side counts once it is pushed past half way.</summary>
    bool IsDown(Control c);

    /// <summary>Pressed and let go again since the last poll (a tap quicker than a frame).</summary>
    bool WasTapped(Control c);

    /// <summary>How far the control is pushed, 0–1 (1 for a held key or button).</summary>
    float Value(Control c);
}

/// <summary>
/// Turns the devices into the runtime's input through <see cref="Bindings"/>: every button action
/// is held while one of its controls is, and the move and look sides add up to two vectors. Only
/// changes are written, so buttons and axes the console holds stay held until the player touches
/// the same control. Button ids are resolved once.
/// </summary>
public sealed class InputMapper
{
    public const float StickDeadZone = 0.18f;

    private readonly int[] ids;
    private readonly bool[] held;
    private readonly bool[] ignoreUntilUp;
    private Vector2 lastMove;

    public InputMapper(InputState input)
    {
        var all = InputActions.All;
        ids = new int[all.Length];
        for (int i = 0; i < all.Length; i++) ids[i] = InputActions.IsAxis(i) ? -1 : input.ButtonId(all[i].Name);
        held = new bool[all.Length];
        ignoreUntilUp = new bool[all.Length];
    }

    /// <summary>Look from bound keys and the pad this frame, in stick units (-1..1 each); the host scales it.</summary>
    public Vector2 BoundLook { get; private set; }

    /// <summary>Fills <paramref name="input"/> for the coming frame.</summary>
    public void Apply(InputState input, IControlSource source, Bindings bindings)
    {
        bool used = false;
        for (int a = 0; a < ids.Length; a++)
        {
            if (ids[a] < 0) continue;
            bool down = IsDown(source, bindings, a, out bool tapped);
            used |= (down || tapped) && !ignoreUntilUp[a];
            if (ignoreUntilUp[a])
            {
                if (down) continue;
                ignoreUntilUp[a] = false;
                tapped = false;
            }
            if (down != held[a]) input.SetButton(ids[a], down);
            held[a] = down;
            // Pressed and let go between two frames: still one frame of press.
            if (tapped && !down) input.Tap(ids[a]);
        }

        var move = Vector(source, bindings, 0, Device.KeyboardMouse);
        if (move == Vector2.Zero && source.PadConnected) move = DeadZone(Vector(source, bindings, 0, Device.Pad));
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (move != lastMove) input.Move = move;
        lastMove = move;

        var look = Vector(source, bindings, 4, Device.KeyboardMouse);
        if (look == Vector2.Zero && source.PadConnected) look = DeadZone(Vector(source, bindings, 4, Device.Pad));
        // Look is in screen terms: up is negative, as the mouse's y.
        BoundLook = new Vector2(look.X, -look.Y);
        // A mouse button bound to an action is still the pointer's hand.
        if ((used || move != Vector2.Zero || look != Vector2.Zero) && !PointerOnly(source, bindings)) input.UsingKeys = true;
    }

    /// <summary>Only mouse buttons are down or tapped among the bound controls.</summary>
    private static bool PointerOnly(IControlSource source, Bindings bindings)
    {
        for (int a = 0; a < InputActions.All.Length; a++)
            for (int d = 0; d < 2; d++)
                for (int s = 0; s < Bindings.Slots; s++)
                {
                    var c = bindings.Get(a, (Device)d, s);
                    if (!c.IsNone && c.Kind != ControlKind.Mouse && (source.Value(c) > 0f || source.WasTapped(c))) return false;
                }
        return true;
    }

    /// <summary>Controls held right now, or tapped this frame, count as up until they are let go (a key that closed the console must not reach the game).</summary>
    public void IgnoreHeld(IControlSource source, Bindings bindings)
    {
        for (int a = 0; a < ids.Length; a++)
            if (ids[a] >= 0) ignoreUntilUp[a] = IsDown(source, bindings, a, out bool tapped) || tapped;
    }

    /// <summary>Lets go of what the player holds, leaving what the console holds.</summary>
    public void LetGo(InputState input)
    {
        for (int a = 0; a < ids.Length; a++)
        {
            if (held[a]) input.SetButton(ids[a], false);
            held[a] = false;
        }
        if (lastMove != Vector2.Zero) input.Move = Vector2.Zero;
        lastMove = Vector2.Zero;
        BoundLook = Vector2.Zero;
    }

    private static bool IsDown(IControlSource source, Bindings bindings, int action, out bool tapped)
    {
        bool down = false;
        tapped = false;
        for (int d = 0; d < 2; d++)
        {
            if (d == (int)Device.Pad && !source.PadConnected) break;
            for (int s = 0; s < Bindings.Slots; s++)
            {
                var c = bindings.Get(action, (Device)d, s);
                if (c.IsNone) continue;
                if (source.IsDown(c)) down = true;
                else if (source.WasTapped(c)) tapped = true;
            }
        }
        return down;
    }

    /// <summary>The vector of the four axis actions from <paramref name="first"/> (forward, back, left, right), y forward.</summary>
    private static Vector2 Vector(IControlSource source, Bindings bindings, int first, Device device) =>
        new(Side(source, bindings, first + 3, device) - Side(source, bindings, first + 2, device),
            Side(source, bindings, first, device) - Side(source, bindings, first + 1, device));

    private static float Side(IControlSource source, Bindings bindings, int action, Device device)
    {
        float v = 0f;
        for (int s = 0; s < Bindings.Slots; s++)
        {
            var c = bindings.Get(action, device, s);
            if (!c.IsNone) v = MathF.Max(v, source.Value(c));
        }
        return v;
    }

    /// <summary>A round dead zone, rescaled so the stick starts from zero at its edge.</summary>
    public static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        return v / len * MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }
}
