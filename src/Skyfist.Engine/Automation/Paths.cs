/*
 * Turns the text of a console path into an object that reads, writes or calls through it.
 * PathBinder.TryBind first tries the fixed store, time and scene heads, which become a BuiltInPath
 * around delegates, then looks for a type name and builds a MemberPath. Binding settles only the
 * type and a possible static first member. The component and the values behind it are looked up
 * again at each use, so a cached path follows scene changes. Failures come back as false with a
 * reason, and inside MemberPath a PathException carries that reason out of Walk.
 */
using System.Reflection;
using Skyfist.Engine.Core;
using Skyfist.Engine.Time;

namespace Skyfist.Engine.Automation;

/// <summary>A console path bound to a runtime: read, written and called through at the moment of use.</summary>
internal abstract class BoundPath(string text)
{
    public string Text { get; } = text;

    /// <summary>Reads the value and the type it compares as; false with a reason.</summary>
    public abstract bool TryRead(out object? value, out Type type, out string error);

    public abstract bool TryWrite(Token value, out string error);
}

/// <summary><c>store.*</c>, <c>time.*</c> and <c>scene.*</c>.</summary>
internal sealed class BuiltInPath(string text, Type type, Func<object?> read, Action<object?>? write, Runtime runtime, Func<object?, string?>? check = null) : BoundPath(text)
{
    public override bool TryRead(out object? value, out Type valueType, out string error)
    {
        value = read();
        // The type reported is the declared one, not the value's own, so a null string still
        // compares as a string.
        valueType = type;
        error = "";
        return true;
    }

    public override bool TryWrite(Token token, out string error)
    {
        if (write is null)
        {
            error = $"{Text} is read-only";
            return false;
        }
        // The order matters: the token is converted to the declared type first, because both the
        // check and the write delegates cast the value to it. The check returns null to accept or
        // a reason to refuse, and nothing is written until both steps have passed.
        if (!ValueText.TryParse(type, token, runtime, out var value, out error)) return false;
        if (check?.Invoke(value) is { } why)
        {
            error = why;
            return false;
        }
        write(value);
        return true;
    }
}

/// <summary><c>TYPE.member.member…</c>: a static member of TYPE, or members of its first component in the scene.</summary>
internal sealed class MemberPath : BoundPath
{
    private readonly Runtime runtime;
    private readonly string rootName;
    private readonly string[] segments;
    /// <summary>
    /// Set when the first segment is a static member. It stays null when the path starts at a
    /// component in the scene or has no segments.
    /// </summary>
    private readonly Accessor? rootStatic;
    private readonly bool componentRoot;

    public MemberPath(string text, Runtime runtime, Type root, string rootName, string[] segments) : base(text)
    {
        this.runtime = runtime;
        Root = root;
        this.rootName = rootName;
        this.segments = segments;
        // An interface does not derive from Component, yet a component may implement it, so
        // interfaces also count as something to search the scene for.
        componentRoot = typeof(Component).IsAssignableFrom(root) || root.IsInterface;
        if (segments.Length > 0)
        {
            // A static member of that exact name comes first; in any case only when no instance member has the exact name.
            rootStatic = Members.FindStatic(root, segments[0], anyCase: false)
                         ?? (componentRoot && Members.HasInstance(root, segments[0]) ? null : Members.FindStatic(root, segments[0], anyCase: true));
        }
    }

    public Type Root { get; }

    /// <summary>Null when the path can be bound; else why not. TYPE alone binds for calls of its static methods.</summary>
    public string? BindError => rootStatic is not null || componentRoot || segments.Length == 0 ? null
        : $"{Root.Name} has no static member '{segments[0]}' and is not a component type";

    private string NotComponent => $"{Root.Name} is not a component type";

    public override bool TryRead(out object? value, out Type type, out string error)
    {
        // TYPE alone binds even for a plain class so that its static methods can be called, but it
        // has no value to read. Without this test Walk would search the scene for a type that is
        // no component.
        if (segments.Length == 0 && !componentRoot)
        {
            value = null;
            type = typeof(object);
            error = NotComponent;
            return false;
        }
        try
        {
            Walk(segments.Length, null, out value, out type);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            value = null;
            type = typeof(object);
            error = Describe(e);
            return false;
        }
    }

    public override bool TryWrite(Token token, out string error)
    {
        if (segments.Length == 0)
        {
            error = componentRoot ? $"{Text} is a component, not a member to set" : NotComponent;
            return false;
        }
        try
        {
            // Entry i holds the object that segment i was read from and the accessor used. That is
            // what the copy-back loop below needs to retrace the way.
            var trail = new List<(object? target, Accessor step)>();
            object? holder = null;
            Accessor step;
            // A single static member has no object in front of it, so holder stays null and
            // nothing is walked. Otherwise the walk stops one segment short, at the object that
            // owns the member to set.
            if (rootStatic is not null && segments.Length == 1) step = rootStatic;
            else
            {
                Walk(segments.Length - 1, trail, out holder, out _);
                if (holder is null) throw new PathException($"{Prefix(segments.Length - 1)} is null");
                step = Members.Find(holder.GetType(), segments[^1]) ?? throw new PathException(NoMember(holder.GetType(), segments[^1]));
            }
            // Walk guards only the steps it takes itself, so the last one has to be guarded here.
            Guard(step, segments.Length);
            if (!step.CanWrite)
            {
                error = $"{Text} is read-only";
                return false;
            }
            if (!ValueText.TryParse(step.ValueType, token, runtime, out var value, out error)) return false;
            // When holder is a boxed struct, this changes only the box. The owner still has the
            // old value until the loop below has run.
            step.Set(holder, value);
            // A struct on the way (a position's x) was changed in a copy: put the copies back, inside out.
            object? changed = holder;
            // Example: in T.a.b.x with a class at a and a struct at b, the trail is (component,
            // a), (a, b). The changed b is set back into a, and the loop stops there because a is
            // a reference. A static struct root ends it through its null target.
            for (int i = trail.Count - 1; i >= 0 && changed is not null && changed.GetType().IsValueType; i--)
            {
                var (target, via) = trail[i];
                // Until a reference or static owner is reached, the sets have touched only boxed
                // copies, so failing here leaves the owner's value as it was.
                if (!via.CanWrite)
                {
                    error = $"{Prefix(i + 1)} is read-only, so {Text} cannot be set";
                    return false;
                }
                via.Set(target, changed);
                changed = target;
            }
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = Describe(e);
            return false;
        }
    }

    /// <summary>Calls a console method of what the path points at (TYPE alone: a static method, else the first component).</summary>
    public bool TryCall(string method, IReadOnlyList<Token> args, out object? result, out bool isVoid, out string error)
    {
        result = null;
        isVoid = true;
        string what = $"{Text}.{method}";
        try
        {
            object? target = null;
            // Only TYPE alone looks for static methods first. When that finds one, target stays
            // null and no component needs to be in the scene.
            MethodInfo[] candidates = segments.Length == 0 ? Members.FindMethods(Root, method, isStatic: true) : [];
            if (candidates.Length == 0)
            {
                if (segments.Length == 0 && !componentRoot)
                {
                    error = $"{Root.Name} has no static console method '{method}' and is not a component type";
                    return false;
                }
                Walk(segments.Length, null, out target, out _);
                if (target is null)
                    throw new PathException(segments.Length == 0 ? $"no {Root.Name} in the scene" : $"{Text} is null");
                // Lookup uses the object's runtime type, so methods of a derived class are found.
                // Instance methods come before static ones, and that is also the order in which
                // they are tried.
                candidates = [.. Members.FindMethods(target.GetType(), method, isStatic: false), .. Members.FindMethods(target.GetType(), method, isStatic: true)];
            }
            if (candidates.Length == 0)
            {
                error = $"{ValueText.TypeName(target?.GetType() ?? Root)} has no console method '{method}'";
                return false;
            }

            string? convertError = null;
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                int required = ps.Count(p => !p.IsOptional);
                // Example: a method with parameters (int a, int b = 2) has one required parameter
                // and two in all, so it accepts one or two arguments and is skipped for none or
                // three.
                if (args.Count < required || args.Count > ps.Length) continue;
                var values = new object?[ps.Length];
                bool ok = true;
                for (int i = 0; i < ps.Length && ok; i++)
                {
                    if (i >= args.Count)
                    {
                        values[i] = ps[i].HasDefaultValue ? ps[i].DefaultValue : Type.Missing;
                        continue;
                    }
                    if (!ValueText.TryParse(ps[i].ParameterType, args[i], runtime, out values[i], out var why))
                    {
                        // The first conversion error is kept while later overloads are tried. It
                        // is reported only if none of them fits.
                        convertError ??= $"argument {i + 1} of {what}({Signature(ps)}): {why}";
                        ok = false;
                    }
                }
                if (!ok) continue;
                // The first overload whose arguments all convert is the one called. If it throws,
                // the catch below reports that and no other overload is tried.
                result = m.Invoke(m.IsStatic ? null : target, values);
                isVoid = m.ReturnType == typeof(void);
                error = "";
                return true;
            }
            // Without a conversion error, every candidate failed on the argument count, so the
            // message lists the signatures. Distinct merges those that read the same.
            error = convertError ?? $"{what} takes {string.Join(" or ", candidates.Select(c => $"({Signature(c.GetParameters())})").Distinct())}, got {args.Count} argument{(args.Count == 1 ? "" : "s")}";
            return false;
        }
        catch (Exception e)
        {
            error = Describe(e, what);
            return false;
        }
    }

    private static string Signature(ParameterInfo[] ps) =>
        string.Join(", ", ps.Select(p => $"{ValueText.TypeName(p.ParameterType)} {p.Name}{(p.IsOptional ? " = …" : "")}"));

    /// <summary>Takes <paramref name="steps"/> members from the root. Throws on a step that cannot be taken.</summary>
    private void Walk(int steps, List<(object? target, Accessor step)>? trail, out object? value, out Type type)
    {
        object? current;
        Type currentType;
        int i = 0;
        // With a static root the first segment is already resolved, so the loop starts at 1.
        // Callers then ask for at least one step.
        if (rootStatic is not null)
        {
            Guard(rootStatic, 1);
            trail?.Add((null, rootStatic));
            current = Checked(rootStatic.Get(null), 1);
            currentType = rootStatic.ValueType;
            i = 1;
        }
        else
        {
            // An active component is preferred; an inactive one is used only when no active one
            // exists.
            var first = runtime.FindFirst(Root) ?? runtime.FindFirst(Root, includeInactive: true);
            // With no steps, a missing component is returned as null rather than thrown. Reading
            // TYPE then yields null, while TryWrite and TryCall raise their own message.
            if (steps == 0)
            {
                value = first;
                type = Root;
                return;
            }
            current = first ?? throw new PathException($"no {Root.Name} in the scene");
            currentType = Root;
        }
        for (; i < steps; i++)
        {
            // Null is an error only when another member must be taken from it. A null at the last
            // step is a valid result.
            if (current is null) throw new PathException($"{Prefix(i)} is null");
            var step = Members.Find(current.GetType(), segments[i]) ?? throw new PathException(NoMember(current.GetType(), segments[i]));
            // The declared type is tested before the getter runs, and the value's own type after
            // it, in Checked. The second test catches a hidden object behind a member declared as,
            // say, object.
            Guard(step, i + 1);
            trail?.Add((current, step));
            current = Checked(step.Get(current), i + 1);
            currentType = step.ValueType;
        }
        value = current;
        type = currentType;
    }

    // The log, the store, the options and the host are not the console's to walk into (ConsoleSurface).
    private void Guard(Accessor step, int count)
    {
        if (ConsoleSurface.IsHidden(step.ValueType)) throw new PathException($"{Prefix(count)} is not open to the console");
    }

    private object? Checked(object? value, int count) =>
        value is not null && ConsoleSurface.IsHidden(value.GetType()) ? throw new PathException($"{Prefix(count)} is not open to the console") : value;

    /// <summary>
    /// Names the part of the path up to a step for messages. With root T and segments a, b, a count
    /// of 1 gives "T.a".
    /// </summary>
    private string Prefix(int count) => count == 0 ? rootName : $"{rootName}.{string.Join('.', segments, 0, count)}";

    private static string NoMember(Type t, string name) =>
        name.All(char.IsAsciiDigit) ? $"{ValueText.TypeName(t)} is not a list to index with {name}" : $"{ValueText.TypeName(t)} has no member '{name}'";

    private string Describe(Exception e, string? what = null)
    {
        // Reflection wraps what the invoked code throws, so the inner exception is the one worth
        // showing.
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        if (e is PathException) return e.Message;
        return $"{what ?? Text} threw {e.GetType().Name}: {e.Message}";
    }
}

/// <summary>Turns path text into bound paths, once per distinct text.</summary>
internal sealed class PathBinder(Runtime runtime)
{
    /// <summary>
    /// Keys are compared ordinally, so texts that differ only in case get separate entries.
    /// </summary>
    private readonly Dictionary<string, BoundPath> cache = new(StringComparer.Ordinal);

    public bool TryBind(string text, out BoundPath? path, out string error)
    {
        error = "";
        if (cache.TryGetValue(text, out path)) return true;
        // A null path with an empty error means the head is not built in, and only then are types
        // searched. A non-empty error means the head matched but the rest was wrong, and that
        // message stands.
        path = BindBuiltIn(text, out error) ?? (error.Length == 0 ? BindMember(text, out error) : null);
        if (path is null) return false;
        // Only successes are stored, so a text that failed is tried again next time.
        cache[text] = path;
        return true;
    }

    private BoundPath? BindBuiltIn(string text, out string error)
    {
        error = "";
        int dot = text.IndexOf('.');
        string head = dot < 0 ? text : text[..dot];
        string rest = dot < 0 ? "" : text[(dot + 1)..];
        var rt = runtime;
        switch (head)
        {
            case "store":
            {
                int dot2 = rest.IndexOf('.');
                string kind = dot2 < 0 ? rest : rest[..dot2];
                // The key is everything after the second dot, with its case and further dots kept:
                // "store.int.a.b" has kind "int" and key "a.b".
                string key = dot2 < 0 ? "" : rest[(dot2 + 1)..];
                if (key.Length == 0)
                {
                    error = $"'{text}' needs a key: store.int.KEY, store.float.KEY, store.string.KEY or store.has.KEY";
                    return null;
                }
                switch (kind.ToLowerInvariant())
                {
                    case "int": return new BuiltInPath(text, typeof(int), () => rt.Store.GetInt(key), v => rt.Store.SetInt(key, (int)v!), rt);
                    case "float": return new BuiltInPath(text, typeof(float), () => rt.Store.GetFloat(key), v => rt.Store.SetFloat(key, (float)v!), rt);
                    case "string": return new BuiltInPath(text, typeof(string), () => rt.Store.GetString(key), v => rt.Store.SetString(key, (string?)v ?? ""), rt);
                    case "has": return new BuiltInPath(text, typeof(bool), () => rt.Store.HasKey(key), null, rt);
                }
                error = $"unknown store type '{kind}' (int, float, string or has)";
                return null;
            }
            case "time":
                switch (rest.ToLowerInvariant())
                {
                    // CheckTimeScale runs before the setter, so a refused scale gives a FAIL
                    // reason and leaves the time scale alone.
                    case "scale": return new BuiltInPath(text, typeof(float), () => rt.Time.TimeScale, v => rt.Time.TimeScale = (float)v!, rt, v => GameTime.CheckTimeScale((float)v!));
                    case "time": return new BuiltInPath(text, typeof(double), () => rt.Time.Time, null, rt);
                    case "sinceload": return new BuiltInPath(text, typeof(double), () => rt.Time.SinceSceneLoad, null, rt);
                    case "unscaled": return new BuiltInPath(text, typeof(double), () => rt.Time.UnscaledTime, null, rt);
                    case "frame": return new BuiltInPath(text, typeof(long), () => rt.Time.FrameCount, null, rt);
                }
                error = $"unknown time value '{rest}' (scale, time, sinceLoad, unscaled, frame)";
                return null;
            case "scene":
                switch (rest.ToLowerInvariant())
                {
                    case "name": return new BuiltInPath(text, typeof(string), () => rt.SceneName, null, rt);
                    case "index": return new BuiltInPath(text, typeof(int), () => rt.SceneIndex, null, rt);
                }
                error = $"unknown scene value '{rest}' (name, index)";
                return null;
        }
        return null;
    }

    private MemberPath? BindMember(string text, out string error)
    {
        var parts = text.Split('.');
        // Catches a leading, trailing or doubled dot, each of which leaves an empty part after the
        // split.
        if (parts.Any(p => p.Length == 0))
        {
            error = $"'{text}' is not a path (TYPE.member…)";
            return null;
        }
        int used = 1;
        if (!TypeIndex.TryFind(parts[0], out var root, out error))
        {
            // A namespace-qualified type name: the longest prefix that names a type.
            for (int n = parts.Length; n >= 2 && root is null; n--)
            {
                root = TypeIndex.FindFullName(string.Join('.', parts, 0, n));
                // Records how many parts the type name took. For A.B.C.x, n = 4 finds nothing and
                // n = 3 finds A.B.C, which leaves x as the only segment.
                used = n;
            }
            // The error from TryFind is still set here and serves as the reason.
            if (root is null) return null;
            error = "";
        }
        var path = new MemberPath(text, runtime, root!, string.Join('.', parts, 0, used), parts[used..]);
        // The check belongs here, so that a path that cannot work is refused at binding and does
        // not enter the cache.
        if (path.BindError is { } why)
        {
            error = why;
            return null;
        }
        return path;
    }
}
