namespace Skyfist.Engine.Automation;

/// <summary>
/// Listings the game adds to the console by name, read-only: <c>records</c>, say. Each prints a
/// count line and then its lines, each behind the listing's name, the way <c>log</c> does.
/// </summary>
public sealed class ConsoleReports
{
    private readonly SortedDictionary<string, Func<IReadOnlyList<string>>> reports = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) the listing <paramref name="name"/>, lower case, one word.</summary>
    public void Add(string name, Func<IReadOnlyList<string>> lines)
    {
        if (name.Length == 0 || !name.All(c => c is >= 'a' and <= 'z')) throw new ArgumentException($"a listing is one lower-case word, not '{name}'", nameof(name));
        reports[name] = lines;
    }

    internal bool TryGet(string lowerName, out Func<IReadOnlyList<string>> lines) => reports.TryGetValue(lowerName, out lines!);

    internal IEnumerable<string> Names => reports.Keys;
}
