using System.Numerics;
using Raylib_cs;
using EngineColor = Skyfist.Engine.Rendering.Color;
using EngineTexture = Skyfist.Engine.Rendering.Texture;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Draws meshes lit, in a colour and an optional texture, one at a time or many instances per call;
/// during the shadow pass the same calls write only depth. Counts the draws and triangles it sends.
/// Its raylib materials are reused for every draw: UnloadMaterial would free the shaders and textures
/// they point at, which are shared.
/// </summary>
public sealed unsafe class SurfaceDrawer : IDisposable
{
    private readonly Material depth, depthInstanced;
    private Material lit, litInstanced;
    private readonly Texture2D white;
    private Vector4 region = LitShader.FullRegion;
    private Vector4 instancedRegion = LitShader.FullRegion;

    public SurfaceDrawer(LitShader shader, TextureCache textures)
    {
        Shader = shader;
        Textures = textures;
        lit = Make(shader.Shader);
        litInstanced = Make(shader.Instanced);
        depth = Make(shader.DepthPlain);
        depthInstanced = Make(shader.DepthInstanced);
        white = lit.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public LitShader Shader { get; }

    public TextureCache Textures { get; }

    /// <summary>While true, draws go into the shadow map: depth only, no colour or texture.</summary>
    public bool ShadowPass { get; set; }

    /// <summary>Which shadow map the pass draws into (recorded with each call).</summary>
    public int ShadowMapIndex { get; set; }

    /// <summary>Draw calls sent since <see cref="ResetCounts"/>.</summary>
    public int Draws { get; private set; }

    /// <summary>Triangles sent since <see cref="ResetCounts"/>, every instance counted.</summary>
    public long Triangles { get; private set; }

    /// <summary>While set, every call is also written here (allocates: for benchmarks only).</summary>
    public DrawRecording? Recording { get; set; }

    public void ResetCounts()
    {
        Draws = 0;
        Triangles = 0;
    }

    /// <summary>Draws <paramref name="mesh"/> placed by <paramref name="toWorld"/> (System.Numerics convention).</summary>
    public void Draw(Mesh mesh, in Matrix4x4 toWorld, EngineColor color, EngineTexture? texture) =>
        Draw(mesh, toWorld, color, texture, LitShader.FullRegion);

    /// <summary>As <see cref="Draw(Mesh, in Matrix4x4, EngineColor, EngineTexture?)"/>, showing only <paramref name="textureRegion"/> of the texture (see <see cref="LitShader.SetRegion"/>).</summary>
    public void Draw(Mesh mesh, in Matrix4x4 toWorld, EngineColor color, EngineTexture? texture, Vector4 textureRegion)
    {
        if (ShadowPass)
        {
            Send(mesh, toWorld, depth, LitShader.FullRegion);
            return;
        }
        UseRegion(textureRegion);
        Send(mesh, toWorld, Paint(lit, color, texture), textureRegion);
    }

    /// <summary>Draws an already-sized texture page (a static batch) without looking it up.</summary>
    public void Draw(Mesh mesh, in Matrix4x4 toWorld, EngineColor color, Texture2D texture)
    {
        if (ShadowPass)
        {
            Send(mesh, toWorld, depth, LitShader.FullRegion);
            return;
        }
        UseRegion(LitShader.FullRegion);
        Send(mesh, toWorld, Paint(lit, color, texture.Id == 0 ? white : texture), LitShader.FullRegion);
    }

    /// <summary>Draws with the lit programs that look shadows up, or with those that do not (a frame without shadow maps).</summary>
    public void UseShadows(bool shadows)
    {
        if (Shader.Shadowed == shadows) return;
        Shader.Shadowed = shadows;
        lit.Shader = Shader.Shader;
        litInstanced.Shader = Shader.Instanced;
        // The other programs hold their own regions: send the next one whatever it is.
        region = instancedRegion = new Vector4(float.NaN);
    }

    // A uniform stays with the program, so it is sent only when it changes.
    private void UseRegion(Vector4 textureRegion)
    {
        if (textureRegion == region) return;
        Shader.SetRegion(textureRegion);
        region = textureRegion;
    }

    private void Send(Mesh mesh, in Matrix4x4 toWorld, Material material, Vector4 textureRegion)
    {
        Count(mesh, 1);
        // raylib's matrices are the transpose of System.Numerics'.
        var transform = Matrix4x4.Transpose(toWorld);
        Record(DrawRecording.Kind.Single, mesh, transform, material, textureRegion, null, 1);
        Raylib.DrawMesh(mesh, material, transform);
    }

    /// <summary>
    /// One call for <paramref name="count"/> copies of <paramref name="mesh"/>. The transforms are in raylib's
    /// layout (see <see cref="InstanceMatrix"/>), each carrying its copy's colour.
    /// </summary>
    public void DrawInstanced(Mesh mesh, EngineTexture? texture, Vector4 textureRegion, Matrix4x4[] transforms, int count)
    {
        if (count <= 0) return;
        DrawInstanced(mesh, ShadowPass || texture is null ? white : Textures.Get(texture), textureRegion, transforms, count);
    }

    /// <summary>As <see cref="DrawInstanced(Mesh, EngineTexture?, Vector4, Matrix4x4[], int)"/>, with a texture already on the GPU.</summary>
    public void DrawInstanced(Mesh mesh, Texture2D texture, Vector4 textureRegion, Matrix4x4[] transforms, int count)
    {
        if (count <= 0) return;
        Count(mesh, count);
        if (ShadowPass)
        {
            Record(DrawRecording.Kind.Instanced, mesh, Matrix4x4.Identity, depthInstanced, LitShader.FullRegion, transforms, count);
            Raylib.DrawMeshInstanced(mesh, depthInstanced, transforms, count);
            return;
        }
        if (textureRegion != instancedRegion)
        {
            Shader.SetInstancedRegion(textureRegion);
            instancedRegion = textureRegion;
        }
        var m = Paint(litInstanced, EngineColor.White, texture.Id == 0 ? white : texture);
        Record(DrawRecording.Kind.Instanced, mesh, Matrix4x4.Identity, m, textureRegion, transforms, count);
        Raylib.DrawMeshInstanced(mesh, m, transforms, count);
    }

    /// <summary>The region to draw instances with when each carries its own rows of the texture.</summary>
    public static readonly Vector4 RowsPerInstance = new(-1f, 0f, 0f, 0f);

    /// <summary>
    /// A System.Numerics matrix turned into an instance transform with <paramref name="color"/> (8 bits a
    /// channel) and a band of texture rows (<paramref name="rowStart"/>, <paramref name="rowHeight"/>, used
    /// when drawn with <see cref="RowsPerInstance"/>) in its spare row.
    /// </summary>
    public static Matrix4x4 InstanceMatrix(in Matrix4x4 toWorld, EngineColor color, float rowStart = 0f, float rowHeight = 1f)
    {
        var m = Matrix4x4.Transpose(toWorld);
        m.M41 = TextureCache.ToByte(color.R) + 256f * TextureCache.ToByte(color.G) + 65536f * TextureCache.ToByte(color.B);
        m.M42 = rowStart;
        m.M43 = rowHeight;
        return m;
    }

    private Material Paint(Material material, EngineColor color, EngineTexture? texture) =>
        Paint(material, color, texture is null ? white : Textures.Get(texture));

    private static Material Paint(Material material, EngineColor color, Texture2D texture)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = TextureCache.ToRaylib(color);
        map->Texture = texture;
        return material;
    }

    /// <summary>Writes a sky draw (raylib's unlit material) into the recording, if one is being made.</summary>
    public void RecordSky(Mesh mesh, in Matrix4x4 raylibTransform)
    {
        if (Recording is null) return;
        Recording.Calls.Add(new DrawRecording.Call(-1, DrawRecording.Kind.Sky, mesh, raylibTransform, Raylib_cs.Color.White, default, LitShader.FullRegion, null, 1));
    }

    private void Record(DrawRecording.Kind kind, Mesh mesh, in Matrix4x4 raylibTransform, Material material, Vector4 textureRegion, Matrix4x4[]? instances, int count)
    {
        if (Recording is null) return;
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        Recording.Calls.Add(new DrawRecording.Call(ShadowPass ? ShadowMapIndex : -1, kind, mesh, raylibTransform, map.Color, map.Texture, textureRegion,
            instances?[..count], count));
    }

    /// <summary>Counts a draw made elsewhere (the sky, the particle batch).</summary>
    public void CountExtra(int draws, long triangles)
    {
        Draws += draws;
        Triangles += triangles;
    }

    private void Count(Mesh mesh, int instances)
    {
        Draws++;
        Triangles += (long)mesh.TriangleCount * instances;
    }

    private static Material Make(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    public void Dispose()
    {
        // Only the map arrays are ours; the shaders and textures belong to their owners.
        Raylib.MemFree(lit.Maps);
        Raylib.MemFree(litInstanced.Maps);
        Raylib.MemFree(depth.Maps);
        Raylib.MemFree(depthInstanced.Maps);
    }
}
