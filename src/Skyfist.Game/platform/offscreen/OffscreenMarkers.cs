using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Offscreen;

/// <summary>
/// Arrows at the edge of the screen toward registered targets that are out of view. Each target keeps
/// its arrow while it exists; the arrow shows only while the target's object is active and off screen
/// (behind the camera counts as off screen, the arrow pointing the way to turn). Arrows are UI images
/// on an overlay of their own, turned toward their target, reused after their target goes.
/// </summary>
public sealed class OffscreenMarkers : Component
{
    private readonly List<Indicator> indicators = new();
    private SceneObject? overlay;
    private ImagePool? arrows;
    private CameraView? camera;

    /// <summary>Distance of an arrow's centre from the screen edge, reference units.</summary>
    public float EdgeInset { get; set; } = 40f;

    /// <summary>Arrow width and height, reference units.</summary>
    public float ArrowSize { get; set; } = 44f;

    /// <summary>Arrow colour per indicator kind; kinds beyond the list take the first.</summary>
    public Color[] KindColors { get; set; } = [new Color(1f, 0.85f, 0.1f), new Color(0.9f, 0.15f, 0.15f), new Color(0.2f, 0.85f, 0.3f)];

    /// <summary>Registered targets.</summary>
    public int Count => indicators.Count;

    /// <summary>Registers a target; one already registered keeps its first registration.</summary>
    public void AddIndicator(Transform target, int kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (IndexOf(target) >= 0) return;
        indicators.Add(new Indicator(target, kind));
    }

    /// <summary>Takes the target's arrow away; a target never registered is ignored.</summary>
    public void RemoveIndicator(Transform target)
    {
        int i = IndexOf(target);
        if (i < 0) return;
        Release(indicators[i]);
        indicators.RemoveAt(i);
    }

    public bool HasIndicator(Transform target) => IndexOf(target) >= 0;

    /// <summary>The arrow shown for <paramref name="target"/> after the last late pass, or null when none shows.</summary>
    public Image? ArrowOf(Transform target)
    {
        int i = IndexOf(target);
        return i >= 0 && indicators[i].Arrow is { Shown: true } a ? a.Image : null;
    }

    /// <summary>An arrow's centre in reference units (from the canvas's top left).</summary>
    public static Vector2 PositionOf(Image arrow) => arrow.Owner.GetComponent<UiRect>()!.AnchoredPosition;

    protected override void OnCopied(Component original)
    {
        // A copy starts with no targets and makes its own overlay.
        indicators.Clear();
        arrows = null;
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
        var origin = canvas.Rect.Min;
        // Stopped time means a panel is up (pause, options, a result): the arrows lie over every panel, so they go.
        bool stopped = Time.TimeScale == 0f;
        for (int i = indicators.Count - 1; i >= 0; i--)
        {
            var ind = indicators[i];
            var obj = ind.Target.Owner;
            if (obj.IsDestroyed)
            {
                Release(ind);
                indicators.RemoveAt(i);
                continue;
            }
            if (camera is null || stopped || !obj.ActiveInHierarchy
                || !EdgePlacement.Place(camera, canvas, ind.Target.Position, EdgeInset, out var position, out float angle))
            {
                Hide(ind);
                continue;
            }
            var arrow = ind.Arrow ??= arrows!.Take(Runtime, overlay!, "Arrow", ArrowSize);
            arrow.Rect.AnchoredPosition = position - origin;
            arrow.Rect.SizeDelta = new Vector2(ArrowSize, ArrowSize);
            arrow.Image.Rotation = angle;
            arrow.Image.Color = KindColors.Length == 0 ? Color.White
                : KindColors[ind.Kind >= 0 && ind.Kind < KindColors.Length ? ind.Kind : 0];
            arrow.Show();
        }
    }

    private int IndexOf(Transform? target)
    {
        for (int i = 0; i < indicators.Count; i++)
            if (indicators[i].Target == target) return i;
        return -1;
    }

    private static void Hide(Indicator ind) => ind.Arrow?.Hide();

    private void Release(Indicator ind)
    {
        if (ind.Arrow is { } a) arrows!.Return(a);
        ind.Arrow = null;
    }

    private void EnsureOverlay()
    {
        if (overlay is { IsAlive: true }) return;
        // The overlay is a root of its own so the arrows lie over the whole screen, whatever carries this.
        overlay = Runtime.CreateObject("Offscreen Arrows");
        overlay.Layer = Layers.UI;
        overlay.AddComponent<UiRect>().Stretch().SortOrder = 1000;
        arrows ??= new ImagePool(new Sprite(MakeArrowTexture(32)), Vector2.Zero, Layers.UI);
        arrows.Forget();
        foreach (var ind in indicators) ind.Arrow = null;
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
        public PooledImage? Arrow { get; set; }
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
