/*
 * Checks what a level looks like when it has just opened, before or right after its first frame.
 * Rows holds the expected setup of levels 1 to 20, and one theory compares each row with the scene
 * that LevelFixture loads from the stored level number. The other tests cover numbers just outside
 * that range and the work done on the first frame. The fixture's store callback runs before the
 * scene loads, so saved choices must be set there.
 */
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

public class LevelSetupTests
{
    /// <summary>
    /// The columns are level, active roots, start point, seconds, cash target, briefing, fly button
    /// and take-off hint. Roots count from 1 but start points from 0, so level 4 has root 8 and
    /// start 7.
    /// </summary>
    public static TheoryData<int, int[], int, float, int, string, bool, bool> Rows => new()
    {
        { 1, new[] { 1 }, 0, 240, 60, LevelTable.Briefing1, false, false },
        { 2, new[] { 2 }, 1, 240, 90, LevelTable.Briefing2, false, false },
        { 3, new[] { 3, 6 }, 5, 210, 150, LevelTable.BriefingPolice, true, true },
        { 4, new[] { 8 }, 7, 210, 210, LevelTable.BriefingBoss, true, false },
        { 5, new[] { 10 }, 9, 300, 150, LevelTable.BriefingFinal, true, false },
        { 6, new[] { 12 }, 11, 400, 240, LevelTable.BriefingCriminals, true, false },
        { 7, new[] { 14 }, 13, 400, 300, LevelTable.BriefingEnemies, true, false },
        { 8, new[] { 15 }, 14, 400, 210, LevelTable.BriefingPolice, true, false },
        { 9, new[] { 18 }, 17, 400, 300, LevelTable.BriefingDangerous, true, false },
        { 10, new[] { 19 }, 18, 400, 150, LevelTable.BriefingBoss, true, false },
        { 11, new[] { 1 }, 0, 240, 60, LevelTable.Briefing1, false, false },
        { 12, new[] { 2 }, 1, 240, 90, LevelTable.Briefing2, false, false },
        { 13, new[] { 6 }, 5, 210, 240, LevelTable.BriefingPolice, true, true },
        { 14, new[] { 8 }, 7, 210, 150, LevelTable.BriefingBoss, true, false },
        { 15, new[] { 10 }, 9, 300, 300, LevelTable.BriefingFinal, true, false },
        { 16, new[] { 12 }, 11, 400, 240, LevelTable.BriefingCriminals, true, false },
        { 17, new[] { 14 }, 13, 400, 300, LevelTable.BriefingEnemies, true, false },
        { 18, new[] { 15 }, 14, 400, 210, LevelTable.BriefingPolice, true, false },
        { 19, new[] { 18 }, 17, 400, 300, LevelTable.BriefingDangerous, true, false },
        { 20, new[] { 19 }, 18, 400, 150, LevelTable.BriefingBoss, true, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachLevelAppliesItsRow(int level, int[] roots, int start, float seconds, int target, string briefing, bool fly, bool flyHint)
    {
        using var f = new LevelFixture(level);
        var gp = f.Gp;
        // Goes through all twenty roots, so one left active by mistake fails too: level 3 must
        // have 3 and 6 on and the other eighteen off.
        for (int i = 1; i <= 20; i++)
            Assert.Equal(roots.Contains(i), gp.LevelRoot(i)!.ActiveSelf);
        // No frame has run yet, so the timer still holds its full starting value and can be
        // compared exactly.
        Assert.Equal(seconds, gp.Timer);
        Assert.Equal(target, gp.TotalCash);
        Assert.Equal(briefing, gp.DiscriptionText!.Text);
        Assert.Equal(fly, gp.Fly!.ActiveSelf);
        Assert.Equal(flyHint, gp.flyDes!.ActiveSelf);
        Assert.Equal(gp.PlayerPoints[start].Transform.Position, gp.Player!.Transform.Position);
        Assert.Equal(gp.PlayerPoints[start].Transform.Rotation, gp.Player.Transform.Rotation);
        Assert.True(gp.DesPnl!.ActiveSelf);
        Assert.Same(gp, GamePlay.manager);
        Assert.Equal(0, GamePlay.Score);
        // Cash comes in payments of 30, so a target that is a multiple can be met exactly: 150 is
        // five payments.
        Assert.True(target % 30 == 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    public void ALevelOutsideTheTableIsLostThreeSecondsAfterItOpens(int level)
    {
        // 0 and 21 lie just outside the rows 1 to 20. The timer stays at 0, which is already under
        // the one second that starts the loss routine, and its three-second wait falls between the
        // checks at 2.9 and 3.1.
        using var f = new LevelFixture(level);
        Assert.Equal(0f, f.Gp.Timer);
        Assert.Equal(0, f.Gp.TotalCash);
        f.Seconds(2.9f);
        Assert.Equal("", f.Gp.Pnl);
        f.Seconds(0.2f);
        Assert.Equal("FailPnl", f.Gp.Pnl);
        // The panel's name is set first and the panel itself opens on a following frame, so one
        // more is stepped.
        f.Frames(1);
        Assert.True(f.Gp.FailPnl!.ActiveSelf);
        Assert.Equal(0f, f.Rt.Time.TimeScale);
    }

    [Fact]
    public void TheFirstFrameDressesTheHeroAndSetsTheBanners()
    {
        using var f = new LevelFixture(2, store: s => s.SetInt(StoreKeys.SelectedChar, 3));
        f.Frames(1);
        Assert.Same(f.Gp.TexturesOfPlayer[3], f.Gp.MatOfPlayer!.MainTexture);
        Assert.True(f.Gp.Gamesource!.IgnoreListenerVolume);
        var lines = f.Rt.Log.Lines.ToList();
        int small = lines.IndexOf("SmallShowwwwwwwwwwww"), large = lines.IndexOf("LargeHideeeeeeeeeeeeeee");
        // IndexOf gives -1 for a missing line. Asking for small to be at least 0 and large to be
        // greater proves that both were logged, and in this order.
        Assert.True(small >= 0 && large > small);
    }
}
