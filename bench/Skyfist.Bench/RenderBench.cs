using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyfist.Desktop;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// The game's renderer against a peer: a plain raylib loop of its own, with its own small lit shader,
/// that sends the same draw calls (the meshes, transforms and instance lists recorded from one of the
/// game's frames in play) with none of the game's work (no scene walk, culling, posing, batching, fog
/// or filtered shadows). After the recording the game is no longer stepped, so both draw the same
/// still frame; both keep the still shadow map from the first frame and draw the moving-things map
/// every other frame, as the game does while its view stands still. Levels 2 and 3 (or
/// <c>SKYFIST_BENCH_LEVELS</c>), shadows off and on, in alternating rounds in one process, at
/// 1280×720 in a window (under xvfb-run on a machine without a screen). The UI is left out of both.
/// </summary>
public static class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int Rounds = 10, FramesPerRound = 40;

    public static void Run()
    {
        if (!X11Display.CanOpen(out var problem))
        {
            Console.WriteLine($"render: skipped, {problem} (run it under xvfb-run)");
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Skyfist render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = GameScenes.Create(), LogToConsole = false, LogToFile = false });
            runtime.UI.SetWindowSize(Width, Height);
            using var renderer = new SceneRenderer { DrawScreens = false };
            using var peer = new Peer();
            var levels = Environment.GetEnvironmentVariable("SKYFIST_BENCH_LEVELS") is null ? new[] { 2, 3 } : PlayBench.Levels().ToArray();
            foreach (int level in levels)
                foreach (bool shadows in new[] { false, true })
                    Compare(runtime, renderer, peer, level, shadows);
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Compare(Runtime runtime, SceneRenderer renderer, Peer peer, int level, bool shadows)
    {
        renderer.ShadowsEnabled = shadows;
        Start(runtime, level);
        // Three seconds of play with the hero running, so the frame is one of play, not of the start.
        for (int i = 0; i < 180; i++) GameFrame(runtime, renderer, step: true);
        var recording = new DrawRecording();
        renderer.RecordNext = recording;
        GameFrame(runtime, renderer, step: true);
        peer.Load(recording);

        var game = new List<double>();
        var ours = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            GameFrame(runtime, renderer, step: false);
            peer.Frame();
        }
        for (int round = 0; round < Rounds; round++)
        {
            for (int i = 0; i < FramesPerRound; i++) game.Add(GameFrame(runtime, renderer, step: false));
            for (int i = 0; i < FramesPerRound; i++) ours.Add(peer.Frame());
        }
        double x = Median(game), y = Median(ours);
        Console.WriteLine($"level {level}: game {x:F2} ms, peer {y:F2} ms, ratio {x / y:F2} (shadows {(shadows ? "on" : "off")})");
        Console.WriteLine($"  (both {recording.Draws} draws, {recording.Triangles} triangles in the recorded frame; " +
                          $"the game's last frame {renderer.Draws} draws, {renderer.Triangles} triangles; medians of {game.Count} frames each)");
    }

    private static void Start(Runtime runtime, int level)
    {
        // Both values are stored before the load, so they are in place when the scene is built.
        runtime.Store.SetInt(StoreKeys.LevelNumber, level);
        runtime.Store.SetInt(StoreKeys.Tutorial, 1);
        runtime.LoadSceneNow(GameScenes.GamePlay);
        runtime.FindFirst<GamePlay>()?.Desok();
        // Nothing here changes this input again, so the hero is steered the same way through the
        // frames that follow.
        runtime.Input.Move = new Vector2(0.3f, 1f);
    }

    /// <summary>One game frame; returns the milliseconds of its drawing (the step, when there is one, is not counted).</summary>
    private static double GameFrame(Runtime runtime, SceneRenderer renderer, bool step)
    {
        if (step) runtime.Step(1f / 60f);
        long t0 = Stopwatch.GetTimestamp();
        renderer.Prepare(runtime, Width, Height);
        Raylib.BeginDrawing();
        renderer.Draw(runtime, Width, Height);
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        // With 400 values this is sorted entry 200, the upper of the two middle ones. The list
        // must not be empty.
        return a[a.Length / 2];
    }

    /// <summary>
    /// A plain loop of its own: a sun and an ambient worked out per vertex, a texture, vertex colours,
    /// one plain depth compare per shadow map; the recorded calls sent in their recorded order.
    /// </summary>
    private sealed unsafe class Peer : IDisposable
    {
        private const string Varyings = """
            out vec2 uv;
            out vec4 tint;
            out vec4 lit0;
            out vec4 lit1;
            out vec3 ambient;
            out vec3 sun;
            uniform vec3 toSun;
            uniform mat4 lightVP0;
            uniform mat4 lightVP1;
            void Light(vec3 n, vec3 p)
            {
                ambient = vec3(0.45, 0.47, 0.52) * (0.75 + 0.25 * n.y);
                sun = vec3(0.75, 0.72, 0.66) * max(dot(n, toSun), 0.0);
                vec4 q = vec4(p + n * 0.06, 1.0);
                lit0 = lightVP0 * q;
                lit1 = lightVP1 * q;
            }
            """;

        private const string SingleVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform mat4 matModel;
            VARYINGS
            void main()
            {
                uv = vertexTexCoord;
                tint = vertexColor;
                Light(normalize(mat3(matModel) * vertexNormal), (matModel * vec4(vertexPosition, 1.0)).xyz);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        // The recorded instance lists carry a colour in the matrix's spare row: read it, as any user of them must.
        private const string InstancedVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            layout(location = 8) in mat4 instanceTransform;
            uniform mat4 mvp;
            VARYINGS
            void main()
            {
                mat4 m = instanceTransform;
                float paint = m[0][3];
                m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
                vec4 world = m * vec4(vertexPosition, 1.0);
                uv = vertexTexCoord;
                tint = vertexColor * vec4(vec3(mod(paint, 256.0), mod(floor(paint / 256.0), 256.0), floor(paint / 65536.0)) / 255.0, 1.0);
                Light(normalize(mat3(m) * vertexNormal), world.xyz);
                gl_Position = mvp * world;
            }
            """;

        private const string Fragment = """
            #version 330
            in vec2 uv;
            in vec4 tint;
            in vec4 lit0;
            in vec4 lit1;
            in vec3 ambient;
            in vec3 sun;
            uniform sampler2D texture0;
            uniform sampler2D shadow0;
            uniform sampler2D shadow1;
            uniform vec4 colDiffuse;
            uniform int shadows;
            out vec4 finalColor;
            float Seen(sampler2D map, vec4 at)
            {
                vec3 p = at.xyz / at.w * 0.5 + 0.5;
                if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) return 1.0;
                return texture(map, p.xy).r + 0.0002 < p.z ? 0.0 : 1.0;
            }
            void main()
            {
                vec4 albedo = texture(texture0, uv) * tint * colDiffuse;
                float s = shadows == 1 ? min(Seen(shadow0, lit0), Seen(shadow1, lit1)) : 1.0;
                finalColor = vec4(albedo.rgb * (ambient + sun * s), albedo.a);
            }
            """;

        // Depth alone: the instance's spare row only spoils w, so the point is taken with w = 1.
        private const string Depth = """
            #version 330
            in vec3 vertexPosition;
            #ifdef INSTANCED
            layout(location = 8) in mat4 instanceTransform;
            #endif
            uniform mat4 mvp;
            void main()
            {
            #ifdef INSTANCED
                gl_Position = mvp * vec4((instanceTransform * vec4(vertexPosition, 1.0)).xyz, 1.0);
            #else
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
            }
            """;

        private const string NoColour = """
            #version 330
            void main() { }
            """;

        private readonly Shader single, instanced, depthSingle, depthInstanced;
        private readonly Material lit, litInstanced, depth, depthInst, sky;
        private readonly ShadowMap[] maps = { new(1024, 130f, LitShader.ShadowSlot), new(512, 64f, LitShader.MovingShadowSlot) };
        private DrawRecording recording = new();
        private int frame;

        public Peer()
        {
            single = Load(SingleVertex.Replace("VARYINGS", Varyings), Fragment, false);
            instanced = Load(InstancedVertex.Replace("VARYINGS", Varyings), Fragment, true);
            depthSingle = Load(Depth, NoColour, false);
            depthInstanced = Load(Depth.Replace("#version 330\n", "#version 330\n#define INSTANCED\n"), NoColour, true);
            lit = Make(single);
            litInstanced = Make(instanced);
            depth = Make(depthSingle);
            depthInst = Make(depthInstanced);
            sky = Raylib.LoadMaterialDefault();
        }

        private static Shader Load(string vertex, string fragment, bool instancedProgram)
        {
            var s = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(s)) throw new InvalidOperationException("a peer shader did not compile");
            if (instancedProgram) s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadow0"), LitShader.ShadowSlot, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadow1"), LitShader.MovingShadowSlot, ShaderUniformDataType.Int);
            return s;
        }

        /// <summary>Takes a new frame to send; its still shadow map is drawn on the first frame only.</summary>
        public void Load(DrawRecording r)
        {
            recording = r;
            frame = 0;
            foreach (var s in new[] { single, instanced })
            {
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "toSun"), -Vector3.Normalize(r.SunDirection), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadows"), r.Shadows ? 1 : 0, ShaderUniformDataType.Int);
            }
        }

        public double Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            var calls = recording.Calls;
            maps[0].Unbind();
            maps[1].Unbind();
            for (int map = 0; map < 2; map++)
            {
                // The still map once; the moving one every other frame.
                bool due = map == 0 ? frame == 0 : frame % 2 == 0;
                if (!recording.ShadowDrawn[map] || !due || !maps[map].Begin(recording.ShadowFocus[map], recording.SunDirection)) continue;
                Rlgl.SetCullFace(0);
                for (int i = 0; i < calls.Count; i++)
                    if (calls[i].ShadowMap == map) Send(calls[i]);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                maps[map].End();
                foreach (var s in new[] { single, instanced })
                    Raylib.SetShaderValueMatrix(s, Raylib.GetShaderLocation(s, map == 0 ? "lightVP0" : "lightVP1"), maps[map].LightViewProjection);
            }
            frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(recording.Background);
            if (recording.Shadows)
            {
                maps[0].Bind();
                maps[1].Bind();
            }
            Rlgl.SetClipPlanes(recording.Near, recording.Far);
            Raylib.BeginMode3D(recording.Camera);
            for (int i = 0; i < calls.Count; i++)
                if (calls[i].ShadowMap < 0) Send(calls[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        private void Send(in DrawRecording.Call c)
        {
            switch (c.Kind)
            {
                case DrawRecording.Kind.Sky:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Raylib.DrawMesh(c.Mesh, sky, c.Transform);
                    Rlgl.EnableDepthMask();
                    break;
                case DrawRecording.Kind.Single:
                    Raylib.DrawMesh(c.Mesh, c.ShadowMap >= 0 ? depth : Paint(lit, c), c.Transform);
                    break;
                case DrawRecording.Kind.Instanced:
                    Raylib.DrawMeshInstanced(c.Mesh, c.ShadowMap >= 0 ? depthInst : Paint(litInstanced, c), c.Instances!, c.Count);
                    break;
            }
        }

        /// <summary>
        /// Material is a struct, but its Maps pointer is shared by the copy, so this also changes
        /// the caller's material. That works because the mesh is drawn at once and the next call
        /// paints over it.
        /// </summary>
        private static Material Paint(Material m, in DrawRecording.Call c)
        {
            m.Maps[(int)MaterialMapIndex.Albedo].Color = c.Color;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = c.Texture;
            return m;
        }

        /// <summary>
        /// Each call allocates a new map array, so painting one material leaves the others alone.
        /// </summary>
        private static Material Make(Shader s)
        {
            var m = Raylib.LoadMaterialDefault();
            m.Shader = s;
            return m;
        }

        public void Dispose()
        {
            foreach (var m in maps) m.Dispose();
            foreach (var m in new[] { lit, litInstanced, depth, depthInst, sky }) Raylib.MemFree(m.Maps);
            foreach (var s in new[] { single, instanced, depthSingle, depthInstanced }) Raylib.UnloadShader(s);
        }
    }
}
