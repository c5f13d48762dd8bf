using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

public enum Primitive { Box, Sphere, Capsule, Cylinder, Plane }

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

    protected internal override void OnCopied(Component original) => Material = ((MeshRenderer)original).Material.Copy();
}

/// <summary>A camera the renderer looks through; the first live one marked main is used.</summary>
public sealed class CameraView : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public bool IsMain { get; set; } = true;
    public Color Background { get; set; } = new(0.53f, 0.75f, 0.92f);
}
