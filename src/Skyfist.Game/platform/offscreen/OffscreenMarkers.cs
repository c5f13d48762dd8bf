using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.AdSdk;

namespace Skyfist.Game.Platform.Offscreen;

/// <summary>How the arrows of one indicator kind look: the icon on the arrow's badge and its colour.</summary>
public readonly record struct ArrowStyle(UiIcon Icon, Color Color);

/// <summary>
/// One arrow as drawn in the last late pass: its kind, where its badge sits (reference units, from
/// the canvas's top left), which way it points (degrees clockwise on screen from pointing right), the
/// distance to its nearest target in metres, how many targets it stands for, the space it takes, and
/// whether it points at the target to go for first (see <see cref="OffscreenMarkers.SetLead"/>).
/// </summary>
public readonly record struct EdgeArrow(int Kind, Vector2 Position, float Angle, int Metres, int Count, Transform Nearest, RectF Bounds, bool Lead = false);

/// <summary>
/// One in-view badge as drawn in the last late pass: its target, the target's point on the screen,
/// the badge's centre (both reference units, from the canvas's top left), the distance in metres and
/// the space it takes.
/// </summary>
public readonly record struct InViewBadge(int Kind, Transform Target, Vector2 Anchor, Vector2 Position, int Metres, RectF Bounds, bool Lead = false);

/// <summary>
/// Arrows at the edge of the screen toward registered targets that are out of view. Each target keeps
/// its registration while it exists; an arrow shows only while its target's object is active and off
/// screen (behind the camera counts as off screen, the arrow pointing the way to turn). Targets of one
/// kind whose arrows would lie on each other share one arrow, which points at the nearest and says
/// how many there are. Each arrow carries its kind's icon and the distance, and is moved along the
/// edge off the HUD's widgets and off the other arrows; with no room left it is not drawn. A target
/// marked as the lead (the one to go for first) gets an arrow of its own, lit and tagged
/// <see cref="LeadText"/>, and the other arrows of its kind are drawn dimmer. A target of a kind
/// named in <see cref="InViewKinds"/> that is on screen gets a smaller badge of the same look over it,
/// pointing down at it, so a goal in plain sight is still told from the buildings round it. Arrows and
/// badges are pooled UI objects on an overlay of their own.
/// </summary>
public sealed class OffscreenMarkers : Component
{
    private readonly List<Indicator> indicators = new();
    private readonly List<Widget> widgets = new();
    private readonly List<EdgeArrow> shown = new();
    private readonly List<RectF> keepOut = new();
    private readonly List<Candidate> candidates = new();
    private readonly List<Widget?> widgetOfGroup = new();
    private readonly List<Widget> badges = new();
    private readonly List<Candidate> inView = new(16);
    private readonly List<InViewBadge> shownInView = new(16);
    private uint inViewMask;
    private int[] inViewKinds = [];
    private SceneObject? overlay;
    private CameraView? camera;
    private Transform? from;
    private long fromSearchFrame = -1;
    private Sprite? pointerSprite;

    /// <summary>Distance of a badge's centre from the screen edge, reference units.</summary>
    public float EdgeInset { get; set; } = 48f;

    /// <summary>The badge's diameter, reference units.</summary>
    public float ArrowSize { get; set; } = 44f;

    /// <summary>An in-view badge's diameter, reference units.</summary>
    public float InViewSize { get; set; } = 34f;

    /// <summary>The kinds (below 32) whose targets keep a badge while on screen: the goals, not every enemy.</summary>
    public int[] InViewKinds
    {
        get => inViewKinds;
        set
        {
            inViewKinds = value ?? [];
            inViewMask = 0;
            foreach (int k in inViewKinds) inViewMask |= KindBit(k);
        }
    }

    /// <summary>Look per indicator kind; kinds beyond the list take the first.</summary>
    public ArrowStyle[] Styles { get; set; } = [new ArrowStyle(UiIcon.Pin, new Color(1f, 0.85f, 0.1f))];

    /// <summary>
    /// Turns a registration's kind into the kind drawn, from what the target is; null keeps the kind
    /// asked for. Asked once, when the target registers.
    /// </summary>
    public Func<Transform, int, int>? Classify { get; set; }

    /// <summary>The HUD: no arrow lies over any of its shown widgets (its children with a rectangle of their own).</summary>
    public SceneObject? Hud { get; set; }

    /// <summary>Screens laid over the play (the briefing): while one is up, or the HUD is away, no arrow shows.</summary>
    public SceneObject?[] Covers { get; set; } = [];

    /// <summary>More widgets the arrows keep off, besides the HUD's.</summary>
    public List<UiRect> KeepOut { get; } = new();

    /// <summary>Where distances are measured from; the object tagged "Player" when null, else the camera.</summary>
    public Transform? From { get => from; set => from = value; }

    /// <summary>Registered targets.</summary>
    public int Count => indicators.Count;

    /// <summary>The tag beside the distance on a lead target's arrow.</summary>
    public const string LeadText = "NEXT";

    /// <summary>How much of its colour's strength an arrow keeps while another of its kind leads.</summary>
    public float DimShare { get; set; } = 0.45f;

    /// <summary>
    /// Marks a registered target as the one to go for first among its kind, or takes the mark off; a
    /// target never registered is ignored.
    /// </summary>
    public void SetLead(Transform target, bool lead)
    {
        int i = IndexOf(target);
        if (i >= 0) indicators[i].Lead = lead;
    }

    /// <summary>The arrows drawn in the last late pass, nearest first.</summary>
    public IReadOnlyList<EdgeArrow> Shown => shown;

    /// <summary>The in-view badges drawn in the last late pass, nearest first.</summary>
    public IReadOnlyList<InViewBadge> InView => shownInView;

    /// <summary>The rectangles the arrows kept off in the last late pass (reference units).</summary>
    public IReadOnlyList<RectF> KeptOff => keepOut;

    /// <summary>Registers a target; one already registered keeps its first registration.</summary>
    public void AddIndicator(Transform target, int kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (IndexOf(target) >= 0) return;
        indicators.Add(new Indicator(target, Classify?.Invoke(target, kind) ?? kind));
    }

    /// <summary>Takes the target's arrow away; a target never registered is ignored.</summary>
    public void RemoveIndicator(Transform target)
    {
        int i = IndexOf(target);
        if (i >= 0) indicators.RemoveAt(i);
    }

    public bool HasIndicator(Transform target) => IndexOf(target) >= 0;

    /// <summary>The target is registered and marked as the lead of its kind.</summary>
    public bool IsLead(Transform target) => IndexOf(target) is int i and >= 0 && indicators[i].Lead;

    /// <summary>The pointer of the arrow that stands for <paramref name="target"/> after the last late pass, or null when none shows.</summary>
    public Image? ArrowOf(Transform target)
    {
        int i = IndexOf(target);
        return i >= 0 && indicators[i].ShownBy is { Shown: true } w ? w.Pointer : null;
    }

    /// <summary>The centre of the badge an arrow's pointer belongs to, reference units from the canvas's top left.</summary>
    public static Vector2 PositionOf(Image arrow) => arrow.Owner.Parent!.GetComponent<UiRect>()!.AnchoredPosition;

    protected override void OnCopied(Component original)
    {
        // A copy starts with no targets and makes its own overlay.
        indicators.Clear();
        widgets.Clear();
        badges.Clear();
        overlay = null;
        camera = null;
    }

    protected override void OnEnabled() => overlay?.SetActive(true);

    protected override void OnDisabled() => overlay?.SetActive(false);

    protected override void OnDestroyed()
    {
        if (overlay is { IsAlive: true }) Runtime.Destroy(overlay);
    }

    protected override void OnLateFrame()
    {
        if (camera is not { IsLive: true, IsMain: true }) camera = CameraView.FindMain(Runtime);
        EnsureOverlay();
        var canvas = Runtime.UI.Canvas;
        shown.Clear();
        candidates.Clear();
        inView.Clear();
        shownInView.Clear();
        for (int i = indicators.Count - 1; i >= 0; i--)
        {
            indicators[i].ShownBy = null;
            indicators[i].Group = -1;
            if (indicators[i].Target.Owner.IsDestroyed) indicators.RemoveAt(i);
        }
        // Stopped time means a panel is up (pause, options, a result): the arrows lie over every panel, so they go.
        if (camera is not null && Time.TimeScale != 0f && !Covered())
        {
            var origin = FindFrom()?.Position ?? camera.Transform.Position;
            ledKinds = 0;
            for (int i = 0; i < indicators.Count; i++)
            {
                var ind = indicators[i];
                if (!ind.Target.Owner.ActiveInHierarchy) continue;
                // A lead on screen still dims the rest of its kind: the player sees which one to take.
                if (ind.Lead) ledKinds |= KindBit(ind.Kind);
                var at = ind.Target.Position;
                if (!EdgePlacement.Place(camera, canvas, at, EdgeInset, out var position, out float angle))
                {
                    if ((inViewMask & KindBit(ind.Kind)) != 0 && camera.WorldToScreen(at, canvas, out var onScreen))
                        inView.Add(new Candidate(i, ind.Kind, onScreen, 90f, Vector3.Distance(origin, at), -1, Lead: ind.Lead));
                    continue;
                }
                ind.Group = Merge(new Candidate(i, ind.Kind, position, angle, Vector3.Distance(origin, at), candidates.Count, Lead: ind.Lead));
            }
            // The nearest first: they get the places they point from.
            candidates.Sort(static (a, b) => a.Metres != b.Metres ? a.Metres.CompareTo(b.Metres) : a.Index.CompareTo(b.Index));
            GatherKeepOut();
            var frame = Frame(canvas.Rect);
            while (widgetOfGroup.Count < candidates.Count) widgetOfGroup.Add(null);
            for (int i = 0; i < candidates.Count; i++) widgetOfGroup[candidates[i].Group] = Lay(candidates[i], frame);
            // Every member of a merged arrow is shown by it.
            for (int i = 0; i < indicators.Count; i++)
                if (indicators[i].Group >= 0) indicators[i].ShownBy = widgetOfGroup[indicators[i].Group];
            // Badges after the arrows: they give way to the arrows, the HUD and each other.
            inView.Sort(static (a, b) => a.Metres != b.Metres ? a.Metres.CompareTo(b.Metres) : a.Index.CompareTo(b.Index));
            for (int i = 0; i < inView.Count; i++) LayInView(inView[i], canvas.Rect);
        }
        for (int i = shown.Count; i < widgets.Count; i++) widgets[i].Hide();
        for (int i = shownInView.Count; i < badges.Count; i++) badges[i].Hide();
    }

    /// <summary>Where an in-view badge's pointer tip sits below its centre.</summary>
    private float InViewLift => InViewSize * 0.5f + Widget.PointerReach;

    /// <summary>
    /// Sets a badge over the target's point, pointing down at it; where that spot is taken it steps
    /// up (then down past the point) until it is free, and gives up past a few badges' height.
    /// </summary>
    private void LayInView(Candidate c, RectF screen)
    {
        var down = new Vector2(0f, -1f);
        float step = 6f, reach = InViewSize * 4f;
        for (float d = 0f; d <= reach; d += step)
        {
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                if (d == 0f && sign < 0) continue;
                // Up first: a badge above the goal leaves the goal itself in view.
                var at = c.Position + new Vector2(0f, -InViewLift - sign * d);
                var bounds = Footprint(at, down, 90f, c.Lead, InViewSize);
                if (bounds.Left < screen.Left || bounds.Right > screen.Right || bounds.Top < screen.Top || bounds.Bottom > screen.Bottom) continue;
                if (Blocked(bounds)) continue;
                DrawInView(c, at, down, bounds);
                return;
            }
        }
    }

    private void DrawInView(Candidate c, Vector2 at, Vector2 inward, RectF bounds)
    {
        Put(badges, shownInView.Count, c, at, inward, InViewSize, out int metres);
        var min = Runtime.UI.Canvas.Rect.Min;
        shownInView.Add(new InViewBadge(c.Kind, indicators[c.Index].Target, c.Position - min, at - min, metres, bounds, c.Lead));
    }

    /// <summary>Sets the pool's widget at <paramref name="slot"/> (made when the pool runs short) to the candidate's look.</summary>
    private Widget Put(List<Widget> pool, int slot, Candidate c, Vector2 at, Vector2 inward, float size, out int metres)
    {
        metres = (int)MathF.Min(MathF.Round(c.Metres), 99_999f);
        if (pool.Count <= slot) pool.Add(new Widget(Runtime, overlay!, PointerSprite()));
        var w = pool[slot];
        var (style, look) = LookOf(c);
        w.Set(at - Runtime.UI.Canvas.Rect.Min, c.Angle, inward, size, style, Metres(metres), c.Count, look);
        return w;
    }

    private (ArrowStyle, ArrowLook) LookOf(Candidate c)
    {
        var style = Styles.Length == 0 ? new ArrowStyle(UiIcon.Pin, Color.White) : Styles[c.Kind >= 0 && c.Kind < Styles.Length ? c.Kind : 0];
        var look = c.Lead ? ArrowLook.Lead : (ledKinds & KindBit(c.Kind)) != 0 ? ArrowLook.Dim : ArrowLook.Plain;
        if (look == ArrowLook.Dim) style = style with { Color = Dimmed(style.Color, DimShare) };
        return (style, look);
    }

    // Kinds (below 32) with a lead target this frame.
    private uint ledKinds;

    private static uint KindBit(int kind) => kind is >= 0 and < 32 ? 1u << kind : 0u;

    private bool Covered() => Hud is { ActiveInHierarchy: false } || SceneObject.AnyActive(Covers);

    /// <summary>Joins the candidate to an arrow of its kind lying where it would, or starts one; returns the arrow's group.</summary>
    private int Merge(Candidate c)
    {
        float near = ArrowSize * 1.3f;
        for (int i = 0; i < candidates.Count; i++)
        {
            var other = candidates[i];
            // The lead never shares its arrow.
            if (other.Kind != c.Kind || other.Lead || c.Lead || Vector2.DistanceSquared(other.Position, c.Position) > near * near) continue;
            // The group points at its nearest member.
            candidates[i] = c.Metres < other.Metres ? c with { Count = other.Count + 1, Group = other.Group } : other with { Count = other.Count + 1 };
            return other.Group;
        }
        candidates.Add(c);
        return c.Group;
    }

    private void GatherKeepOut()
    {
        keepOut.Clear();
        var screen = Runtime.UI.Canvas.Rect;
        if (Hud is { ActiveInHierarchy: true } hud)
        {
            var children = hud.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } rect) continue;
                var r = rect.Rect;
                // Whatever spreads over the screen is a layer, not a widget.
                if (r.Width * r.Height > screen.Width * screen.Height * 0.25f) continue;
                keepOut.Add(r);
            }
        }
        for (int i = 0; i < KeepOut.Count; i++)
            if (KeepOut[i] is { IsDestroyed: false } extra && extra.Owner.ActiveInHierarchy) keepOut.Add(extra.Rect);
        // A banner on the screen hides whatever is under it, an arrow's badge included.
        if (Runtime.GetSystem<AdNetwork>() is { } ads)
        {
            var banners = ads.Screen.Banners;
            for (int i = 0; i < banners.Count; i++)
                if (banners[i].IsOnScreen) keepOut.Add(banners[i].ScreenRect);
        }
    }

    /// <summary>The line the badges' centres run along: the screen less the inset.</summary>
    private RectF Frame(RectF screen)
    {
        float inset = MathF.Min(EdgeInset, MathF.Min(screen.Width, screen.Height) * 0.5f);
        return new RectF(screen.X + inset, screen.Y + inset, MathF.Max(screen.Width - 2 * inset, 0f), MathF.Max(screen.Height - 2 * inset, 0f));
    }

    /// <summary>Places one arrow at the free spot along the edge nearest the one it points from, or drops it (null).</summary>
    private Widget? Lay(Candidate c, RectF frame)
    {
        float perimeter = 2f * (frame.Width + frame.Height);
        if (perimeter <= 0f) return null;
        float t0 = Along(frame, c.Position);
        const float step = 6f;
        for (float d = 0f; d <= perimeter * 0.5f; d += step)
        {
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                if (d == 0f && sign < 0) continue;
                var at = PointAt(frame, t0 + sign * d, perimeter, out var inward);
                var bounds = Footprint(at, inward, c.Angle, c.Lead);
                if (Blocked(bounds)) continue;
                return Draw(c, at, inward, bounds);
            }
        }
        return null;
    }

    private bool Blocked(RectF bounds)
    {
        for (int i = 0; i < keepOut.Count; i++)
            if (Overlaps(bounds, keepOut[i])) return true;
        for (int i = 0; i < shown.Count; i++)
            if (Overlaps(bounds, shown[i].Bounds)) return true;
        for (int i = 0; i < shownInView.Count; i++)
            if (Overlaps(bounds, shownInView[i].Bounds)) return true;
        return false;
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The badge with its pointer, and the distance beside it on the screen's side (with the lead's tag, wider).</summary>
    private RectF Footprint(Vector2 at, Vector2 inward, float angle, bool lead) => Footprint(at, inward, angle, lead, ArrowSize);

    private static RectF Footprint(Vector2 at, Vector2 inward, float angle, bool lead, float size)
    {
        // The pointer stands out from the badge toward the edge: the box takes it in on every side.
        float r = size * 0.5f + 16f;
        var box = new RectF(at.X - r, at.Y - r, 2 * r, 2 * r);
        float w = lead ? Widget.LeadLineWidth : Widget.LineWidth;
        var c = at + LineOffset(inward, angle, size, w);
        var label = new RectF(c.X - w * 0.5f, c.Y - Widget.LineHeight * 0.5f, w, Widget.LineHeight);
        return RectF.FromMinMax(Vector2.Min(box.Min, label.Min), Vector2.Max(box.Max, label.Max));
    }

    /// <summary>
    /// The middle of the line of text beside a badge, from the badge's middle: on the screen's side,
    /// and past the pointer when an arrow moved round a corner points that way too.
    /// </summary>
    private static Vector2 LineOffset(Vector2 inward, float angle, float size, float width)
    {
        float along = inward.X != 0f ? width * 0.5f : Widget.LineHeight * 0.5f;
        float rad = angle * Angles.Deg2Rad;
        bool facing = Vector2.Dot(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), inward) > 0.35f;
        return inward * (size * 0.5f + along + 4f + (facing ? Widget.PointerReach : 0f));
    }

    /// <summary>How far along the frame (clockwise from its top left) the point nearest <paramref name="p"/> lies.</summary>
    private static float Along(RectF f, Vector2 p)
    {
        float x = Math.Clamp(p.X, f.Left, f.Right), y = Math.Clamp(p.Y, f.Top, f.Bottom);
        float top = y - f.Top, right = f.Right - x, bottom = f.Bottom - y, left = x - f.Left;
        float least = MathF.Min(MathF.Min(top, bottom), MathF.Min(left, right));
        if (least == top) return x - f.Left;
        if (least == right) return f.Width + (y - f.Top);
        if (least == bottom) return f.Width + f.Height + (f.Right - x);
        return 2f * f.Width + f.Height + (f.Bottom - y);
    }

    /// <summary>The point <paramref name="t"/> along the frame, and the way into the screen from there.</summary>
    private static Vector2 PointAt(RectF f, float t, float perimeter, out Vector2 inward)
    {
        t %= perimeter;
        if (t < 0f) t += perimeter;
        if (t <= f.Width) { inward = new Vector2(0f, 1f); return new Vector2(f.Left + t, f.Top); }
        t -= f.Width;
        if (t <= f.Height) { inward = new Vector2(-1f, 0f); return new Vector2(f.Right, f.Top + t); }
        t -= f.Height;
        if (t <= f.Width) { inward = new Vector2(0f, -1f); return new Vector2(f.Right - t, f.Bottom); }
        t -= f.Width;
        inward = new Vector2(1f, 0f);
        return new Vector2(f.Left, f.Bottom - t);
    }

    private Widget Draw(Candidate c, Vector2 at, Vector2 inward, RectF bounds)
    {
        var w = Put(widgets, shown.Count, c, at, inward, ArrowSize, out int metres);
        shown.Add(new EdgeArrow(c.Kind, at, c.Angle, metres, c.Count, indicators[c.Index].Target, bounds, c.Lead));
        return w;
    }

    /// <summary>A colour toward the dark and see-through, keeping <paramref name="share"/> of its strength.</summary>
    private static Color Dimmed(Color c, float share) =>
        new(c.R * (0.35f + 0.65f * share), c.G * (0.35f + 0.65f * share), c.B * (0.35f + 0.65f * share), c.A * (0.4f + 0.6f * share));

    // Every distance inside the world, made once, so a moving arrow's label costs no garbage.
    private static readonly string[] metreTexts = Enumerable.Range(0, 1000).Select(m => m.ToString(CultureInfo.InvariantCulture) + " m").ToArray();

    /// <summary>"85 m"; past a kilometre, "1.2 km".</summary>
    public static string Metres(int metres)
    {
        if (metres < 0) metres = 0;
        return metres < metreTexts.Length ? metreTexts[metres]
            : (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
    }

    private Transform? FindFrom()
    {
        if (from is not null && !from.Owner.IsDestroyed) return from;
        if (fromSearchFrame == Time.FrameCount) return null;
        fromSearchFrame = Time.FrameCount;
        from = Runtime.FindWithTag("Player")?.Transform;
        return from;
    }

    private int IndexOf(Transform? target)
    {
        for (int i = 0; i < indicators.Count; i++)
            if (indicators[i].Target == target) return i;
        return -1;
    }

    private const int SpareArrows = 8, SpareBadges = 4;

    private Sprite PointerSprite() => pointerSprite ??= new Sprite(MakeArrowTexture(32));

    private void EnsureOverlay()
    {
        if (overlay is { IsAlive: true }) return;
        // The overlay is a root of its own so the arrows lie over the whole screen, whatever carries this.
        overlay = Runtime.CreateObject("Offscreen Arrows");
        overlay.Layer = Layers.UI;
        overlay.AddComponent<UiRect>().Stretch().SortOrder = 1000;
        widgets.Clear();
        // Arrows enough for a busy screen, made with the overlay, so a new target coming into view makes none.
        while (widgets.Count < SpareArrows) widgets.Add(new Widget(Runtime, overlay, PointerSprite()));
        badges.Clear();
        while (badges.Count < SpareBadges) badges.Add(new Widget(Runtime, overlay, PointerSprite()));
        foreach (var ind in indicators) ind.ShownBy = null;
        overlay.SetActive(IsLive);
    }

    /// <summary>A solid triangle pointing right (angle 0), its tip at the right edge.</summary>
    private static Texture MakeArrowTexture(int size)
    {
        var tex = new Texture("offscreen-arrow", size, size);
        float h = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Inside when the half-height at this x (shrinking to the tip) covers the row.
                float halfAt = h * (1f - px / size);
                float a = Math.Clamp(halfAt - MathF.Abs(py - h) + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Changed();
        return tex;
    }

    private sealed class Indicator(Transform target, int kind)
    {
        public Transform Target { get; } = target;
        public int Kind { get; } = kind;
        public Widget? ShownBy { get; set; }

        /// <summary>The one to go for first among its kind.</summary>
        public bool Lead { get; set; }

        /// <summary>The arrow group this target joined in the last late pass, or -1.</summary>
        public int Group { get; set; } = -1;
    }

    private readonly record struct Candidate(int Index, int Kind, Vector2 Position, float Angle, float Metres, int Group, int Count = 1, bool Lead = false);

    private enum ArrowLook { Plain, Lead, Dim }

    /// <summary>One drawn arrow: a round badge with the kind's icon, the pointer outside it, the distance and the count.</summary>
    private sealed class Widget
    {
        private readonly SceneObject root;
        private readonly UiRect rect, pointerRect, labelRect, countRect;
        private readonly Image badge;
        private readonly IconImage icon;
        private readonly Label distance, count;
        private int shownCount = -1;
        private ArrowLook shownLook = (ArrowLook)(-1);
        public readonly Image Pointer;

        /// <summary>Width of the line beside the badge: the distance, or the distance and the lead's tag.</summary>
        public const float LineWidth = 90f, LeadLineWidth = 130f, LineHeight = 22f;

        /// <summary>How far the pointer stands out past the badge's rim.</summary>
        public const float PointerReach = 18f;
        public bool Shown { get; private set; }

        public Widget(Runtime rt, SceneObject overlay, Sprite pointer)
        {
            root = rt.CreateObject("Arrow", overlay);
            root.Layer = Layers.UI;
            rect = root.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
            badge = root.AddComponent<Image>();
            badge.BlocksPointer = false;
            badge.BorderColor = new Color(0f, 0f, 0f, 0.6f);
            badge.BorderWidth = 2f;
            var iconObject = Child(rt, "Icon", out var iconRect);
            iconRect.Stretch(9f, 9f, 9f, 9f);
            icon = iconObject.AddComponent<IconImage>();
            icon.Color = new Color(0.08f, 0.1f, 0.14f);
            var pointerObject = Child(rt, "Pointer", out pointerRect);
            Pointer = pointerObject.AddComponent<Image>();
            Pointer.Sprite = pointer;
            Pointer.BlocksPointer = false;
            var labelObject = Child(rt, "Distance", out labelRect);
            distance = labelObject.AddComponent<Label>();
            distance.FontSize = 18f;
            distance.Alignment = TextAlign.Center;
            var countObject = Child(rt, "Count", out countRect);
            count = countObject.AddComponent<Label>();
            count.FontSize = 18f;
            count.Alignment = TextAlign.Left;
            count.Color = new Color(1f, 0.85f, 0.25f);
            root.SetActive(false);
        }

        private SceneObject Child(Runtime rt, string name, out UiRect r)
        {
            var o = rt.CreateObject(name, root);
            o.Layer = Layers.UI;
            r = o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f), new Vector2(0.5f, 0.5f));
            return o;
        }

        public void Set(Vector2 at, float angle, Vector2 inward, float size, ArrowStyle style, string metres, int members, ArrowLook look)
        {
            rect.AnchoredPosition = at;
            rect.SizeDelta = new Vector2(size, size);
            badge.CornerRadius = size * 0.5f;
            badge.Color = style.Color;
            icon.Kind = style.Icon;
            float rad = angle * Angles.Deg2Rad;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            pointerRect.AnchoredPosition = dir * (size * 0.5f + 9f);
            pointerRect.SizeDelta = new Vector2(18f, 18f);
            Pointer.Rotation = angle;
            Pointer.Color = style.Color;
            // The distance, and beside it how many the arrow stands for (or the lead's tag), on the screen's side of the badge.
            bool lead = look == ArrowLook.Lead;
            var line = LineOffset(inward, angle, size, lead ? LeadLineWidth : LineWidth);
            bool many = members > 1 && !lead;
            labelRect.AnchoredPosition = lead ? line + new Vector2(-30f, 0f) : many ? line + new Vector2(-15f, 0f) : line;
            labelRect.SizeDelta = new Vector2(many || lead ? 60f : 90f, 22f);
            distance.Text = metres;
            if (members != shownCount || look != shownLook)
            {
                shownCount = members;
                count.Text = lead ? LeadText : many ? Count(members) : "";
            }
            countRect.AnchoredPosition = line + new Vector2(lead ? 34f : 30f, 0f);
            countRect.SizeDelta = new Vector2(lead ? 64f : 30f, 22f);
            countRect.Owner.SetActive(many || lead);
            if (look != shownLook)
            {
                shownLook = look;
                // The lead wears a bright rim; a dimmed arrow's text steps back with it.
                badge.BorderColor = lead ? new Color(1f, 1f, 1f, 0.95f) : new Color(0f, 0f, 0f, 0.6f);
                badge.BorderWidth = lead ? 4f : 2f;
                distance.Color = look == ArrowLook.Dim ? new Color(1f, 1f, 1f, 0.55f) : Color.White;
            }
            if (!Shown)
            {
                root.SetActive(true);
                Shown = true;
            }
        }

        public void Hide()
        {
            if (!Shown) return;
            root.SetActive(false);
            Shown = false;
        }

        private static readonly string[] counts = Enumerable.Range(0, 100).Select(i => "×" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

        private static string Count(int n) => n < counts.Length ? counts[n] : "×" + n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Where an edge arrow goes for a point in the world, and which way it points.</summary>
public static class EdgePlacement
{
    /// <summary>
    /// False when the point is on the canvas in front of the camera. Otherwise the arrow's centre
    /// (reference units) on a frame <paramref name="inset"/> inside the canvas, and its angle in degrees,
    /// clockwise on screen from pointing right. A point behind the camera always gets an arrow, toward
    /// the side it lies on.
    /// </summary>
    public static bool Place(CameraView camera, UiCanvas canvas, Vector3 world, float inset, out Vector2 position, out float angleDegrees)
    {
        var screen = canvas.Rect;
        bool inFront = camera.WorldToScreen(world, canvas, out var p);
        if (inFront && p.X >= screen.Left && p.X <= screen.Right && p.Y >= screen.Top && p.Y <= screen.Bottom)
        {
            position = default;
            angleDegrees = 0f;
            return false;
        }
        var centre = screen.Center;
        var dir = p - centre;
        // Straight behind has no side: point down, the way to turn round.
        dir = dir.LengthSquared() < 1e-8f ? new Vector2(0f, 1f) : Vector2.Normalize(dir);
        float hx = MathF.Max(screen.Width * 0.5f - inset, 0f);
        float hy = MathF.Max(screen.Height * 0.5f - inset, 0f);
        float sx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float sy = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        position = centre + dir * MathF.Min(sx, sy);
        angleDegrees = MathF.Atan2(dir.Y, dir.X) * Angles.Rad2Deg;
        return true;
    }
}
