using System.Text.RegularExpressions;
using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Bot;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Bot;

public sealed partial class BotPlayerTests
{
    [GeneratedRegex(@"^level (\d+): (won|lost) in (\d+\.\d) s of (\d+) s, cash (\d+) of (\d+), health (-?\d+), travelled (\d+) m, medal (gold|silver|bronze|none)$")]
    private static partial Regex ReportLine();

    /// <summary>Steps the game with the bot's hands on the controls until it is done or the frames run out.</summary>
    private static void Play(Runtime rt, BotPlayer bot, int frames)
    {
        for (int i = 0; i < frames && !bot.Done; i++)
        {
            bot.BeforeFrame();
            if (!bot.Done) rt.Step(TestRuntime.Frame);
        }
    }

    /// <summary>
    /// From a fresh store, and then again on the store that first run left (every level it played
    /// unlocked, the notices answered): the strip is not in front of the level the bot wants then.
    /// </summary>
    [Fact]
    public void ItGoesThroughTheMenuAndWinsTheFirstLevelsOneAfterTheOtherFromAFreshStoreAndAgainFromTheOneItLeft()
    {
        string? folder = null;
        for (int run = 1; run <= 2; run++)
        {
            // The first run's folder is kept for the second, which removes it.
            var t = new TestRuntime(GameScenes.Create(), folder);
            folder = t.Folder;
            try
            {
                var rt = t.Runtime;
                int cashBefore = rt.Store.GetInt(StoreKeys.TotalCash);
                rt.LoadSceneNow(GameScenes.Menu);
                var lines = new List<string>();
                var bot = new BotPlayer(rt, 1, 3, lines.Add);
                Play(rt, bot, 30_000);

                Assert.True(bot.Done, $"run {run}: the bot did not finish: " + bot.Doing);
                Assert.Equal(4, lines.Count);
                var levels = lines.Take(3).Select(l => ReportLine().Match(l)).ToList();
                Assert.All(levels, m => Assert.True(m.Success, "not a report line: " + m.Value));
                Assert.Equal(["1", "2", "3"], levels.Select(m => m.Groups[1].Value));
                Assert.All(levels, m => Assert.Equal("won", m.Groups[2].Value));
                // Won inside the countdown, with the cash the target asks for.
                Assert.All(levels, m => Assert.True(double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) < int.Parse(m.Groups[4].Value)));
                Assert.All(levels, m => Assert.Equal(m.Groups[6].Value, m.Groups[5].Value));
                Assert.Equal("bot: won 3 of 3", lines[3]);
                Assert.Equal(0, bot.ExitCode);

                // The wins went through the rules: the levels unlocked, their cash paid into the saved total.
                Assert.Equal(4, rt.Store.GetInt(StoreKeys.TotalUnlockLevels));
                Assert.Equal(cashBefore + levels.Sum(m => int.Parse(m.Groups[5].Value)), rt.Store.GetInt(StoreKeys.TotalCash));
                Assert.Equal(cashBefore + bot.CashPaid, rt.Store.GetInt(StoreKeys.TotalCash));
                if (run == 2) Assert.True(cashBefore > 0, "the second run did not start from the first run's store");
            }
            finally
            {
                if (run == 1) t.Runtime.Dispose();
                else t.Dispose();
            }
        }
    }

    /// <summary>
    /// The steering is a closed loop on what the camera does: a camera five times slower or eight
    /// times quicker to turn than the default still flies the ring route of level 14, and so does
    /// the novice's late, unsure hand, inside 90 % of the countdown.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "expert")]
    [InlineData(2f, "expert")]
    [InlineData(0.25f, "novice")]
    public void TheRingRouteIsFlownWhateverTheCamerasSensitivityAndByTheNovice(float degreesPerUnit, string skill)
    {
        using var f = new LevelFixture(14);
        var camera = f.Gp.tpsooo!;
        camera.HorizontalSpeed = degreesPerUnit;
        camera.VerticalSpeed = degreesPerUnit;
        var lines = new List<string>();
        var bot = new BotPlayer(f.Rt, 14, 14, lines.Add, Skill.Named(skill));
        Play(f.Rt, bot, 60 * 120);

        Assert.Equal("bot: won 1 of 1", lines.LastOrDefault());
        var m = ReportLine().Match(lines[0]);
        Assert.True(m.Success, lines[0]);
        Assert.True(int.Parse(m.Groups[8].Value) >= 150, "travelled " + m.Groups[8].Value + " m");
        Assert.True(double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) <= 0.9 * int.Parse(m.Groups[4].Value), lines[0]);
    }

    [Fact]
    public void ALevelThatCannotBeWonIsReportedLostAndTheRunFails()
    {
        using var f = new LevelFixture(1);
        // Nobody to fight, and little time: the countdown runs out.
        foreach (var g in f.Gp.L1!.GetComponentsInChildren<EnemyAI>(includeInactive: true)) f.Rt.Destroy(g.Owner);
        f.Gp.Timer = 4f;
        var lines = new List<string>();
        var bot = new BotPlayer(f.Rt, 1, 1, lines.Add);
        Play(f.Rt, bot, 3_000);

        Assert.True(bot.Done);
        Assert.Equal(2, lines.Count);
        var m = ReportLine().Match(lines[0]);
        Assert.True(m.Success, lines[0]);
        Assert.Equal("lost", m.Groups[2].Value);
        Assert.Equal("0", m.Groups[5].Value);
        Assert.Equal("bot: won 0 of 1", lines[1]);
        Assert.Equal(1, bot.ExitCode);
    }

    [Fact]
    public void ARunCutShortStillEndsWithItsSummaryAndFails()
    {
        using var f = new LevelFixture(3);
        var lines = new List<string>();
        var bot = new BotPlayer(f.Rt, 3, 3, lines.Add);
        Play(f.Rt, bot, 30);
        bot.Stop("out of frames");
        bot.Stop("twice");
        Assert.Equal(["bot: won 0 of 1"], lines);
        Assert.Equal(1, bot.ExitCode);
    }
}
