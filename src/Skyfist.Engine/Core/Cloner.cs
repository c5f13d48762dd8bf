/*
 * Duplicates a scene object with its components and children, then repairs references inside the
 * duplicate. CopyTree builds the new tree and records each original with its copy in a map. Remap
 * then uses that map on component fields, which can only work once the whole tree exists, since a
 * field may point at an object copied later.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyfist.Engine.Core;

/// <summary>
/// Copies an object tree for instantiation. Fields that point into the copied tree are pointed at
/// the copies; arrays and lists are copied so copies never share them; other references (meshes,
/// clips, materials) stay shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    public static SceneObject Copy(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        // Two separate passes, so that no OnCopied runs while another component still has fields
        // pointing into the original tree.
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCopied((Component)pair.Key);
        return copy;
    }

    /// <summary>
    /// Recursive; the caller links the parent, so the topmost copy is left without one.
    /// </summary>
    private static SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name) { Tag = original.Tag, Layer = original.Layer };
        if (!original.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var c in original.components)
        {
            // Destroyed components and children get no map entry, so a field that refers to one
            // keeps its old reference.
            if (c.IsDestroyed) continue;
            var cc = c.CopyForInstantiate();
            cc.Owner = copy;
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in original.children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child, map);
            childCopy.LinkParent(copy);
        }
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    /// <summary>
    /// Returns the same instance when nothing needs replacing, which Remap takes as the sign to
    /// leave the field alone. New arrays and lists are not added to the map, so two fields sharing
    /// one list end up with a list each.
    /// </summary>
    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case Array array:
            {
                // Clone is shallow, so elements still refer to the originals until the loop swaps
                // those found in the map.
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                return copy;
            }
            // Matches List<T> exactly; a class derived from it falls to the default case and stays
            // shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var me) ? me : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is read in turn, stopping before the fields Component itself declares.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // Struct fields are skipped whole, so references held inside them are not
                // remapped.
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
