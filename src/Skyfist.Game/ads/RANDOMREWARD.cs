using System.Collections;
using System.Globalization;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Game.UI;

namespace Skyfist.Game.Ads;

/// <summary>
/// The free coin reward of a menu screen, once every 20 hours. At start the amounts are shuffled and
/// the time of the last claim decides whether the claim button is live; each claim button pays one
/// amount of the shuffled list.
/// </summary>
public sealed class RANDOMREWARD : Component
{
    public int[] MyArray = Array.Empty<int>();
    public int[] MyRandomArray = Array.Empty<int>();
    public bool isRewardReady;
    public SceneObject? rewardsNotification;
    public SceneObject? noMoreRewardsPanel;
    private double nextRewardDelay = 20;
    private float checkForRewardDelay = 5;
    public Button? FreeRewardBtn;
    public Label? RewardText;
    public SceneObject? RewaRewardPanelrdText;
    public Button[] AllButn = Array.Empty<Button>();

    /// <summary>The local date and time; null is the runtime's (a recording's clock in a recorded run). Tests set their own.</summary>
    public Func<DateTime>? LocalNow { get; set; }

    private DateTime Now() => LocalNow?.Invoke() ?? Runtime.LocalNow();

    // The shuffle's seed comes from the clock and the count of starts: each start shuffles anew, and
    // a run whose clock is set (a test, a recording and its replay) shuffles the same way every time.

    /// <summary>Culture of the stored time text; null is the device's current culture.</summary>
    public CultureInfo? Culture { get; set; }

    internal Routine? CheckRoutine { get; private set; }

    private CultureInfo TextCulture => Culture ?? CultureInfo.CurrentCulture;

    protected override void OnFirstFrame()
    {
        var random = new Random(ClockSeed(Now(), ++GameState.Of(Runtime).RewardStarts));
        // A stable sort on one random key per amount: equal keys keep the editor order.
        MyRandomArray = (MyArray ?? Array.Empty<int>())
            .Select(amount => (key: random.Next(), amount))
            .OrderBy(p => p.key)
            .Select(p => p.amount)
            .ToArray();

        if (Store.GetString(StoreKeys.RandomReward, "").Length == 0)
            Store.SetString(StoreKeys.RandomReward, TimeText(Now()));

        CheckRoutine = StartRoutine(CheckForRewards());
    }

    private static int ClockSeed(DateTime now, int start)
    {
        ulong h = (ulong)now.Ticks * 0x9E3779B97F4A7C15UL ^ (ulong)start * 0xC2B2AE3D27D4EB4FUL;
        return (int)(h ^ (h >> 32));
    }

    /// <summary>Decides once whether a reward is ready, then lingers for a few seconds; it does not check again.</summary>
    public IEnumerator CheckForRewards()
    {
        var now = Now();
        string stored = Store.GetString(StoreKeys.RandomReward, TimeText(now));
        if (DateTime.TryParse(stored, TextCulture, DateTimeStyles.None, out var last))
        {
            double hours = (now - last).TotalHours;
            if (hours >= nextRewardDelay) ActivateReward();
            else DesactivateReward(); // a clock set back lands here too
        }
        else
        {
            // Unreadable (say, written under another culture): nothing shows a recent claim, so the
            // reward is offered, and the claim stores a time this culture can read.
            Log.Warn("reward", $"stored reward time '{stored}' is not a date in culture '{TextCulture.Name}'; offering the reward");
            ActivateReward();
        }
        Log.Write("CheckForRewards");
        yield return Wait.Seconds(checkForRewardDelay);
    }

    public void GiveRewardButton(int ButtonIndex)
    {
        if ((uint)ButtonIndex >= (uint)MyRandomArray.Length) return;
        int amount = MyRandomArray[ButtonIndex];
        long coins = (long)Store.GetInt(StoreKeys.Coins, 0) + amount;
        Store.SetInt(StoreKeys.Coins, (int)Math.Clamp(coins, int.MinValue, int.MaxValue));
        if (RewardText is not null) RewardText.Text = "Congrats! " + amount.ToString(CultureInfo.InvariantCulture) + "coins has been added";
        RewaRewardPanelrdText?.SetActive(true);
        Store.SetString(StoreKeys.RandomReward, TimeText(Now()));
        SetReady(false);
    }

    private void ActivateReward()
    {
        SetReady(true);
        Log.Write("ActivateReward");
    }

    private void DesactivateReward()
    {
        SetReady(false);
        Log.Write("DesactivateReward");
    }

    private void SetReady(bool ready)
    {
        isRewardReady = ready;
        noMoreRewardsPanel?.SetActive(!ready);
        rewardsNotification?.SetActive(ready);
        if (FreeRewardBtn is not null) FreeRewardBtn.Interactable = ready;
    }

    /// <summary>The culture's general date and time ("G"): short date, long time, whole seconds.</summary>
    private string TimeText(DateTime time) => time.ToString("G", TextCulture);

    /// <summary>Default coin amounts of the built panel, one per claim button.</summary>
    public static readonly int[] DefaultAmounts = { 50, 100, 250 };

    /// <summary>
    /// The free-reward corner of a menu screen: the free-coins button with its notification dot, a
    /// "come back later" line, a chooser of mystery boxes (opened by the button, so the boxes are
    /// only offered while a reward is ready) and the result panel.
    /// </summary>
    public static RANDOMREWARD BuildPanel(Runtime rt, SceneObject parent, int[]? amounts = null)
    {
        var root = UiKit.Node(rt, "RandomReward", parent, r => r.Stretch());
        root.GetComponent<UiRect>()!.SortOrder = 50; // the chooser covers the rest of the screen
        var reward = root.AddComponent<RANDOMREWARD>();
        reward.MyArray = (int[])(amounts ?? DefaultAmounts).Clone();

        var free = UiKit.Button(rt, "FreeRewardBtn", root, "Free Coins", UiKit.At(1f, 0f, -24, 110, 220, 64));
        reward.FreeRewardBtn = free;
        var dot = UiKit.Panel(rt, "RewardsNotification", free.Owner, new Color(0.9f, 0.15f, 0.15f), UiKit.At(0f, 0f, -12, -12, 34, 34));
        UiKit.Text(rt, "Mark", dot, "!", 26, TextAlign.Center, r => r.Stretch());
        reward.rewardsNotification = dot;

        var later = UiKit.Node(rt, "NoMoreRewardsPanel", root, UiKit.At(1f, 0f, -24, 180, 260, 36));
        UiKit.Text(rt, "Text", later, "Come back later", 22, TextAlign.Center, r => r.Stretch());
        reward.noMoreRewardsPanel = later;

        // The boxes are reached only through the free button, so they are offered only while it is live.
        var chooser = UiKit.Screen(rt, "RewardChooser", root, new Color(0f, 0f, 0f, 0.75f));
        free.Clicked += () => chooser.SetActive(true);
        UiKit.Text(rt, "Title", chooser, "Pick a box!", 48, TextAlign.Center, UiKit.Centered(0, -150, 700, 70));
        int n = reward.MyArray.Length;
        reward.AllButn = new Button[n];
        for (int i = 0; i < n; i++)
        {
            float x = (i - (n - 1) / 2f) * 190f;
            var box = UiKit.Button(rt, $"Box{i}", chooser, "?", UiKit.Centered(x, 10, 160, 160), fontSize: 72f);
            box.AddCommand(reward, nameof(GiveRewardButton), i);
            box.Clicked += () => chooser.SetActive(false);
            reward.AllButn[i] = box;
        }
        var close = UiKit.Button(rt, "Close", chooser, "Close", UiKit.Centered(0, 190, 200, 56), color: new Color(0.8f, 0.8f, 0.82f));
        close.Clicked += () => chooser.SetActive(false);
        Focus.On(chooser, reward.AllButn.Length > 0 ? reward.AllButn[0] : close).WithBack(close);
        chooser.SetActive(false);

        var result = UiKit.Panel(rt, "RewardResult", root, UiKit.PanelColor, UiKit.Centered(0, 0, 560, 260));
        reward.RewardText = UiKit.Text(rt, "RewardText", result, "", 32, TextAlign.Center, UiKit.Centered(0, -40, 520, 90));
        var ok = UiKit.Button(rt, "Ok", result, "OK", UiKit.Centered(0, 70, 180, 56));
        ok.Clicked += () => result.SetActive(false);
        Focus.On(result, ok).WithBack(ok);
        reward.RewaRewardPanelrdText = result;
        result.SetActive(false);
        return reward;
    }
}
