using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;

namespace Skyfist.Game.Effects;

/// <summary>
/// Every time the level cash goes up, a burst of cash flies off the hero and a "+30" rises from
/// over the hero's head and fades. It reads the level cash rather than each scorer, so every way of
/// scoring shows the same. Gains close together rise side by side, each in a lane of its own, so
/// two "+30" never lie on each other.
/// </summary>
public sealed class ScorePopups : Component
{
    public const float RiseSeconds = 1.1f;
    public const float RiseUnits = 90f;

    /// <summary>How far apart the lanes of gains shown together rise, reference units: a "+30" at its largest is about 80 wide.</summary>
    public const float LaneWidth = 96f;

    // Where each lane rises, right of the spot over the hero.
    private static ReadOnlySpan<float> Lanes => [0f, LaneWidth, -LaneWidth, 2f * LaneWidth];

    public Transform? Hero;
    public CameraView? Camera;
    public SceneObject? CashBurst;

    /// <summary>The labels that take turns showing a gain; the oldest is reused when all are busy.</summary>
    public Label[] Labels = Array.Empty<Label>();

    private float[] ages = Array.Empty<float>();
    private Vector2[] drift = Array.Empty<Vector2>();
    private int[] lane = Array.Empty<int>();
    private UiRect[] rects = Array.Empty<UiRect>();
    private int last, next;
    private string cachedText = "+" + LevelPayout.Reward.ToString(CultureInfo.InvariantCulture);
    private int cachedGain = LevelPayout.Reward;

    /// <summary>Gains shown so far (bursts made).</summary>
    public int Shown { get; private set; }

    protected override void OnFirstFrame()
    {
        last = GamePlay.Score;
        // Pickups close together overlap their bursts.
        if (CashBurst is not null && Hero is not null) Runtime.Reserve(CashBurst, 2, Hero.Owner);
        ages = new float[Labels.Length];
        drift = new Vector2[Labels.Length];
        lane = new int[Labels.Length];
        rects = new UiRect[Labels.Length];
        for (int i = 0; i < Labels.Length; i++)
        {
            ages[i] = RiseSeconds;
            rects[i] = Labels[i].Owner.GetComponent<UiRect>()!;
            // A gain rises from where it was made in the world, not from a place in the layout.
            Labels[i].Decorative = true;
            Labels[i].Owner.SetActive(false);
        }
        Camera ??= Runtime.FindFirst<CameraView>();
    }

    protected override void OnFrame()
    {
        int score = GamePlay.Score;
        if (score > last) Show(score - last);
        last = score;

        float dt = Time.UnscaledDeltaTime;
        // The same spot over the hero for every label this frame.
        Vector2? anchor = null;
        for (int i = 0; i < Labels.Length; i++)
        {
            if (ages[i] >= RiseSeconds) continue;
            ages[i] += dt;
            var label = Labels[i];
            if (ages[i] >= RiseSeconds)
            {
                label.Owner.SetActive(false);
                continue;
            }
            float k = ages[i] / RiseSeconds;
            var at = (anchor ??= Anchor()) + drift[i] + new Vector2(0f, -RiseUnits * (1f - (1f - k) * (1f - k)));
            rects[i].AnchoredPosition = at;
            label.Color = label.Color with { A = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f };
            label.FontSize = 34f + 10f * MathF.Max(0f, 1f - k * 4f);
        }
    }

    private void Show(int gain)
    {
        Shown++;
        if (CashBurst is not null && Hero is not null)
            Runtime.Spawn(CashBurst, Hero.Position + new Vector3(0f, 1.3f, 0f), Quaternion.Identity, Hero.Owner);
        if (Labels.Length == 0) return;
        if (gain != cachedGain)
        {
            cachedGain = gain;
            cachedText = "+" + gain.ToString(CultureInfo.InvariantCulture);
        }
        int i = next;
        next = (next + 1) % Labels.Length;
        // The label taken over (the oldest, when all are busy) gives up its lane first.
        ages[i] = RiseSeconds;
        lane[i] = FreeLane();
        ages[i] = 0f;
        drift[i] = new Vector2(Lanes[lane[i]], 0f);
        Labels[i].Text = cachedText;
        Labels[i].Owner.SetActive(true);
    }

    /// <summary>The first lane no rising label holds (the middle one when all are free).</summary>
    private int FreeLane()
    {
        for (int l = 0; l < Lanes.Length; l++)
        {
            bool held = false;
            for (int j = 0; j < Labels.Length && !held; j++) held = ages[j] < RiseSeconds && lane[j] == l;
            if (!held) return l;
        }
        return 0;
    }

    /// <summary>Over the hero's head on the canvas; the top middle when the hero is out of sight.</summary>
    private Vector2 Anchor()
    {
        if (Hero is not null && Camera is { IsDestroyed: false } cam && cam.WorldToScreen(Hero.Position + new Vector3(0f, 2.1f, 0f), out var p))
            return p;
        return new Vector2(UiCanvas.ReferenceWidth * 0.5f, 160f);
    }
}
