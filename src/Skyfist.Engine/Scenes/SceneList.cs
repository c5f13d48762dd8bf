/*
 * Maps build indices, which may have gaps, to scene names and builder callbacks, with Add keeping
 * each name at a single index so that lookups work both ways.
 */
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Scenes;

/// <summary>The build list: scene names by build index, each with the code that builds it.</summary>
public sealed class SceneList
{
    private readonly SortedDictionary<int, (string name, Action<Runtime> build)> scenes = new();

    public SceneList Add(int index, string name, Action<Runtime> build)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // Adding at an occupied index replaces that entry: after "a" at 2, adding "b" at 2 drops
        // "a", while "b" at 3 then throws and changes nothing.
        if (IndexOf(name) is var existing and >= 0 && existing != index)
            throw new ArgumentException($"scene '{name}' is already at build index {existing}");
        scenes[index] = (name, build);
        return this;
    }

    public bool Has(int index) => scenes.ContainsKey(index);

    public int IndexOf(string name)
    {
        foreach (var (index, entry) in scenes)
            if (entry.name == name) return index;
        return -1;
    }

    public string NameAt(int index) => scenes.TryGetValue(index, out var e) ? e.name : "";

    public Action<Runtime>? BuilderAt(int index) => scenes.TryGetValue(index, out var e) ? e.build : null;

    /// <summary>
    /// Evaluated lazily in ascending index order, so calling Add while enumerating throws.
    /// </summary>
    public IEnumerable<(int index, string name)> Entries => scenes.Select(p => (p.Key, p.Value.name));
}
