/*
 * Checks that a level in full play allocates no managed memory once it has warmed up. A local
 * function drives the hero frame by frame with scripted input; it runs first to fill what is
 * created on first use, then again under measurement.
 */
using System.Numerics;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Level;

[Collection("Static game state")]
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
}
