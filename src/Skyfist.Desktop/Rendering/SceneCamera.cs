using System.Numerics;
using Raylib_cs;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>The main <see cref="CameraView"/> turned into raylib's camera, a view-projection and a culling frustum.</summary>
public sealed class SceneCamera
{
    private readonly Vector4[] planes = new Vector4[6];

    /// <summary>The camera drawn through this frame, or null when the scene has none.</summary>
    public CameraView? View { get; private set; }

    public Vector3 Position { get; private set; }
    public Vector3 Forward { get; private set; } = -Vector3.UnitZ;
    public Vector3 Up { get; private set; } = Axes.Up;
    public float FieldOfView { get; private set; } = 60f;
    public float Near { get; private set; } = 0.1f;
    public float Far { get; private set; } = 1000f;

    /// <summary>World to clip space, System.Numerics convention (depth 0..1).</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    public Camera3D Raylib3D => new()
    {
        Position = Position,
        Target = Position + Forward,
        Up = Up,
        FovY = FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    public void Set(CameraView? view, float aspect)
    {
        View = view;
        if (view is null) return;
        var t = view.Transform;
        Position = t.Position;
        Forward = t.Forward;
        Up = t.Up;
        FieldOfView = float.IsFinite(view.FieldOfView) ? Math.Clamp(view.FieldOfView, 1f, 179f) : 60f;
        Near = float.IsFinite(view.Near) ? MathF.Max(view.Near, 0.001f) : 0.1f;
        Far = float.IsFinite(view.Far) && view.Far > Near * 1.001f ? view.Far : Near * 1000f;
        var viewMatrix = Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), Near, Far);
        var m = viewMatrix * projection;
        ViewProjection = m;
        // Row vectors: clip = p * m, so the planes come from the matrix's columns.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalized(c3 + c0);
        planes[1] = Normalized(c3 - c0);
        planes[2] = Normalized(c3 + c1);
        planes[3] = Normalized(c3 - c1);
        planes[4] = Normalized(c2);
        planes[5] = Normalized(c3 - c2);
    }

    /// <summary>Starts raylib's 3D mode through this camera, with its near and far planes.</summary>
    public void Begin()
    {
        Rlgl.SetClipPlanes(Near, Far);
        Raylib.BeginMode3D(Raylib3D);
    }

    public static void End() => Raylib.EndMode3D();

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool SeesSphere(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    public bool SeesBox(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The corner furthest along the plane's normal.
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return len > 1e-12f ? plane / len : plane;
    }
}
