using System.Numerics;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>raylib's default shader is unlit; this one adds a sun, a hemisphere ambient and fog.</summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvRegion;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = uvRegion.xy + vertexTexCoord * uvRegion.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 light = ambient + sunColor * max(dot(n, toSun), 0.0);
            float d = length(viewPosition - fragPosition) * fogDensity;
            float fog = clamp(exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, albedo.rgb * light, fog), albedo.a);
        }
        """;

    private readonly int toSun, sunColor, skyAmbient, groundAmbient, fogColor, fogDensity, viewPosition, uvRegion;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile (GLSL 330 needed)");
        toSun = Raylib.GetShaderLocation(Shader, "toSun");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        uvRegion = Raylib.GetShaderLocation(Shader, "uvRegion");
        SetRegion(FullRegion);
    }

    /// <summary>The whole texture: u and v from 0, times 1.</summary>
    public static readonly Vector4 FullRegion = new(0f, 0f, 1f, 1f);

    public Shader Shader { get; }

    /// <summary>Sets the per-frame uniforms.</summary>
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

    /// <summary>Squeezes the meshes' texture coordinates into a part of the texture (x, y the start, z, w the extent).</summary>
    public void SetRegion(Vector4 region) => Raylib.SetShaderValue(Shader, uvRegion, region, ShaderUniformDataType.Vec4);

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
