using Skyfist.Engine.Core;

namespace Skyfist.Desktop.Rendering;

/// <summary>Drawn inside the 3D camera, after the scene's meshes (particles, rigs, markers…).</summary>
public interface IWorldDrawer
{
    void DrawWorld(RenderFrame frame);
}

/// <summary>Drawn over the 3D view in target pixels, in the order added (UI, minimap, arrows, overlays, toasts…).</summary>
public interface IScreenDrawer
{
    void DrawScreen(RenderFrame frame);
}

/// <summary>What a drawer may read and use this frame. Drawers read the scene; they never change it.</summary>
public sealed class RenderFrame
{
    internal RenderFrame(SceneWalk scene, SceneCamera camera, SurfaceDrawer surfaces, MeshCache meshes, TextDrawer text, Lighting lighting)
    {
        Scene = scene;
        Camera = camera;
        Surfaces = surfaces;
        Meshes = meshes;
        Text = text;
        Lighting = lighting;
    }

    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Counts drawn frames from 1.</summary>
    public long Number { get; internal set; }

    public ScreenSpace Screen { get; internal set; }

    public SceneWalk Scene { get; }

    /// <summary>The main camera; <see cref="SceneCamera.View"/> is null when the scene has none (world drawers are skipped then).</summary>
    public SceneCamera Camera { get; }

    /// <summary>Lit drawing of meshes in a colour and texture.</summary>
    public SurfaceDrawer Surfaces { get; }

    public MeshCache Meshes { get; }

    public TextureCache Textures => Surfaces.Textures;

    public TextDrawer Text { get; }

    public Lighting Lighting { get; }
}
