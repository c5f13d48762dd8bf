using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

public enum Primitive
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,

    /// <summary>A capsule whose lower end is <see cref="PrimitiveShape.Taper"/> of the upper's width: limbs, a waist under a chest.</summary>
    TaperedCapsule,
}

/// <summary>
/// How a primitive's size (metres, before the object's scale) is read. Box, sphere and cylinder fill
/// the size (a sphere or cylinder of unequal sides is stretched); a plane lies flat in x and z, facing
/// +y; a capsule stands along y with radius x / 2 and total height max(y, x), so its caps stay round,
/// and z / x stretches its cross-section; a tapered capsule is one whose lower half narrows by
/// <see cref="PrimitiveShape.Taper"/>.
/// </summary>
public static class PrimitiveShape
{
    /// <summary>How wide a tapered capsule's lower end is, against its upper end.</summary>
    public const float Taper = 0.7f;

    public static float CapsuleRadius(Vector3 size) => size.X * 0.5f;

    /// <summary>End to end, caps included; never less than the diameter.</summary>
    public static float CapsuleHeight(Vector3 size) => MathF.Max(size.Y, size.X);

    /// <summary>The box the shape fills around its centre, in the object's local space.</summary>
    public static Bounds LocalBounds(Primitive primitive, Vector3 size) => primitive switch
    {
        Primitive.Plane => Bounds.FromCenterSize(Vector3.Zero, new Vector3(size.X, 0, size.Z)),
        Primitive.Capsule or Primitive.TaperedCapsule => Bounds.FromCenterSize(Vector3.Zero, new Vector3(size.X, CapsuleHeight(size), size.Z)),
        _ => Bounds.FromCenterSize(Vector3.Zero, size),
    };
}

/// <summary>Colour and main texture of a surface.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Texture slots by name; the main one is "_MainTex".</summary>
    public Dictionary<string, Texture> Textures { get; } = new(StringComparer.Ordinal);

    public const string MainTextureSlot = "_MainTex";

    public Texture? MainTexture
    {
        get => Textures.TryGetValue(MainTextureSlot, out var t) ? t : null;
        set
        {
            if (value is null) Textures.Remove(MainTextureSlot);
            else Textures[MainTextureSlot] = value;
        }
    }

    public void SetTexture(string slot, Texture? texture)
    {
        if (texture is null) Textures.Remove(slot);
        else Textures[slot] = texture;
    }

    public Texture? GetTexture(string slot) => Textures.TryGetValue(slot, out var t) ? t : null;

    public Material Copy()
    {
        var m = new Material { Color = Color };
        foreach (var (k, v) in Textures) m.Textures[k] = v;
        return m;
    }
}

/// <summary>Pixels made in code. <see cref="Version"/> changes when the pixels do, so the renderer re-uploads.</summary>
public sealed class Texture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color[] Pixels { get; } = new Color[width * height];
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    public void Changed() => Version++;
}

/// <summary>Draws a primitive of <see cref="Size"/> (metres, before the object's scale) at the object.</summary>
public sealed class MeshRenderer : Component
{
    public Primitive Primitive { get; set; } = Primitive.Box;

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset from the object's origin, in its local space.</summary>
    public Vector3 Offset { get; set; }

    public Material Material { get; set; } = new();

    /// <summary>Never moves: the renderer may merge it with other static geometry.</summary>
    public bool IsStatic { get; set; }

    /// <summary>1 draws it solid; less lets what is behind show through (a prop in the camera's way). Not for static meshes.</summary>
    public float Opacity
    {
        get => opacity;
        set => opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float opacity = 1f;

    /// <summary>The colour it is drawn in: its material's, faded by <see cref="Opacity"/>.</summary>
    public Color DrawColor => opacity < 1f ? Material.Color with { A = Material.Color.A * opacity } : Material.Color;

    public float CapsuleRadius => PrimitiveShape.CapsuleRadius(Size);

    public float CapsuleHeight => PrimitiveShape.CapsuleHeight(Size);

    /// <summary>Where the shape's centre space lies in the world: the offset, then the object's transform.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    /// <summary>The shape's box in the object's local space, offset included.</summary>
    public Bounds LocalBounds
    {
        get
        {
            var b = PrimitiveShape.LocalBounds(Primitive, Size);
            return new Bounds(b.Min + Offset, b.Max + Offset);
        }
    }

    /// <summary>A world-space box around the shape (the local box's corners, transformed).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var local = PrimitiveShape.LocalBounds(Primitive, Size);
            var m = ShapeToWorld;
            var first = Vector3.Transform(local.Min, m);
            var world = new Bounds(first, first);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                world = world.Encapsulate(Vector3.Transform(corner, m));
            }
            return world;
        }
    }

    protected internal override void OnCopied(Component original) => Material = ((MeshRenderer)original).Material.Copy();
}
