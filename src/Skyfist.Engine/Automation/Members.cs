using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Automation;

/// <summary>Raised for a step of a path that cannot be taken (null holder, index out of range).</summary>
internal sealed class PathException(string message) : Exception(message);

/// <summary>One step of a path: a field, a property, a list index or one of the scene-object aliases.</summary>
internal abstract class Accessor
{
    public abstract Type ValueType { get; }
    public abstract bool CanWrite { get; }
    public abstract object? Get(object? target);
    public abstract void Set(object? target, object? value);
}

internal sealed class FieldAccessor(FieldInfo info) : Accessor
{
    public override Type ValueType => info.FieldType;
    public override bool CanWrite => info.IsPublic && !info.IsInitOnly && !info.IsLiteral && Members.Writable(info.DeclaringType);
    public override object? Get(object? target) => info.GetValue(target);
    public override void Set(object? target, object? value) => info.SetValue(target, value);
}

internal sealed class PropertyAccessor(PropertyInfo property) : Accessor
{
    public override Type ValueType => property.PropertyType;
    public override bool CanWrite => property.SetMethod is { IsPublic: true } && Members.Writable(property.DeclaringType);
    public override object? Get(object? target) => property.GetValue(target);
    public override void Set(object? target, object? value) => property.SetValue(target, value);
}

/// <summary>A member a component or transform lacks, taken from its scene object.</summary>
internal sealed class OwnerAccessor(Accessor inner) : Accessor
{
    public override Type ValueType => inner.ValueType;
    public override bool CanWrite => inner.CanWrite;
    public override object? Get(object? target) => inner.Get(OwnerOf(target));
    public override void Set(object? target, object? value) => inner.Set(OwnerOf(target), value);

    private static SceneObject OwnerOf(object? target) => target switch
    {
        Component c => c.Owner ?? throw new PathException($"{c.GetType().Name} is not on an object"),
        Transform t => t.Owner,
        _ => throw new PathException("not a component"),
    };
}

/// <summary><c>active</c> on a scene object: its own flag, set through <see cref="SceneObject.SetActive"/>.</summary>
internal sealed class ActiveAccessor : Accessor
{
    public static readonly ActiveAccessor Instance = new();
    public override Type ValueType => typeof(bool);
    public override bool CanWrite => true;
    public override object? Get(object? target) => ((SceneObject)target!).ActiveSelf;
    public override void Set(object? target, object? value) => ((SceneObject)target!).SetActive((bool)value!);
}

/// <summary><c>position</c> on a scene object: its world position.</summary>
internal sealed class PositionAccessor : Accessor
{
    public static readonly PositionAccessor Instance = new();
    public override Type ValueType => typeof(Vector3);
    public override bool CanWrite => true;
    public override object? Get(object? target) => ((SceneObject)target!).Transform.Position;
    public override void Set(object? target, object? value) => ((SceneObject)target!).Transform.Position = (Vector3)value!;
}

/// <summary>A number as a step: an element of an array or list.</summary>
internal sealed class IndexAccessor(int index, Type elementType) : Accessor
{
    public override Type ValueType => elementType;
    public override bool CanWrite => true;

    public override object? Get(object? target)
    {
        if (target is IList list)
        {
            Check(list.Count);
            return list[index];
        }
        int n = 0;
        foreach (var item in (IEnumerable)target!)
            if (n++ == index) return item;
        Check(n);
        return null;
    }

    public override void Set(object? target, object? value)
    {
        if (target is not IList list || list.IsReadOnly)
            throw new PathException("the list cannot be written to");
        Check(list.Count);
        list[index] = value;
    }

    private void Check(int count)
    {
        if (index >= count) throw new PathException($"index {index} is out of range ({count} item{(count == 1 ? "" : "s")})");
    }
}

/// <summary>
/// Finds members by name, once per type and name: public fields and properties (a private field or
/// setter is the type's own business, and often all that stands between a value and its guard),
/// instance or static; the exact name first, then any case. Scene objects answer <c>active</c> and
/// <c>position</c>; components and transforms pass names they lack to their scene object; a name
/// <c>x</c> also finds <c>IsX</c>.
/// </summary>
internal static class Members
{
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), Accessor?> members = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), Accessor?> statics = new();

    /// <summary>A member of a value of runtime type <paramref name="type"/>, or null.</summary>
    public static Accessor? Find(Type type, string name) => members.GetOrAdd((type, name), static key => Resolve(key.Item1, key.Item2));

    /// <summary>A static member of <paramref name="type"/> by exact name, or by any case when <paramref name="anyCase"/>.</summary>
    public static Accessor? FindStatic(Type type, string name, bool anyCase) =>
        statics.GetOrAdd((type, name, anyCase), static key =>
            Wrap(Search(key.Item1, key.Item2, key.Item3 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal, BindingFlags.Static)));

    /// <summary>Whether <paramref name="type"/> declares or inherits an instance member of exactly that name.</summary>
    public static bool HasInstance(Type type, string name) => Search(type, name, StringComparison.Ordinal, BindingFlags.Instance) is not null;

    private static Accessor? Resolve(Type type, string name)
    {
        if (name.Length > 0 && name.All(char.IsAsciiDigit))
            return int.TryParse(name, out int index) && IsIndexable(type) ? new IndexAccessor(index, ElementType(type)) : null;

        foreach (var cmp in (ReadOnlySpan<StringComparison>)[StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase])
        {
            var m = Search(type, name, cmp, BindingFlags.Instance) ?? Search(type, name, cmp, BindingFlags.Static);
            if (m is null) continue;
            // Component.Name and .Tag only mirror the object's; the object's can be set.
            if (m.DeclaringType == typeof(Component) && m.Name is nameof(Component.Name) or nameof(Component.Tag))
                return new OwnerAccessor(Find(typeof(SceneObject), m.Name)!);
            return Wrap(m);
        }

        if (type == typeof(SceneObject))
        {
            if (name.Equals("active", StringComparison.OrdinalIgnoreCase)) return ActiveAccessor.Instance;
            if (name.Equals("position", StringComparison.OrdinalIgnoreCase)) return PositionAccessor.Instance;
        }
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            if (Find(typeof(SceneObject), name) is { } onOwner) return new OwnerAccessor(onOwner);
        }
        if (!name.StartsWith("Is", StringComparison.OrdinalIgnoreCase))
        {
            var prefixed = Search(type, "Is" + name, StringComparison.OrdinalIgnoreCase, BindingFlags.Instance)
                           ?? Search(type, "Is" + name, StringComparison.OrdinalIgnoreCase, BindingFlags.Static);
            if (prefixed is not null) return Wrap(prefixed);
        }
        return null;
    }

    private static MemberInfo? Search(Type type, string name, StringComparison cmp, BindingFlags scope)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Properties before fields: with any case, "health" should find Health before its backing field.
            foreach (var p in t.GetProperties(Any | scope))
                if (string.Equals(p.Name, name, cmp) && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                    return p;
            foreach (var f in t.GetFields(Any | scope))
                if (string.Equals(f.Name, name, cmp))
                    return f;
        }
        return null;
    }

    private static Accessor? Wrap(MemberInfo? m) => m switch
    {
        PropertyInfo p => new PropertyAccessor(p),
        FieldInfo f => new FieldAccessor(f),
        _ => null,
    };

    /// <summary>Members the console may set: the game's own, and fields of plain values (a position's x).</summary>
    internal static bool Writable(Type? declaring) => declaring is not null && (declaring.IsValueType || TypeIndex.IsOwn(declaring));

    private static bool IsIndexable(Type t) => typeof(IList).IsAssignableFrom(t) || (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string));

    private static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType()!;
        foreach (var i in t.GetInterfaces().Prepend(t))
        {
            if (!i.IsGenericType) continue;
            var def = i.GetGenericTypeDefinition();
            if (def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>))
                return i.GetGenericArguments()[0];
        }
        return typeof(object);
    }

    // ---- methods ---------------------------------------------------------------------------

    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> methods = new();

    /// <summary>
    /// Methods marked <see cref="ConsoleCallableAttribute"/> by name (exact name first, then any
    /// case), static or instance as asked: only those the game's own types declare, so no call can
    /// reach the framework (files, processes, exits) or plumbing the game never meant to offer.
    /// </summary>
    public static MethodInfo[] FindMethods(Type type, string name, bool isStatic) =>
        methods.GetOrAdd((type, name, isStatic), static key =>
        {
            var flags = BindingFlags.Public | BindingFlags.FlattenHierarchy | (key.Item3 ? BindingFlags.Static : BindingFlags.Instance);
            var all = key.Item1.GetMethods(flags)
                .Where(m => !m.IsGenericMethodDefinition && m.DeclaringType is { } d && TypeIndex.IsOwn(d) && !ConsoleSurface.IsHidden(d)
                            && ConsoleSurface.IsCallable(m))
                .ToArray();
            var exact = all.Where(m => m.Name == key.Item2).ToArray();
            return exact.Length > 0 ? exact : all.Where(m => string.Equals(m.Name, key.Item2, StringComparison.OrdinalIgnoreCase)).ToArray();
        });
}
