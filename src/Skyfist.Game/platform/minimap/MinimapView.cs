using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Minimap;

/// <summary>
/// The corner map: a panel on its UI object with the hero's dot in the middle and a dot for every
/// shown marker around it, turned so the camera's view points up. Dots are pooled UI images under the
/// panel, moved in the late pass; nothing is allocated once the pool is as large as the marker count.
/// </summary>
public sealed class MinimapView : Component
{
    // Dot i shows markerOf[i]; the dots past the drawn count are hidden.
    private readonly List<PooledImage> icons = new();
    private readonly List<MinimapMarker?> markerOf = new();
    private UiRect panel = null!;
    private Image heroDot = null!;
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

    public Color Background { get; set; } = new(0.05f, 0.08f, 0.12f, 0.6f);

    public Color HeroColor { get; set; } = Color.White;

    /// <summary>Dots drawn in the last late pass.</summary>
    public int DrawnCount => drawn;

    protected override void OnCreate()
    {
        panel = GetComponent<UiRect>() ?? Owner.AddComponent<UiRect>()
            .Place(new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(200f, 200f));
        panel.ClipChildren = true;
        if (GetComponent<Image>() is null)
        {
            var bg = Owner.AddComponent<Image>();
            bg.Color = Background;
            bg.BlocksPointer = false;
        }
        dots = new ImagePool(new Sprite(MakeDisc(32)), new Vector2(0.5f, 0.5f));
        var hero = dots.Take(Runtime, Owner, "Hero", 14f);
        hero.Show();
        hero.Rect.SortOrder = 1; // over the other dots
        heroDot = hero.Image;
        heroDot.Color = HeroColor;
    }

    protected override void OnLateFrame()
    {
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

        var markers = MinimapMarkers.Of(Runtime).Markers;
        // A dot for every marker as it appears, not as it first comes into range in play.
        while (icons.Count < markers.Count)
        {
            icons.Add(dots.Take(Runtime, Owner, "Dot", 8f));
            markerOf.Add(null);
        }
        var c = centre.Position;
        int n = 0;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.IsHidden || !m.IsLive) continue;
            var p = m.Transform.Position;
            var d = new Vector2(p.X - c.X, p.Z - c.Z);
            var onMap = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, up)) * scale;
            float reach = half - m.Size * 0.5f;
            float far = MathF.Max(MathF.Abs(onMap.X), MathF.Abs(onMap.Y));
            if (far > reach)
            {
                if (!m.KeepOnEdge) continue;
                onMap *= reach / far;
            }
            var icon = icons[n];
            markerOf[n++] = m;
            icon.Rect.AnchoredPosition = new Vector2(onMap.X, -onMap.Y); // the canvas's y runs down
            icon.Rect.SizeDelta = new Vector2(m.Size, m.Size);
            icon.Image.Color = m.Color;
            icon.Show();
        }
        HideFrom(n);
        heroDot.Owner.SetActive(true);
    }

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
