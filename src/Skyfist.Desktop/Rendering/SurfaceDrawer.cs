using System.Numerics;
using Raylib_cs;
using EngineColor = Skyfist.Engine.Rendering.Color;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Draws a mesh lit, in a colour and an optional texture. One raylib material is reused for every
/// draw: UnloadMaterial would free the shader and textures it points at, which are shared.
/// </summary>
public sealed unsafe class SurfaceDrawer : IDisposable
{
    private readonly Material material;
    private readonly Texture2D white;
    private Vector4 region = LitShader.FullRegion;

    public SurfaceDrawer(LitShader shader, TextureCache textures)
    {
        Shader = shader;
        Textures = textures;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public LitShader Shader { get; }

    public TextureCache Textures { get; }

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="toWorld"/> (System.Numerics convention).</summary>
    public void Draw(Mesh mesh, in Matrix4x4 toWorld, EngineColor color, EngineTexture? texture) =>
        Draw(mesh, toWorld, color, texture, LitShader.FullRegion);

    /// <summary>As <see cref="Draw(Mesh, in Matrix4x4, EngineColor, EngineTexture?)"/>, showing only <paramref name="textureRegion"/> of the texture (see <see cref="LitShader.SetRegion"/>).</summary>
    public void Draw(Mesh mesh, in Matrix4x4 toWorld, EngineColor color, EngineTexture? texture, Vector4 textureRegion)
    {
        // A uniform stays with the program, so it is sent only when it changes.
        if (textureRegion != region)
        {
            Shader.SetRegion(textureRegion);
            region = textureRegion;
        }
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = TextureCache.ToRaylib(color);
        map->Texture = texture is null ? white : Textures.Get(texture);
        // raylib's matrices are the transpose of System.Numerics'.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(toWorld));
    }

    public void Dispose()
    {
        // Only the map array is ours; the shader and textures belong to their caches.
        Raylib.MemFree(material.Maps);
    }
}
