using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.Beam;

/// <summary>
/// The beam's sight: a ring on the screen where a beam sent now would go. The beam leaves the hero's
/// hand along his facing, which is not the middle of the screen, so the sight follows that line to the
/// first thing it would end on (or as far as a soldier can be made out) and turns red while a standing
/// soldier is on it. Shown with the play screen only and never over a panel, on an overlay of its own.
/// </summary>
public sealed class BeamSight : Component
{
    /// <summary>How far along the beam's line the sight looks, metres.</summary>
    public const float Reach = BeamAssist.Reach;

    /// <summary>The sight's ring, reference units across.</summary>
    public const float Size = 40f;

    public BehaviourManager? Manager;

    /// <summary>The play screen: while it is away, so is the sight.</summary>
    public SceneObject? Hud;

    /// <summary>Panels laid over the play (briefing, lesson card, pause, results, rating): while one is up, the sight is away.</summary>
    public SceneObject?[] Covers = [];

    public Color Idle = new(1f, 1f, 1f, 0.75f);
    public Color OnSoldier = new(1f, 0.2f, 0.15f, 0.95f);

    private readonly RaycastHit[] hits = new RaycastHit[8];
    private SceneObject? overlay;
    private UiRect? ring;
    private Image? ringImage, dot;
    private CameraView? camera;

    /// <summary>Where the sight sits, reference units from the canvas's top left; null while it is not shown.</summary>
    public Vector2? ShownAt { get; private set; }

    /// <summary>A standing soldier is on the beam's line, within reach.</summary>
    public bool OnTarget { get; private set; }

    /// <summary>The point along the beam's line the sight marks, in the world.</summary>
    public Vector3 AimPoint { get; private set; }

    protected override void OnFirstFrame()
    {
        overlay = Runtime.CreateObject("Beam Sight");
        overlay.Layer = Layers.UI;
        overlay.AddComponent<UiRect>().Stretch().SortOrder = 900;
        var o = Runtime.CreateObject("SightRing", overlay);
        o.Layer = Layers.UI;
        ring = o.AddComponent<UiRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(Size, Size), new Vector2(0.5f, 0.5f));
        // A dark rim round the coloured one, so the sight reads on the sky and on a white wall alike.
        var rim = Runtime.CreateObject("SightRim", o);
        rim.Layer = Layers.UI;
        rim.AddComponent<UiRect>().Stretch(-3f, -3f, -3f, -3f);
        var rimImage = rim.AddComponent<Image>();
        // Drawn as hollow shapes: a panel's own border would fade with its (clear) fill.
        rimImage.Sprite = new Sprite("beam-sight-rim", new SpriteShape(Color.Clear, new Color(0f, 0f, 0f, 0.55f), Size * 0.5f + 3f, 9f));
        rimImage.BlocksPointer = false;
        rimImage.Decorative = true;
        var inner = Runtime.CreateObject("SightBand", o);
        inner.Layer = Layers.UI;
        inner.AddComponent<UiRect>().Stretch();
        ringImage = inner.AddComponent<Image>();
        ringImage.Sprite = new Sprite("beam-sight-band", new SpriteShape(Color.Clear, Color.White, Size * 0.5f, 4f));
        ringImage.BlocksPointer = false;
        ringImage.Decorative = true;
        var d = Runtime.CreateObject("SightDot", o);
        d.Layer = Layers.UI;
        d.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f), new Vector2(0.5f, 0.5f));
        dot = d.AddComponent<Image>();
        dot.CornerRadius = 4f;
        dot.BlocksPointer = false;
        dot.Decorative = true;
        overlay.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (overlay is { IsAlive: true }) Runtime.Destroy(overlay);
    }

    protected override void OnLateFrame()
    {
        bool shown = Place();
        if (!shown) ShownAt = null;
        if (overlay is not null && overlay.ActiveSelf != shown) overlay.SetActive(shown);
    }

    private bool Place()
    {
        if (overlay is null || ring is null || Manager?.BeamRelaeasePoint is not { } release) return false;
        if (Time.TimeScale == 0f || Hud is { ActiveInHierarchy: false } || SceneObject.AnyActive(Covers)) return false;
        if (camera is not { IsLive: true, IsMain: true }) camera = CameraView.FindMain(Runtime);
        if (camera is null) return false;

        var from = release.Transform.Position;
        var forward = release.Transform.Forward;
        float end = Reach;
        float soldierAt = float.PositiveInfinity;
        int n = Runtime.Physics.RaycastAll(from, forward, Reach, BeamMovement.SweepMask, hits);
        for (int i = 0; i < n; i++)
        {
            var other = hits[i].SceneObject;
            if (other.GetComponent<BeamMovement>() is not null) continue;
            if (BeamMovement.Soldier(other) is { isDead: false })
            {
                soldierAt = MathF.Min(soldierAt, hits[i].Distance);
                continue;
            }
            // The beam ends on the first thing that is no soldier.
            end = MathF.Min(end, hits[i].Distance);
        }
        OnTarget = soldierAt < end;
        AimPoint = from + forward * (OnTarget ? soldierAt : end);

        var canvas = Runtime.UI.Canvas;
        if (!camera.WorldToScreen(AimPoint, canvas, out var p)) return false;
        var screen = canvas.Rect;
        if (p.X < screen.Left || p.X > screen.Right || p.Y < screen.Top || p.Y > screen.Bottom) return false;
        var at = p - screen.Min;
        ring.AnchoredPosition = at;
        ShownAt = at;
        var look = OnTarget ? OnSoldier : Idle;
        ringImage!.Color = look;
        dot!.Color = look;
        return true;
    }
}
