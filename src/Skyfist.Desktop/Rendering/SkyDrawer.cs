using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Core;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// A sky from the horizon colour (which the fog fades to) up to a deeper zenith, with the sun's glow
/// and disc and a few soft clouds that drift. All of it is vertex colour on two meshes round the
/// camera, drawn through raylib's unlit shader after the opaque scene, so only the pixels nothing
/// covered are filled: software GL shades those for next to nothing, where a per-pixel sky cost
/// milliseconds.
/// </summary>
public sealed class SkyDrawer : IDisposable
{
    private const float Radius = 400f;
    private const int Segments = 32;
    private const int Rings = 12;

    private readonly GeometryBuffer buffer = new();
    private Mesh dome, overlay;
    private Material material;
    private Vector3 builtFor = new(float.NaN);

    /// <summary>The colour near the horizon for a camera background colour: the fog takes it too.</summary>
    public static Vector3 Horizon(Vector3 background) => Vector3.Lerp(background, new Vector3(0.86f, 0.9f, 0.94f), 0.35f);

    /// <summary>The colour straight up.</summary>
    public static Vector3 Zenith(Vector3 background) => Vector3.Lerp(background, new Vector3(0.18f, 0.36f, 0.72f), 0.55f);

    /// <summary>Draws the sky round the camera behind what is drawn, inside the 3D camera. Counts its draws.</summary>
    public void Draw(SceneCamera camera, Lighting lighting, Vector3 background, float seconds, SurfaceDrawer counts)
    {
        var toSun = -Vector3.Normalize(lighting.SunDirection);
        if (builtFor != background + toSun * 10f) Build(background, toSun, lighting.SunColor);
        // Far enough to be behind everything near, inside the camera's far plane.
        float scale = MathF.Min(1f, camera.Far * 0.9f / Radius);
        var at = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(camera.Position);
        var drift = Matrix4x4.CreateRotationY(seconds * 0.003f);
        // raylib's matrices are the transpose of System.Numerics'.
        var domeAt = Matrix4x4.Transpose(at);
        var overlayAt = Matrix4x4.Transpose(drift * at);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(dome, material, domeAt);
        // The sun and the clouds are flat fans: seen from either side, whichever way they wind.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(overlay, material, overlayAt);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        counts.RecordSky(dome, domeAt);
        counts.RecordSky(overlay, overlayAt);
        Rlgl.EnableDepthMask();
        counts.CountExtra(2, dome.TriangleCount + overlay.TriangleCount);
    }

    private void Build(Vector3 background, Vector3 toSun, Vector3 sunColor)
    {
        Release();
        builtFor = background + toSun * 10f;
        material = Raylib.LoadMaterialDefault();
        var horizon = Horizon(background);
        var zenith = Zenith(background);

        // The dome, seen from inside: rings from just below the horizon to the top.
        buffer.Clear();
        for (int ring = 0; ring <= Rings; ring++)
        {
            float elevation = -0.15f + (MathF.PI / 2 + 0.15f) * ring / Rings;
            for (int s = 0; s <= Segments; s++)
            {
                float phi = MathF.Tau * s / Segments;
                var d = new Vector3(MathF.Cos(elevation) * MathF.Cos(phi), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(phi));
                float up = MathF.Max(d.Y, 0f);
                var c = Vector3.Lerp(horizon, zenith, MathF.Pow(up, 0.55f));
                float sun = MathF.Max(Vector3.Dot(d, toSun), 0f);
                c += sunColor * (MathF.Pow(sun, 12f) * 0.35f);
                buffer.Paint = Rgba(c, 1f);
                buffer.AddVertex(d * Radius, -d, Vector2.Zero);
            }
        }
        int stride = Segments + 1;
        for (int ring = 0; ring < Rings; ring++)
            for (int s = 0; s < Segments; s++)
            {
                int a = ring * stride + s, b = a + stride;
                // Counter-clockwise seen from the middle.
                buffer.AddTriangle(a, b, a + 1);
                buffer.AddTriangle(a + 1, b, b + 1);
            }
        dome = GpuMesh.Upload(buffer);

        // The sun's disc and a few clouds: soft-edged fans facing the middle.
        buffer.Clear();
        Blob(toSun * (Radius * 0.97f), toSun, 9f, 9f, new Vector3(1f, 0.97f, 0.86f), 1f, 0.55f);
        Blob(toSun * (Radius * 0.98f), toSun, 30f, 30f, Vector3.Lerp(sunColor, Vector3.One, 0.5f), 0.35f, 0f);
        var rnd = new Random(11);
        const int clouds = 14;
        for (int i = 0; i < clouds; i++)
        {
            float phi = MathF.Tau * (i + rnd.NextSingle() * 0.6f) / clouds;
            float elevation = 0.1f + rnd.NextSingle() * 0.45f;
            var centre = new Vector3(MathF.Cos(elevation) * MathF.Cos(phi), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Sin(phi));
            var side = Vector3.Normalize(Vector3.Cross(centre, Axes.Up));
            float size = 26f + rnd.NextSingle() * 34f;
            float lit = MathF.Max(Vector3.Dot(centre, toSun), 0f);
            int puffs = 3 + rnd.Next(3);
            // A grey underside first, then the sunlit puffs over it a little higher: a cloud with a
            // belly reads against a pale horizon where a flat white one vanishes.
            for (int puff = 0; puff < puffs; puff++)
            {
                var shift = side * ((puff - (puffs - 1) / 2f) * size * 0.5f) - Axes.Up * (size * 0.06f);
                var at = Vector3.Normalize(centre * Radius * 0.955f + shift) * (Radius * 0.955f);
                Blob(at, Vector3.Normalize(at), size * 0.62f, size * 0.22f, new Vector3(0.74f, 0.77f, 0.82f) + sunColor * (0.08f * lit), 0.8f, 0.4f);
            }
            for (int puff = 0; puff < puffs + 1; puff++)
            {
                var shift = side * ((puff - puffs / 2f) * size * 0.45f) + Axes.Up * (size * (0.04f + rnd.NextSingle() * 0.14f));
                var at = Vector3.Normalize(centre * Radius * 0.95f + shift) * (Radius * 0.95f);
                float tone = 0.95f + 0.05f * lit;
                Blob(at, Vector3.Normalize(at), size * (0.45f + rnd.NextSingle() * 0.3f), size * 0.3f, new Vector3(tone), 0.92f, 0.45f);
            }
        }
        overlay = GpuMesh.Upload(buffer);
    }

    /// <summary>An ellipse facing the middle along <paramref name="normal"/>: solid to <paramref name="core"/> of its radius, fading out at its rim.</summary>
    private void Blob(Vector3 centre, Vector3 normal, float width, float height, Vector3 colour, float alpha, float core)
    {
        var right = Vector3.Cross(normal, Axes.Up);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, normal);
        const int n = 14;
        buffer.Paint = Rgba(colour, alpha);
        int mid = buffer.AddVertex(centre, -normal, Vector2.Zero);
        int inner = buffer.VertexCount;
        for (int s = 0; s < n; s++)
        {
            float a = MathF.Tau * s / n;
            buffer.AddVertex(centre + (right * MathF.Cos(a) * width + up * MathF.Sin(a) * height) * core, -normal, Vector2.Zero);
        }
        buffer.Paint = Rgba(colour, 0f);
        int outer = buffer.VertexCount;
        for (int s = 0; s < n; s++)
        {
            float a = MathF.Tau * s / n;
            buffer.AddVertex(centre + right * MathF.Cos(a) * width + up * MathF.Sin(a) * height, -normal, Vector2.Zero);
        }
        for (int s = 0; s < n; s++)
        {
            int t = (s + 1) % n;
            if (core > 0f) buffer.AddTriangle(mid, inner + t, inner + s);
            buffer.AddTriangle(inner + s, inner + t, outer + t);
            buffer.AddTriangle(inner + s, outer + t, outer + s);
            if (core <= 0f) buffer.AddTriangle(mid, outer + t, outer + s);
        }
    }

    private static (byte, byte, byte, byte) Rgba(Vector3 c, float a) =>
        (TextureCache.ToByte(c.X), TextureCache.ToByte(c.Y), TextureCache.ToByte(c.Z), TextureCache.ToByte(a));

    private unsafe void Release()
    {
        if (dome.VaoId != 0) Raylib.UnloadMesh(dome);
        if (overlay.VaoId != 0) Raylib.UnloadMesh(overlay);
        if (material.Maps != null) Raylib.MemFree(material.Maps);
        dome = overlay = default;
        material = default;
    }

    public void Dispose() => Release();
}
