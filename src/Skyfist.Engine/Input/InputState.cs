using System.Numerics;

namespace Skyfist.Engine.Input;

/// <summary>The kind of control the player last used.</summary>
public enum InputDevice { Touch, Keyboard, Gamepad }

/// <summary>
/// The input of one frame, filled by the host before the frame runs. Buttons are named; resolve a
/// name to an id once with <see cref="ButtonId"/> and read by id in per-frame code.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private bool[] held = new bool[16];
    private bool[] wasHeld = new bool[16];
    private bool[] next = new bool[16];
    private bool[] pulse = new bool[16];

    /// <summary>What the player is playing with right now: the pointer (drawn as touch), keys, or a pad; texts and on-screen controls follow it.</summary>
    public InputDevice Device
    {
        get => !UsingKeys ? InputDevice.Touch : UsingPad ? InputDevice.Gamepad : InputDevice.Keyboard;
        set
        {
            UsingKeys = value != InputDevice.Touch;
            UsingPad = value == InputDevice.Gamepad;
        }
    }

    /// <summary>Of the keys and the pad, the pad was used last (the host keeps it up to date).</summary>
    public bool UsingPad { get; set; }

    /// <summary>Move axes, each in -1..1 (keyboard, joystick or on-screen stick).</summary>
    public Vector2 Move { get; set; }

    /// <summary>Camera look in pixels (mouse) or stick units this frame.</summary>
    public Vector2 Look { get; set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    private bool pointerNext;

    /// <summary>Fingers on the screen (the desktop counts a held pointer as one).</summary>
    public int Fingers { get; set; }

    public float Scroll { get; set; }

    /// <summary>The player last used keys or a pad rather than the pointer (the host keeps it up to date).</summary>
    public bool UsingKeys { get; set; }

    /// <summary>Focus went away in this frame (the host reports changes with <see cref="SetFocus"/>).</summary>
    public bool FocusLost { get; private set; }

    private bool focusNext = true, focusLostNext;

    /// <summary>Reports that the window lost or regained focus; takes effect from the next frame.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == focusNext) return;
        focusNext = focused;
        if (!focused) focusLostNext = true;
    }

    public int ButtonId(string name)
    {
        if (ids.TryGetValue(name, out int id)) return id;
        id = names.Count;
        names.Add(name);
        ids[name] = id;
        if (id >= held.Length)
        {
            int size = held.Length * 2;
            Array.Resize(ref held, size);
            Array.Resize(ref wasHeld, size);
            Array.Resize(ref next, size);
            Array.Resize(ref pulse, size);
        }
        return id;
    }

    /// <summary>Sets whether a button is held from the next frame on.</summary>
    public void SetButton(int id, bool isHeld) => next[id] = isHeld;

    public void SetButton(string name, bool isHeld) => SetButton(ButtonId(name), isHeld);

    /// <summary>Holds a button for exactly one frame (a tap), whatever the held state says.</summary>
    public void Tap(int id) => pulse[id] = true;

    public void Tap(string name) => Tap(ButtonId(name));

    public void SetPointerHeld(bool isHeld) => pointerNext = isHeld;

    public bool Held(int id) => held[id];
    public bool Pressed(int id) => held[id] && !wasHeld[id];
    public bool Released(int id) => !held[id] && wasHeld[id];

    public bool Held(string name) => ids.TryGetValue(name, out int id) && held[id];
    public bool Pressed(string name) => ids.TryGetValue(name, out int id) && Pressed(id);
    public bool Released(string name) => ids.TryGetValue(name, out int id) && Released(id);

    /// <summary>Latches what the host set into this frame's state.</summary>
    internal void BeginFrame()
    {
        int n = names.Count;
        for (int i = 0; i < n; i++)
        {
            wasHeld[i] = held[i];
            held[i] = next[i] || pulse[i];
            pulse[i] = false;
        }
        PointerPressed = pointerNext && !PointerHeld;
        PointerReleased = !pointerNext && PointerHeld;
        PointerHeld = pointerNext;
        FocusLost = focusLostNext;
        focusLostNext = false;
    }

    /// <summary>What the host has set for the coming frame, for a recording.</summary>
    internal RecordedFrame HostFrame(float seconds, Vector2 window)
    {
        int n = names.Count, held = 0, tapped = 0;
        for (int i = 0; i < n; i++)
        {
            if (next[i]) held++;
            if (pulse[i]) tapped++;
        }
        var f = new RecordedFrame
        {
            Seconds = seconds, Move = Move, Look = Look, Pointer = Pointer, Window = window,
            PointerHeld = pointerNext, Fingers = Fingers, Scroll = Scroll,
            Held = held == 0 ? [] : new string[held],
            Tapped = tapped == 0 ? [] : new string[tapped],
        };
        held = tapped = 0;
        for (int i = 0; i < n; i++)
        {
            if (next[i]) f.Held[held++] = names[i];
            if (pulse[i]) f.Tapped[tapped++] = names[i];
        }
        return f;
    }

    /// <summary>Replaces whatever the host set for the coming frame with a recorded frame's input.</summary>
    internal void ApplyHostFrame(in RecordedFrame f)
    {
        Array.Clear(next);
        Array.Clear(pulse);
        // The id first: a name new to this run grows the arrays, and next[...] would index the old one.
        foreach (var name in f.Held)
        {
            int id = ButtonId(name);
            next[id] = true;
        }
        foreach (var name in f.Tapped)
        {
            int id = ButtonId(name);
            pulse[id] = true;
        }
        Move = f.Move;
        Look = f.Look;
        Pointer = f.Pointer;
        pointerNext = f.PointerHeld;
        Fingers = f.Fingers;
        Scroll = f.Scroll;
    }
}
