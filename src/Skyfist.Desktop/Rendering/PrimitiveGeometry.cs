using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// The shapes a <see cref="MeshRenderer"/> names, written into a <see cref="GeometryBuffer"/> through a
/// matrix (System.Numerics convention). Box, sphere, cylinder and plane are made at size 1 and scaled
/// by the matrix; a capsule's caps must stay round, so it is made at its real radius and height.
/// Texture v runs upward from 0 at the bottom of a face, so pixel row 0 lies at the bottom (boots
/// before hair, ground floor before roof); u = 0.25 of a round shape faces forward (-Z).
/// </summary>
public static class PrimitiveGeometry
{
    /// <summary>Segments round a sphere, capsule or cylinder at full detail.</summary>
    public const int FullSegments = 16;

    /// <summary>The most vertices <see cref="Append"/> writes for one primitive with <paramref name="segments"/> round it.</summary>
    public static int VertexCount(Primitive primitive, int segments = FullSegments) => primitive switch
    {
        Primitive.Box => 32,
        Primitive.Plane => 4,
        Primitive.Sphere => (SphereRings(segments) + 1) * (segments + 1),
        Primitive.Capsule or Primitive.TaperedCapsule => 2 * (CapRings(segments) + 1) * (segments + 1),
        Primitive.Cylinder => 2 * (segments + 1) + 2 * (segments + 2),
        _ => 0,
    };

    private static int SphereRings(int segments) => Math.Max(3, (segments * 5 + 4) / 8);

    private static int CapRings(int segments) => Math.Max(2, (segments * 5 + 8) / 16);

    /// <summary>
    /// The matrix that turns the made shape into one of <paramref name="size"/>, and the size the shape
    /// itself is made at (size 1, or the capsule's radius and height).
    /// </summary>
    public static Matrix4x4 ShapeScale(Primitive primitive, Vector3 size, out Vector3 madeSize)
    {
        switch (primitive)
        {
            case Primitive.Capsule or Primitive.TaperedCapsule:
            {
                // A capsule's shape is its length over its width: one mesh of unit width per step of that
                // ratio, scaled evenly, serves every size near it. The few per cent left over stretch the
                // length only, which leaves the caps round to the eye. Z makes the cross-section an ellipse.
                float width = size.X, height = MathF.Max(size.Y, size.X);
                if (width <= 0f)
                {
                    madeSize = new Vector3(0, MathF.Round(height, 3), 0);
                    return Matrix4x4.Identity;
                }
                float ratio = CapsuleRatio(size);
                madeSize = new Vector3(0.5f, ratio, 0);
                return Matrix4x4.CreateScale(width, height / ratio, size.Z);
            }
            case Primitive.Plane:
                madeSize = Vector3.One;
                return Matrix4x4.CreateScale(size.X, 1, size.Z);
            default:
                madeSize = Vector3.One;
                return Matrix4x4.CreateScale(size);
        }
    }

    /// <summary>Length over width of the unit-width mesh a capsule of <paramref name="size"/> is drawn with, in steps of an eighth.</summary>
    public static float CapsuleRatio(Vector3 size) =>
        size.X <= 0f ? 1f : MathF.Max(1f, MathF.Round(MathF.Max(size.Y, size.X) / size.X * 8f) / 8f);

    /// <summary>
    /// Writes the primitive at <paramref name="madeSize"/> (see <see cref="ShapeScale"/>) transformed by
    /// <paramref name="toWorld"/>, <paramref name="segments"/> round. A box's sides get an extra row of
    /// vertices at <paramref name="sideBand"/> of their height (above 0, below 1; 0 leaves them whole), so a colour
    /// can change near the foot.
    /// </summary>
    public static void Append(GeometryBuffer buffer, Primitive primitive, Vector3 madeSize, in Matrix4x4 toWorld,
        int segments = FullSegments, float sideBand = 0f)
    {
        var w = new Writer(buffer, toWorld, Math.Max(3, segments));
        switch (primitive)
        {
            case Primitive.Box: Box(ref w, sideBand > 0f && sideBand < 1f ? sideBand : 0f); break;
            case Primitive.Plane: Plane(ref w); break;
            case Primitive.Sphere: Round(ref w, 0.5f, 0f, SphereRings(w.Segments), split: false); break;
            case Primitive.Capsule:
                float r = madeSize.X;
                Round(ref w, r, MathF.Max(0f, madeSize.Y * 0.5f - r), CapRings(w.Segments), split: true);
                break;
            case Primitive.TaperedCapsule:
                float top = madeSize.X;
                Round(ref w, top, MathF.Max(0f, madeSize.Y * 0.5f - top), CapRings(w.Segments), split: true, lowerScale: PrimitiveShape.Taper);
                break;
            case Primitive.Cylinder: Cylinder(ref w); break;
        }
    }

    private static void Box(ref Writer w, float band)
    {
        // Each face: normal n, and u × v = n so corners run counter-clockwise seen from outside.
        Side(ref w, Vector3.UnitX, -Vector3.UnitZ, band);
        Side(ref w, -Vector3.UnitX, Vector3.UnitZ, band);
        Face(ref w, Axes.Up, Vector3.UnitX, -Vector3.UnitZ);
        Face(ref w, -Axes.Up, Vector3.UnitX, Vector3.UnitZ);
        Side(ref w, Vector3.UnitZ, Vector3.UnitX, band);
        Side(ref w, -Vector3.UnitZ, -Vector3.UnitX, band);
    }

    /// <summary>An upright face in two rows, split at <paramref name="band"/> of its height.</summary>
    private static void Side(ref Writer w, Vector3 n, Vector3 u, float band)
    {
        if (band == 0f)
        {
            Face(ref w, n, u, Axes.Up);
            return;
        }
        var c = n * 0.5f;
        var v = Axes.Up;
        float mid = band - 0.5f;
        int a = w.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
        int b = w.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
        int d = w.Vertex(c + u * 0.5f + v * mid, n, new Vector2(1, band));
        int e = w.Vertex(c - u * 0.5f + v * mid, n, new Vector2(0, band));
        int f = w.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
        int g = w.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
        w.Quad(a, b, d, e);
        w.Quad(e, d, f, g);
    }

    private static void Plane(ref Writer w)
    {
        int a = w.Vertex(new Vector3(-0.5f, 0, 0.5f), Axes.Up, new Vector2(0, 0));
        int b = w.Vertex(new Vector3(0.5f, 0, 0.5f), Axes.Up, new Vector2(1, 0));
        int c = w.Vertex(new Vector3(0.5f, 0, -0.5f), Axes.Up, new Vector2(1, 1));
        int d = w.Vertex(new Vector3(-0.5f, 0, -0.5f), Axes.Up, new Vector2(0, 1));
        w.Quad(a, b, c, d);
    }

    private static void Face(ref Writer w, Vector3 n, Vector3 u, Vector3 v)
    {
        var c = n * 0.5f;
        int a = w.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
        int b = w.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
        int d = w.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
        int e = w.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
        w.Quad(a, b, d, e);
    }

    /// <summary>A sphere, or with <paramref name="split"/> two half spheres pushed apart by <paramref name="halfGap"/> (a capsule).</summary>
    private static void Round(ref Writer w, float radius, float halfGap, int rings, bool split, float lowerScale = 1f)
    {
        int rows = split ? 2 * (rings + 1) : rings + 1;
        float totalHalf = radius + halfGap;
        int first = w.Count;
        for (int row = 0; row < rows; row++)
        {
            float theta, shift;
            if (!split) { theta = MathF.PI * row / rings; shift = 0; }
            else if (row <= rings) { theta = MathF.PI * 0.5f * row / rings; shift = halfGap; }
            else { theta = MathF.PI * 0.5f * (1 + (float)(row - rings - 1) / rings); shift = -halfGap; }
            float y = MathF.Cos(theta), ring = MathF.Sin(theta);
            for (int s = 0; s <= w.Segments; s++)
            {
                float phi = MathF.Tau * s / w.Segments;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                // The lower cap of a tapered capsule is smaller; the band between the two caps becomes a cone.
                var p = n * (split && row > rings ? radius * lowerScale : radius) + new Vector3(0, shift, 0);
                w.Vertex(p, n, new Vector2(1f - (float)s / w.Segments, 0.5f + p.Y / (2 * totalHalf)));
            }
        }
        int stride = w.Segments + 1;
        for (int row = 0; row < rows - 1; row++)
            for (int s = 0; s < w.Segments; s++)
            {
                // a is on this row, b on the row below; at the poles one of the two triangles has no area.
                int a = first + row * stride + s;
                int b = a + stride;
                if (row > 0) w.Triangle(a, a + 1, b);
                if (row < rows - 2) w.Triangle(a + 1, b + 1, b);
            }
    }

    private static void Cylinder(ref Writer w)
    {
        int first = w.Count;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? 0.5f : -0.5f;
            for (int s = 0; s <= w.Segments; s++)
            {
                float phi = MathF.Tau * s / w.Segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                w.Vertex(n * 0.5f + new Vector3(0, y, 0), n, new Vector2(1f - (float)s / w.Segments, 1 - row));
            }
        }
        int stride = w.Segments + 1;
        for (int s = 0; s < w.Segments; s++)
        {
            int a = first + s, b = a + stride;
            w.Triangle(a, a + 1, b);
            w.Triangle(a + 1, b + 1, b);
        }
        Cap(ref w, 0.5f, Axes.Up);
        Cap(ref w, -0.5f, -Axes.Up);
    }

    private static void Cap(ref Writer w, float y, Vector3 n)
    {
        int centre = w.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= w.Segments; s++)
        {
            float phi = MathF.Tau * s / w.Segments;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            w.Vertex(new Vector3(cx * 0.5f, y, cz * 0.5f), n, new Vector2(0.5f + cx * 0.5f, 0.5f - cz * 0.5f));
        }
        for (int s = 0; s < w.Segments; s++)
        {
            int a = centre + 1 + s;
            if (n.Y > 0) w.Triangle(centre, a + 1, a);
            else w.Triangle(centre, a, a + 1);
        }
    }

    private ref struct Writer
    {
        private readonly GeometryBuffer buffer;
        private readonly Matrix4x4 toWorld;
        private readonly Matrix4x4 normalMatrix;

        public readonly int Segments;

        public Writer(GeometryBuffer buffer, in Matrix4x4 toWorld, int segments)
        {
            this.buffer = buffer;
            Segments = segments;
            this.toWorld = toWorld;
            normalMatrix = Matrix4x4.Invert(toWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : toWorld;
        }

        public readonly int Count => buffer.VertexCount;

        public readonly int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            var wn = Vector3.TransformNormal(n, normalMatrix);
            float len = wn.Length();
            return buffer.AddVertex(Vector3.Transform(p, toWorld), len > 1e-12f ? wn / len : n, uv);
        }

        public readonly void Triangle(int a, int b, int c) => buffer.AddTriangle(a, b, c);

        public readonly void Quad(int a, int b, int c, int d)
        {
            buffer.AddTriangle(a, b, c);
            buffer.AddTriangle(a, c, d);
        }
    }
}
