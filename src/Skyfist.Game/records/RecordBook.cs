/*
 * Holds the fastest win of each level in memory and mirrors it to a JSON file. The constructor
 * loads the file, so a book is ready for use as soon as it exists. Offer changes memory only, and
 * a caller that gets true from it must call Save for the win to outlast the process. Medals are
 * not stored: they are worked out from the seconds whenever they are asked for, so a change to the
 * medal limits also changes what old records earn.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyfist.Engine.App;
using Skyfist.Game.Level;

namespace Skyfist.Game.Records;

/// <summary>One level's best win: how long it took, when, with which hero, and what was left.</summary>
public sealed record LevelRecord(int Level, float Seconds, string Date, int Hero, int Cash, int Health);

/// <summary>
/// The best win of each level, kept in <c>records.json</c> beside the store (the store's keys are
/// the game's rules; these are the player's own). Written whole through <see cref="SafeFile"/>; a
/// file that does not read is set aside and the book starts empty; an entry that does not read is
/// skipped, the rest kept.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    private const string Prefix = "records";
    private const int Version = 1;

    /// <summary>
    /// Sorted by level number, so the listing and the saved file both run from the lowest level up.
    /// </summary>
    private readonly SortedDictionary<int, LevelRecord> best = new();
    private readonly Log log;

    /// <summary>
    /// The log and the path must be set before Load, which uses both when it reports or moves a bad
    /// file.
    /// </summary>
    public RecordBook(string folder, Log log)
    {
        this.log = log;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// A live view, not a copy: calling Offer while looping over it can break the loop.
    /// </summary>
    public IReadOnlyCollection<LevelRecord> All => best.Values;

    public LevelRecord? Best(int level) => best.GetValueOrDefault(level);

    /// <summary>Keeps <paramref name="record"/> when its level has none or it is faster; true when it was kept.</summary>
    public bool Offer(LevelRecord record)
    {
        // NaN has to go first: it compares false with everything, so it would slip past the next
        // test and replace a good time.
        if (!float.IsFinite(record.Seconds) || record.Seconds < 0f) return false;
        // A tie keeps the older record: against a stored 41.2, another 41.2 is refused and 41.1
        // gets in.
        if (best.TryGetValue(record.Level, out var old) && old.Seconds <= record.Seconds) return false;
        best[record.Level] = record;
        return true;
    }

    /// <summary>Medals won so far, one per level at most.</summary>
    public int MedalCount(Medal atLeast = Medal.Bronze)
    {
        // The comparison relies on Medal being declared from None up to Gold.
        int n = 0;
        foreach (var r in best.Values) if (Medals.For(r.Level, r.Seconds) >= atLeast) n++;
        return n;
    }

    public bool Save()
    {
        if (SafeFile.TryWriteAllBytes(FilePath, Serialize(), out string error)) return true;
        log.Error(Prefix, $"could not save {FilePath}: {error}; the records are kept in memory and the next win tries again");
        return false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer is closed before the buffer is copied, because closing flushes what it still
        // holds; copying earlier could cut off the end of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("levels");
            foreach (var r in best.Values)
            {
                w.WriteStartObject(r.Level.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("seconds", r.Seconds);
                w.WriteString("date", r.Date);
                w.WriteNumber("hero", r.Hero);
                w.WriteNumber("cash", r.Cash);
                w.WriteNumber("health", r.Health);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!SafeFile.TryReadAllBytes(FilePath, out var bytes, out string readError, out bool missing))
        {
            // A missing file is just a first start, so it passes without a log line.
            if (!missing) SetAside($"it cannot be read ({readError})");
            return;
        }
        JsonDocument doc;
        try
        {
            // The parser rejects a byte order mark, which some text editors add, so it is taken
            // off first.
            doc = JsonDocument.Parse(SafeFile.WithoutBom(bytes));
        }
        catch (JsonException e)
        {
            SetAside($"it is not JSON ({e.Message})");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
            {
                SetAside("it has no levels");
                return;
            }
            // A file with no version is accepted, as is a lower number; 2, or a number that is no
            // whole int such as 1.5, is set aside.
            if (root.TryGetProperty("version", out var v) && (!v.TryGetInt32(out int version) || version > Version))
            {
                SetAside("it was written by a newer game");
                return;
            }
            int skipped = 0;
            foreach (var entry in levels.EnumerateObject())
            {
                // The first entry for a level wins. "1" and "01" both parse to level 1, so the
                // second of them counts as skipped.
                if (Read(entry) is { } r && !best.ContainsKey(r.Level)) best[r.Level] = r;
                else skipped++;
            }
            if (skipped > 0) log.Warn(Prefix, $"{FilePath}: skipped {skipped} entr{(skipped == 1 ? "y" : "ies")} that did not read; kept {best.Count}");
        }
    }

    private static LevelRecord? Read(JsonProperty entry)
    {
        // NumberStyles.None allows digits only, so names such as "+3" or " 3" are refused.
        if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1 || level > LevelTable.LevelCount) return null;
        var e = entry.Value;
        if (e.ValueKind != JsonValueKind.Object) return null;
        // The kind is checked first because TryGetSingle throws on anything but a number. A huge
        // value can come back as infinity, hence the finite test.
        if (!e.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out float seconds)
            || !float.IsFinite(seconds) || seconds < 0f) return null;
        string date = "";
        if (e.TryGetProperty("date", out var d) && d.ValueKind == JsonValueKind.String)
        {
            // A lone surrogate escape is valid JSON but no text: it costs the entry, not the file.
            try { date = d.GetString() ?? ""; }
            catch (InvalidOperationException) { return null; }
        }
        return new LevelRecord(level, seconds, date, Int(e, "hero"), Int(e, "cash"), Int(e, "health"));
    }

    /// <summary>
    /// Missing, fractional or too large values become 0 instead of costing the entry, since these
    /// fields play no part in ranking.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

    private void SetAside(string reason)
    {
        string aside = FilePath + ".bad-" + WallClock.LocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // The stamp is only exact to the second, so a name already taken gets the process id
            // added; the move itself refuses to overwrite.
            if (File.Exists(aside)) aside += "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            File.Move(FilePath, aside, overwrite: false);
            log.Error(Prefix, $"{FilePath}: {reason}; moved it to {aside}; starting with no records");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error(Prefix, $"{FilePath}: {reason}, and it cannot be moved aside ({e.Message}); starting with no records, and the next save replaces it");
        }
    }

    /// <summary>What <c>records</c> prints: a line per level with a record.</summary>
    public string Describe(LevelRecord r)
    {
        var medal = Medals.For(r.Level, r.Seconds);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level {r.Level}: {Medals.Clock(r.Seconds)}, medal {Medals.Name(medal)}");
        sb.Append(CultureInfo.InvariantCulture, $", cash {r.Cash}, health {r.Health}, hero {r.Hero}");
        // The date is empty when the entry had none, and the line then ends at the hero.
        if (r.Date.Length > 0) sb.Append(", ").Append(r.Date);
        return sb.ToString();
    }
}
