using System.Collections.Concurrent;
using System.Reflection;

namespace Skyfist.Engine.Core;

/// <summary>Methods called by name (messages, delayed calls, animation events), found once per type and name.</summary>
public static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> noArg = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> oneArg = new();

    /// <summary>
    /// A method taking nothing, or one parameter that fits <paramref name="argument"/>. With an
    /// argument, a one-parameter method wins; a method without parameters is called without it.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        if (argument is null) return FindNoArg(type, name) ?? FindOneArg(type, name, null);
        var one = FindOneArg(type, name, argument.GetType());
        return one ?? FindNoArg(type, name);
    }

    public static MethodInfo? FindNoArg(Type type, string name) =>
        noArg.GetOrAdd((type, name), static key => Search(key.Item1, key.Item2, 0));

    private static MethodInfo? FindOneArg(Type type, string name, Type? argType)
    {
        var m = oneArg.GetOrAdd((type, name), static key => Search(key.Item1, key.Item2, 1));
        if (m is null) return null;
        if (argType is null) return m;
        return ShapeOf(m).parameter!.IsAssignableFrom(argType) ? m : null;
    }

    private static MethodInfo? Search(Type type, string name, int parameters)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == parameters && !m.IsGenericMethodDefinition)
                    return m;
        }
        return null;
    }

    private static readonly ConcurrentDictionary<MethodInfo, (int count, Type? parameter, object? fallback)> shapes = new();

    // Reflection hands out a fresh parameter array on every ask; ask once per method.
    /// <summary>A found method's parameter count, its parameter's type, and the default of a value type (boxed once).</summary>
    internal static (int count, Type? parameter, object? fallback) ShapeOf(MethodInfo method) => shapes.GetOrAdd(method, static m =>
    {
        var ps = m.GetParameters();
        var type = ps.Length == 0 ? null : ps[0].ParameterType;
        return (ps.Length, type, type is { IsValueType: true } ? Activator.CreateInstance(type) : null);
    });

    private static readonly ConcurrentDictionary<MethodInfo, Action<Component>?> openCalls = new();

    /// <summary>
    /// A component's method taking nothing, bound once as a call on any component of its type: unlike
    /// reflection's invoke, which makes code of its own at a method's first calls, it allocates nothing
    /// when called. Null for one that returns something or cannot be bound.
    /// </summary>
    public static Action<Component>? OpenCall(MethodInfo method) => openCalls.GetOrAdd(method, static m => BindOpen(m));

    private static Action<Component>? BindOpen(MethodInfo m)
    {
        if (m.IsStatic || m.ReturnType != typeof(void) || m.GetParameters().Length != 0) return null;
        if (m.DeclaringType is not { } type || !typeof(Component).IsAssignableFrom(type)) return null;
        try { return (Action<Component>?)OpenOf.MakeGenericMethod(type).Invoke(null, [m]); }
        catch (TargetInvocationException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private static readonly MethodInfo OpenOf = typeof(MethodCache).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> Open<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    [ThreadStatic] private static object?[]? oneArgument;

    /// <summary>Calls a found method with the right number of arguments, allocating nothing of its own.</summary>
    public static object? Call(MethodInfo method, object target, object? argument)
    {
        var (count, _, fallback) = ShapeOf(method);
        if (count == 0) return method.Invoke(target, null);
        // The invoker copies the argument out before the call, so one array a thread serves nested calls too.
        var args = oneArgument ??= new object?[1];
        args[0] = argument ?? fallback;
        try { return method.Invoke(target, args); }
        finally { args[0] = null; }
    }
}
