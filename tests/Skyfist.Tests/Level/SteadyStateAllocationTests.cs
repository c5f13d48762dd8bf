using System.Numerics;
using Skyfist.Game;
using Skyfist.Game.Bot;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

// Not among the lone allocation checks: every check here takes the least of a few runs or windows,
// and they are the longest in the suite.
public class SteadyStateAllocationTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelTable.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelInPlayAllocatesNothingWhileTheHeroRunsTurnsAndFights(int level)
    {
        using var f = new LevelFixture(level);
        f.Gp.Desok();
        var input = f.Rt.Input;
        int run = input.ButtonId("Run"), punch = input.ButtonId("Punch"), kick = input.ButtonId("Kick");
        input.SetButton(run, true);
        // Kept outside Play so the measured run carries on the input pattern. The warm-up covers
        // five whole beats of 240 frames.
        int frame = 0;
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Refilled each frame so the enemies cannot wear the hero down and end the run.
                f.Gp.Health!.CurrentHealth = f.Gp.Health.MaxHealth;
                float a = frame * 0.01f;
                input.Move = new Vector2(MathF.Sin(a), MathF.Cos(a));
                int beat = frame % 240;
                if (beat is 180 or 200) input.Tap(punch);
                if (beat == 220) input.Tap(kick);
                f.Rt.Step(TestRuntime.Frame);
            }
        }
        Play(1200); // every sound, animation event and path found once

        // Fifteen seconds: the countdown's text changes fifteen times, a dozen punches and kicks sound.
        long bytes = Allocations.Least(() => Play(900));

        Assert.Equal(0, bytes);
        // A result panel would freeze time, and a frozen game could pass with zero bytes without
        // proving anything.
        Assert.Equal("GamePlay", f.Rt.SceneName);
        Assert.Equal(1f, f.Rt.Time.TimeScale);
    }

    /// <summary>
    /// The bot plays the level as a player would, from the briefing on: pickups, fights, rings and
    /// flight as they come. From the row's second of play on (past what a level brings out for the
    /// first time) the game's frames allocate nothing for five seconds; the bot's own reading of the
    /// screen is its business, not the game's, and is left out. A returning player's store: the map
    /// key, once read, is not written again.
    /// </summary>
    [Theory]
    [InlineData(1, 12)] // cash on foot and gangsters, after the jump from the aeroplane
    [InlineData(4, 12)] // rings in the air, past the wave the first rings bring out
    [InlineData(14, 12)] // rings again
    public void ALevelTheBotPlaysAllocatesNothingInPlay(int level, int fromSecond)
    {
        using var f = new LevelFixture(level, store: s => s.SetInt(StoreKeys.MapLegend, 1));
        var bot = new BotPlayer(f.Rt, level, level, _ => { }, Skill.Expert);
        bool Playing() => f.Gp.InPlay && !f.Gp.HasOutcome && f.Gp.Pnl is "" or "GamePnl";
        int inPlay = 0;
        for (int i = 0; i < 60 * 90 && inPlay < fromSecond * 60; i++)
        {
            bot.BeforeFrame();
            f.Rt.Step(TestRuntime.Frame);
            inPlay = Playing() ? inPlay + 1 : 0;
        }
        Assert.True(inPlay >= fromSecond * 60, $"the bot never got {fromSecond} s into play");

        // Now and then the runtime books a few kilobytes to the thread in one frame, at a different
        // place each time; a game that allocates in play does so in every window, so the least of
        // a few windows is the game's.
        var windows = new List<long>();
        while (windows.Count < 3 && (windows.Count == 0 || windows[^1] > 0))
        {
            long game = 0;
            int frames = 0;
            for (; frames < 300 && Playing(); frames++)
            {
                bot.BeforeFrame();
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Rt.Step(TestRuntime.Frame);
                game += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (frames < 300) break;
            windows.Add(game);
        }

        Assert.True(windows.Count > 0, "the level left play before five seconds were measured");
        Assert.True(windows.Min() == 0, $"bytes in each five seconds of play: {string.Join(", ", windows)}");
    }

    /// <summary>
    /// The hero stands beside a street enemy trading blows, nobody's health running out: the sparks,
    /// the hit reactions, their delayed calls and the animators' events of every blow come from what
    /// the first blows left behind.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(12)]
    public void AFightAllocatesNothingOnceTheFirstBlowsHaveLanded(int level)
    {
        using var f = new LevelFixture(level);
        f.Gp.Desok();
        var input = f.Rt.Input;
        int punch = input.ButtonId("Punch"), kick = input.ButtonId("Kick");
        var hero = f.Gp.Player!;
        var unit = hero.GetComponent<PlayerCombatUnit>()!;
        var enemies = new List<StreetBrain>();
        f.Rt.FindAll(enemies);
        var foe = enemies.Where(e => !e.Death).MinBy(e => Vector3.DistanceSquared(e.Transform.Position, hero.Transform.Position))!;
        int frame = 0;
        void Fight(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                f.Gp.Health!.CurrentHealth = f.Gp.Health.MaxHealth;
                if (foe.Health < foe.StartHealth) foe.Health = foe.StartHealth;
                var away = hero.Transform.Position - foe.Transform.Position;
                away.Y = 0f;
                if (away.LengthSquared() > 9f || away.LengthSquared() < 1e-4f)
                    hero.Transform.Position = foe.Transform.Position + (away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX) * 1.6f + new Vector3(0f, 0.1f, 0f);
                input.Move = Vector2.Zero;
                int beat = frame % 120;
                if (beat is 40 or 70) input.Tap(punch);
                if (beat == 100) input.Tap(kick);
                f.Rt.Step(TestRuntime.Frame);
            }
        }
        Fight(1200);

        int taken = unit.DamageTaken;
        long bytes = Allocations.Least(() => Fight(600));

        Assert.True(unit.DamageTaken > taken, "no blow landed on the hero while measured");
        Assert.False(foe.Death);
        Assert.Equal(0, bytes);
    }
}
