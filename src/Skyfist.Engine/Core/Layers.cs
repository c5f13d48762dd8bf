namespace Skyfist.Engine.Core;

/// <summary>
/// The project's layer names, 0 to 31. The fixed ones come first; other names are given the next
/// free index the first time they are asked for.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Environment = 8;
    public const int Player = 9;
    public const int Enemy = 10;

    private static readonly object gate = new();
    private static readonly string?[] names = new string?[32];
    private static readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    static Layers()
    {
        Set(Default, "Default");
        Set(IgnoreRaycast, "Ignore Raycast");
        Set(UI, "UI");
        Set(Environment, "Environment");
        Set(Player, "Player");
        Set(Enemy, "Enemy");
    }

    private static void Set(int index, string name)
    {
        names[index] = name;
        byName[name] = index;
    }

    /// <summary>The index of a layer name, defining it when new; -1 when all 32 are taken.</summary>
    public static int Index(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out int index)) return index;
            for (int i = 11; i < names.Length; i++)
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

    public static string Name(int index)
    {
        lock (gate) return index is >= 0 and < 32 ? names[index] ?? $"Layer{index}" : $"Layer{index}";
    }

    /// <summary>A bit mask of the named layers.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = Index(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public const int Everything = ~0;
}
