using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Content;

/// <summary>Small helpers that scene builders use to put objects together from primitives.</summary>
public static class Shapes
{
    /// <summary>A child at a local position; under a template it is a plain object, in a scene a scene object.</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        SceneObject o;
        if (parent.Runtime is { } rt)
        {
            o = rt.CreateObject(name, parent);
        }
        else
        {
            o = new SceneObject(name);
            o.SetParent(parent, keepWorld: false);
        }
        o.Transform.LocalPosition = at;
        return o;
    }

    public static MeshRenderer Mesh(SceneObject o, Primitive primitive, Vector3 size, Material material, Vector3 offset = default)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Primitive = primitive;
        r.Size = size;
        r.Offset = offset;
        r.Material = material;
        return r;
    }

    public static MeshRenderer Mesh(SceneObject o, Primitive primitive, Vector3 size, Color color, Vector3 offset = default) =>
        Mesh(o, primitive, size, new Material { Color = color }, offset);

    /// <summary>A child that is one primitive.</summary>
    public static SceneObject Part(SceneObject parent, string name, Primitive primitive, Vector3 size, Material material, Vector3 at)
    {
        var o = Child(parent, name, at);
        Mesh(o, primitive, size, material);
        return o;
    }
}
