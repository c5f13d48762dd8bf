using System.Globalization;
using Skyfist.Engine.Automation.Commands;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Automation;

/// <summary>A command that printed a FAIL line: where it was, what it said, what came back.</summary>
public readonly record struct ScriptFailure(int Line, string Command, string Result);

/// <summary>
/// Drives a <see cref="Runtime"/> from console commands, one per line (<c>#</c> comments and blank
/// lines are skipped). Commands run between frames; those that span frames (<c>frames</c>,
/// <c>wait</c>, <c>press</c>) make <see cref="Advance"/> ask the host for a frame and pick up again
/// once the runtime's frame count has moved on, so the same runner works headless and in a window.
/// <para>Output, exactly one line per command:</para>
/// <list type="bullet">
/// <item><c>ok</c>, or <c>ok (…)</c> with a short note: <c>ok (120 frames)</c>, <c>ok (GamePlay, index 2)</c>.</item>
/// <item><c>get PATH</c> and <c>expect</c> that fails: <c>PATH = VALUE</c> / <c>FAIL: PATH = VALUE (expected OP X)</c>.</item>
/// <item><c>call</c> of a method that returns something: <c>PATH.METHOD = VALUE</c>.</item>
/// <item><c>store get TYPE KEY</c>: <c>KEY = VALUE</c>.</item>
/// <item>Anything that cannot be done: <c>FAIL: reason</c>.</item>
/// <item>The one exception, <c>log</c>: a count line <c>log: N lines</c> (<c>log: 1 line</c>), then N
/// lines <c>log: LINE</c>: the log's lines since the previous <c>log</c>, a line with breaks in it
/// counting as several.</item>
/// </list>
/// Values are written by <see cref="ValueText.Format"/>. Any FAIL line makes <see cref="ExitCode"/> 1.
/// </summary>
public sealed class ScriptRunner
{
    internal static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double Epsilon = 1e-6;
    internal const double LongestWait = 3600;
    // A wait that has taken this many times its length in real time (a crawling time scale) gives up.
    private const double SlowWaitFactor = 10;

    private readonly Runtime runtime;
    private readonly Action<string> output;
    private readonly IConsoleHost? host;
    private readonly PathBinder paths;
    private readonly Queue<(string text, int line)> pending = new();
    private readonly List<Token> tokens = new();
    private readonly List<ScriptFailure> failures = new();

    // The command that is waiting for frames; its state lives in fields so stepping allocates nothing.
    private enum Work { None, Frames, Wait, Press }
    private Work work;
    private string workCommand = "";
    private int workLine;
    private long frameMark;
    private int framesLeft;
    private int framesDone;
    private double waitGameStart;
    private double waitRealStart;
    private double waitSeconds;
    // The command line being run, for the one that begins waiting.
    private string currentText = "";
    private int currentLine;

    public ScriptRunner(Runtime runtime, Action<string> output, IConsoleHost? host = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.host = host;
        paths = new PathBinder(runtime);
    }

    public ScriptRunner(Runtime runtime, TextWriter output, IConsoleHost? host = null)
        : this(runtime, (output ?? throw new ArgumentNullException(nameof(output))).WriteLine, host)
    {
    }

    public Runtime Runtime => runtime;

    /// <summary>Commands that produced output so far (blank and comment lines do not count).</summary>
    public int CommandsRun { get; private set; }

    /// <summary>The commands that printed a FAIL line, expects and errors alike.</summary>
    public IReadOnlyList<ScriptFailure> Failures => failures;

    /// <summary>How many <c>expect</c> commands did not hold.</summary>
    public int FailedExpects { get; private set; }

    public bool HasFailed => failures.Count > 0;

    /// <summary>0 when every command succeeded, 1 when any printed FAIL.</summary>
    public int ExitCode => HasFailed ? 1 : 0;

    /// <summary>Commands are queued or one is waiting for frames.</summary>
    public bool IsBusy => work != Work.None || pending.Count > 0;

    /// <summary>Queues one command line; <paramref name="lineNumber"/> only names it in <see cref="Failures"/>.</summary>
    public void Enqueue(string line, int lineNumber = 0)
    {
        ArgumentNullException.ThrowIfNull(line);
        // A pasted block still runs line by line.
        if (line.Contains('\n'))
        {
            EnqueueScript(line, lineNumber);
            return;
        }
        pending.Enqueue((line.TrimEnd('\r'), lineNumber));
    }

    /// <summary>Queues every line of a script text, numbered from <paramref name="firstLine"/>.</summary>
    public void EnqueueScript(string script, int firstLine = 1)
    {
        ArgumentNullException.ThrowIfNull(script);
        int n = firstLine;
        foreach (var line in script.Split('\n')) pending.Enqueue((line.TrimEnd('\r'), n++));
    }

    /// <summary>
    /// Runs queued commands until one needs a frame or none are left. Returns false when all are
    /// done. When it returns true, <paramref name="needsFrame"/> is true: run one frame of the
    /// runtime, then call again. A windowed host can simply call this once before each frame.
    /// </summary>
    public bool Advance(out bool needsFrame)
    {
        needsFrame = false;
        while (true)
        {
            if (work != Work.None)
            {
                long frame = runtime.Time.FrameCount;
                if (frame != frameMark)
                {
                    framesDone += (int)(frame - frameMark);
                    frameMark = frame;
                    if (FramePassed()) continue;
                }
                if (runtime.HasQuit)
                {
                    Finish($"ok ({Frames(framesDone)}; the game quit)");
                    continue;
                }
                needsFrame = true;
                return true;
            }
            if (pending.Count == 0) return false;
            var (text, line) = pending.Dequeue();
            Execute(text, line);
        }
    }

    /// <summary>Runs everything queued, stepping frames through the host. Returns <see cref="ExitCode"/>.</summary>
    public int RunToEnd()
    {
        if (host is null) throw new InvalidOperationException("running to the end needs a host to step frames");
        while (Advance(out bool needsFrame))
            if (needsFrame) host.StepFrame();
        return ExitCode;
    }

    /// <summary>Runs one command line now, up to its first frame if it spans frames.</summary>
    private void Execute(string text, int line)
    {
        if (!ScriptTokenizer.TryTokenize(text, tokens, out var tokenError))
        {
            Report(text, line, "FAIL: " + tokenError);
            return;
        }
        if (tokens.Count == 0) return;
        // A path such as GamePlay.Score reads the run this console drives.
        runtime.Enter();
        string? result;
        try
        {
            currentText = text;
            currentLine = line;
            result = Dispatch();
        }
        catch (Exception e)
        {
            // Commands report their own failures; this is the net under game code called in ways not foreseen.
            result = $"FAIL: {tokens[0].Text} threw {e.GetType().Name}: {e.Message}";
        }
        if (work != Work.None) frameMark = runtime.Time.FrameCount;
        else if (result is null) CommandsRun++; // printed its own lines
        else Report(text, line, result);
    }

    private void Report(string command, int line, string result)
    {
        CommandsRun++;
        // One command, one line: a message with line breaks in it (an exception's) is kept on one.
        if (result.AsSpan().IndexOfAny('\r', '\n') >= 0) result = result.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (result.StartsWith("FAIL", StringComparison.Ordinal)) failures.Add(new ScriptFailure(line, command.Trim(), result));
        output(result);
    }

    // ---- what the commands use (Commands/) ------------------------------------------------

    /// <summary>The command line being run, word by word; the first is the command's name.</summary>
    internal List<Token> Tokens => tokens;

    internal IConsoleHost? Host => host;

    /// <summary>An output line of its own, for a command that prints several (it then returns null).</summary>
    internal void Print(string line) => output(line);

    internal void CountFailedExpect() => FailedExpects++;

    /// <summary>Binds a console path; false with the command's FAIL line.</summary>
    internal bool Bind(string path, out BoundPath bound, out string fail)
    {
        if (paths.TryBind(path, out var b, out var error))
        {
            bound = b!;
            fail = "";
            return true;
        }
        bound = null!;
        fail = $"FAIL: {error} (path {path})";
        return false;
    }

    /// <summary>The command's line; null when it printed its own lines (<c>log</c>).</summary>
    private string? Dispatch()
    {
        string name = tokens[0].Text;
        string lower = name.ToLowerInvariant();
        if (CommandTable.Find(lower) is { } command) return command.Run(this);
        if (runtime.Reports.TryGet(lower, out var report)) return PrintReport(lower, report);
        var reports = string.Concat(runtime.Reports.Names.Select(n => ", " + n));
        return $"FAIL: unknown command '{name}' ({CommandTable.Names}{reports})";
    }

    private string? PrintReport(string name, Func<IReadOnlyList<string>> report)
    {
        if (Args(0, name) is { } bad) return bad;
        var lines = report();
        Print($"{name}: {lines.Count} line{(lines.Count == 1 ? "" : "s")}");
        foreach (var l in lines) Print(name + ": " + l);
        return null;
    }

    /// <summary>Null when the command has <paramref name="count"/> arguments, else its FAIL line.</summary>
    internal string? Args(int count, string usage)
    {
        int argc = tokens.Count - 1;
        if (argc == count) return null;
        return $"FAIL: {tokens[0].Text} takes {count} argument{(count == 1 ? "" : "s")} ({usage}), got {argc}";
    }

    internal string BeginFrames(int frames) => Begin(Work.Frames, frames);

    internal string BeginPress() => Begin(Work.Press, 1);

    internal string BeginWait(double seconds)
    {
        waitSeconds = seconds;
        waitGameStart = runtime.Time.Time;
        waitRealStart = runtime.Time.UnscaledTime;
        return Begin(Work.Wait, 0);
    }

    private string Begin(Work kind, int frames)
    {
        if (runtime.HasQuit) return "FAIL: the game has quit";
        work = kind;
        workCommand = currentText;
        workLine = currentLine;
        framesLeft = frames;
        framesDone = 0;
        return "";
    }

    /// <summary>After each frame: true when the waiting command has finished.</summary>
    private bool FramePassed()
    {
        switch (work)
        {
            case Work.Frames:
            case Work.Press:
                if (framesDone < framesLeft) return false;
                Finish($"ok ({Frames(framesDone)})");
                return true;
            case Work.Wait:
            {
                double game = runtime.Time.Time - waitGameStart;
                if (game + Epsilon >= waitSeconds)
                {
                    Finish($"ok ({Frames(framesDone)})");
                    return true;
                }
                double real = runtime.Time.UnscaledTime - waitRealStart;
                float scale = runtime.Time.TimeScale;
                double limit = scale == 0f ? waitSeconds : waitSeconds * SlowWaitFactor;
                if (real + Epsilon >= limit)
                {
                    Finish($"ok ({Frames(framesDone)}; time scale is {scale.ToString("R", Inv)}, stopped after {limit.ToString("R", Inv)} s of real time)");
                    return true;
                }
                // Frames of 0 s move neither clock: a thousand frames a second of the limit is the last stop.
                if (framesDone >= limit * 1000 + 1)
                {
                    Finish($"ok ({Frames(framesDone)}; the clocks stood still)");
                    return true;
                }
                return false;
            }
            default:
                return true;
        }
    }

    private void Finish(string result)
    {
        work = Work.None;
        Report(workCommand, workLine, result);
    }

    private static string Frames(int n) => n == 1 ? "1 frame" : $"{n} frames";
}
