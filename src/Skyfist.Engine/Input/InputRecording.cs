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
    public List<(string Name, string Value)> Settings { get; init; } = new();

    /// <summary>Store entries: key, then an int, float or string.</summary>
    public List<(string Key, object Value)> Store { get; init; } = new();

    /// <summary>The start of a run about to open <paramref name="sceneIndex"/>: taken before its first scene loads.</summary>
    public static RecordingStart Of(Core.Runtime runtime, int sceneIndex, int? level) => new()
    {
        SceneIndex = sceneIndex,
        Level = level,
        Settings = runtime.Settings.ToList(),
        Store = runtime.Store.Entries(),
    };

    /// <summary>Puts the recorded settings and store into a fresh runtime, before its first scene loads.</summary>
    public void ApplyTo(Core.Runtime runtime)
    {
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

    internal static RecordingStart FromJson(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        int version = root.GetProperty("recording").GetInt32();
        if (version != Version) throw new FormatException($"recording version {version}; this game plays version {Version}");
        var start = new RecordingStart
        {
            SceneIndex = root.GetProperty("scene").GetInt32(),
            Level = root.TryGetProperty("level", out var l) ? l.GetInt32() : null,
        };
        foreach (var p in root.GetProperty("settings").EnumerateObject()) start.Settings.Add((p.Name, p.Value.GetString()!));
        foreach (var e in root.GetProperty("store").EnumerateArray())
        {
            string key = e[0].GetString()!;
            object value = e[1].GetString() switch
            {
                "int" => e[2].GetInt32(),
                "float" => float.Parse(e[2].GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
                "string" => e[2].GetString()!,
                var other => throw new FormatException($"store entry '{key}' has unknown type '{other}'"),
            };
            start.Store.Add((key, value));
        }
        return start;
    }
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
    public static InputReplay Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].Trim().Length == 0) throw new FormatException("the recording is empty");
        RecordingStart start;
        try { start = RecordingStart.FromJson(lines[0]); }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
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

    private static RecordedFrame ParseFrame(string l, int lineNumber)
    {
        var p = l.Split(' ');
        if (p.Length != 14) throw new FormatException($"line {lineNumber}: expected 14 fields, found {p.Length}");
        float F(int i) => float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"line {lineNumber}: field {i + 1} '{p[i]}' is not a number");
        return new RecordedFrame
        {
            Seconds = F(0),
            Move = new Vector2(F(1), F(2)),
            Look = new Vector2(F(3), F(4)),
            Pointer = new Vector2(F(5), F(6)),
            PointerHeld = p[7] == "1",
            Fingers = int.TryParse(p[8], NumberStyles.Integer, CultureInfo.InvariantCulture, out int fingers) ? fingers
                : throw new FormatException($"line {lineNumber}: '{p[8]}' is not a finger count"),
            Scroll = F(9),
            Window = new Vector2(F(10), F(11)),
            Held = p[12] == "-" ? [] : p[12].Split(','),
            Tapped = p[13] == "-" ? [] : p[13].Split(','),
        };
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
