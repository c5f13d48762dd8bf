using System.Numerics;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// raylib's default shader is unlit; these add a sun with filtered shadow maps, a hemisphere ambient,
/// vertex colours (baked darkening) and fog. Two programs share one fragment stage: one for single
/// draws and one for instanced draws, whose instance matrix carries the instance's colour and texture
/// rows in its unused bottom row (see <see cref="SurfaceDrawer.InstanceMatrix"/>). Each has a depth-only twin for the shadow pass. The instance matrix has a fixed
/// attribute slot in every program: raylib leaves it switched on in a mesh's vertex array after an
/// instanced draw, and where a linker put it elsewhere it would clobber another program's normals.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvRegion;
        LIGHT_VARYINGS
        void main()
        {
            fragTexCoord = uvRegion.xy + vertexTexCoord * uvRegion.zw;
            vec3 fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            Light(fragPosition, fragNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvRegion;
        LIGHT_VARYINGS
        void main()
        {
            mat4 m = instanceTransform;
            // The spare row: the colour packed in 8-bit steps, and the rows of the texture the copy shows.
            float paint = m[0][3];
            vec3 tint = vec3(mod(paint, 256.0), mod(floor(paint / 256.0), 256.0), floor(paint / 65536.0)) / 255.0;
            vec4 region = uvRegion.x < 0.0 ? vec4(0.0, m[1][3], 1.0, m[2][3]) : uvRegion;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragTexCoord = region.xy + vertexTexCoord * region.zw;
            vec3 fragNormal = normalize(mat3(m) * vertexNormal);
            fragPosition = world.xyz;
            fragColor = vertexColor * vec4(tint, 1.0);
            Light(fragPosition, fragNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Light is worked out per vertex (faces are flat and characters small, so it hardly shows) and only
    /// the shadow look-up and fog per pixel: in software GL every instruction per pixel counts.
    /// </summary>
    private const string LightVaryings = """
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform mat4 lightVP;
        uniform mat4 lightVP2;
        uniform vec4 shadowParams;
        uniform vec4 shadowParams2;
        out vec2 fragTexCoord;
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec4 fragLight;
        out vec4 fragLight2;
        out vec3 fragAmbient;
        out vec3 fragSun;
        void Light(vec3 position, vec3 n)
        {
            fragAmbient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float facing = dot(n, toSun);
            fragSun = sunColor * max(facing, 0.0);
            // The map is looked up a little off the surface, out along its normal by as much as the
            // filter's reach times the sine of the sun's angle to it, so a face never shadows itself
            // at any slope; a face square to the sun needs only the small constant bias.
            float slope = sqrt(max(1.0 - facing * facing, 0.0));
            fragLight = lightVP * vec4(position + n * (shadowParams.w * slope), 1.0);
            fragLight2 = lightVP2 * vec4(position + n * (shadowParams2.w * slope), 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec4 fragLight;
        in vec4 fragLight2;
        in vec3 fragAmbient;
        in vec3 fragSun;
        uniform sampler2D texture0;
        #ifdef FILTERED_MAP
        #define SHADOW_SAMPLER sampler2DShadow
        #else
        #define SHADOW_SAMPLER sampler2D
        #endif
        uniform SHADOW_SAMPLER shadowMap;
        uniform SHADOW_SAMPLER shadowMap2;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        uniform vec4 shadowParams;  // texel size (0: no shadows), depth bias, tap offset, lift along the normal (metres)
        uniform vec4 shadowParams2;
        out vec4 finalColor;

        float visible(SHADOW_SAMPLER map, vec4 lightPos, vec4 params)
        {
            if (params.x <= 0.0) return 1.0;
            vec3 p = lightPos.xyz / lightPos.w * 0.5 + 0.5;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            // Shadows fade out toward the edge of a map instead of stopping at a line.
            float fade = clamp(min(edge.x, edge.y) * 14.0, 0.0, 1.0);
            if (fade <= 0.0 || p.z >= 1.0) return 1.0;
            float z = p.z - params.y;
        #ifdef FILTERED_MAP
            // One look-up already blends the four nearest comparisons. More look-ups would soften the
            // edge further, but in software GL each costs about a sixth of a frame: the map's
            // resolution does it instead.
            float lit = texture(map, vec3(p.xy, z));
        #else
            vec2 t = vec2(params.z, params.z * 0.5);
            float lit = 0.5 * (step(z, texture(map, p.xy - t).r) + step(z, texture(map, p.xy + t).r));
        #endif
            return mix(1.0, lit, fade);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = fragAmbient;
        #ifdef NO_SHADOWS
            light += fragSun;
        #else
            // Faces turned from the sun need no look-up.
            if (fragSun.r + fragSun.g + fragSun.b > 0.0)
                light += fragSun * min(visible(shadowMap, fragLight, shadowParams), visible(shadowMap2, fragLight2, shadowParams2));
        #endif
            vec3 v = viewPosition - fragPosition;
            float fog = exp(-dot(v, v) * fogDensity * fogDensity);
            finalColor = vec4(mix(fogColor, albedo.rgb * light, fog), albedo.a);
        }
        """;

    private const string DepthPlainVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The texture slots of the two shadow maps (still casters, moving casters); raylib's materials use the
    /// low ones, and a map bound at slot 11 was never seen by the shader here.
    /// </summary>
    public const int ShadowSlot = 9, MovingShadowSlot = 10;

    private readonly Program plain, instanced, plainUnshadowed, instancedUnshadowed;

    /// <param name="filteredShadows">The shadow map compares and blends in the sampler (see <see cref="ShadowMap.TryFilter"/>).</param>
    public LitShader(bool filteredShadows)
    {
        string fragment = filteredShadows ? LitFragment.Replace("#version 330\n", "#version 330\n#define FILTERED_MAP\n") : LitFragment;
        // Without shadows the light-space positions are never read, so the linker drops them and
        // software GL interpolates two vectors a pixel fewer.
        string unshadowed = LitFragment.Replace("#version 330\n", "#version 330\n#define NO_SHADOWS\n");
        plain = new Program(PlainVertex.Replace("LIGHT_VARYINGS", LightVaryings), fragment, instancedProgram: false);
        instanced = new Program(InstancedVertex.Replace("LIGHT_VARYINGS", LightVaryings), fragment, instancedProgram: true);
        plainUnshadowed = new Program(PlainVertex.Replace("LIGHT_VARYINGS", LightVaryings), unshadowed, instancedProgram: false);
        instancedUnshadowed = new Program(InstancedVertex.Replace("LIGHT_VARYINGS", LightVaryings), unshadowed, instancedProgram: true);
        DepthPlain = Load(DepthPlainVertex, DepthFragment);
        DepthInstanced = Load(DepthInstancedVertex, DepthFragment);
        DepthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(DepthInstanced, "instanceTransform");
    }

    /// <summary>The whole texture: u and v from 0, times 1.</summary>
    public static readonly Vector4 FullRegion = new(0f, 0f, 1f, 1f);

    /// <summary>Which programs <see cref="Shader"/> and <see cref="Instanced"/> give: with the shadow look-ups, or without.</summary>
    public bool Shadowed { get; set; } = true;

    public Shader Shader => (Shadowed ? plain : plainUnshadowed).Shader;

    public Shader Instanced => (Shadowed ? instanced : instancedUnshadowed).Shader;

    public Shader DepthPlain { get; }

    public Shader DepthInstanced { get; }

    /// <summary>Sets the per-frame uniforms of both lit programs.</summary>
    public void Apply(Lighting lighting, Vector3 cameraPosition, Vector3 fog)
    {
        (Shadowed ? plain : plainUnshadowed).Apply(lighting, cameraPosition, fog);
        (Shadowed ? instanced : instancedUnshadowed).Apply(lighting, cameraPosition, fog);
    }

    /// <summary>
    /// A map's light view-projection (raylib's layout) and its <see cref="ShadowMap.ShaderParams"/>; a
    /// texel of 0 leaves that map out. Map 0 holds what stands still, map 1 what moves.
    /// </summary>
    public void SetShadow(int map, in Matrix4x4 lightViewProjection, Vector4 shadowParams)
    {
        plain.SetShadow(map, lightViewProjection, shadowParams);
        instanced.SetShadow(map, lightViewProjection, shadowParams);
    }

    /// <summary>Squeezes the meshes' texture coordinates into a part of the texture (x, y the start, z, w the extent).</summary>
    public void SetRegion(Vector4 region) => (Shadowed ? plain : plainUnshadowed).SetRegion(region);

    /// <summary>As <see cref="SetRegion"/>, for the instanced program.</summary>
    public void SetInstancedRegion(Vector4 region) => (Shadowed ? instanced : instancedUnshadowed).SetRegion(region);

    private static Shader Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("a scene shader did not compile (GLSL 330 needed)");
        return shader;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(plain.Shader);
        Raylib.UnloadShader(instanced.Shader);
        Raylib.UnloadShader(plainUnshadowed.Shader);
        Raylib.UnloadShader(instancedUnshadowed.Shader);
        Raylib.UnloadShader(DepthPlain);
        Raylib.UnloadShader(DepthInstanced);
    }

    private sealed class Program
    {
        private readonly int toSun, sunColor, skyAmbient, groundAmbient, fogColor, fogDensity, viewPosition, uvRegion;
        private readonly int[] lightVP = new int[2], shadowParams = new int[2];

        public Program(string vertex, string fragment, bool instancedProgram)
        {
            Shader = Load(vertex, fragment);
            if (instancedProgram)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            toSun = Raylib.GetShaderLocation(Shader, "toSun");
            sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
            groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
            fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
            viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
            uvRegion = Raylib.GetShaderLocation(Shader, "uvRegion");
            lightVP[0] = Raylib.GetShaderLocation(Shader, "lightVP");
            lightVP[1] = Raylib.GetShaderLocation(Shader, "lightVP2");
            shadowParams[0] = Raylib.GetShaderLocation(Shader, "shadowParams");
            shadowParams[1] = Raylib.GetShaderLocation(Shader, "shadowParams2");
            // Set once: it makes the program current by itself.
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "shadowMap2"), MovingShadowSlot, ShaderUniformDataType.Int);
            SetShadow(0, Matrix4x4.Identity, Vector4.Zero);
            SetShadow(1, Matrix4x4.Identity, Vector4.Zero);
            SetRegion(FullRegion);
        }

        public Shader Shader { get; }

        public void Apply(Lighting lighting, Vector3 cameraPosition, Vector3 fog)
        {
            Set(toSun, -Vector3.Normalize(lighting.SunDirection));
            Set(sunColor, lighting.SunColor);
            Set(skyAmbient, lighting.SkyAmbient);
            Set(groundAmbient, lighting.GroundAmbient);
            Set(fogColor, fog);
            Set(viewPosition, cameraPosition);
            Raylib.SetShaderValue(Shader, fogDensity, lighting.FogDensity, ShaderUniformDataType.Float);
        }

        public void SetShadow(int map, in Matrix4x4 lightViewProjection, Vector4 parameters)
        {
            Raylib.SetShaderValueMatrix(Shader, lightVP[map], lightViewProjection);
            Raylib.SetShaderValue(Shader, shadowParams[map], parameters, ShaderUniformDataType.Vec4);
        }

        public void SetRegion(Vector4 region) => Raylib.SetShaderValue(Shader, uvRegion, region, ShaderUniformDataType.Vec4);

        private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }
}
