/*
 * Measures how much time the game's renderer needs beyond the draw calls it sends. Run opens a
 * window, lets Heaviest pick a level, warms it up and has the renderer record one frame into a
 * DrawRecording. BareLoop then replays that recording with the renderer's own shader and shadow
 * maps, in rounds that alternate with live game frames, and the medians of both are printed. The
 * bare loop borrows from the renderer, so the renderer must outlive it, and both need the window
 * open.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyfist.Desktop;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.Core;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Bench;

/// <summary>
/// The game's renderer against a bare raylib loop that sends the very same draw calls (recorded from
/// one of the game's frames) through the same shaders, into the same shadow map and window: what the
/// renderer's own work (walking the scene, culling, posing, batching) adds to the frame. Runs the
/// level with the most triangles, the two in alternating rounds in one process, at 1280×720 in a
/// window (under xvfb-run on a machine without a screen). The UI is left out of both sides.
/// </summary>
public static class RenderBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmUp = 90, Rounds = 10, FramesPerRound = 40;

    public static void Run()
    {
        // Without a display the case prints the reason and returns normally, so other cases can
        // still run.
        if (!X11Display.CanOpen(out var problem))
        {
            Console.WriteLine($"render: skipped, {problem} (run it under xvfb-run)");
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Skyfist render bench");
        // Zero lifts the frame rate cap; otherwise EndDrawing would wait inside the timed span.
        Raylib.SetTargetFPS(0);
        try
        {
            // Declared inside the try so that the renderer and runtime are disposed before the
            // finally block closes the window and its graphics context.
            using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = GameScenes.Create(), LogToConsole = false, LogToFile = false });
            runtime.UI.SetWindowSize(Width, Height);
            using var renderer = new SceneRenderer { DrawScreens = false };
            int level = Heaviest(runtime, renderer);
            Start(runtime, level);
            for (int i = 0; i < WarmUp; i++) GameFrame(runtime, renderer);
            var recording = new DrawRecording();
            // The recording is filled by the frame that follows, so that frame has to run before
            // the bare loop replays anything.
            renderer.RecordNext = recording;
            GameFrame(runtime, renderer);
            var bare = new BareLoop(recording, renderer);

            var game = new List<double>();
            var peer = new List<double>();
            // Unmeasured frames that warm up the replay path, as the game's path has been already.
            for (int i = 0; i < 20; i++) bare.Frame();
            // Alternating spreads slow drift, such as a change in clock speed, over both sides.
            // Ten rounds of 40 give 400 frames each.
            for (int round = 0; round < Rounds; round++)
            {
                for (int i = 0; i < FramesPerRound; i++) game.Add(GameFrame(runtime, renderer));
                for (int i = 0; i < FramesPerRound; i++) peer.Add(bare.Frame());
            }
            double x = Median(game), y = Median(peer);
            Console.WriteLine($"level {level}: game {x:F2} ms, bare {y:F2} ms, ratio {x / y:F2}");
            Console.WriteLine($"  (both {recording.Draws} draws, {recording.Triangles} triangles a frame, shadows {(recording.Shadows ? "on" : "off")}; " +
                              $"the game's last frame {renderer.Draws} draws, {renderer.Triangles} triangles; medians of {game.Count} frames each)");
            bare.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The level whose opening frames send the most triangles.</summary>
    private static int Heaviest(Runtime runtime, SceneRenderer renderer)
    {
        int best = 1;
        // Starts below zero so that level 1 is taken even with no triangles. On a tie the lower
        // level stays.
        long most = -1;
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            Start(runtime, level);
            // Only the triangle count of the last of these frames is compared.
            for (int i = 0; i < 30; i++) GameFrame(runtime, renderer);
            if (renderer.Triangles > most)
            {
                most = renderer.Triangles;
                best = level;
            }
        }
        return best;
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

    /// <summary>One game frame; returns the milliseconds of its drawing (the step is not counted).</summary>
    private static double GameFrame(Runtime runtime, SceneRenderer renderer)
    {
        runtime.Step(1f / 60f);
        long t0 = Stopwatch.GetTimestamp();
        // Preparation is timed as part of the renderer's work. EndDrawing, with its buffer swap,
        // falls inside the span here and in the bare loop alike.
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

    /// <summary>The recorded calls sent again as they are: no scene, no culling, no sorting.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly DrawRecording recording;
        private readonly LitShader shader;
        private readonly ShadowMap[] shadows;
        /// <summary>
        /// Each material has its own map array, allocated in the constructor and freed in Dispose;
        /// the shaders set on the first four belong to the renderer.
        /// </summary>
        private readonly Material lit, litInstanced, depth, depthInstanced, sky;

        public BareLoop(DrawRecording recording, SceneRenderer renderer)
        {
            this.recording = recording;
            shader = renderer.Surfaces.Shader;
            shadows = new[] { renderer.Shadow(0), renderer.Shadow(1) };
            lit = Make(shader.Shader);
            litInstanced = Make(shader.Instanced);
            depth = Make(shader.DepthPlain);
            depthInstanced = Make(shader.DepthInstanced);
            sky = Raylib.LoadMaterialDefault();
        }

        public double Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            var calls = recording.Calls;
            for (int map = 0; map < 2; map++)
            {
                // Begin is tried only for a map that was drawn in the recorded frame, and End is
                // reached only if Begin succeeded.
                if (!recording.ShadowDrawn[map] || !shadows[map].Begin(recording.ShadowFocus[map], recording.SunDirection)) continue;
                // In rlgl 0 culls front faces and 1 back faces, so the shadow pass draws the sides
                // facing away from the light.
                Rlgl.SetCullFace(0);
                for (int i = 0; i < calls.Count; i++)
                    if (calls[i].ShadowMap == map) Send(calls[i]);
                // Flushes batched geometry while this pass's culling and target still apply.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                shadows[map].End();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(recording.Background);
            // Both maps are bound even if one was not redrawn above; that one keeps its earlier
            // contents.
            if (recording.Shadows)
                for (int map = 0; map < 2; map++)
                {
                    shader.SetShadow(map, shadows[map].LightViewProjection, shadows[map].ShaderParams);
                    shadows[map].Bind();
                }
            // Must come before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(recording.Near, recording.Far);
            Raylib.BeginMode3D(recording.Camera);
            // A negative ShadowMap marks a call for the main view. Calls go out in recorded order.
            for (int i = 0; i < calls.Count; i++)
                if (calls[i].ShadowMap < 0) Send(calls[i]);
            Raylib.EndMode3D();
            shadows[0].Unbind();
            shadows[1].Unbind();
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        private void Send(in DrawRecording.Call c)
        {
            switch (c.Kind)
            {
                case DrawRecording.Kind.Sky:
                    Rlgl.DrawRenderBatchActive();
                    // With depth writes off, the sky can't hide geometry drawn after it. DrawMesh
                    // draws at once, so writes can be turned back on straight away.
                    Rlgl.DisableDepthMask();
                    Raylib.DrawMesh(c.Mesh, sky, c.Transform);
                    Rlgl.EnableDepthMask();
                    break;
                case DrawRecording.Kind.Single:
                    if (c.ShadowMap >= 0) Raylib.DrawMesh(c.Mesh, depth, c.Transform);
                    else
                    {
                        // The region is state on a shader that other calls share, so it is set
                        // again before each lit draw.
                        shader.SetRegion(c.Region);
                        Raylib.DrawMesh(c.Mesh, Paint(lit, c), c.Transform);
                    }
                    break;
                case DrawRecording.Kind.Instanced:
                    if (c.ShadowMap >= 0) Raylib.DrawMeshInstanced(c.Mesh, depthInstanced, c.Instances!, c.Count);
                    else
                    {
                        shader.SetInstancedRegion(c.Region);
                        Raylib.DrawMeshInstanced(c.Mesh, Paint(litInstanced, c), c.Instances!, c.Count);
                    }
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

        /// <summary>
        /// Frees only the map arrays. UnloadMaterial would also unload the shader and textures,
        /// which the renderer still uses.
        /// </summary>
        public void Dispose()
        {
            Raylib.MemFree(lit.Maps);
            Raylib.MemFree(litInstanced.Maps);
            Raylib.MemFree(depth.Maps);
            Raylib.MemFree(depthInstanced.Maps);
            Raylib.MemFree(sky.Maps);
        }
    }
}
