using System.Globalization;

namespace Skyfist.Engine.Automation;

/// <summary>
/// The command line of a scripted run: <c>--headless --script FILE [--dt SECONDS] [--data-dir DIR]</c>.
/// Values may also be given as <c>--name=value</c>. Arguments that are not these are kept in
/// <see cref="Other"/> for the windowed host; a headless run refuses them.
/// </summary>
public sealed class HeadlessOptions
{
    public const string Usage = "usage: skyfist --headless --script FILE [--dt SECONDS] [--data-dir DIR]";

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Script to run; in a window it runs alongside play.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Seconds per frame of a headless run.</summary>
    public float FrameSeconds { get; init; } = HeadlessHost.DefaultFrameSeconds;

    /// <summary>Where the store, log and settings live; null for the default folder.</summary>
    public string? DataFolder { get; init; }

    public IReadOnlyList<string> Other { get; init; } = [];

    /// <summary>Reads the arguments; false with a reason for a missing or bad value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HeadlessOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new HeadlessOptions();
        error = "";
        bool headless = false;
        string? script = null, dataDir = null;
        float dt = HeadlessHost.DefaultFrameSeconds;
        var other = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            switch (name)
            {
                case "--headless" when inline is null:
                    headless = true;
                    break;
                case "--script":
                case "--dt":
                case "--data-dir":
                {
                    string? value = inline;
                    if (value is null)
                    {
                        // "--script --dt 1" lacks a script; it does not name one "--dt".
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            error = $"{name} needs a value";
                            return false;
                        }
                        value = args[++i];
                    }
                    if (value.Length == 0)
                    {
                        error = $"{name} needs a value";
                        return false;
                    }
                    if (name == "--script") script = value;
                    else if (name == "--data-dir") dataDir = value;
                    else if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out dt) || !float.IsFinite(dt) || dt <= 0f)
                    {
                        error = $"--dt needs a number of seconds above 0, not '{value}'";
                        return false;
                    }
                    break;
                }
                default:
                    other.Add(arg);
                    break;
            }
        }
        options = new HeadlessOptions { Headless = headless, ScriptPath = script, FrameSeconds = dt, DataFolder = dataDir, Other = other };
        return true;
    }
}
