namespace Skyfist.Engine.Input;

/// <summary>
/// The keys pressed since the last frame, from the host's queue of key presses. A key's held state
/// alone misses a press and release that both land between two frames (a quick tap, or a tool
/// sending keys), so the queue is read once a frame and kept until the next. The order is kept for
/// "press a key", which takes the first.
/// </summary>
public sealed class FramePresses
{
    public const int MaxCode = 512;
    private const int MaxPerFrame = 32;

    private readonly bool[] pressed = new bool[MaxCode];
    private readonly int[] order = new int[MaxPerFrame];
    private int count;

    public int Count => count;

    /// <summary>Forgets last frame's presses.</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++) pressed[order[i]] = false;
        count = 0;
    }

    /// <summary>One press from the queue; codes out of range and repeats of a key are dropped.</summary>
    public void Add(int code)
    {
        if (code <= 0 || code >= MaxCode || pressed[code] || count == MaxPerFrame) return;
        pressed[code] = true;
        order[count++] = code;
    }

    public bool Pressed(int code) => code > 0 && code < MaxCode && pressed[code];

    /// <summary>The first key pressed this frame, or 0.</summary>
    public int First => count > 0 ? order[0] : 0;
}
