using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Skyfist.Engine.App;

namespace Skyfist.Engine.Storage;

/// <summary>
/// The game's persistent key-value store: int, float and string values under case-sensitive keys,
/// kept in memory and written to <c>store.json</c> only by <see cref="Save"/>.
/// </summary>
/// <remarks>
/// Reads happen every frame, so they never allocate. A file that cannot be trusted is moved or
/// copied aside before anything can overwrite it; a failed save keeps the values in memory and the
/// next save tries again. Meant for the main thread; a lock keeps stray calls from other threads
/// from corrupting the tables.
/// </remarks>
public sealed class Store
{
    public const string FileName = "store.json";
    private const string Prefix = "store";
    private const int FormatVersion = 1;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // The file is meant to be readable and hand-editable; forgive the usual slips.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Keep non-ASCII text readable in the file; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock gate = new();
    private readonly Log log;
    private readonly Func<DateTime> clock;
    private readonly string folder;
    private readonly Dictionary<string, Slot> slots = new(StringComparer.Ordinal);
    // Insertion order, so the file diffs cleanly from one save to the next.
    private readonly List<Slot> order = new();

    private bool dirty;
    // Set when the file on disk holds something we did not load and could not put aside yet;
    // saving waits until it is safe.
    private Aside pendingAside;
    private string pendingReason = "";

    public Store(string folder, Log log)
        : this(folder, log, WallClock.LocalNow)
    {
    }

    /// <summary>The clock names the aside copies; tests pin it to provoke name clashes.</summary>
    internal Store(string folder, Log log, Func<DateTime> clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        this.folder = folder;
        this.log = log;
        this.clock = clock;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while the values in memory differ from what the last successful save wrote.</summary>
    public bool IsDirty
    {
        get { lock (gate) return dirty; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return slots.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            Slot? slot = Find(key, Kind.Int);
            return slot is null ? defaultValue : slot.Int;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            Slot? slot = Find(key, Kind.Float);
            return slot is null ? defaultValue : slot.Float;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            Slot? slot = Find(key, Kind.String);
            return slot is null ? defaultValue : slot.Text!;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Slot slot = Claim(key, Kind.Int, out bool changed);
            if (changed || slot.Int != value) dirty = true;
            slot.Int = value;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Slot slot = Claim(key, Kind.Float, out bool changed);
            // Bitwise, so NaN equals itself and -0 differs from 0: the file must hold exactly this.
            if (changed || BitConverter.SingleToInt32Bits(slot.Float) != BitConverter.SingleToInt32Bits(value)) dirty = true;
            slot.Float = value;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            Slot slot = Claim(key, Kind.String, out bool changed);
            if (changed || !string.Equals(slot.Text, value, StringComparison.Ordinal)) dirty = true;
            slot.Text = value;
        }
    }

    /// <summary>Every key and its value (int, float or string), in the order they were first set.</summary>
    public List<(string Key, object Value)> Entries()
    {
        lock (gate)
        {
            var list = new List<(string, object)>(order.Count);
            foreach (Slot slot in order)
                list.Add((slot.Key, slot.Kind switch { Kind.Int => slot.Int, Kind.Float => slot.Float, _ => (object)slot.Text! }));
            return list;
        }
    }

    /// <summary>Forgets every key. The file keeps its values until the next <see cref="Save"/>.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (order.Count == 0) return;
            slots.Clear();
            order.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the values to disk if anything changed since the last save. Returns true when the
    /// file now holds the values in memory (also when there was nothing to write); false when the
    /// write failed, in which case the values stay in memory and a later call tries again.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;

            // Gone since load (deleted by hand): nothing left to protect.
            if (pendingAside != Aside.None && !Path.Exists(FilePath)) pendingAside = Aside.None;
            if (pendingAside != Aside.None)
            {
                if (!TryPutAside(pendingAside, out string? asidePath, out string? asideError))
                {
                    log.Error(Prefix, $"not saving: {pendingReason}, and it still cannot be put aside ({asideError}); values are kept in memory");
                    return false;
                }
                log.Info(Prefix, $"put {FilePath} aside at {asidePath} before saving ({pendingReason})");
                pendingAside = Aside.None;
            }

            string tmp = FilePath + ".tmp";
            try
            {
                byte[] bytes = Serialize();
                Directory.CreateDirectory(folder.Length == 0 ? "." : folder);
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tmp, FilePath, overwrite: true);
            }
            catch (Exception e) when (IsFileError(e))
            {
                TryDelete(tmp);
                log.Error(Prefix, $"could not save {FilePath}: {e.Message}; values are kept in memory and the next save tries again");
                return false;
            }

            dirty = false;
            return true;
        }
    }

    // A typed read of a key of another type gives the caller's default; say so once per key,
    // not every frame.
    private Slot? Find(string key, Kind wanted)
    {
        if (!slots.TryGetValue(key, out Slot? slot)) return null;
        if (slot.Kind == wanted) return slot;
        if (!slot.MismatchReported)
        {
            slot.MismatchReported = true;
            log.Warn(Prefix, $"key \"{key}\" holds {Name(slot.Kind)}, read as {Name(wanted)}; returning the default");
        }
        return null;
    }

    private Slot Claim(string key, Kind kind, out bool changed)
    {
        if (!slots.TryGetValue(key, out Slot? slot))
        {
            slot = new Slot(key) { Kind = kind };
            slots.Add(key, slot);
            order.Add(slot);
            changed = true;
            return slot;
        }
        changed = slot.Kind != kind;
        if (changed)
        {
            slot.Kind = kind;
            slot.Int = 0;
            slot.Float = 0f;
            slot.Text = null;
            slot.MismatchReported = false;
        }
        return slot;
    }

    private void Load()
    {
        if (!SafeFile.TryReadAllBytes(FilePath, out byte[] bytes, out string readError, out bool missing))
        {
            if (missing) return;
            if (Directory.Exists(FilePath))
            {
                log.Warn(Prefix, $"{FilePath} is a directory, not a file; starting with an empty store");
                return;
            }
            // Unread is not lost: move it aside so no save replaces it.
            Reject(Aside.Move, $"it cannot be read ({readError})", "starting with an empty store");
            return;
        }

        var loaded = new List<Slot>();
        var skipped = new List<(string Key, string Why)>();
        string? shapeError;
        int newer;
        try
        {
            shapeError = Parse(bytes, loaded, skipped, out newer);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            shapeError = $"not valid JSON: {e.Message}";
            newer = 0;
        }

        if (shapeError is not null)
        {
            Reject(Aside.Move, $"it is unreadable ({shapeError})", "starting with an empty store");
            return;
        }
        if (newer > 0)
        {
            // Written by a later version of the game: not ours to read, and never ours to replace.
            Reject(Aside.Newer, $"it was written by a newer version of the game (store version {newer}, this one reads {FormatVersion})",
                "starting with an empty store");
            return;
        }

        foreach (Slot slot in loaded)
        {
            slots.Add(slot.Key, slot);
            order.Add(slot);
        }

        if (skipped.Count == 0) return;
        foreach (var (key, why) in skipped)
            log.Warn(Prefix, $"skipped key \"{key}\" in {FilePath}: {why}");
        // The next save drops the skipped entries from the file; keep the original intact first.
        Reject(Aside.Copy, $"{skipped.Count} entr{(skipped.Count == 1 ? "y was" : "ies were")} skipped", "the other values are loaded");
    }

    private void Reject(Aside how, string reason, string outcome)
    {
        if (TryPutAside(how, out string? asidePath, out string? error))
        {
            if (how == Aside.Move) log.Error(Prefix, $"{FilePath}: {reason}; moved it to {asidePath}; {outcome}");
            else if (how == Aside.Newer) log.Warn(Prefix, $"{FilePath}: {reason}; moved it to {asidePath}, kept as it is; {outcome}");
            else log.Warn(Prefix, $"{FilePath}: {reason}; copied it to {asidePath}; {outcome}");
            return;
        }
        pendingAside = how;
        pendingReason = $"{FilePath}: {reason}";
        log.Error(Prefix, $"{FilePath}: {reason}; could not put it aside ({error}); {outcome}, and saving waits until it can be put aside");
    }

    // Aside names carry the time; a clash gets a counter, so an earlier aside is never replaced.
    private bool TryPutAside(Aside how, out string? asidePath, out string? error)
    {
        string kind = how switch { Aside.Move => "corrupt", Aside.Newer => "newer", _ => "backup" };
        string stem = $"{FilePath}.{kind}-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        asidePath = null;
        error = "no free name";
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string candidate = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (Path.Exists(candidate)) continue;
            if (how != Aside.Copy)
            {
                try
                {
                    // overwrite: false, so even a name taken after the check is not replaced.
                    File.Move(FilePath, candidate, overwrite: false);
                }
                catch (Exception e) when (IsFileError(e))
                {
                    error = e.Message;
                    return false;
                }
            }
            else if (!TryCopy(FilePath, candidate, out error))
            {
                return false;
            }
            asidePath = candidate;
            error = null;
            return true;
        }
        return false;
    }

    private static bool TryCopy(string from, string to, out string? error)
    {
        FileStream target;
        try
        {
            // CreateNew: never replaces a file that appeared after the name was chosen.
            target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (IsFileError(e))
        {
            error = e.Message;
            return false;
        }
        try
        {
            using (target)
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            error = null;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            // A half-written copy is no backup.
            TryDelete(to);
            error = e.Message;
            return false;
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>
    /// Fills <paramref name="loaded"/>; returns why the whole file is unusable, or null. An entry
    /// that does not read (bad text, too deep, the wrong shape) is skipped on its own.
    /// <paramref name="newer"/> is the file's version when a later game wrote it (nothing is loaded then).
    /// </summary>
    private static string? Parse(byte[] bytes, List<Slot> loaded, List<(string Key, string Why)> skipped, out int newer)
    {
        newer = 0;
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        var members = new List<(Range Name, Range Value)>();
        if (JsonObjectScanner.Scan(json.Span, members, wholeText: true) is { } shape)
            return json.Span.TrimStart(" \t\r\n"u8).IsEmpty || json.Span.TrimStart(" \t\r\n"u8)[0] == (byte)'{' ? $"not valid JSON: {shape}" : $"expected an object";
        Range? versionAt = null, valuesAt = null;
        foreach (var (name, value) in members)
        {
            string? n = ReadName(json.Span[name]);
            if (n == "version") versionAt ??= value;
            else if (n == "values") valuesAt ??= value;
        }
        if (versionAt is not Range vr) return "no \"version\"";
        var versionText = json.Span[vr];
        var reader = new Utf8JsonReader(versionText);
        if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v) || v < FormatVersion)
            return $"unsupported version {System.Text.Encoding.UTF8.GetString(versionText)}";
        if (v > FormatVersion)
        {
            newer = v;
            return null;
        }
        if (valuesAt is not Range valuesRange) return "no \"values\"";
        var values = json[valuesRange];
        if (values.Span[0] != (byte)'{') return $"\"values\" is {DescribeStart(values.Span[0])}, not an object";

        var entries = new List<(Range Name, Range Value)>();
        if (JsonObjectScanner.Scan(values.Span, entries, wholeText: true) is { } entriesShape) return $"not valid JSON in \"values\": {entriesShape}";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (nameAt, valueAt) in entries)
        {
            string? key = ReadName(values.Span[nameAt]);
            if (key is null)
            {
                skipped.Add((Escape(values.Span[nameAt]), "the name is not valid text"));
                continue;
            }
            if (!seen.Add(key))
            {
                skipped.Add((key, "the key appears more than once; only the first is read"));
                continue;
            }
            string? why;
            Slot? slot;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(values[valueAt], ReadOptions);
                why = ParseEntry(key, doc.RootElement, out slot);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                slot = null;
                why = $"unreadable ({e.Message})";
            }
            if (slot is not null) loaded.Add(slot);
            else skipped.Add((key, why!));
        }
        return null;
    }

    /// <summary>The text of a quoted JSON name, or null when it is not valid text.</summary>
    private static string? ReadName(ReadOnlySpan<byte> quoted)
    {
        try
        {
            var reader = new Utf8JsonReader(quoted);
            return reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Bytes as printable text for a log line: what is not plain ASCII shows as \\xNN.</summary>
    private static string Escape(ReadOnlySpan<byte> raw)
    {
        var sb = new System.Text.StringBuilder(raw.Length);
        foreach (byte b in raw)
        {
            if (b is >= 0x20 and < 0x7F && b != (byte)'\\') sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static string DescribeStart(byte b) => b switch
    {
        (byte)'[' => "an array",
        (byte)'"' => "text",
        (byte)'t' or (byte)'f' => "true/false",
        (byte)'n' => "null",
        _ => "a number",
    };

    private static string? ParseEntry(string key, JsonElement entry, out Slot? slot)
    {
        slot = null;
        if (entry.ValueKind != JsonValueKind.Object) return $"expected {{ \"type\", \"value\" }}, found {Describe(entry)}";
        if (!entry.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
            return "no \"type\" text";
        if (!entry.TryGetProperty("value", out JsonElement value)) return "no \"value\"";

        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                    return $"{value.GetRawText()} is not a 32-bit integer";
                slot = new Slot(key) { Kind = Kind.Int, Int = i };
                return null;
            case "float":
                if (!TryReadFloat(value, out float f)) return $"{value.GetRawText()} is not a 32-bit float";
                slot = new Slot(key) { Kind = Kind.Float, Float = f };
                return null;
            case "string":
                if (value.ValueKind != JsonValueKind.String) return $"{value.GetRawText()} is not text";
                slot = new Slot(key) { Kind = Kind.String, Text = value.GetString()! };
                return null;
            default:
                return $"unknown type {type.GetRawText()}";
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        result = 0f;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // Out-of-range numbers parse as infinity; those are written as names, never as digits.
                return value.TryGetSingle(out result) && float.IsFinite(result);
            case JsonValueKind.String:
                switch (value.GetString())
                {
                    case "NaN": result = float.NaN; return true;
                    case "Infinity": result = float.PositiveInfinity; return true;
                    case "-Infinity": result = float.NegativeInfinity; return true;
                    default: return false;
                }
            default:
                return false;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + order.Count * 64);
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("values");
            foreach (Slot slot in order)
            {
                writer.WriteStartObject(slot.Key);
                writer.WriteString("type", Name(slot.Kind));
                switch (slot.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("value", slot.Int);
                        break;
                    case Kind.Float when float.IsNaN(slot.Float):
                        writer.WriteString("value", "NaN");
                        break;
                    case Kind.Float when float.IsInfinity(slot.Float):
                        writer.WriteString("value", slot.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    case Kind.Float:
                        // Shortest text that parses back to the same bits.
                        writer.WriteNumber("value", slot.Float);
                        break;
                    default:
                        writer.WriteString("value", slot.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftover temp file; the next save overwrites it.
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Name(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };

    private enum Kind : byte { Int, Float, String }

    private enum Aside : byte { None, Move, Copy, Newer }

    private sealed class Slot(string key)
    {
        public string Key { get; } = key;
        public Kind Kind;
        public int Int;
        public float Float;
        public string? Text;
        public bool MismatchReported;
    }
}
