/*
 * Converts the store between its JSON bytes and its slots. Parse finds the top-level members as
 * byte ranges, settles the version, then reads each entry of "values" as its own small document,
 * so one bad entry costs only itself. It is static and reports through its arguments alone,
 * leaving the store's tables untouched. Serialize goes the other way, walking the shared order
 * list without taking the lock itself, so the list must not change while it runs. The type names
 * and the spellings of non-finite floats must stay the same in both directions.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Skyfist.Engine.App;

namespace Skyfist.Engine.Storage;

// The file's text: reading it entry by entry, writing it back.
public sealed partial class Store
{
    /// <summary>
    /// Fills <paramref name="loaded"/>; returns why the whole file is unusable, or null. An entry
    /// that does not read (bad text, too deep, the wrong shape) is skipped on its own.
    /// <paramref name="newer"/> is the file's version when a later game wrote it (nothing is loaded then).
    /// </summary>
    private static string? Parse(byte[] bytes, List<Slot> loaded, List<(string Key, string Why)> skipped, out int newer)
    {
        newer = 0;
        ReadOnlyMemory<byte> json = bytes;
        // A UTF-8 byte order mark is not JSON and the reader would reject it, so it is cut off
        // before any range is measured.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        var members = new List<(Range Name, Range Value)>();
        if (JsonObjectScanner.Scan(json.Span, members) is { } shape)
        {
            // Picks the message only: an empty or "{"-led text was meant as an object but is
            // broken, while something like [1] was never one.
            var text = json.Span.TrimStart(" \t\r\n"u8);
            return text.IsEmpty || text[0] == (byte)'{' ? $"not valid JSON: {shape}" : "expected an object";
        }
        Range? versionAt = null, valuesAt = null;
        foreach (var (name, value) in members)
        {
            string? n = ReadName(json.Span[name]);
            // The first of repeated members wins. Names are compared after decoding, so one
            // written with escapes matches too.
            if (n == "version") versionAt ??= value;
            else if (n == "values") valuesAt ??= value;
        }
        // The version is settled before "values" is looked at, so a newer file is never judged by
        // this version's layout.
        if (versionAt is not Range vr) return "no \"version\"";
        var versionText = json.Span[vr];
        var reader = new Utf8JsonReader(versionText);
        if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v) || v < FormatVersion)
            return $"unsupported version {System.Text.Encoding.UTF8.GetString(versionText)}";
        if (v > FormatVersion)
        {
            // Null alone does not mean loaded: for version 2 the caller gets null, newer = 2 and
            // an empty list, and has to check newer.
            newer = v;
            return null;
        }
        if (valuesAt is not Range valuesRange) return "no \"values\"";
        // From here on, ranges count from the start of this slice, so entry names and values must
        // index it and not the whole text.
        var values = json[valuesRange];
        if (values.Span[0] != (byte)'{') return $"\"values\" is {DescribeStart(values.Span[0])}, not an object";

        var entries = new List<(Range Name, Range Value)>();
        if (JsonObjectScanner.Scan(values.Span, entries) is { } entriesShape) return $"not valid JSON in \"values\": {entriesShape}";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (nameAt, valueAt) in entries)
        {
            string? key = ReadName(values.Span[nameAt]);
            if (key is null)
            {
                skipped.Add((Escape(values.Span[nameAt]), "the name is not valid text"));
                continue;
            }
            // The key is claimed before its value is read. If the first entry proves unreadable, a
            // later good one with the same key is still skipped.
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
                // Text that cannot be decoded, such as a lone surrogate escape, surfaces as
                // InvalidOperationException from GetString, not as JsonException.
                slot = null;
                why = $"unreadable ({e.Message})";
            }
            // Each entry ends in exactly one of the two lists; the reason is non-null here because
            // ParseEntry gives one whenever it leaves the slot null.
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
            // The backslash is escaped as well, so the output is unambiguous: byte E9 shows as
            // \xE9 and a real backslash as \x5C.
            if (b is >= 0x20 and < 0x7F && b != (byte)'\\') sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Judges a value by its first byte alone. An opening brace would fall through to "a number",
    /// so the caller rules out objects first.
    /// </summary>
    private static string DescribeStart(byte b) => b switch
    {
        (byte)'[' => "an array",
        (byte)'"' => "text",
        (byte)'t' or (byte)'f' => "true/false",
        (byte)'n' => "null",
        _ => "a number",
    };

    /// <summary>
    /// Returns null exactly when it sets the slot; otherwise the slot stays null and the result
    /// says why.
    /// </summary>
    private static string? ParseEntry(string key, JsonElement entry, out Slot? slot)
    {
        slot = null;
        if (entry.ValueKind != JsonValueKind.Object) return $"expected {{ \"type\", \"value\" }}, found {Describe(entry)}";
        // With a repeated property TryGetProperty gives the last one, unlike repeated keys, where
        // the first is kept.
        if (!entry.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String)
            return "no \"type\" text";
        if (!entry.TryGetProperty("value", out JsonElement value)) return "no \"value\"";

        switch (type.GetString())
        {
            case "int":
                // The kind is tested first because TryGetInt32 throws on anything but a number;
                // 3000000000 passes that test and then fails the range.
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
            // For 1e39 this returns false yet may leave infinity in the result, so callers use it
            // only on true.
            case JsonValueKind.Number:
                // Out-of-range numbers parse as infinity; those are written as names, never as digits.
                return value.TryGetSingle(out result) && float.IsFinite(result);
            case JsonValueKind.String:
                // Matched exactly, case included, against what Serialize writes; a quoted "1.5" is
                // refused.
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
        // Only a starting size, 896 bytes for ten entries; the buffer grows when long keys or
        // texts need more.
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
                    // WriteNumber throws on NaN and infinities, so these two cases must stay ahead
                    // of the plain float case.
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
        // Comes after the writer's block because disposing the writer flushes its last bytes;
        // earlier, the newline could land before them.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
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

    /// <summary>
    /// These words are part of the file format: changing one without its case in ParseEntry makes
    /// saved entries unreadable.
    /// </summary>
    private static string Name(Kind kind) => kind switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        _ => "string",
    };
}
