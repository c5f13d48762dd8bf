using Skyfist.Engine.Core;

namespace Skyfist.Game.Platform.Android;

/// <summary>Work handed to the platform's UI thread.</summary>
public delegate void PlatformRunnable();

/// <summary>A class, field or method the platform does not have, or arguments it does not take.</summary>
public sealed class PlatformException(string message) : Exception(message);

/// <summary>A platform class reached by name: its static fields and static methods.</summary>
public abstract class PlatformClass
{
    private protected PlatformClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>The class of that name on <paramref name="runtime"/>'s platform; throws for an unknown name.</summary>
    public static PlatformClass Find(Runtime runtime, string name) => PlatformBridge.Of(runtime).FindClass(name);

    /// <summary>A static field; null reads as the default of <typeparamref name="T"/>.</summary>
    public T? GetStatic<T>(string field)
    {
        if (!TryGetStatic(field, out var value)) throw new PlatformException($"{Name} has no static field '{field}'");
        return PlatformCalls.As<T>(value, $"{Name}.{field}");
    }

    public void CallStatic(string method, params object?[] args) => InvokeStatic(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => PlatformCalls.As<T>(InvokeStatic(method, args), $"{Name}.{method}");

    private object? InvokeStatic(string method, object?[]? args)
    {
        if (!TryCallStatic(method, args ?? [], out var result)) throw new PlatformException($"{Name} has no static method '{method}'");
        return result;
    }

    private protected abstract bool TryGetStatic(string field, out object? value);

    private protected abstract bool TryCallStatic(string method, object?[] args, out object? result);

    public override string ToString() => Name;
}

/// <summary>An object living on the platform side, called by method name.</summary>
public abstract class PlatformObject
{
    private protected PlatformObject(string className) => ClassName = className;

    public string ClassName { get; }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T? Call<T>(string method, params object?[] args) => PlatformCalls.As<T>(Invoke(method, args), $"{ClassName}.{method}");

    private object? Invoke(string method, object?[]? args)
    {
        if (!TryCall(method, args ?? [], out var result)) throw new PlatformException($"{ClassName} has no method '{method}'");
        return result;
    }

    private protected abstract bool TryCall(string method, object?[] args, out object? result);

    public override string ToString() => ClassName;
}

internal static class PlatformCalls
{
    public static T? As<T>(object? value, string what) => value switch
    {
        null => default,
        T t => t,
        _ => throw new PlatformException($"{what} is a {value.GetType().Name}, not a {typeof(T).Name}"),
    };

    /// <summary>Checks a call's arguments against the types it takes.</summary>
    public static void Expect(string signature, object?[] args, params Type[] types)
    {
        bool ok = args.Length == types.Length;
        for (int i = 0; ok && i < args.Length; i++)
            ok = args[i] is not null && types[i].IsInstanceOfType(args[i]);
        if (!ok)
            throw new PlatformException($"{signature} does not take ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
    }
}
