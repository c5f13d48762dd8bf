/*
 * Checks the sounds that carry information during play by counting them in the audio recorder. The
 * level tests change health or the timer directly, note the unscaled time, let the game run and
 * count the plays of a named clip since then. The focus test builds a small panel of its own, and
 * the wind test calls a plain function without any scene.
 */
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Content;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Scenes;
using Skyfist.Game.Sound;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;
using Skyfist.Tests.UI;

namespace Skyfist.Tests.Audio;

/// <summary>The sounds that tell the player something: health, the clock, the focus, the boss.</summary>
public class CueTests
{
    /// <summary>
    /// A play at exactly the starting time counts, so a test can note the time just before the
    /// action that makes the sound.
    /// </summary>
    private static int Count(Skyfist.Engine.Core.Runtime rt, string clip, double from) =>
        rt.Audio.Recorder.Played.Count(p => p.Clip == clip && p.Time >= from);

    [Fact]
    public void LowHealthBeatsFasterAsItFallsStopsWhenRestoredAndAPickupShimmers()
    {
        using var f = new LevelFixture(3);
        var health = f.Gp.Player!.GetComponent<HealthTracker>()!;
        f.Seconds(1f);
        Assert.Equal(0, Count(f.Rt, SoundNames.Heartbeat, 0));

        health.CurrentHealth = 20;
        double t0 = f.Rt.Time.UnscaledTime;
        f.Seconds(5f);
        int weak = Count(f.Rt, SoundNames.Heartbeat, t0);
        health.CurrentHealth = 5;
        double t1 = f.Rt.Time.UnscaledTime;
        f.Seconds(5f);
        int faint = Count(f.Rt, SoundNames.Heartbeat, t1);
        // Four to seven beats in five seconds: the range leaves room for where the first beat
        // falls.
        Assert.InRange(weak, 4, 7);
        // With health at 5 there must be at least three beats more than at 20, so a chance
        // difference of one or two does not pass.
        Assert.True(faint > weak + 2, $"{faint} beats near death, {weak} at 20");

        double t2 = f.Rt.Time.UnscaledTime;
        health.Heal(60);
        f.Seconds(3f);
        Assert.Equal(1, Count(f.Rt, SoundNames.Heal, t2));
        // One late beat is tolerated around the moment of healing; a second would mean the
        // heartbeat went on.
        Assert.InRange(Count(f.Rt, SoundNames.Heartbeat, t2), 0, 1);
    }

    [Fact]
    public void EachOfTheClocksLastTenSecondsTicksTheLastThreeSharper()
    {
        using var f = new LevelFixture(3);
        f.Seconds(0.5f);
        // Four seconds from 14.5 leave 10.5, just short of the first tick. Ten more pass the marks
        // from 10 down to 1: seven ordinary ticks for 10 to 4, and three sharper ones for 3, 2 and
        // 1.
        f.Gp.Timer = 14.5f;
        double t0 = f.Rt.Time.UnscaledTime;
        f.Seconds(4f);
        Assert.Equal(0, Count(f.Rt, SoundNames.Tick, t0));
        f.Seconds(10f);
        Assert.Equal(7, Count(f.Rt, SoundNames.Tick, t0));
        Assert.Equal(3, Count(f.Rt, SoundNames.TickFinal, t0));
    }

    [Fact]
    public void MovingTheFocusWithKeysBlipsButAPanelsOwnFocusDoesNot()
    {
        var focus = SoundLibrary.Get(SoundNames.Focus);
        using var t = TestRuntime.WithScene(rt =>
        {
            var panel = rt.Panel("Panel", 0, 0, 1280, 720).Owner;
            var top = rt.ButtonAt("Top", 500, 100, 200, 80, panel);
            rt.ButtonAt("Bottom", 500, 400, 200, 80, panel);
            panel.AddComponent<FocusGroup>().Prefer(top);
            var sounds = rt.CreateObject("Sounds");
            var ui = sounds.AddComponent<UiSounds>();
            ui.Source = sounds.AddComponent<Skyfist.Engine.Audio.AudioSource>();
            ui.FocusSound = focus;
        });
        t.Frames(3);
        Assert.NotNull(t.Runtime.UI.FocusedControl);
        // The group has already placed the focus on its preferred button by now, and that must
        // make no sound.
        Assert.Equal(0, Count(t.Runtime, SoundNames.Focus, 0));
        t.Runtime.Input.Tap(UiButtons.Down);
        t.Frames(2);
        Assert.Equal("Bottom", t.Runtime.UI.FocusedControl!.Owner.Name);
        Assert.Equal(1, Count(t.Runtime, SoundNames.Focus, 0));
    }

    /// <summary>
    /// WindTarget is called directly with flying set. A speed of 23 may reach 0.75 at most, and
    /// only the sprint's top speed gives the full level of 1.
    /// </summary>
    [Theory]
    // speed flying, wind level at least, at most: cruising is well under a sprint's top speed
    [InlineData(4f, 0.1f, 0.35f)]
    [InlineData(23f, 0.5f, 0.75f)]
    [InlineData(HeroSounds.SprintFlightSpeed, 1f, 1f)]
    public void TheWindGoesOnRisingFromCruiseToTheSprintsTopSpeed(float speed, float least, float most) =>
        Assert.InRange(HeroSounds.WindTarget(speed, flying: true), least, most);
}
