using Raylib_cs;
using Skyfist.Engine.App;

namespace Skyfist.Desktop;

/// <summary>
/// Puts the display options on the window when they change: fullscreen (a borderless window over
/// the screen), the window size, vsync and the frame cap. F11 and Alt+Enter toggle fullscreen and
/// save it. A window mode from the command line holds for the run until the player changes it.
/// </summary>
public sealed class DisplayOptions
{
    private readonly Options options;
    private readonly bool checkRun;
    private int seen = -1;
    private bool fullscreen, vsync;
    private int width, height, cap = -1;
    private bool? runMode;
    private readonly bool savedMode;

    /// <param name="options">The run's options, watched for changes.</param>
    /// <param name="checkRun">A counted or scripted run: it goes as fast as it can, whatever the cap.</param>
    /// <param name="commandLine">The window mode the command line asked for, if it did.</param>
    public DisplayOptions(Options options, bool checkRun, bool? commandLine)
    {
        this.options = options;
        this.checkRun = checkRun;
        runMode = commandLine;
        savedMode = options.Fullscreen;
        fullscreen = false;
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        vsync = false;
    }

    /// <summary>Fullscreen by the options, or by the command line until the player toggles.</summary>
    private bool WantFullscreen => runMode ?? options.Fullscreen;

    /// <summary>Once a frame, before input: the fullscreen keys, then any change of the options.</summary>
    public bool Update()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool toggled = KeyPresses.Pressed(KeyboardKey.F11) || (alt && KeyPresses.Pressed(KeyboardKey.Enter));
        if (toggled)
        {
            bool next = !WantFullscreen;
            runMode = null;
            options.Fullscreen = next;
            options.Save();
        }
        if (options.Version != seen) Apply();
        return toggled;
    }

    private void Apply()
    {
        seen = options.Version;
        // The player changed the mode on the options screen: that wins over the command line.
        if (options.Fullscreen != savedMode) runMode = null;
        bool full = WantFullscreen;
        if (full != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = full;
        }
        if (!fullscreen && (options.WindowWidth != width || options.WindowHeight != height))
        {
            width = options.WindowWidth;
            height = options.WindowHeight;
            Raylib.SetWindowSize(width, height);
        }
        if (options.VSync != vsync)
        {
            vsync = options.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int target = checkRun ? 0 : options.FrameCap;
        if (target != cap)
        {
            cap = target;
            Raylib.SetTargetFPS(target);
        }
    }
}
