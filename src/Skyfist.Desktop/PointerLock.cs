using Raylib_cs;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;

namespace Skyfist.Desktop;

/// <summary>
/// Holds the mouse pointer in the window while a level is played, so the mouse looks about without
/// the pointer leaving the window; lets it go for every panel, the console, pause and a lost focus.
/// </summary>
internal sealed class PointerLock
{
    public bool Captured { get; private set; }

    /// <summary>Captures or releases for the coming frame; the mouse looks while captured, and outside levels as before.</summary>
    public void Update(Runtime runtime, DesktopInput input, bool consoleOpen)
    {
        bool want = !consoleOpen && Raylib.IsWindowFocused() && PointerCapture.Wanted(runtime);
        if (want != Captured)
        {
            if (want) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            Captured = want;
            input.IgnoreMouseJump();
        }
        input.MouseLook = Captured || !PointerCapture.InLevel(runtime);
    }
}
