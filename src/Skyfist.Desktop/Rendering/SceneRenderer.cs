using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Core;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Draws one frame of a runtime's scene into the current target: background, merged static geometry,
/// moving meshes, the world drawers (character rigs and particles first, then any added), then the
/// UI and the screen drawers. Needs a window (GPU calls).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Engine.Rendering.Color NoCameraBackground = new(0.08f, 0.09f, 0.11f);

    private readonly List<IWorldDrawer> worldDrawers = new();
    private readonly List<IScreenDrawer> screenDrawers = new();
    private readonly LitShader shader;
    private readonly TextureCache textures = new();
    private readonly MeshCache meshes = new();
    private readonly SurfaceDrawer surfaces;
    private readonly StaticBatcher statics = new();
    private readonly MeshDrawer moving = new();
    private readonly SceneWalk walk = new();
    private readonly SceneCamera camera = new();
    private readonly RenderFrame frame;
    private long frameNumber;

    public SceneRenderer()
    {
        shader = new LitShader();
        surfaces = new SurfaceDrawer(shader, textures);
        Text = new TextDrawer();
        frame = new RenderFrame(walk, camera, surfaces, meshes, Text, Lighting);
        AddWorld(Rigs);
        AddWorld(Particles);
        AddScreen(Ui);
        AddScreen(FocusRing);
    }

    public RigDrawer Rigs { get; } = new();

    public ParticleDrawer Particles { get; } = new();

    public UiDrawer Ui { get; } = new();

    public FocusRingDrawer FocusRing { get; } = new();

    public Lighting Lighting { get; } = new();

    public TextDrawer Text { get; }

    public StaticBatcher Statics => statics;

    public MeshDrawer Moving => moving;

    public MeshCache Meshes => meshes;

    public TextureCache Textures => textures;

    public void AddWorld(IWorldDrawer drawer) => worldDrawers.Add(drawer);

    public void AddScreen(IScreenDrawer drawer) => screenDrawers.Add(drawer);

    /// <summary>Draws the scene into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        frameNumber++;
        meshes.BeginFrame(frameNumber);
        textures.BeginFrame(frameNumber);
        walk.Collect(runtime);
        frame.Runtime = runtime;
        frame.Number = frameNumber;
        frame.Screen = new ScreenSpace(width, height);

        var view = walk.MainCamera;
        camera.Set(view, (float)width / Math.Max(1, height));
        var background = view?.Background ?? NoCameraBackground;
        Raylib.ClearBackground(TextureCache.ToRaylib(background with { A = 1f }));

        // The merge follows the scene even while no camera looks at it.
        statics.Sync(walk.StaticMeshes);
        if (view is not null)
        {
            shader.Apply(Lighting, camera.Position, new Vector3(background.R, background.G, background.B));
            camera.Begin();
            statics.DrawOpaque(frame);
            moving.DrawOpaque(frame);
            statics.DrawSeeThrough(frame);
            moving.DrawSeeThrough(frame);
            for (int i = 0; i < worldDrawers.Count; i++) worldDrawers[i].DrawWorld(frame);
            SceneCamera.End();
        }
        for (int i = 0; i < screenDrawers.Count; i++) screenDrawers[i].DrawScreen(frame);
    }

    public void Dispose()
    {
        Particles.Dispose();
        statics.Dispose();
        meshes.Dispose();
        textures.Dispose();
        surfaces.Dispose();
        shader.Dispose();
        Text.Dispose();
    }
}
