namespace Skyfist.Engine.Core;

/// <summary>The layers every run knows, 0 to 10; a run gives other names the next free index (<see cref="LayerTable"/>).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Environment = 8;
    public const int Player = 9;
    public const int Enemy = 10;

    /// <summary>The first index a run gives to a name of its own.</summary>
    internal const int FirstFree = 11;

    public const int Everything = ~0;

    internal static readonly (int Index, string Name)[] Fixed =
        [(Default, "Default"), (IgnoreRaycast, "Ignore Raycast"), (UI, "UI"), (Environment, "Environment"), (Player, "Player"), (Enemy, "Enemy")];

    /// <summary>How an index without a name reads.</summary>
    internal static string Unnamed(int index) => $"Layer{index}";
}

/// <summary>
/// One run's layer names, 0 to 31: the fixed ones of <see cref="Layers"/> first; other names are
/// given the next free index the first time they are asked for.
/// </summary>
public sealed class LayerTable
{
    private readonly object gate = new();
    private readonly string?[] names = new string?[32];
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public LayerTable()
    {
        foreach (var (index, name) in Layers.Fixed) Set(index, name);
    }

    private void Set(int index, string name)
    {
        names[index] = name;
        byName[name] = index;
    }

    /// <summary>The index of a layer name, defining it when new; -1 when all 32 are taken.</summary>
    public int Index(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out int index)) return index;
            for (int i = Layers.FirstFree; i < names.Length; i++)
            {
                if (names[i] is null)
                {
                    Set(i, name);
                    return i;
                }
            }
            return -1;
        }
    }

    public string Name(int index)
    {
        lock (gate) return index is >= 0 and < 32 ? names[index] ?? Layers.Unnamed(index) : Layers.Unnamed(index);
    }

    /// <summary>A bit mask of the named layers.</summary>
    public int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = Index(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
