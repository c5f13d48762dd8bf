/*
 * Turns the argument strings of a launch into one LaunchOptions object, or into null and a message
 * saying what is wrong. Parse works in two stages: a loop reads each option and checks its value
 * by itself, then the rules between options are checked on the finished object, so those rules
 * don't depend on the order of typing. The first problem found ends the parse through Fail. The
 * --set pairs are only split here; ApplySettings hands them to the settings later, once there is a
 * runtime to judge them.
 */
using System.Globalization;

namespace Skyfist.Engine.App;

public enum WindowMode { Windowed, Fullscreen }

/// <summary>What the command line asked for; checked for sense by <see cref="CommandLine.Parse"/>.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Help, Version and a given IconPath each make Parse return before it compares options with
    /// one another.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }

    /// <summary>Write the game's icon as a PNG here and stop (used by the release script).</summary>
    public string? IconPath { get; set; }
    public bool Headless { get; set; }

    /// <summary>The bot plays: every level from a fresh start through the menu, or only --level N.</summary>
    public bool Bot { get; set; }

    /// <summary>How well the bot plays: one of <see cref="CommandLine.BotSkills"/>, the first unless --skill.</summary>
    public string BotSkill { get; set; } = CommandLine.BotSkills[0];

    /// <summary>
    /// BotSkill has a default, so its value can't show whether --skill was typed. This flag lets
    /// Parse refuse --skill without --bot, even when the skill typed is the default one.
    /// </summary>
    public bool SkillGiven { get; set; }

    /// <summary>
    /// Null when not given, otherwise an absolute path to a file that existed when Parse looked.
    /// </summary>
    public string? ScriptPath { get; set; }

    /// <summary>A fixed frame time in seconds instead of the measured one.</summary>
    public float? FixedDelta { get; set; }

    /// <summary>
    /// Null when --level was not given, which differs from level 1; otherwise between 1 and the
    /// last level passed to Parse.
    /// </summary>
    public int? Level { get; set; }

    /// <summary>A scene name or build index, as typed.</summary>
    public string? Scene { get; set; }

    public string? DataDir { get; set; }
    /// <summary>
    /// Null means no frame count was asked for; otherwise 1 or more.
    /// </summary>
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }

    /// <summary>Where the mix is recorded as a WAV file, if anywhere.</summary>
    public string? AudioOutPath { get; set; }

    /// <summary>Where every frame's input is recorded, if anywhere.</summary>
    public string? RecordPath { get; set; }

    /// <summary>A recording to play back instead of taking input.</summary>
    public string? ReplayPath { get; set; }

    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    /// <summary>
    /// Set by either window option. It tells a typed --windowed from the default, so that
    /// --headless can refuse the first and accept the second.
    /// </summary>
    public bool WindowModeGiven { get; set; }

    /// <summary>What the log file takes (standard error keeps warnings and errors).</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>Settings given with --set, applied over the settings file and the environment.</summary>
    public List<(string Name, string Value)> Settings { get; } = new();

    /// <summary>Applies the --set values; false (with the bad one named in the log) when one does not fit.</summary>
    public bool ApplySettings(Core.Runtime runtime)
    {
        // Pairs go in as typed, so a repeated name is applied again with its later value. The
        // first one refused stops the loop, and those before it have already been applied.
        foreach (var (name, value) in Settings)
            if (!runtime.Settings.Apply(name, value, "--set", runtime.Log)) return false;
        return true;
    }
}

/// <summary>
/// Keeps no state between calls, but Parse does depend on its surroundings: relative paths are
/// resolved against the working directory, and script and replay files are looked up on disk.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Read from a new GameTime, so the upper limit of --dt follows the clock's own limit when that
    /// changes.
    /// </summary>
    private static readonly float LongestFrame = new Time.GameTime().MaxDeltaTime;

    /// <summary>The bot's skills by name, the default first.</summary>
    public static readonly IReadOnlyList<string> BotSkills = ["expert", "novice"];

    /// <summary>
    /// Written by hand apart from the checks in Parse, so a changed option, default or limit must
    /// be changed here too; the 0.1 given for --dt, for one, does not follow LongestFrame.
    /// </summary>
    public const string Usage = """
        Usage: skyfist [options]

          --scene NAME|INDEX   start in this scene of the build list (default: 0, the menu)
          --level N            start level N: stores LevelNumber = N and opens GamePlay
          --data-dir DIR       folder of the store, options, log and settings (default: %APPDATA%\Skyfist
                               on Windows, ~/Library/Application Support/Skyfist on macOS,
                               $XDG_DATA_HOME/skyfist or ~/.local/share/skyfist elsewhere)
          --log-level LEVEL    error, warning, info (default) or debug: what goes to the log file;
                               standard error gets warnings and errors
          --frames N           quit after N frames (runs unthrottled)
          --dt SECONDS         step every frame by this fixed time (at most 0.1) instead of the measured one
          --screenshot FILE    save the last frame as a PNG before quitting (needs a window)
          --audio-out FILE     record what the game plays as a WAV file (44.1 kHz stereo 16-bit),
                               in step with game time; with or without a window or a sound device
          --windowed           a 1280x720 window (default)
          --fullscreen         a borderless window over the whole screen
          --headless           no window, no sound device: step the game with a fixed frame time
                               (1/60 s unless --dt); needs --frames N, --script FILE or --bot
          --script FILE        run console commands from FILE, one result line each on stdout, then
                               quit; with --headless, or in the window alongside play
          --bot                the bot plays every level through the menu, one report line each;
                               with --level N only that level; exit code 0 when it won them all
          --skill SKILL        how well the bot plays: expert (default) or novice (a first-time
                               player: late to react, a little off in aim, never sprints)
          --set NAME=VALUE     override one setting (e.g. --set AdFillRate=0, --set AdLoadSeconds=2);
                               may be given more than once
          --record FILE        record the start and every frame's input, to play the same run again
          --replay FILE        play a recording back (headless or in the window), then quit; the
                               store starts as recorded, in a temporary data folder unless --data-dir
          --icon FILE          write the game's icon as a PNG and stop
          --version            print the version and stop
          -h, --help           show this text

        Backquote (`) opens the console in the game.
        Exit codes: 0 done, 1 no display or a script command failed, 2 bad arguments.
        Without a display, run it under `xvfb-run -a`, or use --headless.
        """;

    /// <summary>
    /// Reads the arguments; on failure <paramref name="error"/> says what is wrong. The game says how
    /// many levels it has: <c>--level</c> takes 1 to <paramref name="lastLevel"/>.
    /// </summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, int lastLevel, out string? error)
    {
        var o = new LaunchOptions();
        // Options already met, by key; a second Add of the same key returns false and exposes the
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' divides name from value, so "--set=AdFillRate=0" gives "--set"
            // and "AdFillRate=0". An index above 2 demands at least one character after the
            // dashes; "--=x" stays whole and is refused as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Done before the dash check, which would refuse "-h", and before the repeat check, so
            // "-h --help" counts as given twice.
            if (name == "-h") name = "--help";
            if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length == 2)
                return Fail(out error, $"unexpected argument '{arg}' (options start with --)");
            // A new option needs a place in this list or in the one below, and a case in the
            // switch. Without the case it would be accepted and do nothing.
            bool takesValue = name is "--set" or "--script" or "--dt" or "--level" or "--scene" or "--data-dir" or "--frames" or "--screenshot"
                or "--icon" or "--audio-out" or "--log-level" or "--record" or "--replay" or "--skill";
            bool known = takesValue || name is "--headless" or "--bot" or "--windowed" or "--fullscreen" or "--help" or "--version";
            if (!known) return Fail(out error, $"unknown option '{name}'");
            // The two window options share one key, so giving both is caught just like a repeat.
            // Only --set may come more than once.
            string key = name is "--windowed" or "--fullscreen" ? "--windowed/--fullscreen" : name;
            if (key != "--set" && !seen.Add(key))
                return Fail(out error, key == "--windowed/--fullscreen" ? "give only one of --windowed and --fullscreen" : $"{name} is given twice");
            if (!takesValue && inline is not null) return Fail(out error, $"{name} takes no value");

            string value = "";
            if (takesValue)
            {
                // The following argument is used up as the value unless it starts with two dashes.
                // "--dt -1" therefore reaches the range check with "-1", while a value that itself
                // begins with "--" has to be joined on with '='.
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail(out error, $"{name} needs a value");
                // Catches "--scene=" as well as an empty string passed as the next argument.
                if (value.Length == 0) return Fail(out error, $"{name} needs a value");
            }

            switch (name)
            {
                case "--help": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--bot": o.Bot = true; break;
                case "--windowed": o.WindowMode = WindowMode.Windowed; o.WindowModeGiven = true; break;
                case "--fullscreen": o.WindowMode = WindowMode.Fullscreen; o.WindowModeGiven = true; break;
                // Made absolute at once, so a later change of working directory can't alter which
                // file is meant.
                case "--script": o.ScriptPath = Path.GetFullPath(value); break;
                case "--scene": o.Scene = value; break;
                case "--set":
                    // No '=' gives -1 and an empty name gives 0; both are refused. "A=" passes
                    // with an empty value, and "A=b=c" becomes "A" with "b=c".
                    int split = value.IndexOf('=');
                    if (split <= 0) return Fail(out error, $"--set takes NAME=VALUE, not '{value}'");
                    o.Settings.Add((value[..split], value[(split + 1)..]));
                    break;
                case "--data-dir": o.DataDir = Path.GetFullPath(value); break;
                case "--dt":
                    // The invariant culture makes "0.02" read the same under every system
                    // language. NaN needs the finite check, since it would slip through both range
                    // comparisons.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt <= 0f || dt > LongestFrame)
                        return Fail(out error, $"--dt wants seconds above 0 and at most {LongestFrame.ToString(CultureInfo.InvariantCulture)} (the clock cuts longer frames), not '{value}'");
                    o.FixedDelta = dt;
                    break;
                case "--level":
                    // Fractions such as "2.5" and numbers too large for an int fail to parse, and
                    // get the same message as a level out of range.
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1 || level > lastLevel)
                        return Fail(out error, $"--level wants a level from 1 to {lastLevel}, not '{value}'");
                    o.Level = level;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail(out error, $"--frames wants a whole number 1 or above, not '{value}'");
                    o.Frames = frames;
                    break;
                case "--log-level":
                    if (!Log.TryParseLevel(value, out var logLevel)) return Fail(out error, $"--log-level is error, warning, info or debug, not '{value}'");
                    o.LogLevel = logLevel;
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--screenshot writes PNG: the file name must end in .png, not '{value}'");
                    o.ScreenshotPath = Path.GetFullPath(value);
                    break;
                case "--icon":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--icon writes PNG: the file name must end in .png, not '{value}'");
                    o.IconPath = Path.GetFullPath(value);
                    break;
                case "--audio-out":
                    if (!value.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--audio-out writes WAV: the file name must end in .wav, not '{value}'");
                    o.AudioOutPath = Path.GetFullPath(value);
                    break;
                case "--skill":
                    string? skill = null;
                    // Case is ignored in matching but the listed spelling is stored: "Expert"
                    // becomes "expert", so BotSkill is exactly one of the entries in BotSkills.
                    foreach (var listed in BotSkills)
                        if (string.Equals(listed, value, StringComparison.OrdinalIgnoreCase)) skill = listed;
                    if (skill is null) return Fail(out error, $"--skill is {string.Join(" or ", BotSkills)}, not '{value}'");
                    o.BotSkill = skill;
                    o.SkillGiven = true;
                    break;
                case "--record": o.RecordPath = Path.GetFullPath(value); break;
                case "--replay": o.ReplayPath = Path.GetFullPath(value); break;
            }
        }
        // Placed after the loop, so an unknown or malformed option beside --help is still an
        // error, while a mismatched pair such as --skill without --bot is let through.
        if (o.Help || o.Version || o.IconPath is not null) return o;

        // One clash is named at a time, in the order of the chain: with both --script and --frames
        // present, the message mentions --script.
        if (o.ReplayPath is not null)
        {
            // The recording holds the start and the length of the run.
            string? clash = o.RecordPath is not null ? "--record" : o.ScriptPath is not null ? "--script" : o.Frames is not null ? "--frames"
                : o.Level is not null ? "--level" : o.Scene is not null ? "--scene" : o.Settings.Count > 0 ? "--set" : o.FixedDelta is not null ? "--dt"
                : o.Bot ? "--bot" : null;
            if (clash is not null) return Fail(out error, $"--replay plays the recorded run as it was: drop {clash}");
            if (!File.Exists(o.ReplayPath)) return Fail(out error, $"--replay: no file '{o.ReplayPath}'");
        }
        if (o.SkillGiven && !o.Bot) return Fail(out error, "--skill says how the bot plays: give --bot too");
        if (o.Bot)
        {
            if (o.ScriptPath is not null) return Fail(out error, "--bot plays by itself: drop --script");
            if (o.Scene is not null) return Fail(out error, "--bot starts in the menu, or in --level N: drop --scene");
        }
        if (o.Headless)
        {
            if (o.ScreenshotPath is not null) return Fail(out error, "--headless has no window to take a --screenshot of");
            if (o.WindowModeGiven) return Fail(out error, "--headless has no window: drop --windowed/--fullscreen");
            // A headless run needs something to end it; a replay or the bot counts as much as a
            // frame count or a script.
            if (o.Frames is null && o.ScriptPath is null && o.ReplayPath is null && !o.Bot)
                return Fail(out error, "--headless needs --frames N, --script FILE, --bot or --replay FILE, or it would never end");
            // Applies to headless runs only; in the window, a script and a frame count may be
            // given together.
            if (o.Frames is not null && o.ScriptPath is not null) return Fail(out error, "--headless runs either --frames N or --script FILE, not both");
        }
        // Comes last, so a wrong combination of options is reported before a missing script.
        if (o.ScriptPath is not null && !File.Exists(o.ScriptPath)) return Fail(out error, $"--script: no file '{o.ScriptPath}'");
        return o;
    }

    /// <summary>
    /// Sets the message and returns null in one expression, which keeps the two results in step:
    /// Parse returns null exactly when error is set.
    /// </summary>
    private static LaunchOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
