using Raylib_cs;
using Skyfist.Engine.Input;

namespace Skyfist.Desktop;

/// <summary>
/// This frame's key presses for everything on the desktop that reads keys. raylib's "pressed" is
/// false for a key let go again before the frame polled it, so its queue of presses is read once,
/// at the start of the frame, and asked from here.
/// </summary>
public static class KeyPresses
{
    private static readonly FramePresses presses = new();

    /// <summary>Once a frame, before anything reads keys.</summary>
    public static void BeginFrame()
    {
        presses.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) presses.Add(key);
    }

    public static bool Pressed(KeyboardKey key) => presses.Pressed((int)key) || Raylib.IsKeyPressed(key);

    public static bool Pressed(int code) => Pressed((KeyboardKey)code);

    /// <summary>The first key pressed this frame, or 0.</summary>
    public static int First => presses.First;
}
