/*
 * Turns the command line into one run and its exit code. Help, version and icon requests return
 * early; otherwise the scenes, the start and the data folder are settled in that order, then
 * control passes to HeadlessRun or DesktopApp. Unusable arguments or an unusable start end with 2.
 */
using Skyfist.Desktop;
using Skyfist.Engine.App;
using Skyfist.Game.Scenes;

var options = CommandLine.Parse(args, out var error);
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

// The content the first scene needs is made on worker threads while the window opens.
_ = Skyfist.Game.Content.ContentWarmup.Start();
var scenes = GameScenes.Create();
Skyfist.Engine.Input.InputReplay? replay = null;
StartPlan? start;
// A recording carries its own scene and level, so StartPlan.Resolve is skipped; on either path a
// null start means failure.
if (options.ReplayPath is { } replayPath) replay = RecordedRun.Load(replayPath, scenes, out start, out error);
else start = StartPlan.Resolve(options, scenes, out error);
if (start is null)
{
    Console.Error.WriteLine($"skyfist: {error}");
    return 2;
}

// An explicit DataDir wins even for a replay, which otherwise gets a fresh temporary folder.
string dataFolder = options.DataDir ?? (replay is not null ? RecordedRun.ReplayFolder() : DataFolder.Default());
try
{
    Directory.CreateDirectory(dataFolder);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"skyfist: cannot use the data folder {dataFolder}: {e.Message}");
    // A folder named by the user counts as a usage error.
    return options.DataDir is null ? 1 : 2;
}

// Branches before the display check, so headless runs need no screen.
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
