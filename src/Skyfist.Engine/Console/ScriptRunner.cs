using System.Globalization;
using System.Numerics;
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
public sealed partial class ScriptRunner
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double Epsilon = 1e-6;
    private const double LongestWait = 3600;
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
        string? result;
        try
        {
            result = Dispatch(text, line);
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

    // ---- commands --------------------------------------------------------------------------

    /// <summary>The command's line; null when it printed its own lines (<c>log</c>).</summary>
    private string? Dispatch(string text, int line)
    {
        string name = tokens[0].Text;
        int argc = tokens.Count - 1;
        switch (name.ToLowerInvariant())
        {
            case "load": return Args(1, "load NAME|INDEX") ?? Load(tokens[1].Text);
            case "frames":
            {
                if (Args(1, "frames N") is { } bad) return bad;
                if (!int.TryParse(tokens[1].Text, NumberStyles.Integer, Inv, out int n) || n < 0)
                    return $"FAIL: frames needs a whole number of frames, 0 or more, not '{tokens[1].Text}'";
                if (n == 0) return "ok (0 frames)";
                return Begin(Work.Frames, text, line, n);
            }
            case "wait":
            {
                if (Args(1, "wait SECONDS") is { } bad) return bad;
                if (!double.TryParse(tokens[1].Text, NumberStyles.Float, Inv, out double s) || !double.IsFinite(s) || s < 0 || s > LongestWait)
                    return $"FAIL: wait needs seconds, 0 to {LongestWait.ToString(Inv)}, not '{tokens[1].Text}'";
                if (s == 0) return "ok (0 frames)";
                waitSeconds = s;
                waitGameStart = runtime.Time.Time;
                waitRealStart = runtime.Time.UnscaledTime;
                return Begin(Work.Wait, text, line, 0);
            }
            case "press":
            {
                if (Args(1, "press BUTTON") is { } bad) return bad;
                if (runtime.HasQuit) return "FAIL: the game has quit";
                runtime.Input.Tap(tokens[1].Text);
                return Begin(Work.Press, text, line, 1);
            }
            case "hold":
                if (Args(1, "hold BUTTON") is { } badHold) return badHold;
                runtime.Input.SetButton(tokens[1].Text, true);
                return "ok";
            case "release":
                if (Args(1, "release BUTTON") is { } badRelease) return badRelease;
                runtime.Input.SetButton(tokens[1].Text, false);
                return "ok";
            case "axis":
            {
                if (Args(2, "axis H V") is { } bad) return bad;
                if (!TryAxis(tokens[1].Text, out float h) || !TryAxis(tokens[2].Text, out float v))
                    return $"FAIL: axis values are numbers from -1 to 1, not '{tokens[1].Text} {tokens[2].Text}'";
                runtime.Input.Move = new Vector2(h, v);
                return "ok";
            }
            case "look":
            {
                if (Args(2, "look H V") is { } bad) return bad;
                if (!TryLook(tokens[1].Text, out float h) || !TryLook(tokens[2].Text, out float v))
                    return $"FAIL: look values are numbers of look units a frame (a mouse pixel each), not '{tokens[1].Text} {tokens[2].Text}'";
                // Held like the axes: the camera turns by this every frame until the next look.
                runtime.Input.Look = new Vector2(h, v);
                return "ok";
            }
            case "fingers":
            {
                if (Args(1, "fingers N") is { } bad) return bad;
                if (!int.TryParse(tokens[1].Text, NumberStyles.Integer, Inv, out int n) || n < 0)
                    return $"FAIL: fingers needs a count, 0 or more, not '{tokens[1].Text}'";
                runtime.Input.Fingers = n;
                return "ok";
            }
            case "get": return Args(1, "get PATH") ?? Get(tokens[1].Text);
            case "set": return Args(2, "set PATH VALUE") ?? Set(tokens[1].Text, tokens[2]);
            case "expect": return Args(3, "expect PATH OP VALUE") ?? Expect(tokens[1].Text, tokens[2].Text, tokens[3]);
            case "call":
                return argc < 1 ? "FAIL: call needs a method: call TYPE.METHOD [ARGS…]" : Call(tokens[1].Text);
            case "store": return StoreCommand();
            case "log": return Args(0, "log") ?? LogLines();
            case "focus": return Args(1, "focus lost|gained") ?? FocusCommand(tokens[1].Text);
            case "option": return OptionCommand();
            case "screenshot":
                if (Args(1, "screenshot FILE") is { } badShot) return badShot;
                if (host is null || !host.Screenshot(tokens[1].Text))
                    return host is null || host is HeadlessHost ? "FAIL: screenshot needs a window" : $"FAIL: could not save a screenshot to {tokens[1].Text}";
                return $"ok ({tokens[1].Text})";
            default:
                return $"FAIL: unknown command '{name}' (load, frames, wait, press, hold, release, axis, look, fingers, call, get, set, expect, store, log, focus, option, screenshot)";
        }
    }

    /// <summary>Null when the command has <paramref name="count"/> arguments, else its FAIL line.</summary>
    private string? Args(int count, string usage)
    {
        int argc = tokens.Count - 1;
        if (argc == count) return null;
        return $"FAIL: {tokens[0].Text} takes {count} argument{(count == 1 ? "" : "s")} ({usage}), got {argc}";
    }

    private string Begin(Work kind, string text, int line, int frames)
    {
        if (runtime.HasQuit) return "FAIL: the game has quit";
        work = kind;
        workCommand = text;
        workLine = line;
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

    private static bool TryAxis(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Inv, out value) && value is >= -1f and <= 1f;

    private static bool TryLook(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Inv, out value) && float.IsFinite(value) && MathF.Abs(value) <= MaxLook;

    /// <summary>Half a turn of the camera in one frame; more is a typo.</summary>
    private const float MaxLook = 720f;

    private string Load(string target)
    {
        if (runtime.HasQuit) return "FAIL: the game has quit";
        var scenes = runtime.Scenes;
        int index;
        if (int.TryParse(target, NumberStyles.AllowLeadingSign, Inv, out index))
        {
            if (!scenes.Has(index)) return $"FAIL: build index {index} holds no scene";
        }
        else
        {
            index = scenes.IndexOf(target);
            if (index < 0)
                return $"FAIL: no scene named '{target}' in the build list ({string.Join(", ", scenes.Entries.Select(e => $"{e.index} {e.name}"))})";
        }
        runtime.LoadSceneNow(index.ToString(Inv));
        return $"ok ({runtime.SceneName}, index {runtime.SceneIndex})";
    }

    private bool Bind(string path, out BoundPath bound, out string fail)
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

    private string Get(string path)
    {
        if (!Bind(path, out var bound, out var fail)) return fail;
        return bound.TryRead(out var value, out _, out var error) ? $"{path} = {ValueText.Format(value)}" : $"FAIL: {error} (path {path})";
    }

    private string Set(string path, Token value)
    {
        if (!Bind(path, out var bound, out var fail)) return fail;
        return bound.TryWrite(value, out var error) ? "ok" : $"FAIL: {error} (path {path})";
    }

    private string Expect(string path, string op, Token expected)
    {
        if (!Bind(path, out var bound, out var fail))
        {
            FailedExpects++;
            return fail;
        }
        if (!bound.TryRead(out var actual, out var type, out var error)
            || !ValueText.TryCompare(actual, type, op, expected, runtime, out bool holds, out error))
        {
            FailedExpects++;
            return $"FAIL: {error} (path {path})";
        }
        if (holds) return "ok";
        FailedExpects++;
        return $"FAIL: {path} = {ValueText.Format(actual)} (expected {op} {expected})";
    }

    private string Call(string text)
    {
        int dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) return $"FAIL: call needs TYPE.METHOD, not '{text}'";
        string target = text[..dot], method = text[(dot + 1)..];
        if (!Bind(target, out var bound, out var fail)) return fail;
        if (bound is not MemberPath member) return $"FAIL: {target} has no methods to call";
        var args = tokens.GetRange(2, tokens.Count - 2);
        if (!member.TryCall(method, args, out var result, out bool isVoid, out var error)) return $"FAIL: {error}";
        return isVoid ? "ok" : $"{text} = {ValueText.Format(result)}";
    }

    private string StoreCommand()
    {
        const string Usage = "store get int|float|string KEY, store set int|float|string KEY VALUE, store clear, store save";
        int argc = tokens.Count - 1;
        string sub = argc >= 1 ? tokens[1].Text.ToLowerInvariant() : "";
        var store = runtime.Store;
        switch (sub)
        {
            case "clear" when argc == 1:
                store.DeleteAll();
                return "ok";
            case "save" when argc == 1:
                return store.Save() ? "ok" : "FAIL: the store could not be saved (see log)";
            case "get" when argc == 3:
            case "set" when argc == 4:
            {
                string kind = tokens[2].Text.ToLowerInvariant();
                string key = tokens[3].Text;
                Type? type = kind switch { "int" => typeof(int), "float" => typeof(float), "string" => typeof(string), _ => null };
                if (type is null) return $"FAIL: unknown store type '{tokens[2].Text}' (int, float or string)";
                if (sub == "get")
                {
                    object value = kind switch { "int" => store.GetInt(key), "float" => store.GetFloat(key), _ => store.GetString(key) };
                    return $"{key} = {ValueText.Format(value)}";
                }
                if (!ValueText.TryParse(type, tokens[4], runtime, out var parsed, out var error) || parsed is null)
                    return $"FAIL: {(parsed is null && error.Length == 0 ? "a store value cannot be null" : error)}";
                switch (parsed)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    default: store.SetString(key, (string)parsed); break;
                }
                return "ok";
            }
            default:
                return $"FAIL: {Usage}";
        }
    }

    private string? LogLines()
    {
        var lines = new List<string>();
        foreach (var entry in runtime.Log.TakeNew())
            foreach (var part in entry.Split('\n'))
                lines.Add(part.TrimEnd('\r'));
        // The count goes first so a reader knows how many lines belong to this command.
        output($"log: {lines.Count} line{(lines.Count == 1 ? "" : "s")}");
        foreach (var l in lines) output("log: " + l);
        return null;
    }
}
