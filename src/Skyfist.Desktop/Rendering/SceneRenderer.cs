using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Core;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Draws one frame of a runtime's scene into the current target: the sun's shadow maps, merged static
/// geometry, moving meshes, the sky behind them, the world drawers (character rigs, cloth and
/// particles first, then any added), then the UI and the screen drawers. Needs a window (GPU calls).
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
    /// <summary>What stands still, redrawn only when the camera has gone a step or the city changed; what moves, every frame over a smaller square.</summary>
    private readonly ShadowMap still = new(2048, StillExtent, LitShader.ShadowSlot), movers = new(1024, 64f, LitShader.MovingShadowSlot);
    private const float StillStep = 16f;
    /// <summary>Metres across the still map at the street; from high up it widens (see <see cref="ShadowMap.ExtentFor"/>).</summary>
    private const float StillExtent = 130f;
    private bool stillValid;
    private long moversDrawnAt = -2;
    /// <summary>Where the moving casters stood when their map was drawn (0: no map worth keeping).</summary>
    private ulong moversDrawnFor;

    /// <summary>Metres the view may move between two frames that share one moving shadow map.</summary>
    private const float MoversKeptWithin = 0.3f;
    private Vector3 stillFocus, stillSun;
    private int stillRebuilds = -1;
    private readonly SkyDrawer sky = new();
    private long frameNumber;
    private long preparedFor = -1;
    private Vector3 horizon;
    private float renderScale = 1f;
    private RenderTexture2D scaled;
    private bool worldDrawn;

    public SceneRenderer()
    {
        bool filtered = still.TryFilter();
        filtered &= movers.TryFilter();
        shader = new LitShader(filtered);
        surfaces = new SurfaceDrawer(shader, textures);
        Text = new TextDrawer();
        frame = new RenderFrame(walk, camera, surfaces, meshes, Text, Lighting);
        AddWorld(Rigs);
        AddWorld(Cloths);
        AddWorld(Particles);
        AddScreen(HealthBars);
        AddScreen(Ui);
        AddScreen(FocusRing);
    }

    public RigDrawer Rigs { get; } = new();

    public ClothDrawer Cloths { get; } = new();

    public ParticleDrawer Particles { get; } = new();

    public HealthBarDrawer HealthBars { get; } = new();

    public UiDrawer Ui { get; } = new();

    public FocusRingDrawer FocusRing { get; } = new();

    public Lighting Lighting { get; } = new();

    public TextDrawer Text { get; }

    /// <summary>Sun shadows; off draws the scene lit without them.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>True when the last frame was drawn with a shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    /// <summary>True when the last frame drew the moving things' shadow map anew.</summary>
    public bool MoversRedrawn { get; private set; }

    /// <summary>True when the last frame drew the still things' shadow map anew.</summary>
    public bool StillRedrawn { get; private set; }

    /// <summary>Draw calls of the last frame's 3D scene (shadow pass included).</summary>
    public int Draws { get; private set; }

    /// <summary>Triangles the last frame's 3D scene sent (shadow pass included).</summary>
    public long Triangles { get; private set; }

    /// <summary>
    /// Share of the target's width and height the 3D scene is drawn at (0.25 to 1), then stretched over
    /// the target; the UI and the screen drawers are drawn at full size. Software GL pays per pixel.
    /// </summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(value, 0.25f, 1f);
    }

    /// <summary>Frames in a row one moving-things shadow map serves while the view stands nearly still (1 redraws it every other frame).</summary>
    public int MoversKeptFrames { get; set; } = 1;

    /// <summary>Takes a rung of the quality ladder: its resolution, and its shadows where <paramref name="shadowsAllowed"/>.</summary>
    public void Use(Engine.Rendering.QualityGovernor.Step step, bool shadowsAllowed)
    {
        RenderScale = step.Scale;
        ShadowsEnabled = shadowsAllowed && step.Shadows;
        MoversKeptFrames = step.MoversKept;
    }

    /// <summary>Off leaves out the UI and screen drawers (a benchmark of the 3D scene alone).</summary>
    public bool DrawScreens { get; set; } = true;

    /// <summary>Parts of the frame not drawn, so a benchmark can tell what each costs.</summary>
    public ScenePart LeaveOut { get; set; }

    private bool Drawn(ScenePart part) => (LeaveOut & part) == 0;

    public SurfaceDrawer Surfaces => surfaces;

    /// <summary>The shadow maps: 0 what stands still, 1 what moves.</summary>
    public ShadowMap Shadow(int map) => map == 0 ? still : movers;

    /// <summary>When set, the next frame's draw calls are written into it, then it is let go.</summary>
    public DrawRecording? RecordNext { get; set; }

    public void AddWorld(IWorldDrawer drawer) => worldDrawers.Add(drawer);

    public void AddScreen(IScreenDrawer drawer) => screenDrawers.Add(drawer);

    /// <summary>
    /// Reads the scene and draws the shadow map for the next <see cref="Draw"/>. Call it before binding
    /// an off-screen target: the shadow pass has a target of its own and leaves the window's bound.
    /// </summary>
    public void Prepare(Runtime runtime, int width, int height)
    {
        PrepareShadows(runtime, width, height);
        worldDrawn = false;
        if (renderScale >= 0.999f || walk.MainCamera is null || RecordNext is not null) return;
        // The scene at a fraction of the size, into a target of its own, stretched over the real one in Draw.
        int w = Math.Max(1, (int)MathF.Round(width * renderScale)), h = Math.Max(1, (int)MathF.Round(height * renderScale));
        if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(scaled);
        DrawWorld(runtime);
        Raylib.EndTextureMode();
        worldDrawn = true;
    }

    private void PrepareShadows(Runtime runtime, int width, int height)
    {
        frameNumber++;
        preparedFor = frameNumber;
        meshes.BeginFrame(frameNumber);
        textures.BeginFrame(frameNumber);
        walk.Collect(runtime);
        frame.Runtime = runtime;
        frame.Number = frameNumber;
        frame.Screen = new ScreenSpace(width, height);
        surfaces.ResetCounts();
        surfaces.Recording = RecordNext;

        var view = walk.MainCamera;
        camera.Set(view, (float)width / Math.Max(1, height));
        // The merge follows the scene even while no camera looks at it.
        statics.Sync(walk.StaticMeshes);
        ShadowsDrawn = false;
        MoversRedrawn = false;
        StillRedrawn = false;
        still.Unbind();
        movers.Unbind();
        if (view is null) return;
        Rigs.Prepare(frame);
        var focus = ShadowFocus();
        float eyeHeight = camera.Position.Y - Ground;
        float stillExtent = ShadowMap.ExtentFor(StillExtent, eyeHeight);
        // It narrows again only 10 m under the height it widened at, so a view flying along that height stays one width.
        if (stillExtent < still.Extent && ShadowMap.ExtentFor(StillExtent, eyeHeight + 10f) >= still.Extent) stillExtent = still.Extent;
        // The still map is drawn again once the view's ground has gone a step from where it was drawn
        // round, in any direction: not at fixed lines, where a view turning to and fro across one
        // redrew it at every crossing. A wider square leaves as much more room, so its step widens with it.
        float step = StillStep * stillExtent / StillExtent;
        var moved = Vector3.Abs(focus - stillFocus);
        bool stepped = MathF.Max(moved.X, MathF.Max(moved.Y, moved.Z)) > step;
        if (RecordNext is { } rec)
        {
            rec.Camera = camera.Raylib3D;
            rec.Near = camera.Near;
            rec.Far = camera.Far;
            rec.SunDirection = Lighting.SunDirection;
        }
        if (!ShadowsEnabled || !Drawn(ScenePart.Shadows))
        {
            stillValid = false;
            moversDrawnFor = 0;
            return;
        }
        // A recorded frame has both maps in it, so that its calls can be sent again on their own.
        if (!stillValid || RecordNext is not null || stepped || stillExtent != still.Extent || Lighting.SunDirection != stillSun || statics.Rebuilds != stillRebuilds)
        {
            stillValid = false;
            if (BeginShadow(still, 0, focus, stillExtent))
            {
                if (Drawn(ScenePart.Statics)) statics.DrawShadow(frame, still);
                EndShadow(still, 0);
                stillValid = true;
                stillFocus = focus;
                stillSun = Lighting.SunDirection;
                stillRebuilds = statics.Rebuilds;
                StillRedrawn = true;
            }
        }
        if (!stillValid) return;
        // The moving map is kept while nothing in it moves and the view stands; and for a second frame
        // unless the view is travelling fast: a body's shadow then trails it by one frame, which does not
        // show, and the pass is a large share of a software frame.
        var casters = new MotionHash();
        if (Drawn(ScenePart.Moving)) MeshDrawer.AddShadowCasters(frame, ref casters);
        if (Drawn(ScenePart.Rigs)) Rigs.AddShadowCasters(frame, ref casters);
        casters.Add(Lighting.SunDirection.X);
        casters.Add(Lighting.SunDirection.Y);
        casters.Add(Lighting.SunDirection.Z);
        bool unchanged = casters.Value == moversDrawnFor && focus == movers.Focus;
        bool keep = (unchanged || frameNumber - moversDrawnAt <= MoversKeptFrames && Vector3.DistanceSquared(focus, movers.Focus) < MoversKeptWithin * MoversKeptWithin)
            && RecordNext is null;
        if (!keep)
        {
            moversDrawnFor = 0;
            if (!BeginShadow(movers, 1, focus, movers.Extent)) return;
            if (Drawn(ScenePart.Moving)) moving.DrawShadow(frame, movers);
            if (Drawn(ScenePart.Rigs))
            {
                Rigs.DrawShadow(frame, movers);
                Cloths.DrawShadow(frame, movers);
            }
            EndShadow(movers, 1);
            moversDrawnAt = frameNumber;
            moversDrawnFor = casters.Value;
        }
        MoversRedrawn = !keep;
        ShadowsDrawn = true;
    }

    private bool BeginShadow(ShadowMap map, int index, Vector3 focus, float extent)
    {
        if (!map.Begin(focus, Lighting.SunDirection, extent)) return false;
        if (RecordNext is { } rec) rec.ShadowFocus[index] = focus;
        surfaces.ShadowPass = true;
        surfaces.ShadowMapIndex = index;
        Rlgl.SetCullFace(0); // front faces: thin walls and bodies keep their own shadow clean
        return true;
    }

    private void EndShadow(ShadowMap map, int index)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        surfaces.ShadowPass = false;
        map.End();
        if (RecordNext is { } rec) rec.ShadowDrawn[index] = true;
    }

    /// <summary>Draws the scene into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        if (preparedFor != frameNumber || !ReferenceEquals(frame.Runtime, runtime)) Prepare(runtime, width, height);
        preparedFor = -1;
        if (worldDrawn) Stretch(width, height);
        else DrawWorld(runtime);
        worldDrawn = false;
        Draws = surfaces.Draws;
        Triangles = surfaces.Triangles;
        surfaces.Recording = null;
        RecordNext = null;
        if (DrawScreens && Drawn(ScenePart.Screens))
            for (int i = 0; i < screenDrawers.Count; i++) screenDrawers[i].DrawScreen(frame);
    }

    /// <summary>The scene drawn small in <see cref="Prepare"/>, over the whole target, opaque.</summary>
    private void Stretch(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up.
        var source = new Rectangle(0, 0, scaled.Texture.Width, -scaled.Texture.Height);
        Raylib.DrawTexturePro(scaled.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The sky and the 3D scene into the current target, with the shadow maps of this frame.</summary>
    private void DrawWorld(Runtime runtime)
    {
        var view = walk.MainCamera;
        var background = view?.Background ?? NoCameraBackground;
        var bg = new Vector3(background.R, background.G, background.B);
        horizon = view is null ? bg : SkyDrawer.Horizon(bg);
        var clear = TextureCache.ToRaylib(new Engine.Rendering.Color(horizon.X, horizon.Y, horizon.Z));
        Raylib.ClearBackground(clear);
        if (RecordNext is { } rec)
        {
            rec.Background = clear;
            rec.Shadows = ShadowsDrawn;
        }

        if (view is not null)
        {
            if (ShadowsDrawn)
            {
                shader.SetShadow(0, still.LightViewProjection, still.ShaderParams);
                shader.SetShadow(1, movers.LightViewProjection, movers.ShaderParams);
                still.Bind();
                movers.Bind();
            }
            else
            {
                shader.SetShadow(0, Matrix4x4.Identity, Vector4.Zero);
                shader.SetShadow(1, Matrix4x4.Identity, Vector4.Zero);
            }
            surfaces.UseShadows(ShadowsDrawn);
            shader.Apply(Lighting, camera.Position, horizon);
            camera.Begin();
            if (Drawn(ScenePart.Statics)) statics.DrawOpaque(frame);
            if (Drawn(ScenePart.Moving)) moving.DrawOpaque(frame);
            if (Drawn(ScenePart.Sky)) sky.Draw(camera, Lighting, bg, (float)runtime.Time.UnscaledTime, surfaces);
            if (Drawn(ScenePart.Statics)) statics.DrawSeeThrough(frame);
            if (Drawn(ScenePart.Moving)) moving.DrawSeeThrough(frame);
            for (int i = 0; i < worldDrawers.Count; i++)
                if (Drawn(PartOf(worldDrawers[i]))) worldDrawers[i].DrawWorld(frame);
            SceneCamera.End();
            still.Unbind();
            movers.Unbind();
        }
    }

    private ScenePart PartOf(IWorldDrawer drawer) =>
        ReferenceEquals(drawer, Rigs) || ReferenceEquals(drawer, Cloths) ? ScenePart.Rigs : ReferenceEquals(drawer, Particles) ? ScenePart.Particles : ScenePart.None;

    /// <summary>The middle of the shadowed squares: on the ground the view looks at (see <see cref="ShadowMap.FocusFor"/>).</summary>
    private Vector3 ShadowFocus() => ShadowMap.FocusFor(camera.Position, camera.Forward, Ground, movers.Extent * 0.3f, ShadowReach);

    /// <summary>The street the city stands on, or the eye's own height where nothing stands.</summary>
    private float Ground => float.IsFinite(statics.Street) ? statics.Street : camera.Position.Y;

    /// <summary>Metres from the eye the shadowed squares may be centred: past it the fog has most of the ground.</summary>
    private const float ShadowReach = 120f;

    public void Dispose()
    {
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        Particles.Dispose();
        Cloths.Dispose();
        Rigs.Dispose();
        statics.Dispose();
        still.Dispose();
        movers.Dispose();
        sky.Dispose();
        meshes.Dispose();
        textures.Dispose();
        surfaces.Dispose();
        shader.Dispose();
        Text.Dispose();
    }
}

/// <summary>The parts of a frame, as a benchmark may leave them out.</summary>
[Flags]
public enum ScenePart
{
    None = 0,
    Statics = 1,
    Moving = 2,
    Rigs = 4, // the characters, their cloth with them
    Sky = 8,
    Particles = 16,
    Screens = 32,
    Shadows = 64,
}
