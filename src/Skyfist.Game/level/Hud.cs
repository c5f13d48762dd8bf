using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Player;

namespace Skyfist.Game.Level;

/// <summary>
/// The play screen's read-outs beside the level controller's own: the level cash against its target
/// ("30 / 150"), the hero's health as a number on the health bar, and the take-off hint, which is
/// put away while the hero flies. Texts are rebuilt only when their numbers change.
/// </summary>
public sealed class Hud : Component
{
    public Label? CashLabel;
    public Label? HealthLabel;
    public SceneObject? FlyHint;

    /// <summary>The level controller read; the running one unless the scene sets one.</summary>
    public GamePlay? Level;
    public FlyBehaviour? Flight;

    private int shownScore = int.MinValue, shownTarget = int.MinValue, shownHealth = int.MinValue;
    private bool hintWanted;

    protected override void OnFirstFrame()
    {
        Level ??= GamePlay.manager ?? Runtime.FindFirst<GamePlay>();
        Flight ??= Level?.Player?.GetComponent<FlyBehaviour>();
        // The level row decides whether the hint belongs to this level at all.
        hintWanted = FlyHint is { ActiveSelf: true };
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var level = Level;
        if (level is null) return;
        int score = GamePlay.Score, target = level.TotalCash;
        if ((score != shownScore || target != shownTarget) && CashLabel is not null)
        {
            CashLabel.Text = CashLine(score, target);
            shownScore = score;
            shownTarget = target;
        }
        int health = level.Health?.CurrentHealth ?? 0;
        if (health != shownHealth && HealthLabel is not null)
        {
            HealthLabel.Text = HealthText(Math.Max(0, health));
            shownHealth = health;
        }
        if (FlyHint is not null)
        {
            bool show = hintWanted && Flight is not { Flying: true };
            if (FlyHint.ActiveSelf != show) FlyHint.SetActive(show);
        }
    }

    // The cash line and the health figure change at pickups and blows: their texts are made with the
    // level (every multiple of a pickup's pay up to twice the target, every health point), not then.
    private readonly Dictionary<int, string> cashTexts = new();
    private string[] healthTexts = [];
    private int cashTextsTarget = -1;

    private string CashLine(int score, int target)
    {
        if (target != cashTextsTarget)
        {
            cashTextsTarget = target;
            cashTexts.Clear();
            for (int s = 0; s <= 2 * target + LevelPayout.Reward; s += LevelPayout.Reward) cashTexts[s] = CashText(s, target);
        }
        return cashTexts.TryGetValue(score, out var text) ? text : CashText(score, target);
    }

    private string HealthText(int health)
    {
        if (healthTexts.Length == 0 && Level?.Health is { } h)
        {
            healthTexts = new string[Math.Max(h.MaxHealth, h.CurrentHealth) + 1];
            for (int i = 0; i < healthTexts.Length; i++) healthTexts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return health < healthTexts.Length ? healthTexts[health] : health.ToString(CultureInfo.InvariantCulture);
    }

    public static string CashText(int score, int target) =>
        score.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
}
