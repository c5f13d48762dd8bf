using System.Diagnostics.CodeAnalysis;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// GPU resources kept while they are drawn: each remembers the last frame it was used in, and
/// <see cref="Sweep"/> unloads those not used for more than the keep time. When to sweep is the
/// owner's policy (the mesh cache when it grows, the texture cache every so often).
/// </summary>
internal sealed class DrawnCache<TKey, TValue>(long keepFrames, Action<TValue> unload, IEqualityComparer<TKey>? comparer = null)
    : IDisposable where TKey : notnull
{
    private readonly Dictionary<TKey, Entry> entries = new(comparer);
    private readonly List<TKey> sweep = new();
    private long frame;

    public int Count => entries.Count;

    public void BeginFrame(long frameNumber) => frame = frameNumber;

    /// <summary>The resource under <paramref name="key"/>, marked as used this frame.</summary>
    public bool TryGet(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            value = entry.Value;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Keeps <paramref name="value"/> under <paramref name="key"/>, used this frame; an entry already there is replaced, not unloaded.</summary>
    public void Set(TKey key, TValue value)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            entry.Value = value;
            entry.LastUsed = frame;
        }
        else entries[key] = new Entry { Value = value, LastUsed = frame };
    }

    public void Sweep()
    {
        sweep.Clear();
        foreach (var (key, e) in entries)
            if (frame - e.LastUsed > keepFrames) sweep.Add(key);
        foreach (var key in sweep)
        {
            unload(entries[key].Value);
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) unload(e.Value);
        entries.Clear();
    }

    private sealed class Entry
    {
        public TValue Value = default!;
        public long LastUsed;
    }
}
