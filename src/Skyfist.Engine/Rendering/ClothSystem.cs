using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

/// <summary>
/// Steps every live <see cref="ClothRenderer"/> at each fixed step, after the physics world has moved
/// the bodies, and after each frame keeps it on its figure as drawn. Made by the first cloth enabled;
/// cloths join and leave as they are enabled and disabled, and step in that order.
/// </summary>
public sealed class ClothSystem : IRuntimeSystem
{
    private readonly List<ClothRenderer> cloths = new();

    int IRuntimeSystem.Order => SystemOrder.Cloth;

    public int ClothCount => cloths.Count;

    internal void Add(ClothRenderer cloth)
    {
        if (cloth.systemSlot >= 0) return;
        cloth.systemSlot = cloths.Count;
        cloths.Add(cloth);
    }

    internal void Remove(ClothRenderer cloth)
    {
        int s = cloth.systemSlot;
        if (s < 0 || s >= cloths.Count || !ReferenceEquals(cloths[s], cloth)) return;
        cloths.RemoveAt(s);
        cloth.systemSlot = -1;
        for (int i = s; i < cloths.Count; i++) cloths[i].systemSlot = i;
    }

    void IRuntimeSystem.PhysicsStep(float dt)
    {
        for (int i = 0; i < cloths.Count; i++) cloths[i].Step(dt);
    }

    void IRuntimeSystem.LateFrame()
    {
        for (int i = 0; i < cloths.Count; i++) cloths[i].Follow();
    }
}
