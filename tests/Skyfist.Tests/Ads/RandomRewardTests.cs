/*
 * Tests the timed free reward: when it is offered, what a claim pays and stores, and how the
 * stored time is read. `Fixture` builds one or more reward panels on a menu scene, seeds the
 * store, swaps in a clock and a culture, and runs one frame so that the panel's check takes place.
 * Tests then move `Now`, claim through `GiveRewardButton` or real clicks, and read the store and
 * the panel's state back. The stored time is text in a culture's own format, so the culture
 * matters as much as the clock.
 */
using System.Globalization;
using Skyfist.Engine.Scenes;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Ads;

public class RandomRewardTests
{
    /// <summary>
    /// Whole seconds only: the stored text has no fractions, so a value with milliseconds would not
    /// survive the round trip and the exact 20-hour case would shift.
    /// </summary>
    private static readonly DateTime Origin = new(2025, 3, 14, 9, 26, 53, DateTimeKind.Local);
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");

    /// <summary>The built reward panel on a menu screen, with a clock the test moves.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(string? stored, int[]? amounts = null, CultureInfo? culture = null, int count = 1)
        {
            // The scene callback runs only at `LoadSceneNow`, by which time the `All` list exists.
            // Every panel shares one screen and one store.
            T = new TestRuntime(new SceneList().Add(0, "Menu", rt =>
            {
                var screen = rt.CreateObject("MenuScreen");
                for (int i = 0; i < count; i++) All.Add(RANDOMREWARD.BuildPanel(rt, screen, amounts));
            }));
            // Must come before the load and the first frame, because the panel's check reads this
            // key. A null leaves the key absent, which differs from storing an empty string.
            if (stored is not null) T.Runtime.Store.SetString(StoreKeys.RandomReward, stored);
            T.Runtime.LoadSceneNow("Menu");
            foreach (var r in All)
            {
                // The clock and culture are replaced between building the panel and the first
                // frame, so the check sees the test's time. The lambda reads `Now` on each call,
                // so a later change to the field takes effect at once.
                r.LocalNow = () => Now;
                r.Culture = culture ?? German;
            }
            T.Frames(1);
        }

        public TestRuntime T { get; }
        public List<RANDOMREWARD> All { get; } = new();
        public RANDOMREWARD R => All[0];
        public DateTime Now = Origin;
        /// <summary>
        /// The fallback text makes an absent key show up in a failed comparison instead of passing
        /// for an empty one.
        /// </summary>
        public string Stored => T.Runtime.Store.GetString(StoreKeys.RandomReward, "<missing>");
        public int Coins => T.Runtime.Store.GetInt(StoreKeys.Coins, 0);
        /// <summary>
        /// The boxes share a parent object, and its active state stands for the chooser being open.
        /// It needs at least one box in `AllButn`.
        /// </summary>
        public bool ChooserOpen => R.AllButn[0].Owner.Parent!.ActiveSelf;
        public List<string> StateLines() =>
            T.Runtime.Log.Lines.Where(l => l is "ActivateReward" or "DesactivateReward" or "CheckForRewards").ToList();

        /// <summary>
        /// The flag, the button, the notification and the "no more" panel must agree; the last is
        /// the inverse of the other three.
        /// </summary>
        public void AssertReady(bool ready)
        {
            Assert.Equal(ready, R.isRewardReady);
            Assert.Equal(ready, R.FreeRewardBtn!.Interactable);
            Assert.Equal(ready, R.rewardsNotification!.ActiveSelf);
            Assert.Equal(!ready, R.noMoreRewardsPanel!.ActiveSelf);
        }

        public void Dispose() => T.Dispose();
    }

    private static string Text(DateTime t, CultureInfo? c = null) => t.ToString("G", c ?? German);

    [Theory]
    [InlineData("19:59:59", false)]
    [InlineData("20:00:00", true)]
    [InlineData("19:59:00", false)]
    [InlineData("1.01:00:00", true)]
    [InlineData("00:00:00", false)]
    [InlineData("-01:00:00", false)] // the clock was set back
    public void TheRewardIsReadyTwentyHoursAfterTheLastClaimAndIsNotCheckedAgain(string sinceClaim, bool ready)
    {
        // The stored claim lies `sinceClaim` before the test's clock. With 19:59:59 it is 13:26:54
        // on the day before, one second short of 20 hours; "1.01:00:00" is one day and one hour,
        // so 25 hours. A negative span puts the claim in the future, which counts as not ready.
        using var f = new Fixture(Text(Origin - TimeSpan.Parse(sinceClaim, CultureInfo.InvariantCulture)));
        f.AssertReady(ready);
        Assert.Equal(new[] { ready ? "ActivateReward" : "DesactivateReward", "CheckForRewards" }, f.StateLines());

        // Staying on the screen past the 20 hours changes nothing: only the next start checks again.
        f.Now = Origin.AddHours(3);
        f.T.Seconds(10f);
        f.AssertReady(ready);
        Assert.Equal(2, f.StateLines().Count);
    }

    [Theory]
    [InlineData(null, "de-DE", "14.03.2025 09:26:53")]
    [InlineData("", "de-DE", "14.03.2025 09:26:53")]
    [InlineData(null, "ja-JP", "2025/03/14 9:26:53")]
    [InlineData(null, "en-GB", "14/03/2025 09:26:53")]
    public void AFirstStartStoresNowInTheDevicesCultureAndStartsTheWait(string? stored, string culture, string expected)
    {
        // An absent key and an empty string are both treated as a first start: the current time is
        // written as if a claim had just been made, so the reward is not offered yet.
        using var f = new Fixture(stored, culture: CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, f.Stored);
        f.AssertReady(false);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("ja-JP")]
    [InlineData("de-DE")]
    public void TheStoredTimeIsReadBackInTheSameCulture(string culture)
    {
        var c = CultureInfo.GetCultureInfo(culture);
        // Exactly 20 hours before the clock, written in the same culture the panel is given, so
        // the reward is just ready.
        using var f = new Fixture(Text(Origin.AddHours(-20), c), culture: c);
        f.AssertReady(true);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("3/13/2025 1:26:53 PM")] // written under another culture
    [InlineData("99.99.9999 99:99:99")]
    public void AnUnreadableStoredTimeOffersTheRewardAndTheClaimRewritesIt(string stored)
    {
        using var f = new Fixture(stored);
        f.AssertReady(true);
        // The warning has to quote the bad text. The US form fails under the German culture
        // because 13 would have to be a month.
        Assert.Contains(f.T.Runtime.Log.Lines, l => l.Contains("warning") && l.Contains(stored));
        Assert.Equal(stored, f.Stored); // left alone until a claim

        f.R.GiveRewardButton(0);
        Assert.Equal(Text(Origin), f.Stored);
        f.AssertReady(false);
    }

    [Fact]
    public void AClaimPaysTheShuffledAmountShowsTheResultAndStoresTheClaimTime()
    {
        using var f = new Fixture(Text(Origin.AddDays(-2)), new[] { 10, 20, 50 });
        f.T.Runtime.Store.SetInt(StoreKeys.Coins, 7);
        // The order is random, so the amounts are compared sorted. The expected payout is then
        // read from the shuffled array itself.
        Assert.Equal(new[] { 10, 20, 50 }, f.R.MyRandomArray.Order());
        int third = f.R.MyRandomArray[2];
        f.AssertReady(true);
        int lines = f.StateLines().Count;

        // The clock moves on 90 seconds so that the stored text can be told apart from the start
        // time: it must be the moment of the claim.
        f.Now = Origin.AddSeconds(90);
        f.R.GiveRewardButton(2);
        Assert.Equal(7 + third, f.Coins);
        Assert.Equal($"Congrats! {third}coins has been added", f.R.RewardText!.Text);
        Assert.True(f.R.RewaRewardPanelrdText!.ActiveSelf);
        Assert.Equal(Text(f.Now), f.Stored);
        f.AssertReady(false);
        Assert.Equal(lines, f.StateLines().Count); // a claim logs no state line

        // A second claim through a box still on the screen pays again and moves the stored time.
        f.Now = Origin.AddSeconds(150);
        f.R.GiveRewardButton(0);
        Assert.Equal(7 + third + f.R.MyRandomArray[0], f.Coins);
        Assert.Equal(Text(f.Now), f.Stored);
    }

    [Fact]
    public void TheBoxesAreReachedOnlyThroughTheLiveFreeRewardButton()
    {
        // A claim at this very moment leaves the full wait ahead, so the button is not
        // interactable, `Click` returns false and the chooser stays shut.
        using var f = new Fixture(Text(Origin), new[] { 10, 20, 50 });
        f.AssertReady(false);
        Assert.False(f.R.FreeRewardBtn!.Click());
        Assert.False(f.ChooserOpen);
        Assert.Equal(0, f.Coins);

        using var g = new Fixture(Text(Origin.AddHours(-21)), new[] { 10, 20, 50 });
        Assert.True(g.R.FreeRewardBtn!.Click());
        Assert.True(g.ChooserOpen);
        // Clicking the second box goes through the button's own handler, which must pass index 1,
        // pay that amount and close the chooser.
        Assert.True(g.R.AllButn[1].Click());
        Assert.Equal(g.R.MyRandomArray[1], g.Coins);
        Assert.False(g.ChooserOpen);
        Assert.True(g.R.RewaRewardPanelrdText!.ActiveSelf);
        Assert.False(g.R.FreeRewardBtn.Click()); // used up until the next 20 hours
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void AClaimOutsideTheListChangesNothing(int index)
    {
        string stored = Text(Origin.AddHours(-30));
        using var f = new Fixture(stored, new[] { 10, 20, 50 });
        // With three amounts the valid indexes are 0 to 2, so 3 is the first one past the end. A
        // refused claim must leave the coins, the stored time, the result panel and the offer
        // untouched.
        f.R.GiveRewardButton(index);
        Assert.Equal(0, f.Coins);
        Assert.Equal(stored, f.Stored);
        Assert.False(f.R.RewaRewardPanelrdText!.ActiveSelf);
        f.AssertReady(true);
    }

    [Fact]
    public void EachStartShufflesTheAmountsAnew()
    {
        int[] amounts = { 1, 2, 3, 4, 5 };
        using var f = new Fixture(null, amounts, count: 12);
        foreach (var r in f.All) Assert.Equal(amounts, r.MyRandomArray.Order());
        // Five distinct amounts have 120 orders, so twelve shuffled panels all coming out alike by
        // chance is practically impossible. One differing pair is enough to pass.
        Assert.True(f.All.Select(r => string.Join(",", r.MyRandomArray)).Distinct().Count() > 1);
        Assert.Equal(amounts, f.R.MyArray); // the editor list itself is left as it was
    }

    [Fact]
    public void AnEmptyListOffersNothing()
    {
        using var f = new Fixture(Text(Origin.AddHours(-30)), Array.Empty<int>());
        Assert.Empty(f.R.MyRandomArray);
        // Index 0 is already outside an empty list, so this claim must pay nothing and must not
        // throw.
        f.R.GiveRewardButton(0);
        Assert.Equal(0, f.Coins);
    }

    [Fact]
    public void TheCheckRoutineLingersFiveSecondsOfGameTime()
    {
        using var f = new Fixture(null);
        Assert.True(f.R.CheckRoutine!.IsRunning);
        // At time scale 0 the six seconds stepped add no game time, so the routine must still be
        // waiting. After that, 4.8 seconds fall short of five and 0.3 more pass it.
        f.T.Runtime.Time.TimeScale = 0f;
        f.T.Seconds(6f);
        Assert.True(f.R.CheckRoutine.IsRunning);
        f.T.Runtime.Time.TimeScale = 1f;
        f.T.Seconds(4.8f);
        Assert.True(f.R.CheckRoutine.IsRunning);
        f.T.Seconds(0.3f);
        Assert.False(f.R.CheckRoutine.IsRunning);
    }
}
