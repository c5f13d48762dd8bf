/*
 * Checks how a level ends: the countdown, winning and losing, the cash paid, the unlocked level,
 * the rating request and what a pause does to these. Most tests open a level, run a frame, then
 * force the result by setting Score to the target or Timer below one second. The outcome is not
 * immediate: a routine waits three seconds of game time before it names the panel, so the tests
 * step a little over 3 seconds and then look at the panel, store and time scale.
 */
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

public class OutcomeTests
{
    [Theory]
    [InlineData(119.9f, " 02 : 00")] // whole seconds first: never "01 : 60"
    [InlineData(60.4f, " 01 : 00")]
    [InlineData(59.5f, " 01 : 00")] // halves go to the even number
    [InlineData(58.5f, " 00 : 58")]
    [InlineData(65.2f, " 01 : 05")]
    [InlineData(239.7f, " 04 : 00")]
    [InlineData(240f, " 04 : 00")]
    [InlineData(0.6f, " 00 : 01")]
    [InlineData(0.4f, " 00 : 00")]
    [InlineData(-0.3f, " 00 : 00")] // past zero during the outcome's wait
    [InlineData(-2f, " 00 : 00")]
    public void CountdownText(float timer, string expected)
    {
        // The time is rounded to whole seconds before it is split, halves to the even number:
        // 119.9 becomes 120, so 2 and 0, while 58.5 becomes 58. Results below zero show as zero.
        var (m, s) = GamePlay.CountdownFields(timer);
        Assert.Equal(expected, GamePlay.CountdownText(m, s));
    }

    [Fact]
    public void TheTimerLabelCountsDownWithGameTime()
    {
        using var f = new LevelFixture(1);
        f.Seconds(1f);
        // The timer is the sum of many small frame steps, so it is compared to two decimals and
        // not exactly.
        Assert.Equal(239f, f.Gp.Timer, 2);
        Assert.Equal(" 03 : 59", f.Gp.TimerText!.Text);
    }

    [Fact]
    public void AFrameThatHitsTheTargetWithUnderASecondLeftIsALoss()
    {
        using var f = new LevelFixture(3, store: s => s.SetInt(StoreKeys.TotalUnlockLevels, 3));
        f.Frames(1);
        // Both conditions now hold in the same frame: the target is met and less than a second is
        // left. The loss takes precedence, and the unlocked level stays at 3.
        f.Gp.Timer = 0.5f;
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.1f);
        Assert.Equal("FailPnl", f.Gp.Pnl);
        Assert.Equal(3, f.Store.GetInt(StoreKeys.TotalUnlockLevels));
    }

    [Fact]
    public void AWinStillPendingWhenTimeRunsLowStaysAWin()
    {
        using var f = new LevelFixture(3);
        f.Frames(1);
        // The win routine starts at once and ends after 3 seconds. The timer drops below 1 after
        // 1.5 seconds, so a loss would be due at about 4.5; the extra 5 seconds below look past
        // that point.
        f.Gp.Timer = 2.5f;
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.1f); // the countdown fell below 1 meanwhile and started the loss routine too
        Assert.Equal("CompletePnl", f.Gp.Pnl);
        f.Seconds(5f);
        Assert.Equal("CompletePnl", f.Gp.Pnl);
        Assert.True(f.Gp.CompletePnl!.ActiveSelf);
        Assert.False(f.Gp.FailPnl!.ActiveSelf);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
    }

    [Theory]
    [InlineData(3, "-220 0 220")]
    [InlineData(20, "-110 110")] // after the last level there is no NEXT: the two left stay centred
    public void TheWinPanelsButtonsStayCentredOnTheCard(int level, string xs)
    {
        // RateUs is set to 1 because level 20 is even and would otherwise show the rating request
        // in place of the win panel.
        using var f = new LevelFixture(level, store: s => s.SetInt(StoreKeys.RateUs, 1));
        f.Frames(1);
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.1f);
        f.Frames(2);
        Assert.True(f.Gp.CompletePnl!.ActiveSelf);
        var shown = new[] { "RestartButton", "MenuButton", "NextButton" }
            .Select(n => f.Rt.Objects.First(o => o.Name == n && o.GetComponent<Skyfist.Engine.UI.UiRect>() is not null))
            .Where(o => o.ActiveSelf)
            .Select(o => o.GetComponent<Skyfist.Engine.UI.UiRect>()!.AnchoredPosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Neighbours are 220 apart in both cases: three buttons sit at -220, 0 and 220, and two at
        // -110 and 110.
        Assert.Equal(xs, string.Join(' ', shown));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachResultPaysTheLevelCashOnce(bool win)
    {
        using var f = new LevelFixture(3, store: s => s.SetInt(StoreKeys.TotalCash, 500));
        f.Frames(1);
        // A win in level 3 scores its target of 150 and ends at 650; the loss keeps 60 and ends at
        // 560, so a lost level still pays what was collected.
        GamePlay.Score = win ? f.Gp.TotalCash : 60;
        if (!win) f.Gp.Timer = 0.5f;
        f.Seconds(3.1f);
        // Two more seconds of frames give a second payment or a second sound the chance to show up
        // before the totals are checked.
        f.Frames(120);
        int expected = 500 + GamePlay.Score;
        Assert.Equal(expected, f.Store.GetInt(StoreKeys.TotalCash));
        if (win)
        {
            Assert.Equal("TotalCash : " + expected, f.Gp.TotalCashText!.Text);
            Assert.Equal(" LevelCash : " + GamePlay.Score, f.Gp.LevelCashText!.Text);
        }
        else
        {
            Assert.Equal("TotalCash : " + expected, f.Gp.TotalfailText!.Text);
            Assert.Equal("LevelCash : 60", f.Gp.Levelfailcashtext!.Text);
        }
        Assert.Single(f.Rt.Audio.Recorder!.Played, p => p.Clip == (win ? "win" : "lose"));
    }

    [Theory]
    [InlineData(5, 5, 6)]
    [InlineData(3, 6, 6)]
    [InlineData(20, 20, 21)]
    public void TheUnlockRule(int level, int unlocked, int after)
    {
        using var f = new LevelFixture(level, store: s => s.SetInt(StoreKeys.TotalUnlockLevels, unlocked));
        f.Frames(1);
        GamePlay.Score = f.Gp.TotalCash;
        // Half a second is well short of the three-second wait, so this also shows that the unlock
        // is stored before the win panel appears.
        f.Frames(30);
        Assert.Equal(after, f.Store.GetInt(StoreKeys.TotalUnlockLevels));
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(19, true)]
    public void TheLastLevelHasNoNextButton(int level, bool next)
    {
        using var f = new LevelFixture(level, store: s => s.SetInt(StoreKeys.RateUs, 1));
        f.Frames(1);
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.2f);
        Assert.Equal("CompletePnl", f.Gp.Pnl);
        Assert.Equal(next, f.Gp.NextButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(3, 0, false)]
    public void EvenLevelsAskForARatingWhileRateUsIsZero(int level, int rateUs, bool asks)
    {
        using var f = new LevelFixture(level, store: s => s.SetInt(StoreKeys.RateUs, rateUs));
        f.Frames(1);
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.2f);
        Assert.Equal(asks, f.Gp.RatePnl!.ActiveSelf);
        Assert.Equal(asks ? "" : "CompletePnl", f.Gp.Pnl);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
    }

    [Fact]
    public void ConfirmOnTheRatingRequestAnswersLaterAndOpensNoPage()
    {
        // A player pressing Enter through the panels lands on the win panel, not on the store.
        using var f = new LevelFixture(2);
        f.Frames(1);
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.2f);
        f.Frames(2);
        Assert.True(f.Gp.RatePnl!.ActiveSelf);
        // The focus starts on the No button, which is why a plain Confirm declines. RateUs then
        // stays 0, the value at which the request is shown.
        Assert.Equal("RateNoButton", f.Rt.UI.FocusedControl?.Owner.Name);
        f.Rt.Input.Tap(UiButtons.Confirm);
        f.Frames(3);
        Assert.True(f.Gp.CompletePnl!.ActiveSelf);
        Assert.Empty(f.T.Opener.Opened);
        Assert.Equal(0, f.Store.GetInt(StoreKeys.RateUs));
    }

    [Fact]
    public void TheRatingRequestHoldsAfterAPauseAndResumeUntilItIsAnswered()
    {
        using var f = new LevelFixture(2, store: s => s.SetInt(StoreKeys.TotalCash, 10));
        f.Frames(1);
        f.Gp.pause();
        f.Frames(2);
        f.Gp.Resume();
        f.Frames(2);
        GamePlay.Score = f.Gp.TotalCash;
        f.Seconds(3.2f);
        f.Frames(30);
        Assert.True(f.Gp.RatePnl!.ActiveSelf);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
        // The stored cash is still the starting 10: the level's pay is held back until the request
        // has been answered.
        Assert.Equal(10, f.Store.GetInt(StoreKeys.TotalCash));

        // A pause and resume while the request is up leaves it up, and the game frozen.
        f.Gp.pause();
        f.Frames(2);
        f.Gp.Resume();
        f.Frames(2);
        Assert.True(f.Gp.RatePnl.ActiveSelf);
        Assert.False(f.Gp.PausePnl!.ActiveSelf);
        Assert.Equal(0f, f.Rt.Time.TimeScale);

        f.Gp.Rate();
        f.Frames(2);
        Assert.True(f.Gp.CompletePnl!.ActiveSelf);
        Assert.False(f.Gp.RatePnl.ActiveSelf);
        // Answering opens the win panel and pays level 2's target of 90 on top of the 10.
        Assert.Equal(10 + 90, f.Store.GetInt(StoreKeys.TotalCash));
        Assert.Equal(1, f.Store.GetInt(StoreKeys.RateUs));
        var opened = Assert.Single(f.T.Opener.Opened);
        Assert.Equal("/store/apps/details", opened.AbsolutePath);
        Assert.Equal("?id=" + Uri.EscapeDataString(f.Rt.Settings.GameStoreId), opened.Query);
    }

    [Fact]
    public void PauseFreezesThePendingRoutine()
    {
        using var f = new LevelFixture(3);
        f.Frames(1);
        GamePlay.Score = f.Gp.TotalCash;
        // One second of the three is used before the pause, and the ten paused seconds add
        // nothing. After Resume, 1.8 more makes 2.8, still too early, and another 0.4 makes 3.2,
        // when the win panel is named.
        f.Seconds(1f);
        f.Gp.pause();
        f.Seconds(10f);
        Assert.Equal("PausePnl", f.Gp.Pnl);
        Assert.True(f.Gp.PausePnl!.ActiveSelf);
        f.Gp.Resume();
        f.Seconds(1.8f);
        Assert.Equal("GamePnl", f.Gp.Pnl);
        f.Seconds(0.4f);
        Assert.Equal("CompletePnl", f.Gp.Pnl);
    }
}
