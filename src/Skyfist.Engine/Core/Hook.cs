/*
 * Names the hooks the runtime dispatches and works out by reflection which of the three per-frame
 * hooks a component type overrides. OnComponentAdded reads that mask to put a component into just
 * the pass lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyfist.Engine.Core;

internal enum Hook { Create, Enable, FirstFrame, PhysicsStep, Frame, LateFrame, Disable, Destroy, Quit }

/// <summary>Which per-frame hooks a component type overrides, worked out once per type.</summary>
internal static class HookMask
{
    /// <summary>
    /// Bit flags: a type overriding OnPhysicsStep and OnLateFrame gets 1 | 4 = 5.
    /// </summary>
    public const int PhysicsStep = 1, Frame = 2, LateFrame = 4;
    private static readonly ConcurrentDictionary<Type, int> masks = new();

    public static int Of(Type type) => masks.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnPhysicsStep)) ? PhysicsStep : 0)
        | (Overrides(t, nameof(Component.OnFrame)) ? Frame : 0)
        | (Overrides(t, nameof(Component.OnLateFrame)) ? LateFrame : 0));

    /// <summary>
    /// An override reports its own class as declaring type, so one inherited from a class between
    /// counts too. Component declares these hooks, so the lookup finds a method.
    /// </summary>
    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);

    public static string Name(Hook hook) => hook switch
    {
        Hook.Create => nameof(Component.OnCreate),
        Hook.Enable => nameof(Component.OnEnabled),
        Hook.FirstFrame => nameof(Component.OnFirstFrame),
        Hook.PhysicsStep => nameof(Component.OnPhysicsStep),
        Hook.Frame => nameof(Component.OnFrame),
        Hook.LateFrame => nameof(Component.OnLateFrame),
        Hook.Disable => nameof(Component.OnDisabled),
        Hook.Destroy => nameof(Component.OnDestroyed),
        _ => nameof(Component.OnQuit),
    };
}
