using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

/// <summary>
/// A round-edged slab a cloth point cannot enter: every point within <see cref="Radius"/> of the
/// rectangle spanned from <see cref="Centre"/> by <see cref="AxisX"/> × ±<see cref="HalfX"/> and
/// <see cref="AxisY"/> × ±<see cref="HalfY"/>. With no width it is a capsule, with neither a sphere;
/// a chest is wider than it is deep, so a capsule would hold the cloth off the back.
/// </summary>
public struct ClothObstacle
{
    public Vector3 Centre;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public float HalfX;
    public float HalfY;
    public float Radius;

    /// <summary>Zero: a point inside leaves by the nearest way. Otherwise it always leaves on this side (cloth laid over a body, never slipped under it).</summary>
    public Vector3 Outward;

    /// <summary>A round part placed by <paramref name="m"/> (its shape-centre-to-world matrix) as a slab: as deep as its box's thinner side across, as wide and long as the rest.</summary>
    public static ClothObstacle Of(RigPart part, in Matrix4x4 m)
    {
        var size = part.Size;
        float sx = size.X, sy = size.Y, sz = size.Z == 0f ? size.X : size.Z;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        // Thin across X (a cape's own collar, a flat strap): the slab lies in Y and Z instead.
        bool flatX = sx * lx < sz * lz;
        float radius = 0.5f * (flatX ? sx * lx : sz * lz);
        float width = 0.5f * (flatX ? sz * lz : sx * lx);
        return new ClothObstacle
        {
            Centre = m.Translation,
            AxisX = flatX ? az / MathF.Max(lz, 1e-6f) : ax / MathF.Max(lx, 1e-6f),
            AxisY = ay / MathF.Max(ly, 1e-6f),
            HalfX = MathF.Max(0f, width - radius),
            HalfY = MathF.Max(0f, 0.5f * sy * ly - radius),
            Radius = radius,
        };
    }

    /// <summary>The nearest point of the slab's middle rectangle to <paramref name="p"/>.</summary>
    public readonly Vector3 Nearest(Vector3 p)
    {
        var d = p - Centre;
        float u = Math.Clamp(Vector3.Dot(d, AxisX), -HalfX, HalfX);
        float v = Math.Clamp(Vector3.Dot(d, AxisY), -HalfY, HalfY);
        return Centre + AxisX * u + AxisY * v;
    }
}

/// <summary>
/// A sheet of cloth as a grid of points, <see cref="Columns"/> across and <see cref="Rows"/> down,
/// the top row pinned: position-based (Verlet) steps of a fixed length with gravity, drag toward the
/// air's speed, a push of the caller's, distance constraints along, across, diagonally and softly
/// skipping one down the sheet (so it bends but does not crease), and obstacles it is pushed out of. Everything is
/// made at <see cref="Build"/>; a step allocates nothing and gives the same result on every run.
/// </summary>
public sealed class ClothSheet
{
    private Vector3[] points = Array.Empty<Vector3>();
    private Vector3[] previous = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector3[] pinFrom = Array.Empty<Vector3>();
    private Vector3[] pinTo = Array.Empty<Vector3>();
    private Link[] links = Array.Empty<Link>();
    private ClothObstacle[] obstacles = new ClothObstacle[16];
    private Vector3[] obstacleFrom = new Vector3[16];

    private readonly record struct Link(int A, int B, float Rest, float Stiffness);

    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public int PointCount => points.Length;

    /// <summary>Points row by row from the pinned top, in world metres.</summary>
    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>Each point's normal, facing the side the rows' order and the columns' order make (down × across).</summary>
    public ReadOnlySpan<Vector3> Normals => normals;

    /// <summary>Constraint passes per step: more is stiffer cloth.</summary>
    public int Iterations { get; set; } = 6;

    /// <summary>How far outside an obstacle the cloth stays, metres: its own thickness.</summary>
    public float Thickness { get; set; } = 0.02f;

    /// <summary>Obstacles set for the coming steps.</summary>
    public int ObstacleCount { get; private set; }

    /// <summary>
    /// Keeps every point on the side <paramref name="normal"/> faces of a plane travelling from
    /// <paramref name="from"/> to <paramref name="to"/> over the coming steps (a cape on the back
    /// side of its wearer, whatever it was tangled in). <see cref="ClearPlanes"/> forgets them.
    /// </summary>
    public void AddPlane(Vector3 normal, Vector3 from, Vector3 to)
    {
        if (PlaneCount == planes.Length) Array.Resize(ref planes, planes.Length * 2);
        planes[PlaneCount++] = (normal, from, to);
    }

    public void ClearPlanes() => PlaneCount = 0;

    public int PlaneCount { get; private set; }

    private (Vector3 normal, Vector3 from, Vector3 to)[] planes = new (Vector3, Vector3, Vector3)[4];

    /// <summary>Points below this height are lifted to it (the ground); negative infinity for none.</summary>
    public float Floor { get; set; } = float.NegativeInfinity;

    /// <summary>Lays out the grid from its rest shape (row by row, top row pinned) and links each point to its neighbours at their rest distances.</summary>
    public void Build(int columns, int rows, ReadOnlySpan<Vector3> rest)
    {
        if (columns < 2 || rows < 2) throw new ArgumentOutOfRangeException(nameof(columns), "a cloth needs two columns and two rows at least");
        if (rest.Length != columns * rows) throw new ArgumentException($"need {columns * rows} rest points", nameof(rest));
        Columns = columns;
        Rows = rows;
        points = rest.ToArray();
        previous = rest.ToArray();
        normals = new Vector3[rest.Length];
        pinFrom = new Vector3[columns];
        pinTo = new Vector3[columns];
        var list = new List<Link>();
        var at = points;
        void Add(int a, int b, float stiffness) => list.Add(new Link(a, b, Vector3.Distance(at[a], at[b]), stiffness));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int i = r * columns + c;
                if (c + 1 < columns) Add(i, i + 1, 1f);
                if (r + 1 < rows) Add(i, i + columns, 1f);
                if (c + 1 < columns && r + 1 < rows)
                {
                    Add(i, i + columns + 1, 0.5f);
                    Add(i + 1, i + columns, 0.5f);
                }
                // Soft bending down the sheet only: stiff across, a curved sheet stands stiff as a tape
                // measure and would hold itself up.
                if (r + 2 < rows) Add(i, i + 2 * columns, 0.15f);
            }
        // Those holding the pinned row first, so the pull from the shoulders reaches the hem in one pass.
        links = list.OrderBy(l => Math.Min(l.A, l.B) / columns).ThenBy(l => l.A).ThenBy(l => l.B).ToArray();
        for (int c = 0; c < columns; c++) pinFrom[c] = pinTo[c] = rest[c];
        UpdateNormals();
    }

    /// <summary>Puts every point at <paramref name="shape"/>, at rest: a teleport, or the first frame.</summary>
    public void Place(ReadOnlySpan<Vector3> shape)
    {
        shape.CopyTo(points);
        shape.CopyTo(previous);
        for (int c = 0; c < Columns; c++) pinFrom[c] = pinTo[c] = shape[c];
        UpdateNormals();
    }

    /// <summary>Where the pinned top row goes by the end of the coming steps (it travels there evenly).</summary>
    public void MovePins(ReadOnlySpan<Vector3> to)
    {
        for (int c = 0; c < Columns; c++)
        {
            pinFrom[c] = points[c];
            pinTo[c] = to[c];
        }
    }

    /// <summary>Sets the pinned top row where it is now, without a step (a frame shorter than a step).</summary>
    public void SnapPins(ReadOnlySpan<Vector3> to)
    {
        for (int c = 0; c < Columns; c++) pinFrom[c] = pinTo[c] = points[c] = to[c];
    }

    /// <summary>Forgets the obstacles; add this frame's after.</summary>
    public void ClearObstacles() => ObstacleCount = 0;

    /// <summary>An obstacle that travels from <paramref name="from"/> (its centre at the last steps) to where <paramref name="now"/> puts it.</summary>
    public void AddObstacle(in ClothObstacle now, Vector3 from)
    {
        if (ObstacleCount == obstacles.Length)
        {
            Array.Resize(ref obstacles, obstacles.Length * 2);
            Array.Resize(ref obstacleFrom, obstacles.Length);
        }
        obstacles[ObstacleCount] = now;
        obstacleFrom[ObstacleCount++] = from;
    }

    /// <summary>
    /// <paramref name="steps"/> steps of <paramref name="h"/> seconds. Each free point accelerates by
    /// <paramref name="gravity"/>, by <paramref name="drag"/> (per second) times the speed of the air
    /// past it (<paramref name="air"/>: the air's velocity at each point) and by its
    /// <paramref name="push"/>.
    /// </summary>
    public void Step(int steps, float h, Vector3 gravity, float drag, ReadOnlySpan<Vector3> air, ReadOnlySpan<Vector3> push)
    {
        int n = points.Length;
        if (air.Length < n || push.Length < n) throw new ArgumentException($"need the air and the push at each of {n} points");
        for (int s = 0; s < steps; s++)
        {
            float t = (s + 1f) / steps;
            for (int c = 0; c < Columns; c++)
            {
                previous[c] = points[c];
                points[c] = Vector3.Lerp(pinFrom[c], pinTo[c], t);
            }
            for (int i = Columns; i < n; i++)
            {
                var p = points[i];
                var velocity = (p - previous[i]) / h;
                var a = gravity + drag * (air[i] - velocity) + push[i];
                previous[i] = p;
                points[i] = p + velocity * h + a * (h * h);
            }
            for (int k = 0; k < Iterations; k++)
            {
                Relax();
                Collide(t);
            }
        }
        UpdateNormals();
    }

    private void Relax()
    {
        int pinnedBelow = Columns;
        for (int k = 0; k < links.Length; k++)
        {
            var l = links[k];
            var d = points[l.B] - points[l.A];
            float length = d.Length();
            if (length < 1e-6f) continue;
            var fix = d * ((length - l.Rest) / length * l.Stiffness);
            bool aPinned = l.A < pinnedBelow, bPinned = l.B < pinnedBelow;
            if (aPinned && bPinned) continue;
            if (aPinned) points[l.B] -= fix;
            else if (bPinned) points[l.A] += fix;
            else
            {
                points[l.A] += fix * 0.5f;
                points[l.B] -= fix * 0.5f;
            }
        }
    }

    private void Collide(float t)
    {
        int n = points.Length;
        // The planes first: a body is the harder limit, so the last push is out of it.
        for (int k = 0; k < PlaneCount; k++)
        {
            var (normal, from, to) = planes[k];
            var on = Vector3.Lerp(from, to, t);
            for (int i = Columns; i < n; i++)
            {
                float d = Vector3.Dot(points[i] - on, normal);
                if (d < 0f) points[i] -= normal * d;
            }
        }
        for (int o = 0; o < ObstacleCount; o++)
        {
            var ob = obstacles[o];
            // Where it stands partway through the steps: a body in fast flight moves its own length in a frame.
            ob.Centre = Vector3.Lerp(obstacleFrom[o], ob.Centre, t);
            float reach = ob.Radius + Thickness;
            for (int i = Columns; i < n; i++)
            {
                var p = points[i];
                var q = ob.Nearest(p);
                var away = p - q;
                float d2 = away.LengthSquared();
                if (d2 >= reach * reach) continue;
                float d = MathF.Sqrt(d2);
                Vector3 dir;
                if (ob.Outward != Vector3.Zero)
                {
                    // Across the long axis, toward the given side.
                    dir = ob.Outward - ob.AxisY * Vector3.Dot(ob.Outward, ob.AxisY);
                    dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : ob.Outward;
                    if (Vector3.Dot(away, dir) >= 0f && d > 1e-6f) dir = away / d;
                }
                else
                {
                    // A point on the middle itself goes out the back of the slab.
                    dir = d > 1e-6f ? away / d : Vector3.Cross(ob.AxisX, ob.AxisY);
                }
                points[i] = q + dir * reach;
            }
        }
        if (float.IsFinite(Floor))
            for (int i = Columns; i < n; i++)
                if (points[i].Y < Floor) points[i].Y = Floor;
    }

    private void UpdateNormals()
    {
        int cols = Columns, rows = Rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var across = points[r * cols + Math.Min(c + 1, cols - 1)] - points[r * cols + Math.Max(c - 1, 0)];
                var down = points[Math.Min(r + 1, rows - 1) * cols + c] - points[Math.Max(r - 1, 0) * cols + c];
                var nrm = Vector3.Cross(down, across);
                float len = nrm.Length();
                normals[r * cols + c] = len > 1e-8f ? nrm / len : Axes.Up;
            }
    }
}
