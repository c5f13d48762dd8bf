using Skyfist.Desktop;
using Skyfist.Engine.App;
using Skyfist.Engine.Input;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

CrashTrail.Install();
var options = CommandLine.Parse(args, LevelTable.LevelCount, out var error);
if (options is null)
{
    Console.Error.WriteLine($"skyfist: {error}");
    Console.Error.WriteLine("Run 'skyfist --help' for the options.");
    return 2;
}
if (options.Help)
{
    Console.Out.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.Version)
{
    Console.Out.WriteLine($"skyfist {BuildInfo.Version}");
    return 0;
}
if (options.IconPath is not null) return IconExport.Write(options.IconPath);

// A window run is watched from this process, so a crash in native code (the window library, the
// GL driver) still leaves a line; the watched game runs the rest of this program itself.
if (!options.Headless && CrashTrail.Watch(args, options.DataDir ?? (options.ReplayPath is null ? DataFolder.Default() : null)) is int watched)
    return watched;

// The content the first scene needs is made on worker threads while the window opens; a run that
// opens a level straight away wants the level's music from the start too.
_ = ContentWarmup.Start();
if (options.Level is not null) ContentWarmup.StartLevelMusic();
var scenes = GameScenes.Create();
InputReplay? replay = null;
StartPlan? start;
if (options.ReplayPath is { } replayPath) replay = RecordedRun.Load(replayPath, scenes, out start, out error);
else start = StartPlan.Resolve(options, scenes, out error);
if (start is null)
{
    Console.Error.WriteLine($"skyfist: {error}");
    return 2;
}

string dataFolder;
bool ownFolder = options.DataDir is null && replay is not null;
try
{
    dataFolder = options.DataDir ?? (ownFolder ? RecordedRun.ReplayFolder() : DataFolder.Default());
    Directory.CreateDirectory(dataFolder);
    CrashTrail.LogTo(dataFolder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"skyfist: cannot use the data folder {options.DataDir ?? "for the run"}: {e.Message}");
    return options.DataDir is null ? 1 : 2;
}
try
{
    return Run(options, scenes, start, dataFolder, replay);
}
finally
{
    if (ownFolder) RecordedRun.RemoveReplayFolder(dataFolder);
}

// The window or the headless host; the caller removes a replay's own folder however it ends.
static int Run(LaunchOptions options, SceneList scenes, StartPlan start, string dataFolder, InputReplay? replay)
{
    if (options.Headless) return HeadlessRun.Run(options, scenes, start, dataFolder, replay);

    if (!X11Display.CanOpen(out var problem))
    {
        Console.Error.WriteLine($"skyfist: {problem}. The game needs a window.");
        Console.Error.WriteLine("  On a machine without a screen, run it on a virtual one:");
        Console.Error.WriteLine("    xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Skyfist.Desktop -c Release");
        Console.Error.WriteLine("  or without a window:  skyfist --headless --script FILE  (or --headless --frames N)");
        return 1;
    }

    return DesktopApp.Run(options, scenes, start, dataFolder, replay);
}
