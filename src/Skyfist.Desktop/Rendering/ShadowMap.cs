using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Core;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// A sun depth map over a square of ground, drawn from an orthographic camera looking along the
/// sunlight. The square moves in whole texels, so shadows do not crawl as the camera moves. Casters
/// beside the light's box are skipped.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Metres the light's camera stands back from the middle of the square.</summary>
    private const float Distance = 220f;
    private const float Near = 1f;
    private const float Far = 2f * Distance;

    private RenderTexture2D target;
    private uint depthId;
    private Vector3 right, up, along;
    private Vector2 centre;

    public ShadowMap(int size, float extent, int slot)
    {
        Size = size;
        Extent = extent;
        Slot = slot;
    }

    /// <summary>The texture slot the lit shader samples it from.</summary>
    public int Slot { get; }

    /// <summary>The point the square was last drawn round.</summary>
    public Vector3 Focus { get; private set; }

    public int Size { get; }

    /// <summary>Width of the shadowed square, metres (as made, or as last drawn with <see cref="Begin(Vector3, Vector3, float)"/>).</summary>
    public float Extent { get; private set; }

    /// <summary>
    /// How wide a square of at least <paramref name="least"/> metres is drawn for an eye
    /// <paramref name="height"/> metres over the ground: the higher, the more ground the view takes in,
    /// so the square widens in steps (each step a redraw) to twice its width from 80 m up, its texels
    /// then no larger on screen than at the street.
    /// </summary>
    public static float ExtentFor(float least, float height) => height < 40f ? least : height < 80f ? least * 1.5f : least * 2f;

    /// <summary>False when the map could not be made here; the scene is then drawn without shadows.</summary>
    public bool Usable { get; private set; } = true;

    /// <summary>The light's view-projection in raylib's layout, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Metres a texel of the map covers.</summary>
    public float Texel => Extent / Size;

    /// <summary>
    /// For the lit shader: the texel in map units, a small constant depth bias, the offset of the
    /// look-ups where the sampler cannot compare (map units), and how far the look-up point is lifted
    /// along the surface's normal at a grazing sun (metres): the filter's whole reach, so no face sees its own depth.
    /// </summary>
    public Vector4 ShaderParams => new(1f / Size, 0.02f / (Far - Near), 0.6f / Size, 1.5f * Texel);

    /// <summary>Starts drawing casters into the map for a square centred near <paramref name="focus"/>.</summary>
    public bool Begin(Vector3 focus, Vector3 sunDirection) => Begin(focus, sunDirection, Extent);

    /// <summary>As <see cref="Begin(Vector3, Vector3)"/>, over a square <paramref name="extent"/> metres wide.</summary>
    public bool Begin(Vector3 focus, Vector3 sunDirection, float extent)
    {
        Extent = extent;
        if (!Usable) return false;
        if (target.Id == 0 && !Make()) return false;
        LightAxes(sunDirection, out along, out right, out up);
        // Snap the middle to whole texels in the light's plane.
        float texel = Extent / Size;
        var c = new Vector2(MathF.Round(Vector3.Dot(focus, right) / texel) * texel, MathF.Round(Vector3.Dot(focus, up) / texel) * texel);
        float depth = Vector3.Dot(focus, along);
        var middle = right * c.X + up * c.Y + along * depth;
        centre = c;
        Focus = focus;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(new Camera3D
        {
            Position = middle - along * Distance,
            Target = middle,
            Up = up,
            FovY = Extent,
            Projection = CameraProjection.Orthographic,
        });
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        return true;
    }

    /// <summary>The light's camera: <paramref name="along"/> the sunlight, <paramref name="right"/> and <paramref name="up"/> across the map.</summary>
    public static void LightAxes(Vector3 sunDirection, out Vector3 along, out Vector3 right, out Vector3 up)
    {
        along = Vector3.Normalize(sunDirection);
        var upHint = MathF.Abs(along.Y) > 0.99f ? Vector3.UnitZ : Axes.Up;
        right = Vector3.Normalize(Vector3.Cross(along, upHint));
        up = Vector3.Cross(right, along);
    }

    /// <summary>
    /// Where to centre the shadowed squares for a view from <paramref name="eye"/> along
    /// <paramref name="forward"/>: on the <paramref name="ground"/> where the view's middle meets it, at
    /// least <paramref name="ahead"/> metres on along a level view (less as it turns down) and at most
    /// <paramref name="reach"/>. A square is a column along the sunlight, so a caster high up and its
    /// shadow on the ground fall in it together; centred on the eye instead, a view from a hundred
    /// metres up had its shadows drawn far off to one side of what it looks at.
    /// </summary>
    public static Vector3 FocusFor(Vector3 eye, Vector3 forward, float ground, float ahead, float reach)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        float across = flat.Length();
        var toward = across > 1e-3f ? flat / across : Vector3.Zero;
        float distance = ahead * across;
        float height = eye.Y - ground;
        if (forward.Y < -1e-3f && height > 0f) distance = Math.Clamp(height * across / -forward.Y, distance, Math.Max(distance, reach));
        return new Vector3(eye.X, ground, eye.Z) + toward * distance;
    }

    /// <summary>Whether <paramref name="point"/> lies in a square of <paramref name="extent"/> round <paramref name="centre"/>, seen along the sunlight.</summary>
    public static bool InSquare(Vector3 centre, float extent, Vector3 sunDirection, Vector3 point)
    {
        LightAxes(sunDirection, out _, out var r, out var u);
        var d = point - centre;
        return MathF.Abs(Vector3.Dot(d, r)) <= extent * 0.5f && MathF.Abs(Vector3.Dot(d, u)) <= extent * 0.5f;
    }

    public void End()
    {
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>False only when the sphere lies wholly beside the light's square (depth is not limited: tall casters from outside still count).</summary>
    public bool Sees(Vector3 c, float radius)
    {
        float half = Extent * 0.5f + radius;
        return MathF.Abs(Vector3.Dot(c, right) - centre.X) <= half && MathF.Abs(Vector3.Dot(c, up) - centre.Y) <= half;
    }

    public bool SeesBox(Vector3 min, Vector3 max)
    {
        var mid = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        float rx = MathF.Abs(right.X) * h.X + MathF.Abs(right.Y) * h.Y + MathF.Abs(right.Z) * h.Z;
        float ry = MathF.Abs(up.X) * h.X + MathF.Abs(up.Y) * h.Y + MathF.Abs(up.Z) * h.Z;
        float half = Extent * 0.5f;
        return MathF.Abs(Vector3.Dot(mid, right) - centre.X) <= half + rx && MathF.Abs(Vector3.Dot(mid, up) - centre.Y) <= half + ry;
    }

    /// <summary>Binds the map for sampling by the lit shader.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(depthId);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Unbinds it, so the next pass can write into it.</summary>
    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Asks GL to compare and blend the four nearest depths in one look-up (what the filtered shader
    /// expects). rlgl has no call for it, so it goes to libGL directly; false where that is not there.
    /// </summary>
    public bool TryFilter()
    {
        if (target.Id == 0 && (!Usable || !Make())) return false;
        try
        {
            Rlgl.EnableTexture(depthId);
            Gl.TexParameteri(Gl.Texture2D, Gl.CompareMode, Gl.CompareRefToTexture);
            Gl.TexParameteri(Gl.Texture2D, Gl.CompareFunc, Gl.LessOrEqual);
            Gl.TexParameteri(Gl.Texture2D, Gl.MinFilter, Gl.Linear);
            Gl.TexParameteri(Gl.Texture2D, Gl.MagFilter, Gl.Linear);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.DisableTexture();
            return false;
        }
    }

    private bool Make()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        depthId = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depthId);
            Usable = false;
            return false;
        }
        // BeginTextureMode takes the viewport from the texture's size, though there is no colour texture.
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depthId, Width = Size, Height = Size, Mipmaps = 1 },
        };
        return true;
    }

    public void Dispose()
    {
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(depthId);
        target = default;
    }
}
