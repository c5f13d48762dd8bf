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
public sealed partial class Store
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
