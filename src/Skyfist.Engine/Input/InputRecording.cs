using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyfist.Engine.App;

namespace Skyfist.Engine.Input;

/// <summary>What a host put into the input for one frame, and the frame's length.</summary>
internal struct RecordedFrame
{
    public float Seconds;
    public Vector2 Move, Look, Pointer, Window;
    public bool PointerHeld;
    public int Fingers;
    public float Scroll;
    public string[] Held;
    public string[] Tapped;
}

/// <summary>
/// The start of a recorded run: the scene and level it opened, every setting, and the store as it
/// stood before the first scene loaded. With the frames that follow it the run plays again exactly.
/// </summary>
public sealed class RecordingStart
{
    public const int Version = 1;

    public int SceneIndex { get; init; }
    public int? Level { get; init; }

    /// <summary>The local date and time the run started at; the run's clock reads from it (<see cref="Core.Runtime.LocalNow"/>).</summary>
    public DateTime Clock { get; init; } = DefaultClock;

    /// <summary>The clock of a recording made before recordings kept one.</summary>
    public static readonly DateTime DefaultClock = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public List<(string Name, string Value)> Settings { get; init; } = new();

    /// <summary>Store entries: key, then an int, float or string.</summary>
    public List<(string Key, object Value)> Store { get; init; } = new();

    /// <summary>The start of a run about to open <paramref name="sceneIndex"/>: taken before its first scene loads.</summary>
    public static RecordingStart Of(Core.Runtime runtime, int sceneIndex, int? level) => new()
    {
        SceneIndex = sceneIndex,
        Level = level,
        // Whole seconds: the clock's text is written to the second.
        Clock = new DateTime(WallClock.LocalNow().Ticks / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond, DateTimeKind.Local),
        Settings = runtime.Settings.ToList(),
        Store = runtime.Store.Entries(),
    };

    /// <summary>Puts the recorded settings and store into a fresh runtime, before its first scene loads.</summary>
    public void ApplyTo(Core.Runtime runtime)
    {
        runtime.StartClockAt(Clock);
        foreach (var (name, value) in Settings) runtime.Settings.Apply(name, value, "recording", runtime.Log);
        var store = runtime.Store;
        store.DeleteAll();
        foreach (var (key, value) in Store)
        {
            switch (value)
            {
                case int i: store.SetInt(key, i); break;
                case float f: store.SetFloat(key, f); break;
                default: store.SetString(key, (string)value); break;
            }
        }
    }

    internal string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("recording", Version);
            w.WriteNumber("scene", SceneIndex);
            if (Level is int level) w.WriteNumber("level", level);
            w.WriteString("clock", Clock.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteStartObject("settings");
            foreach (var (name, value) in Settings) w.WriteString(name, value);
            w.WriteEndObject();
            w.WriteStartArray("store");
            foreach (var (key, value) in Store)
            {
                w.WriteStartArray();
                w.WriteStringValue(key);
                switch (value)
                {
                    case int i: w.WriteStringValue("int"); w.WriteNumberValue(i); break;
                    // As text, so NaN and infinities come back too.
                    case float f: w.WriteStringValue("float"); w.WriteStringValue(f.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteStringValue("string"); w.WriteStringValue((string)value); break;
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a recording's first line (the game has levels 1 to <paramref name="lastLevel"/>); throws <see cref="FormatException"/> saying what is wrong.</summary>
    internal static RecordingStart FromJson(string line, int lastLevel)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        int version = Int(root, "recording");
        if (version != Version) throw new FormatException($"recording version {version}; this game plays version {Version}");
        int scene = Int(root, "scene");
        int? level = root.TryGetProperty("level", out var l) ? Int(root, "level") : null;
        if (level < 1 || level > lastLevel)
            throw new FormatException($"it starts level {level}; there are levels 1 to {lastLevel}");
        var clock = DefaultClock;
        if (root.TryGetProperty("clock", out var c)
            && (c.ValueKind != JsonValueKind.String
                || !DateTime.TryParseExact(c.GetString(), "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out clock)))
            throw new FormatException($"\"clock\" {c.GetRawText()} is not a date and time (yyyy-MM-ddTHH:mm:ss)");
        var start = new RecordingStart { SceneIndex = scene, Level = level, Clock = clock };
        if (!root.TryGetProperty("settings", out var settings) || settings.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"settings\" is not an object");
        foreach (var p in settings.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"setting '{p.Name}' is not text");
            start.Settings.Add((p.Name, p.Value.GetString()!));
        }
        if (!root.TryGetProperty("store", out var store) || store.ValueKind != JsonValueKind.Array)
            throw new FormatException("\"store\" is not a list");
        int n = 0;
        foreach (var e in store.EnumerateArray())
        {
            n++;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
                throw new FormatException($"store entry {n} is not [key, type, value]");
            if (e[0].ValueKind != JsonValueKind.String || e[0].GetString() is not { Length: > 0 } key)
                throw new FormatException($"store entry {n} has no key");
            string? type = e[1].ValueKind == JsonValueKind.String ? e[1].GetString() : null;
            var v = e[2];
            object value = type switch
            {
                "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => i,
                "float" when v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
                "string" when v.ValueKind == JsonValueKind.String => v.GetString()!,
                "int" or "float" or "string" => throw new FormatException($"store entry '{key}' has {v.GetRawText()}, which is not a {type}"),
                _ => throw new FormatException($"store entry '{key}' has unknown type {e[1].GetRawText()}"),
            };
            start.Store.Add((key, value));
        }
        return start;
    }

    private static int Int(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i
            : throw new FormatException($"\"{name}\" is {(root.TryGetProperty(name, out _) ? "not a whole number" : "missing")}");
}

/// <summary>
/// Writes a run as it is played: the start, then one line per frame with the frame's length and the
/// input the host gave it (axes, pointer, fingers, held and tapped buttons by name, window size).
/// Only input is kept: console commands that change the game directly are not part of a recording.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly TextWriter writer;
    private readonly StringBuilder line = new(128);
    private SafeFileWriter? file;
    private string? failure;

    public InputRecorder(TextWriter writer, RecordingStart start)
    {
        this.writer = writer;
        writer.WriteLine(start.ToJson());
    }

    /// <summary>
    /// Starts a recording in a file, written as <c>PATH.part</c> and put in place by
    /// <see cref="Finish"/>; throws <see cref="IOException"/> with a one-line message when it cannot.
    /// </summary>
    public static InputRecorder Create(string path, RecordingStart start)
    {
        var file = SafeFileWriter.Create(path, out string error, ".part") ?? throw new IOException(error);
        try
        {
            return new InputRecorder(new StreamWriter(file.Stream, new UTF8Encoding(false), 1 << 16, leaveOpen: true), start) { file = file };
        }
        catch (IOException)
        {
            file.Dispose();
            throw;
        }
    }

    public int Frames { get; private set; }

    internal void Capture(InputState input, float seconds, Vector2 window)
    {
        if (failure is not null) return;
        var f = input.HostFrame(seconds, window);
        line.Clear();
        Append(f.Seconds).Append(' ');
        Append(f.Move.X).Append(' ');
        Append(f.Move.Y).Append(' ');
        Append(f.Look.X).Append(' ');
        Append(f.Look.Y).Append(' ');
        Append(f.Pointer.X).Append(' ');
        Append(f.Pointer.Y).Append(' ');
        line.Append(f.PointerHeld ? '1' : '0').Append(' ');
        line.Append(f.Fingers.ToString(CultureInfo.InvariantCulture)).Append(' ');
        Append(f.Scroll).Append(' ');
        Append(f.Window.X).Append(' ');
        Append(f.Window.Y).Append(' ');
        Names(f.Held).Append(' ');
        Names(f.Tapped);
        try
        {
            writer.WriteLine(line);
        }
        catch (IOException e)
        {
            // A full disk: the game goes on, the recording is given up and Finish says so.
            failure = e.Message;
            return;
        }
        Frames++;
    }

    /// <summary>Puts the whole recording in place; false with a one-line <paramref name="error"/>, and no file left, when it could not be written.</summary>
    public bool Finish(out string error)
    {
        error = "";
        try { writer.Flush(); }
        catch (IOException e) { failure ??= e.Message; }
        var f = file;
        file = null;
        try { writer.Dispose(); }
        catch (IOException e) { failure ??= e.Message; }
        if (f is null)
        {
            if (failure is null) return true;
            error = failure;
            return false;
        }
        using (f)
        {
            if (failure is not null)
            {
                error = $"cannot write {f.FilePath}: {failure}";
                return false;
            }
            return f.Commit(out error);
        }
    }

    private StringBuilder Append(float v) => line.Append(v.ToString("R", CultureInfo.InvariantCulture));

    private StringBuilder Names(string[] names) => names.Length == 0 ? line.Append('-') : line.AppendJoin(',', names);

    /// <summary>Ends without <see cref="Finish"/>: a file recording is removed, never left half made.</summary>
    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (IOException) { }
        file?.Dispose();
        file = null;
    }
}

/// <summary>Plays a recording back into a runtime's input, frame by frame, with the recorded frame lengths.</summary>
public sealed class InputReplay
{
    private readonly RecordedFrame[] frames;
    private int next;

    private InputReplay(RecordingStart start, RecordedFrame[] frames)
    {
        Start = start;
        this.frames = frames;
    }

    public RecordingStart Start { get; }

    public int FrameCount => frames.Length;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => next >= frames.Length;

    /// <summary>Reads a recording; throws <see cref="FormatException"/> saying which line is wrong.</summary>
    public static InputReplay Parse(string text, int lastLevel)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].Trim().Length == 0) throw new FormatException("the recording is empty");
        RecordingStart start;
        try { start = RecordingStart.FromJson(lines[0], lastLevel); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // Text that is not valid (a lone surrogate) throws from the reader: a bad file all the same.
            throw new FormatException($"line 1 is not a recording's start: {e.Message}");
        }
        var frames = new List<RecordedFrame>(lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            string l = lines[i].TrimEnd('\r');
            if (l.Length == 0) continue;
            frames.Add(ParseFrame(l, i + 1));
        }
        return new InputReplay(start, frames.ToArray());
    }

    /// <summary>Longest frame a recording may hold (a machine that slept); the clock cuts anything over a tenth of a second anyway.</summary>
    private const float LongestFrame = 3600f;

    private static RecordedFrame ParseFrame(string l, int lineNumber)
    {
        var p = l.Split(' ');
        if (p.Length != 14) throw new FormatException($"line {lineNumber}: expected 14 fields, found {p.Length}");
        float F(int i, float limit) => float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && MathF.Abs(v) <= limit
            ? v : throw new FormatException($"line {lineNumber}: field {i + 1} '{p[i]}' is not a number from -{limit} to {limit}");
        float seconds = F(0, LongestFrame);
        if (seconds < 0f) throw new FormatException($"line {lineNumber}: a frame of {p[0]} s");
        return new RecordedFrame
        {
            Seconds = seconds,
            // A stick's axes are -1 to 1, give or take the last bit of a normalised vector.
            Move = new Vector2(F(1, 1.01f), F(2, 1.01f)),
            Look = new Vector2(F(3, 1e6f), F(4, 1e6f)),
            Pointer = new Vector2(F(5, 1e6f), F(6, 1e6f)),
            PointerHeld = p[7] == "1" || (p[7] == "0" ? false : throw new FormatException($"line {lineNumber}: '{p[7]}' is not 0 or 1")),
            Fingers = int.TryParse(p[8], NumberStyles.Integer, CultureInfo.InvariantCulture, out int fingers) && fingers is >= 0 and <= 10 ? fingers
                : throw new FormatException($"line {lineNumber}: '{p[8]}' is not a finger count"),
            Scroll = F(9, 1e6f),
            Window = new Vector2(F(10, 1e5f), F(11, 1e5f)),
            Held = Buttons(p[12], lineNumber),
            Tapped = Buttons(p[13], lineNumber),
        };
    }

    /// <summary>Every button the game reads: the actions' (the on-screen and menu buttons are among them).</summary>
    private static readonly HashSet<string> KnownButtons =
        InputActions.All.Where((_, i) => !InputActions.IsAxis(i)).Select(a => a.Name).ToHashSet(StringComparer.Ordinal);

    private static string[] Buttons(string field, int lineNumber)
    {
        if (field == "-") return [];
        var names = field.Split(',');
        foreach (var name in names)
        {
            if (name.Length is 0 or > 64 || !name.All(char.IsAsciiLetterOrDigit))
                throw new FormatException($"line {lineNumber}: '{name}' is not a button name");
            // Made by another build, or by hand: played back, it would not be the run that was recorded.
            if (!KnownButtons.Contains(name))
                throw new FormatException($"line {lineNumber}: '{name}' is not a button of this game ({string.Join(", ", KnownButtons)})");
        }
        return names;
    }

    /// <summary>Puts the next frame's input in place of the host's; false once the recording is over.</summary>
    internal bool Next(InputState input, out float seconds, out Vector2 window)
    {
        if (Finished)
        {
            seconds = 0f;
            window = default;
            return false;
        }
        ref var f = ref frames[next++];
        input.ApplyHostFrame(f);
        seconds = f.Seconds;
        window = f.Window;
        return true;
    }
}
