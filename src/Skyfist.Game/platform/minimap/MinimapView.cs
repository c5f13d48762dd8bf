using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Minimap;

/// <summary>One dot as the map drew it in the last late pass.</summary>
/// <param name="Position">Relative to the map's centre, reference units, y down.</param>
/// <param name="OnRim">Farther than the map reaches: held on its rim in the marker's direction.</param>
public readonly record struct MapDot(MinimapMarker Marker, Vector2 Position, bool OnRim);

/// <summary>
/// The corner map: a round, opaque, framed panel on its UI object with the hero's arrow in the
/// middle, a cone for the way the camera looks, a north mark on the rim, and a dot for every shown
/// marker, turned so the camera's view points up. A marker farther than the map reaches sits on the
/// rim in its direction. Dots are pooled UI images under the panel, moved in the late pass; nothing
/// is allocated once the pool is as large as the marker count.
/// </summary>
public sealed class MinimapView : Component
{
    // Dot i shows markerOf[i]; the dots past the drawn count are hidden.
    private readonly List<PooledImage> icons = new();
    private readonly List<MinimapMarker?> markerOf = new();
    private readonly List<MapDot> shown = new();
    private UiRect panel = null!;
    private Image heroDot = null!;
    private Image cone = null!;
    private UiRect north = null!;
    private ImagePool dots = null!;
    private Transform? follow;
    private CameraView? camera;
    private long followSearchFrame = -1;
    private int drawn;

    /// <summary>What the map centres on; when null the object tagged "Player" is taken.</summary>
    public Transform? Follow { get => follow; set => follow = value; }

    /// <summary>World metres from the map's centre to its edge.</summary>
    public float WorldRadius { get; set; } = 60f;

    /// <summary>Turn the map with the main camera (its view up) rather than keep world -Z up.</summary>
    public bool HeadingUp { get; set; } = true;

    /// <summary>Opaque, so the city behind never reads as part of the map.</summary>
    public Color Background { get; set; } = new(0.07f, 0.1f, 0.14f, 1f);

    public Color FrameColor { get; set; } = new(0.85f, 0.9f, 1f, 1f);

    /// <summary>Width of the frame round the map, reference units; dots on the rim stay inside it.</summary>
    public float FrameWidth { get; set; } = 3f;

    public Color HeroColor { get; set; } = Color.White;

    /// <summary>Dots drawn in the last late pass.</summary>
    public int DrawnCount => drawn;

    /// <summary>The dots drawn in the last late pass, for whoever reads the screen.</summary>
    public IReadOnlyList<MapDot> Dots => shown;

    /// <summary>Where the north mark sits, relative to the map's centre, reference units, y down.</summary>
    public Vector2 NorthMark => north.AnchoredPosition;

    /// <summary>The hero arrow's turn, degrees clockwise on screen from pointing up the map.</summary>
    public float HeroHeading => heroDot.Rotation + 90f;

    protected override void OnCreate()
    {
        panel = GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>()
            .Place(new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(200f, 200f));
        panel.ClipChildren = true;
        var bg = GetComponent<Image>() ?? Owner.AddComponent<Image>();
        bg.Color = Background;
        bg.BlocksPointer = false;
        var size = panel.Size;
        bg.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        bg.BorderColor = FrameColor;
        bg.BorderWidth = FrameWidth;

        // The view's cone, under everything else: its tip on the hero, opening up the map.
        var coneObject = Runtime.CreateObject("Heading", Owner);
        var coneRect = coneObject.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 80f), new Vector2(0.5f, 1f));
        coneRect.SortOrder = -1;
        cone = coneObject.AddComponent<Image>();
        cone.Sprite = new Sprite(MakeCone(64, 42));
        cone.Color = new Color(1f, 1f, 1f, 0.28f);
        cone.BlocksPointer = false;
        // The map's parts lie on each other by design: the screen's layout check leaves them be.
        cone.Decorative = true;

        dots = new ImagePool(new Sprite(MakeDisc(32)), new Vector2(0.5f, 0.5f));
        var hero = new ImagePool(new Sprite(MakeChevron(32)), new Vector2(0.5f, 0.5f)).Take(Runtime, Owner, "Hero", 18f);
        hero.Show();
        hero.Rect.SortOrder = 1; // over the other dots
        heroDot = hero.Image;
        heroDot.Color = HeroColor;
        heroDot.Rotation = -90f;

        var mark = Runtime.CreateObject("North", Owner);
        north = mark.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f), new Vector2(0.5f, 0.5f));
        north.SortOrder = 2;
        var disc = mark.AddComponent<Image>();
        disc.Color = new Color(0.75f, 0.12f, 0.12f);
        disc.CornerRadius = 12f;
        disc.BlocksPointer = false;
        disc.Decorative = true;
        var n = Runtime.CreateObject("N", mark);
        n.AddComponent<UiRect>().Stretch();
        var letter = n.AddComponent<Label>();
        letter.Text = "N";
        letter.FontSize = 17f;
        letter.Alignment = TextAlign.Center;
        letter.Decorative = true;
    }

    protected override void OnLateFrame()
    {
        var markers = MinimapMarkers.Of(Runtime).Markers;
        // A dot for every marker as it appears, not as it first comes into range in play, nor when
        // the map first has someone to follow (in the first level, after the jump from the aeroplane).
        while (icons.Count < markers.Count)
        {
            icons.Add(dots.Take(Runtime, Owner, "Dot", 8f));
            markerOf.Add(null);
        }
        var centre = FindFollow();
        if (centre is null)
        {
            HideFrom(0);
            heroDot.Owner.SetActive(false);
            return;
        }
        var size = panel.Size;
        float half = MathF.Min(size.X, size.Y) * 0.5f;
        float scale = half / MathF.Max(WorldRadius, 1e-3f);

        // Map up is the heading; its right is the heading turned a quarter clockwise seen from above.
        var up = new Vector2(0f, -1f);
        if (HeadingUp && FindCamera() is { } cam)
        {
            var f = cam.Forward;
            var flat = new Vector2(f.X, f.Z);
            if (flat.LengthSquared() > 1e-8f) up = Vector2.Normalize(flat);
        }
        var right = new Vector2(-up.Y, up.X);
        Vector2 OnMap(Vector2 d) => new(Vector2.Dot(d, right), Vector2.Dot(d, up));

        // North is world -Z, kept just inside the frame.
        var toNorth = OnMap(new Vector2(0f, -1f)) * (half - FrameWidth - north.SizeDelta.X * 0.5f - 2f);
        north.AnchoredPosition = new Vector2(toNorth.X, -toNorth.Y);

        // The hero's own facing (its forward is -Z) on the turned map.
        var facing = Vector3.Transform(-Vector3.UnitZ, centre.Rotation);
        var heading = OnMap(new Vector2(facing.X, facing.Z));
        if (heading.LengthSquared() > 1e-8f) heroDot.Rotation = MathF.Atan2(-heading.Y, heading.X) * Angles.Rad2Deg;

        shown.Clear();
        var c = centre.Position;
        int n = 0;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.IsHidden || !m.IsLive) continue;
            var p = m.Transform.Position;
            var onMap = OnMap(new Vector2(p.X - c.X, p.Z - c.Z)) * scale;
            float dot = m.Size;
            float far = onMap.Length();
            bool rim = far > half - FrameWidth - dot * 0.5f;
            if (rim)
            {
                // Past the map's reach: on the rim, smaller unless it is worth heading to.
                if (!m.KeepOnEdge) dot *= FarDotScale;
                onMap *= (half - FrameWidth - dot * 0.5f) / far;
            }
            var icon = icons[n];
            markerOf[n++] = m;
            var at = new Vector2(onMap.X, -onMap.Y); // the canvas's y runs down
            icon.Rect.AnchoredPosition = at;
            icon.Rect.SizeDelta = new Vector2(dot, dot);
            icon.Image.Color = m.Color;
            icon.Image.Sprite = SpriteOf(m.Icon);
            icon.Show();
            shown.Add(new MapDot(m, at, rim));
        }
        HideFrom(n);
        heroDot.Owner.SetActive(true);
    }

    /// <summary>Size of a far dot on the rim against its own.</summary>
    public const float FarDotScale = 0.7f;

    /// <summary>The dot drawn for <paramref name="marker"/> in the last late pass, or null.</summary>
    public Image? IconOf(MinimapMarker marker)
    {
        for (int i = 0; i < drawn; i++)
            if (markerOf[i] == marker) return icons[i].Image;
        return null;
    }

    /// <summary>A dot's place relative to the map's centre, reference units, y down.</summary>
    public static Vector2 PositionOf(Image icon) => icon.Owner.GetComponent<UiRect>()!.AnchoredPosition;

    private void HideFrom(int first)
    {
        for (int i = first; i < icons.Count; i++)
        {
            markerOf[i] = null;
            icons[i].Hide();
        }
        drawn = first;
    }

    private Transform? FindFollow()
    {
        if (follow is not null && !follow.Owner.IsDestroyed) return follow;
        // Looked for at most once a frame until the hero is there.
        if (followSearchFrame == Time.FrameCount) return null;
        followSearchFrame = Time.FrameCount;
        follow = Runtime.FindWithTag("Player")?.Transform;
        return follow;
    }

    private Transform? FindCamera()
    {
        if (camera is not { IsLive: true, IsMain: true }) camera = CameraView.FindMain(Runtime);
        return camera?.Transform;
    }

    /// <summary>A soft wedge, its tip at the bottom middle, fading out toward its wide end.</summary>
    private static Texture MakeCone(int width, int height)
    {
        var tex = new Texture("minimap-cone", width, height);
        float spread = MathF.Tan(35f * Angles.Deg2Rad);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float up = height - (y + 0.5f); // from the tip
                float inside = Math.Clamp(up * spread - MathF.Abs(x + 0.5f - width * 0.5f) + 0.5f, 0f, 1f);
                float fade = 1f - up / height;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, inside * (0.35f + 0.65f * fade)));
            }
        tex.Changed();
        return tex;
    }

    /// <summary>An arrowhead pointing right (turn 0), notched at the back.</summary>
    private static Texture MakeChevron(int size)
    {
        var tex = new Texture("minimap-hero", size, size);
        float h = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = MathF.Abs(y + 0.5f - h);
                float outer = h * (1f - px / size) - py;
                // The notch: a smaller triangle cut from the back.
                float notch = py - (px - size * 0.12f) * 0.9f;
                float a = Math.Clamp(MathF.Min(outer, -notch) + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Changed();
        return tex;
    }

    private readonly Sprite?[] shapes = new Sprite?[4];

    /// <summary>The sprite this map draws <paramref name="icon"/>'s dots with.</summary>
    public Sprite SpriteOf(MinimapIcon icon)
    {
        int i = Math.Clamp((int)icon, 0, shapes.Length - 1);
        return shapes[i] ??= NewShape((MinimapIcon)i);
    }

    /// <summary>Each kind's own shape (enemy diamond, objective square, pickup disc, friend triangle), so a dot is told by more than its colour.</summary>
    public static Sprite NewShape(MinimapIcon icon) =>
        new(Math.Clamp((int)icon, 0, 3) switch
        {
            0 => MakeShape("minimap-diamond", 32, (x, y) => 0.5f - MathF.Abs(x) - MathF.Abs(y)),
            1 => MakeShape("minimap-square", 32, (x, y) => 0.42f - MathF.Max(MathF.Abs(x), MathF.Abs(y))),
            3 => MakeShape("minimap-triangle", 32, (x, y) => MathF.Min(y + 0.4f, (0.45f - y) * 0.5f - MathF.Abs(x) * 0.9f)),
            _ => MakeDisc(32),
        });

    /// <summary>A white shape from a signed distance over −0.5..0.5 (y down), positive inside.</summary>
    private static Texture MakeShape(string name, int size, Func<float, float, float> inside)
    {
        var tex = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Math.Clamp(inside((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f) * size + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Changed();
        return tex;
    }

    private static Texture MakeDisc(int size)
    {
        var tex = new Texture("minimap-dot", size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float a = Math.Clamp(r - d, 0f, 1f); // one pixel of soft edge
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Changed();
        return tex;
    }
}
