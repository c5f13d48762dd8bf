using System.Reflection;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Automation;

/// <summary>
/// Public types of the game's own assemblies by simple name, for the first part of a console path.
/// Only ours, and not the plumbing (<see cref="ConsoleSurface"/>): the console must not reach the
/// framework's or the game's files, processes or environment. Component
/// types win over other types; a name that stays ambiguous is an error naming the candidates.
/// Rebuilt only when a miss meets newly loaded assemblies.
/// </summary>
internal static class TypeIndex
{
    private static readonly Lock gate = new();
    private static int indexedAssemblies = -1;
    private static Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Type>> byNameAnyCase = new(StringComparer.OrdinalIgnoreCase);
    private static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    public static bool TryFind(string name, out Type? type, out string error)
    {
        lock (gate)
        {
            if (TryFindIndexed(name, out type, out error)) return true;
            if (error.Length > 0) return false;
            if (AppDomain.CurrentDomain.GetAssemblies().Length != indexedAssemblies)
            {
                Rebuild();
                if (TryFindIndexed(name, out type, out error)) return true;
                if (error.Length > 0) return false;
            }
            error = $"unknown type '{name}' (the console reaches the game's own types only)";
            return false;
        }
    }

    /// <summary>Only a full name (namespace and type) reaches this; no ranking needed.</summary>
    public static Type? FindFullName(string fullName)
    {
        lock (gate)
        {
            if (byFullName.TryGetValue(fullName, out var t)) return t;
            if (AppDomain.CurrentDomain.GetAssemblies().Length == indexedAssemblies) return null;
            Rebuild();
            return byFullName.GetValueOrDefault(fullName);
        }
    }

    private static bool TryFindIndexed(string name, out Type? type, out string error)
    {
        type = null;
        error = "";
        if (!byName.TryGetValue(name, out var candidates) && !byNameAnyCase.TryGetValue(name, out candidates)) return false;
        int best = candidates.Min(Rank);
        var top = candidates.Where(t => Rank(t) == best).ToList();
        if (top.Count == 1)
        {
            type = top[0];
            return true;
        }
        error = $"type name '{name}' is ambiguous: {string.Join(", ", top.Select(t => t.FullName))}";
        return false;
    }

    private static int Rank(Type t) => typeof(Component).IsAssignableFrom(t) ? 0 : 1;

    /// <summary>Whether the type comes from one of the game's own assemblies.</summary>
    public static bool IsOwn(Type t) => IsOwn(t.Assembly);

    private static bool IsOwn(Assembly a) => (a.GetName().Name ?? "").StartsWith("Skyfist", StringComparison.OrdinalIgnoreCase);

    private static void Rebuild()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var names = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var anyCase = new Dictionary<string, List<Type>>(StringComparer.OrdinalIgnoreCase);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            if (a.IsDynamic || !IsOwn(a)) continue;
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.Name.AsSpan().IndexOfAny('<', '>') >= 0 || t.IsGenericTypeDefinition || !t.IsPublic && !t.IsNestedPublic
                    || ConsoleSurface.IsHidden(t)) continue;
                Add(names, t.Name, t);
                Add(anyCase, t.Name, t);
                if (t.FullName is { } fn) full.TryAdd(fn.Replace('+', '.'), t);
            }
        }
        byName = names;
        byNameAnyCase = anyCase;
        byFullName = full;
        indexedAssemblies = assemblies.Length;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        list.Add(t);
    }
}
