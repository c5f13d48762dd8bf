using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Time;

namespace Skyfist.Game.Platform.Touch;

/// <summary>Names of the virtual buttons the game reads; the host maps its keys onto the same names.</summary>
public static class VirtualButtons
{
    public const string Run = "Run";
    public const string Jump = "Jump";
    public const string Fly = "Fly";
    public const string Punch = "Punch";
    public const string Kick = "Kick";
    public const string Beam1 = "Beam1";
    public const string Beam2 = "Beam2";
    public const string Pause = "Pause";
    public const string Sprint = "Sprint";
    public const string Rise = "Rise";
    public const string Sink = "Sink";
}

/// <summary>
/// The touch controls of one runtime: virtual buttons, the virtual joystick, camera drag and the
/// finger count. A virtual button is held while the host holds the input button of the same name
/// (keyboard, mouse, pad, console) or while an on-screen control holds it. Ids are the host input's
/// button ids, so a name is resolved once and read by id every frame.
/// </summary>
/// <remarks>
/// On-screen holds take effect from the frame after they are made, the way the host's buttons do,
/// so "pressed" is true for exactly one frame whichever source held the button.
/// </remarks>
public sealed class TouchInput : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Input;

    private readonly InputState input;
    private readonly GameTime time;
    private long latchedFrame = -1;
    private int[] screenNext = new int[16]; // holders per button, changed during the frame
    private bool[] screenHeld = new bool[16];
    private bool[] screenWasHeld = new bool[16];
    private Vector2 screenStick;
    private int stickHolders;
    // The pointer at the end of the last two frames, so a drag reads the same during and after a frame.
    private PointerMark latestMark, earlierMark;

    private TouchInput(Runtime runtime)
    {
        input = runtime.Input;
        time = runtime.Time;
        latchedFrame = time.FrameCount;
    }

    /// <summary>The touch controls of <paramref name="runtime"/>, made on first use.</summary>
    public static TouchInput Of(Runtime runtime) =>
        runtime.GetSystem<TouchInput>() ?? runtime.AddSystem(new TouchInput(runtime));

    /// <summary>Camera drag with the pointer on screen space no control claims. Off by default: a
    /// desktop host already turns mouse motion into look input.</summary>
    public bool DragLook { get; set; }

    /// <summary>The id of a virtual button; resolve once, read by id.</summary>
    public int Id(string name)
    {
        int id = input.ButtonId(name);
        Ensure(id);
        return id;
    }

    public bool Held(int id) => input.Held(id) || ScreenHeld(id);

    /// <summary>Held in this frame and not in the one before.</summary>
    public bool Pressed(int id) => Held(id) && !WasHeld(id);

    /// <summary>Let go in this frame.</summary>
    public bool Released(int id) => !Held(id) && WasHeld(id);

    public bool Held(string name) => Held(Id(name));
    public bool Pressed(string name) => Pressed(Id(name));
    public bool Released(string name) => Released(Id(name));

    /// <summary>Joystick axes, each -1..1 (x right, y forward): the host's move axes plus the on-screen stick.</summary>
    public Vector2 Stick => Vector2.Clamp(input.Move + screenStick, new Vector2(-1f), Vector2.One);

    public float Horizontal => Stick.X;
    public float Vertical => Stick.Y;

    /// <summary>Camera look this frame (pixels or stick units, screen y down), drag included.</summary>
    public Vector2 Look
    {
        get
        {
            var look = input.Look;
            if (!DragLook) return look;
            var before = latestMark.Frame == time.FrameCount ? earlierMark : latestMark;
            if (input.PointerHeld && before.Held && !AnyScreenControlHeld())
                look += input.Pointer - before.Pointer;
            return look;
        }
    }

    /// <summary>Fingers touching the screen.</summary>
    public int Fingers => input.Fingers;

    /// <summary>An on-screen control starts holding a button (from the next frame).</summary>
    public void HoldScreen(int id)
    {
        Ensure(id);
        Latch();
        screenNext[id]++;
    }

    /// <summary>An on-screen control lets a button go (from the next frame).</summary>
    public void ReleaseScreen(int id)
    {
        Latch();
        if (id < screenNext.Length && screenNext[id] > 0) screenNext[id]--;
    }

    /// <summary>The on-screen stick's deflection, each axis -1..1; it applies at once.</summary>
    public void SetScreenStick(Vector2 axes, bool touched)
    {
        screenStick = touched ? Vector2.Clamp(axes, new Vector2(-1f), Vector2.One) : Vector2.Zero;
        stickHolders = touched ? 1 : 0;
    }

    private void Ensure(int id)
    {
        if (id < screenNext.Length) return;
        int size = Math.Max(screenNext.Length * 2, id + 1);
        Array.Resize(ref screenNext, size);
        Array.Resize(ref screenHeld, size);
        Array.Resize(ref screenWasHeld, size);
    }

    private bool ScreenHeld(int id)
    {
        Latch();
        return id < screenHeld.Length && screenHeld[id];
    }

    /// <summary>Carries the holds made up to the end of the last frame into this one, once per frame.</summary>
    private void Latch()
    {
        long frame = time.FrameCount;
        if (frame == latchedFrame) return;
        // Nothing was written in frames nobody looked at (writes latch too), so those frames held `next`.
        bool skipped = frame != latchedFrame + 1;
        for (int i = 0; i < screenNext.Length; i++)
        {
            bool now = screenNext[i] > 0;
            screenWasHeld[i] = skipped ? now : screenHeld[i];
            screenHeld[i] = now;
        }
        latchedFrame = frame;
    }

    private bool WasHeld(int id)
    {
        Latch();
        // The host's previous state, read back from its edges.
        bool hostWas = input.Released(id) || (input.Held(id) && !input.Pressed(id));
        return hostWas || (id < screenWasHeld.Length && screenWasHeld[id]);
    }

    private bool AnyScreenControlHeld()
    {
        Latch();
        if (stickHolders > 0) return true;
        for (int i = 0; i < screenHeld.Length; i++)
            if (screenHeld[i]) return true;
        return false;
    }

    void IRuntimeSystem.LateFrame()
    {
        earlierMark = latestMark;
        latestMark = new PointerMark(time.FrameCount, input.Pointer, input.PointerHeld);
    }

    private readonly record struct PointerMark(long Frame, Vector2 Pointer, bool Held);
}
