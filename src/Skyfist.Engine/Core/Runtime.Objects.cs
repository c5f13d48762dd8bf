using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;

namespace Skyfist.Engine.Core;

// Making, placing and destroying objects, and finding them.
public sealed partial class Runtime
{
    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Makes an empty object in the scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        Enter();
        var obj = new SceneObject(name);
        registry.AddRoot(obj);
        if (parent is not null) obj.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>Places a template (or an object of the scene) into the scene as a copy, hooks and all.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        Enter();
        var copy = Cloner.Copy(original);
        registry.AddTree(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        ActivateTree(copy);
        return copy;
    }

    private readonly Dictionary<SceneObject, List<Spawned>> spawned = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy placed by <see cref="Spawn"/> and the parts in it that play.</summary>
    private sealed class Spawned(SceneObject root, Rendering.IReplayable[] parts)
    {
        public readonly SceneObject Root = root;
        public readonly Rendering.IReplayable[] Parts = parts;

        public bool PlayedOut
        {
            get
            {
                foreach (var p in Parts)
                    if (!p.PlayedOut) return false;
                return true;
            }
        }
    }

    /// <summary>
    /// Places a copy of an effect template (bursts of particles and flashes, <see cref="Rendering.IReplayable"/>,
    /// on its root or its children) under <paramref name="parent"/>. Its parts stay in the scene once
    /// played out, drawing nothing, and a played-out copy of the same template under the same parent
    /// is placed and played again instead of a new one: a blow's sparks or a pickup's burst cost
    /// nothing once the effect has been seen.
    /// The copy belongs to the scene: a load takes it with the rest.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (!spawned.TryGetValue(template, out var copies)) spawned[template] = copies = new List<Spawned>();
        for (int i = 0; i < copies.Count; i++)
        {
            var c = copies[i];
            if (c.Root.IsDestroyed)
            {
                copies.RemoveAt(i--);
                continue;
            }
            if (!ReferenceEquals(c.Root.Parent, parent) || !c.Root.ActiveSelf || !c.PlayedOut) continue;
            c.Root.Transform.Position = position;
            c.Root.Transform.Rotation = rotation;
            foreach (var p in c.Parts) p.Replay();
            return c.Root;
        }
        return AddSpawned(copies, template, position, rotation, parent).Root;
    }

    /// <summary>
    /// Places resting copies of an effect template under <paramref name="parent"/> until there are
    /// <paramref name="count"/>, for <see cref="Spawn"/> to play: the copies a fight's overlapping
    /// sparks need are made while the level loads, not at its first blows. Call it outside a build
    /// (a first-frame hook), where the copies' hooks run at once.
    /// </summary>
    public void Reserve(SceneObject template, int count, SceneObject? parent = null)
    {
        if (IsBuilding) throw new InvalidOperationException($"'{template.Name}' reserved during a build: reserve from a first-frame hook");
        if (!spawned.TryGetValue(template, out var copies)) spawned[template] = copies = new List<Spawned>();
        int have = 0;
        foreach (var c in copies)
            if (!c.Root.IsDestroyed && ReferenceEquals(c.Root.Parent, parent)) have++;
        for (; have < count; have++)
        {
            var spare = AddSpawned(copies, template, template.Transform.Position, template.Transform.Rotation, parent);
            foreach (var p in spare.Parts) p.Rest();
        }
    }

    private Spawned AddSpawned(List<Spawned> copies, SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var copy = Instantiate(template, position, rotation, parent);
        var parts = new List<Rendering.IReplayable>();
        copy.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var p in parts) p.Kept = true;
        var added = new Spawned(copy, parts.ToArray());
        copies.Add(added);
        return added;
    }

    /// <summary>
    /// Without a parent the copy takes the original's world pose. With one, the original's local
    /// pose is reapplied under the new parent: the rotation product turns by the local rotation
    /// first, then by the parent's.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        Instantiate(original, parent is null ? original.Transform.Position : parent.Transform.TransformPoint(original.Transform.LocalPosition),
            parent is null ? original.Transform.Rotation : parent.Transform.Rotation * original.Transform.LocalRotation, parent);

    /// <summary>Puts a template that was built with <c>new</c> into the scene as it is (not a copy).</summary>
    public SceneObject Adopt(SceneObject template, SceneObject? parent = null)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"'{template.Name}' is already in a scene");
        if (template.Parent is not null) throw new InvalidOperationException($"'{template.Name}' is a child; adopt its root");
        Enter();
        registry.AddTree(template, parent);
        ActivateTree(template);
        return template;
    }

    /// <summary>
    /// Flags are refreshed before the components are handed over because RefreshLife reads
    /// ActiveInHierarchy. A parent's components get their hooks before those of its children.
    /// </summary>
    private void ActivateTree(SceneObject root)
    {
        root.RefreshHierarchyFlagsOnly();
        foreach (var c in root.components) OnComponentAdded(c);
        foreach (var child in root.children) ActivateTree(child);
    }

    internal void OnReparent(SceneObject obj, SceneObject? oldParent, SceneObject? newParent) =>
        registry.Reparented(obj, oldParent, newParent);

    internal void OnComponentAdded(Component c) => registry.ComponentAdded(c);

    internal void QueueFirstFrame(Component c) => registry.QueueFirstFrame(c);

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is not null) registry.Destroy(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsTemplate || obj.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        registry.DestroyAt(obj, Time.Time + delaySeconds);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || c.Owner.IsTemplate) return;
        registry.Destroy(c);
    }

    /// <summary>Keeps a root object (and its children) through scene loads.</summary>
    public void KeepThroughSceneLoads(SceneObject obj)
    {
        if (obj.Parent is not null)
        {
            Log.Error("engine", $"'{obj.Name}' has a parent; only root objects survive scene loads");
            return;
        }
        obj.SurvivesSceneLoad = true;
    }

    // ---- finding ---------------------------------------------------------------------------

    /// <summary>The first component of a type on an active object of the scene, in scene order.</summary>
    public T? FindFirst<T>() where T : class => registry.FindFirst<T>();

    public Component? FindFirst(Type type, bool includeInactive = false) => registry.FindFirst(type, includeInactive);

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class => registry.FindAll(results, includeInactive);

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => registry.FindWithTag(tag);

    public void FindAllWithTag(string tag, List<SceneObject> results) => registry.FindAllWithTag(tag, results);

    /// <summary>The first object with the name, active or not, or null.</summary>
    public SceneObject? FindByName(string name) => registry.FindByName(name);
}
