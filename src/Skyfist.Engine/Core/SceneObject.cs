using Skyfist.Engine.Automation;

namespace Skyfist.Engine.Core;

/// <summary>
/// A named object in a scene: tag, layer, active flag, parent and children, a transform and its
/// components. An object made with <c>new</c> is a template: it lives in no scene, its hooks never
/// run, and <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/> places copies of it.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    private bool activeSelf = true;
    private int layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
    }

    public string LayerName
    {
        get => LayerNames.Name(layer);
        set => Layer = LayerNames.Index(value) is var i and >= 0 ? i : throw new ArgumentException($"no free layer for '{value}'");
    }

    // A template takes its names from the run it is made in.
    private LayerTable LayerNames => (Runtime ?? Runtime.Current)?.State.Layers
        ?? throw new InvalidOperationException($"'{Name}' is made outside any run, so it has no layer names");

    public Transform Transform { get; }

    /// <summary>The runtime whose scene holds this object; null for templates.</summary>
    public Runtime? Runtime { get; internal set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Whether any of <paramref name="objects"/> is up: the panels a widget hides under, say.</summary>
    public static bool AnyActive(SceneObject?[] objects)
    {
        for (int i = 0; i < objects.Length; i++)
            if (objects[i] is { ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>Kept through scene loads (only for objects without a parent).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool DestroyPending { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>In a scene and not destroyed: the check game code makes before using a partner.</summary>
    public bool IsAlive => Runtime is not null && !IsDestroyed;

    internal bool IsTemplate => Runtime is null;

    /// <summary>Sort key for stable scene order.</summary>
    internal long Id { get; set; }

    [ConsoleCallable]
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    /// <summary>Re-parents, keeping the world position and rotation when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{parent!.Name}'");
        if (parent is not null && parent.Runtime != Runtime)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' are not in the same scene");

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Parent?.children.Remove(this);
        Runtime?.OnReparent(this, Parent, parent);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        RefreshHierarchy();
    }

    internal void LinkParent(SceneObject parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    /// <summary>Works out the active-in-hierarchy flags of a subtree without running hooks.</summary>
    internal void RefreshHierarchyFlagsOnly()
    {
        ActiveInHierarchy = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        for (int i = 0; i < children.Count; i++) children[i].RefreshHierarchyFlagsOnly();
    }

    internal void RefreshHierarchy()
    {
        bool now = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            // A parent's components change before its children's, both ways, in the order they were made.
            if (Runtime is not null && !IsDestroyed)
                for (int i = 0; i < components.Count; i++) components[i].RefreshLife();
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component; in a running scene its creation and enable hooks run at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Owner is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'");
        component.Owner = this;
        components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Depth first: this object, then its children in order. Inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
            var deeper = children[i].FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    [ConsoleCallable]
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Calls a method by name on every component of this object that has it (no argument, or the one
    /// given). No receiver is a logged error.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        var runtime = Runtime;
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var method = MethodCache.Find(c.GetType(), methodName, argument);
            if (method is null) continue;
            received = true;
            if (runtime is null) continue;
            runtime.InvokeGuarded(c, method, argument, methodName);
        }
        if (!received)
            runtime?.Log.Error("engine", $"message '{methodName}' has no receiver on '{Name}'");
    }

    public override string ToString() => Name;
}
