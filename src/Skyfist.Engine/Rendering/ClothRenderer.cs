using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

/// <summary>
/// A sheet of cloth hung from one part of a figure (a cape from its collar), drawn two-sided as a lit
/// strip in the figure's colours and fades. It lives in world space, so it trails the figure's motion
/// by itself: drag toward still air streams it behind a runner or a flyer and swings it out on a
/// turn, with a breeze of <see cref="Wind"/>, a billow off the back at speed and gravity. It never
/// passes into the parts it is told to keep out of, its own figure's or another's (a carried person).
/// <para>
/// Visual only: it touches neither physics nor the game. <see cref="ClothSystem"/> steps it at the
/// game's fixed step, after the physics world, so it moves the same on every run; paused time
/// freezes it.
/// </para>
/// </summary>
public sealed class ClothRenderer : Component
{
    /// <summary>The longest step of the cloth; each fixed step of the game is cut into steps this long or shorter.</summary>
    public const float StepSeconds = 1f / 120f;

    // A long stall is not caught up in full: a frame of a quarter second is stepped coarser.
    private const int MaxSteps = 30;

    // Turned further than this between two steps (about 40 degrees), it was snapped round, not turned.
    private const float TurnedCos = 0.766f;

    // A move this long in one frame is a teleport (a respawn, a scene start), not motion: the cloth hangs afresh.
    private const float TeleportMetres = 3f;

    private ClothSheet sheet = new();
    private Vector3[] rest = Array.Empty<Vector3>();
    private Vector3[] pins = Array.Empty<Vector3>();
    private Vector3[] air = Array.Empty<Vector3>();
    private Vector3[] push = Array.Empty<Vector3>();
    private Matrix4x4[] matrices = Array.Empty<Matrix4x4>();
    private List<RigRenderer> obstacleFigures = new();
    private List<int> obstacleParts = new();
    private List<bool> obstacleOver = new();
    private Vector3[] lastCentres = new Vector3[16];
    private bool[] hadCentre = new bool[16];
    private RigRenderer? figure;
    private int anchor = -1;
    private bool placed;
    private bool frameDriven;
    private Vector3 seenAtStep, seenAtFollow;
    private Vector3 steppedAt, steppedUp, steppedBack;
    private float clock;
    private float speed;

    internal int systemSlot = -1;

    public ClothSheet Sheet => sheet;

    /// <summary>The figure it hangs from; null until <see cref="Hang"/>.</summary>
    public RigRenderer? Figure => figure;

    /// <summary>The part of <see cref="Figure"/> it hangs from; null until <see cref="Hang"/>.</summary>
    public RigPart? Anchor => figure is not null && (uint)anchor < (uint)figure.PartCount ? figure.Parts[anchor] : null;

    /// <summary>Drawn in this material's texture; its colour is the anchor's, flashed and faded with the figure.</summary>
    public Material? Material { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>True once it has hung in place (its first frame); until then there is nothing to draw.</summary>
    public bool IsPlaced => placed;

    /// <summary>World acceleration, m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Per second: how quickly the cloth takes the speed of the air round it. Higher streams it further behind.</summary>
    public float Drag { get; set; } = 1.6f;

    /// <summary>The breeze, world m/s; it comes and goes by up to <see cref="Gusts"/> of itself.</summary>
    public Vector3 Wind { get; set; }

    public float Gusts { get; set; } = 0.6f;

    /// <summary>
    /// m/s² with which fast air lifts the cloth off the anchor's <see cref="BackAxis"/> side, full at
    /// <see cref="BillowSpeed"/> (a quarter of it at half that speed) and more toward the hem; left to drag alone a cape in flight would lie
    /// flat along the back.
    /// </summary>
    public float Billow { get; set; }

    /// <summary>The anchor's own direction out of its back: the billow lifts toward it, <see cref="FrontLimit"/> is measured along it.</summary>
    public Vector3 BackAxis { get; set; } = Vector3.UnitZ;

    /// <summary>
    /// Metres from the anchor's centre along <see cref="BackAxis"/> that no point comes in front of,
    /// so a cape may wrap round the sides but never tangles round to the chest; negative infinity for no limit.
    /// </summary>
    public float FrontLimit { get; set; } = float.NegativeInfinity;

    /// <summary>Metres above the anchor's centre (along its own up) that no point rises past, so a cape thrown forward never wraps the head; infinity for no limit.</summary>
    public float TopLimit { get; set; } = float.PositiveInfinity;

    public float BillowSpeed { get; set; } = 15f;

    /// <summary>m/s² of the ripple running down the cloth at full <see cref="BillowSpeed"/>; it quickens with speed.</summary>
    public float Flutter { get; set; }

    /// <summary>The ground it lies on instead of passing through, world height; negative infinity for none.</summary>
    public float Floor
    {
        get => sheet.Floor;
        set => sheet.Floor = value;
    }

    /// <summary>Where the point in <paramref name="column"/> and <paramref name="row"/> (0 the pinned top) is, in the object's own space.</summary>
    [Skyfist.Engine.Automation.ConsoleCallable]
    public Vector3 LocalPoint(int column, int row)
    {
        if ((uint)column >= (uint)sheet.Columns || (uint)row >= (uint)sheet.Rows) throw new ArgumentOutOfRangeException(nameof(column));
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        return Vector3.Transform(sheet.Points[row * sheet.Columns + column] + DrawOffset, toLocal);
    }

    /// <summary>How fast the anchor moved over the last frame, m/s.</summary>
    public float AnchorSpeed => speed;

    /// <summary>
    /// Hangs the cloth from <paramref name="anchorPart"/> of <paramref name="from"/>: <paramref name="columns"/>
    /// points across the top edge from <paramref name="topLeft"/> to <paramref name="topRight"/> (in the
    /// part's own space), <paramref name="rows"/> rows down its -Y over <paramref name="length"/> metres,
    /// the hem <paramref name="hemWidening"/> times as wide, its sides curved <paramref name="wrap"/>
    /// metres toward -Z (round the shoulders). Forgets the obstacles.
    /// </summary>
    public void Hang(RigRenderer from, RigPart anchorPart, int columns, int rows, Vector3 topLeft, Vector3 topRight, float length,
        float hemWidening = 1f, float wrap = 0f)
    {
        ArgumentNullException.ThrowIfNull(from);
        int index = IndexOf(from, anchorPart);
        if (index < 0) throw new ArgumentException($"'{from.Owner?.Name}' has no part '{anchorPart.Name}' to hang a cloth from", nameof(anchorPart));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length));
        figure = from;
        anchor = index;
        rest = new Vector3[columns * rows];
        var middle = (topLeft + topRight) * 0.5f;
        for (int r = 0; r < rows; r++)
        {
            float down = r / (rows - 1f);
            float widen = 1f + (hemWidening - 1f) * down;
            for (int c = 0; c < columns; c++)
            {
                float side = c / (columns - 1f) * 2f - 1f;
                var across = Vector3.Lerp(topLeft, topRight, c / (columns - 1f));
                rest[r * columns + c] = middle + (across - middle) * widen - Axes.Up * (length * down) - Vector3.UnitZ * (wrap * side * side);
            }
        }
        sheet.Build(columns, rows, rest);
        pins = new Vector3[columns];
        air = new Vector3[rest.Length];
        push = new Vector3[rest.Length];
        obstacleFigures.Clear();
        obstacleParts.Clear();
        obstacleOver.Clear();
        placed = false;
    }

    /// <summary>
    /// Keeps the cloth out of <paramref name="part"/> of <paramref name="of"/> (a round part: its box's
    /// depth is the slab's thickness) while that figure shows. <paramref name="over"/> lays it over the
    /// part, on the side of the anchor's back, instead of letting it out by the nearest way: a cape
    /// over a person on the wearer's shoulder, not between them.
    /// </summary>
    public void KeepOutOf(RigRenderer of, RigPart part, bool over = false)
    {
        int index = IndexOf(of, part);
        if (index < 0) throw new ArgumentException($"'{of.Owner?.Name}' has no part '{part.Name}'", nameof(part));
        obstacleFigures.Add(of);
        obstacleParts.Add(index);
        obstacleOver.Add(over);
        // Room for that figure's matrices now, not the first time it shows (a person picked up mid-level).
        if (matrices.Length < of.PartCount) matrices = new Matrix4x4[of.PartCount + 8];
        if (lastCentres.Length < obstacleParts.Count)
        {
            Array.Resize(ref lastCentres, lastCentres.Length * 2);
            Array.Resize(ref hadCentre, lastCentres.Length);
        }
    }

    /// <summary>The colour to draw in: the anchor's, with the figure's flash and fade.</summary>
    public Color Color => figure is not null && Anchor is { } a ? figure.PartColor(a) : Material?.Color ?? Color.White;

    /// <summary>Whether the material's texture shows (not while the figure flashes hard).</summary>
    public bool ShowsTexture => Material?.MainTexture is not null && (figure is null || Anchor is not { } a || figure.ShowsTextureOn(a));

    private static int IndexOf(RigRenderer figure, RigPart part)
    {
        var parts = figure.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (ReferenceEquals(parts[i], part)) return i;
        return -1;
    }

    protected internal override void OnEnabled() => (Runtime.GetSystem<ClothSystem>() ?? Runtime.AddSystem(new ClothSystem())).Add(this);

    protected internal override void OnDisabled()
    {
        Runtime.GetSystem<ClothSystem>()?.Remove(this);
        placed = false;
    }

    /// <summary>
    /// One fixed step of the game: the pins to where the anchor is now, then steps of no more than
    /// <see cref="StepSeconds"/>. At the fixed step, because a body moved by physics moves only then:
    /// stepped every frame, the pins would stand still one frame and leap the next, and the cloth
    /// would bunch and jerk. A figure placed every frame instead (a replayed run) is stepped with
    /// its frames, for the same reason.
    /// </summary>
    internal void Step(float dt)
    {
        var position = Transform.Position;
        bool movedByPhysics = position != seenAtFollow;
        seenAtStep = position;
        if (frameDriven && !movedByPhysics) return;
        Advance(dt);
    }

    /// <summary>
    /// After the frame: hangs the cloth the first time, steps it if its figure moves with the frames,
    /// and keeps it on its anchor as drawn, which may have moved since the last step (a pose).
    /// </summary>
    internal void Follow()
    {
        var position = Transform.Position;
        seenAtFollow = position;
        frameDriven = placed && position != seenAtStep;
        if (frameDriven)
        {
            seenAtStep = position;
            Advance(Time.FrameDeltaTime);
            return;
        }
        var f = figure;
        if (f is null || f.IsDestroyed || (uint)anchor >= (uint)f.PartCount || rest.Length == 0) return;
        Fill(f);
        var anchorToWorld = matrices[anchor];
        if (Jumped(anchorToWorld))
        {
            Place(anchorToWorld);
            return;
        }
        DrawOffset = anchorToWorld.Translation - steppedAt;
    }

    private void Advance(float dt)
    {
        var f = figure;
        if (f is null || f.IsDestroyed || (uint)anchor >= (uint)f.PartCount || rest.Length == 0 || !(dt > 0f)) return;
        Fill(f);
        var anchorToWorld = matrices[anchor];
        var at = anchorToWorld.Translation;
        if (Jumped(anchorToWorld))
        {
            Place(anchorToWorld);
            return;
        }
        speed = Vector3.Distance(at, steppedAt) / dt;
        sheet.ClearPlanes();
        if (float.IsFinite(FrontLimit)) Limit(Vector3.TransformNormal(BackAxis, anchorToWorld), FrontLimit, at);
        if (float.IsFinite(TopLimit)) Limit(-Vector3.TransformNormal(Axes.Up, anchorToWorld), -TopLimit, at);
        steppedAt = at;
        Remember(anchorToWorld);
        clock += dt;
        for (int c = 0; c < pins.Length; c++) pins[c] = Vector3.Transform(rest[c], anchorToWorld);
        GatherObstacles(f, Vector3.TransformNormal(BackAxis, anchorToWorld));
        Forces(anchorToWorld);
        int steps = Math.Clamp((int)MathF.Ceiling(dt / StepSeconds - 1e-4f), 1, MaxSteps);
        sheet.MovePins(pins);
        sheet.Step(steps, dt / steps, Gravity, Drag, air, push);
        DrawOffset = Vector3.Zero;
    }

    /// <summary>
    /// Whether the anchor got where it is by a jump, not by motion: moved further than a body runs, or
    /// turned round in an instant (a respawn, a scene start, a figure snapped to a new heading). Swept
    /// through such a jump the body would pass right through its cloth.
    /// </summary>
    private bool Jumped(in Matrix4x4 anchorToWorld)
    {
        if (!placed) return true;
        if (Vector3.DistanceSquared(anchorToWorld.Translation, steppedAt) > TeleportMetres * TeleportMetres) return true;
        var up = new Vector3(anchorToWorld.M21, anchorToWorld.M22, anchorToWorld.M23);
        var back = Vector3.TransformNormal(BackAxis, anchorToWorld);
        return Cos(up, steppedUp) < TurnedCos || Cos(back, steppedBack) < TurnedCos;
    }

    private void Remember(in Matrix4x4 anchorToWorld)
    {
        steppedUp = new Vector3(anchorToWorld.M21, anchorToWorld.M22, anchorToWorld.M23);
        steppedBack = Vector3.TransformNormal(BackAxis, anchorToWorld);
    }

    private static float Cos(Vector3 a, Vector3 b)
    {
        float l = a.Length() * b.Length();
        return l > 1e-8f ? Vector3.Dot(a, b) / l : 1f;
    }

    /// <summary>No point nearer than <paramref name="offset"/> from the anchor against <paramref name="direction"/>, the plane going with the anchor to <paramref name="at"/>.</summary>
    private void Limit(Vector3 direction, float offset, Vector3 at)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        var n = Vector3.Normalize(direction);
        sheet.AddPlane(n, steppedAt + n * offset, at + n * offset);
    }

    /// <summary>Hung straight from the anchor, at rest.</summary>
    private void Place(in Matrix4x4 anchorToWorld)
    {
        for (int i = 0; i < rest.Length; i++) air[i] = Vector3.Transform(rest[i], anchorToWorld);
        sheet.Place(air);
        Array.Clear(hadCentre);
        steppedAt = anchorToWorld.Translation;
        Remember(anchorToWorld);
        DrawOffset = Vector3.Zero;
        speed = 0f;
        placed = true;
    }

    /// <summary>How far the anchor has moved since the cloth last stepped; add it to the sheet's points to draw them.</summary>
    public Vector3 DrawOffset { get; private set; }

    private void Fill(RigRenderer f)
    {
        if (matrices.Length < f.PartCount) matrices = new Matrix4x4[Math.Max(f.PartCount, matrices.Length * 2)];
        f.FillPartMatrices(matrices);
    }

    private void GatherObstacles(RigRenderer own, Vector3 back)
    {
        sheet.ClearObstacles();
        RigRenderer? filled = own;
        for (int k = 0; k < obstacleParts.Count; k++)
        {
            var of = obstacleFigures[k];
            int index = obstacleParts[k];
            if (of.IsDestroyed || !of.IsLive || !of.Owner.ActiveInHierarchy || (uint)index >= (uint)of.PartCount || !of.Parts[index].Visible)
            {
                hadCentre[k] = false;
                continue;
            }
            if (!ReferenceEquals(of, filled))
            {
                Fill(of);
                filled = of;
            }
            var ob = ClothObstacle.Of(of.Parts[index], matrices[index]);
            if (obstacleOver[k] && back.LengthSquared() > 1e-10f) ob.Outward = Vector3.Normalize(back);
            sheet.AddObstacle(ob, hadCentre[k] ? lastCentres[k] : ob.Centre);
            lastCentres[k] = ob.Centre;
            hadCentre[k] = true;
        }
    }

    /// <summary>This frame's air at each point (the breeze, gusting) and push (the billow and its ripple, off the anchor's back).</summary>
    private void Forces(in Matrix4x4 anchorToWorld)
    {
        int columns = sheet.Columns, rows = sheet.Rows;
        var axis = Vector3.TransformNormal(BackAxis, anchorToWorld);
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.Zero;
        float fast = Math.Clamp(speed / MathF.Max(BillowSpeed, 0.1f), 0f, 1f);
        float quicken = 5f + 0.8f * MathF.Min(speed, 30f);
        for (int r = 0; r < rows; r++)
        {
            float down = r / (rows - 1f);
            for (int c = 0; c < columns; c++)
            {
                int i = r * columns + c;
                float gust = 1f + Gusts * MathF.Sin(clock * 1.3f + c * 0.4f) * MathF.Sin(clock * 0.7f + r * 0.3f);
                air[i] = Wind * gust;
                float ripple = MathF.Sin(clock * quicken - r * 1.2f + c * 0.6f);
                // Air pushes as the square of its speed.
                push[i] = axis * (down * (fast * fast * Billow + fast * Flutter * ripple));
            }
        }
    }

    protected internal override void OnCopied(Component original)
    {
        // The copy hangs from its own figure's parts, at the same places; its sheet starts afresh.
        var o = (ClothRenderer)original;
        sheet = new ClothSheet { Floor = o.sheet.Floor, Iterations = o.sheet.Iterations, Thickness = o.sheet.Thickness };
        if (rest.Length > 0) sheet.Build(o.sheet.Columns, o.sheet.Rows, rest);
        systemSlot = -1;
        placed = false;
    }
}
