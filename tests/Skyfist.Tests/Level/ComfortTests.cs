/*
 * Exercises the comfort options at several depths: the Options object with its saved file, the
 * palettes and map shapes, and whole levels run through LevelFixture. Options reach a level either
 * through the fixture's options callback or by a change in mid-run, which is read back after a
 * further frame. KickOnce and Swing each play one short scene under given options and return a
 * measurement, so their tests compare runs with a run at the defaults. HoldOrToggleTests drives
 * the switch logic alone, without a level.
 */
using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;

namespace Skyfist.Tests.Level;

/// <summary>The comfort and accessibility options: each does what its name says, and at its default changes nothing.</summary>
public class ComfortTests
{
    /// <summary>
    /// The third column is what TryGet gives back, which can differ from the text set:
    /// "BLUE-YELLOW" is accepted and reads back in lower case. A new row needs a value other than
    /// the option's default, or it would pass even if nothing were saved.
    /// </summary>
    public static TheoryData<string, string, string> Settable => new()
    {
        // name, a value to set, what is read back
        { "Palette", "red-green", "red-green" },
        { "Palette", "BLUE-YELLOW", "blue-yellow" },
        { "CameraFollow", "false", "false" },
        { "CameraFollowDelay", "2.5", "2.5" },
        { "CameraFollowSpeed", "0.5", "0.5" },
        { "CameraShake", "0.25", "0.25" },
        { "HitStop", "false", "false" },
        { "FieldOfView", "90", "90" },
        { "RunToggle", "true", "true" },
        { "SprintToggle", "true", "true" },
        { "BeamAssist", "true", "true" },
        { "TextScale", "1.25", "1.25" },
        { "Captions", "false", "false" },
        { "Assist", "true", "true" },
    };

    [Theory]
    [MemberData(nameof(Settable))]
    public void EachOptionIsSetReadAndSurvivesASaveAndALoad(string name, string text, string back)
    {
        string folder = Directory.CreateTempSubdirectory("skyfist-comfort-").FullName;
        try
        {
            var log = new Log();
            var options = new Options();
            // Loading from the still empty folder comes first because Save takes no path of its
            // own.
            options.Load(folder, log);
            Assert.True(options.TrySet(name, text, out string error), error);
            Assert.True(options.TryGet(name, out string value, out _));
            Assert.Equal(back, value);
            Assert.True(options.Save());
            // A second object, so the value can only have come from the file.
            var next = new Options();
            next.Load(folder, log);
            Assert.True(next.TryGet(name, out value, out _));
            Assert.Equal(back, value);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Messages are compared whole. A value that parses but lies outside the limits is answered
    /// with the range or the list of choices, while text that is no value at all, NaN included,
    /// gets the "is not a value for" form. 59 and 101 sit just outside the 60 to 100 of
    /// FieldOfView.
    /// </summary>
    [Theory]
    [InlineData("CameraShake", "1.5", "CameraShake takes 0 to 1, not '1.5'")]
    [InlineData("FieldOfView", "59", "FieldOfView takes 60 to 100, not '59'")]
    [InlineData("FieldOfView", "101", "FieldOfView takes 60 to 100, not '101'")]
    [InlineData("TextScale", "2", "TextScale takes 1, 1.25 or 1.5, not '2'")]
    [InlineData("CameraFollowDelay", "-1", "CameraFollowDelay takes 0 to 5, not '-1'")]
    [InlineData("Palette", "sepia", "Palette takes default, red-green, blue-yellow, not 'sepia'")]
    [InlineData("HitStop", "maybe", "'maybe' is not a value for HitStop")]
    [InlineData("FieldOfView", "NaN", "'NaN' is not a value for FieldOfView")]
    public void AValueOutOfRangeIsRefusedWithItsRangeAndChangesNothing(string name, string text, string message)
    {
        var options = new Options();
        // Nothing was loaded, so this is the default, and a refused value must leave it standing.
        Assert.True(options.TryGet(name, out string before, out _));
        Assert.False(options.TrySet(name, text, out string error));
        Assert.Equal(message, error);
        Assert.True(options.TryGet(name, out string after, out _));
        Assert.Equal(before, after);
    }

    [Fact]
    public void ReducedMotionSetsTheCameraOptionsAtOnceButAFileKeepsEachAsItWasLeft()
    {
        var options = new Options { ReducedMotion = true };
        // Setting ReducedMotion writes the four other options there and then.
        Assert.Equal((false, 0f, false, Options.ReducedFieldOfView), (options.CameraFollow, options.CameraShake, options.HitStop, options.FieldOfView));
        options.CameraShake = 0.5f; // turned back up on its own afterwards
        options.ReducedMotion = false;
        // Switching it off puts the defaults back and does not remember earlier values: the shake
        // goes to 1, not to the 0.5 set by hand above.
        Assert.Equal((true, 1f, true, 60f), (options.CameraFollow, options.CameraShake, options.HitStop, options.FieldOfView));

        string folder = Directory.CreateTempSubdirectory("skyfist-comfort-").FullName;
        try
        {
            // ReducedMotion stands between the two options it would overwrite. If loading merely
            // ran the setters in file order, CameraShake would end at 0 instead of 0.5.
            File.WriteAllText(Path.Combine(folder, Options.FileName), """{ "CameraShake": 0.5, "ReducedMotion": true, "HitStop": true }""");
            var loaded = new Options();
            loaded.Load(folder, new Log());
            Assert.Equal((true, 0.5f, true), (loaded.ReducedMotion, loaded.CameraShake, loaded.HitStop));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void EveryPaletteTellsTheFourKindsApartAndTheMapDrawsEachKindInItsOwnShape()
    {
        foreach (var palette in Enum.GetValues<MarkerPalette>())
        {
            var colours = Enum.GetValues<MinimapIcon>().Select(i => Palettes.Dot(i, palette)).ToList();
            // As many distinct colours as icons means that no two icons share one.
            Assert.Equal(colours.Count, colours.Distinct().Count());
            var arrows = Objectives.ArrowStyles(palette);
            Assert.Equal(arrows.Length, arrows.Select(a => a.Icon).Distinct().Count()); // icons tell the arrows apart in every palette
        }
        // Guards against a palette that is accepted but changes nothing.
        Assert.NotEqual(Palettes.Dot(MinimapIcon.Enemy, MarkerPalette.Default), Palettes.Dot(MinimapIcon.Enemy, MarkerPalette.RedGreen));
        // Rings at rest, the next ring and checkpoints stay apart in every palette; the default is the look as built before.
        static float Apart(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        // Never given a palette, so it holds the look that the default palette must reproduce.
        var built = new Skyfist.Game.Effects.RingLook();
        foreach (var palette in Enum.GetValues<MarkerPalette>())
        {
            var look = new Skyfist.Game.Effects.RingLook();
            look.UsePalette(palette);
            var checkpoint = Objectives.CheckpointColor(palette);
            // Apart adds up the differences in red, green and blue and ignores alpha. The default
            // checkpoint colour (0.2, 0.85, 1) against white, for example, gives 0.8 + 0.15 + 0 =
            // 0.95. These are minimum distances, so a retuned palette may move its colours as long
            // as it stays above them.
            Assert.True(Apart(look.BandColor, look.NextBand) > 0.45f && Apart(look.BandColor, checkpoint) > 0.6f && Apart(look.NextBand, checkpoint) > 0.6f, palette.ToString());
            if (palette == MarkerPalette.Default) Assert.Equal((built.BandColor, built.NextBand, new Color(0.2f, 0.85f, 1f)), (look.BandColor, look.NextBand, checkpoint));
        }
        var shapes = Enum.GetValues<MinimapIcon>().Select(i => MinimapView.NewShape(i).Texture).ToList();
        // Each shape covers its own set of pixels: compare the coverage of the textures' rows through the middle and near the top.
        var signatures = shapes.Select(t => string.Join(",", Enumerable.Range(0, t.Width).Select(x => (t.GetPixel(x, 4).A > 0.5f ? 1 : 0) + (t.GetPixel(x, 16).A > 0.5f ? 2 : 0)))).ToList();
        // In a signature each column counts 1 if row 4 is covered and 2 if row 16 is, so 3 means
        // both. Two shapes that differ only in other rows would count as equal here.
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
    }

    [Fact]
    public void ALevelFollowsThePaletteItsFieldOfViewAndItsAssistModeAndAtTheDefaultsIsAsBuilt()
    {
        // The first level is checked at the defaults and then has its palette and field of view
        // changed while running; assist mode gets a level of its own, because it is set before the
        // level starts and alters the starting time.
        using (var f = new LevelFixture(10))
        {
            f.Frames(2);
            var row = LevelTable.Row(10)!;
            Assert.Equal(row.Seconds, f.Gp.StartSeconds);
            Assert.Equal(60f, CameraView.FindMain(f.Rt)!.FieldOfView);
            // The same component is read again after the palette change, so its styles have to be
            // updated in place.
            var arrows = f.Gp.Owner.GetComponent<OffscreenMarkers>()!;
            Assert.Equal(Objectives.ArrowStyles(), arrows.Styles);
            Assert.Equal(new Color(0.85f, 0.15f, 0.15f), f.Gp.sliderH!.FillRect!.Owner.GetComponent<Image>()!.Color);
            int before = f.Gp.Health!.CurrentHealth;
            f.Gp.Health.Damage(7);
            Assert.Equal(before - 7, f.Gp.Health.CurrentHealth);
            Assert.False(f.Gp.AssistWinLine!.ActiveSelf);

            f.Rt.Options.Palette = MarkerPalette.RedGreen;
            f.Rt.Options.FieldOfView = 90f;
            f.Frames(1);
            Assert.Equal(90f, CameraView.FindMain(f.Rt)!.FieldOfView);
            Assert.Equal(Objectives.ArrowStyles(MarkerPalette.RedGreen), arrows.Styles);
            Assert.Equal(Palettes.HealthBar(MarkerPalette.RedGreen), f.Gp.sliderH.FillRect.Owner.GetComponent<Image>()!.Color);
        }
        using (var f = new LevelFixture(10, options: o => o.Assist = true))
        {
            f.Frames(2);
            // Assist gives half as much time again: a level of 100 s would start at 150 s.
            Assert.Equal(LevelTable.Row(10)!.Seconds * 1.5f, f.Gp.StartSeconds);
            int before = f.Gp.Health!.CurrentHealth;
            f.Gp.Health.Damage(7);
            Assert.Equal(before - 4, f.Gp.Health.CurrentHealth); // half, a part point still costs one
            Assert.True(f.Gp.AssistWinLine!.ActiveSelf && f.Gp.AssistFailLine!.ActiveSelf);
        }
    }

    /// <summary>The largest camera shake and whether the fight was held still, over a second after one kick lands on a gangster.</summary>
    private static (float Shake, bool Held) KickOnce(Action<Options>? options = null)
    {
        using var f = new LevelFixture(10, options: options);
        f.Gp.Desok();
        f.Frames(2);
        var gang = new List<EnemyAI>();
        f.Rt.FindAll(gang);
        var hero = f.Gp.Player!;
        var target = gang[0];
        // Leaves one gangster active, so that no other can add a hit or a shake to the
        // measurement.
        for (int i = 1; i < gang.Count; i++) gang[i].Owner.SetActive(false);
        // The offset is in the hero's own space, which keeps the target at the same side and
        // distance whichever way he faces. Its AI is switched off next so that it does not act on
        // its own.
        target.GetComponent<NavAgent>()!.Warp(hero.Transform.TransformPoint(new Vector3(0, 0, -0.9f)));
        target.Enabled = false;
        f.Frames(5);
        var camera = f.Rt.FindFirst<OrbitCamera>()!;
        // Read after the frames that let the scene settle, so that only what follows the kick
        // counts as damage.
        int health = target.Health;
        f.Rt.Input.Tap(VirtualButtons.Kick);
        float shake = 0f;
        bool held = false;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            // The peak is kept, since the shake may have died down by the last of the 60 frames.
            // The hold is latched in the same way, and a target without a HitFlash counts as not
            // held.
            shake = MathF.Max(shake, camera.ShakeOffset.Length());
            held |= target.GetComponent<HitFlash>() is { IsFrozen: true };
        }
        // Without this check a kick that missed would return no shake and no hold, which is just
        // what the reduced-motion test hopes to see.
        Assert.True(target.Health < health, "the kick landed");
        return (shake, held);
    }

    [Fact]
    public void CameraShakeScalesTheShakeAndReducedMotionLeavesAFightWithNoShakeAndNoHitStop()
    {
        var full = KickOnce();
        var half = KickOnce(o => o.CameraShake = 0.5f);
        // The order matters: ReducedMotion comes second and overrides the 0.5 with 0. The other
        // way round, the shake would be back at half.
        var none = KickOnce(o =>
        {
            o.CameraShake = 0.5f;
            o.ReducedMotion = true;
        });
        Assert.True(full.Shake > 0.01f && full.Held, $"at the defaults a kick shakes ({full.Shake}) and holds ({full.Held})");
        // Half the setting should give about half the peak, and the band from 0.3 to 0.7 leaves
        // room for differences between two separate fights. Reduced motion is held to exactly
        // zero.
        Assert.InRange(half.Shake, full.Shake * 0.3f, full.Shake * 0.7f);
        Assert.Equal((0f, false), none);
    }

    [Fact]
    public void CaptionsSayTheSoundsWithNoOtherCueByDefaultAndTheRestWhenAskedFor()
    {
        using var f = new LevelFixture(10);
        f.Gp.Desok();
        f.Frames(2);
        var captions = f.Gp.Owner.GetComponent<SoundCaptions>()!;
        Assert.Equal("", captions.Shown);
        // The last seconds and low health show on the clock and the bar: no caption unless every one is asked for.
        f.Gp.Timer = 8f;
        // With 8 s on the clock and health at 10, both the ticks and the heartbeat are due, yet
        // the default shows neither.
        f.Gp.Health!.CurrentHealth = 10;
        f.Frames(1);
        Assert.Equal("", captions.Shown);
        f.Rt.Options.CaptionsAll = true;
        f.Frames(1);
        // Both sounds are due but one caption is shown: the heartbeat goes before the ticks.
        Assert.True(SoundCaptions.HeartbeatText == captions.Shown, $"ts {f.Rt.Time.TimeScale} pnl {f.Gp.GamePnl!.ActiveInHierarchy} line {captions.Line!.Text} box {captions.Box!.ActiveInHierarchy}");
        // Health back at 80 ends the heartbeat, and the ticks take its place because the clock is
        // still low.
        f.Gp.Health.CurrentHealth = 80;
        f.Frames(1);
        Assert.Equal(SoundCaptions.TicksText, captions.Shown);
        f.Rt.Options.Captions = false;
        f.Rt.Options.CaptionsAll = false;
        f.Frames(1);
        Assert.Equal("", captions.Shown);

        // The boss's arrival has no other cue: captioned by default, for a few seconds.
        f.Rt.Options.Captions = true;
        // Plenty of time on the clock takes the ticks out of play, so that only the boss can cause
        // a caption.
        f.Gp.Timer = 200f;
        var boss = f.Rt.FindFirst<StreetBrain>()!;
        // The boss's arrival is staged by giving this enemy the boss's health and putting the hero
        // 5 units away from it.
        boss.Health = Skyfist.Game.Scenes.LevelMission.BossHealth;
        f.Gp.Player!.Transform.Position = boss.Transform.Position + new Vector3(5, 0, 0);
        f.Frames(3);
        Assert.True(f.Rt.FindFirst<Skyfist.Game.Sound.LevelMusic>()!.BossArrived);
        Assert.True(SoundCaptions.BossText == captions.Shown, $"music {captions.Music is not null} ts {f.Rt.Time.TimeScale} pnl {f.Gp.GamePnl!.ActiveInHierarchy} line {captions.Line!.Text} opt {f.Rt.Options.Captions}");
        // Runs half a second past the caption's time. Only the boss text has to be gone; another
        // caption may be showing by then.
        f.Seconds(SoundCaptions.BossSeconds + 0.5f);
        Assert.NotEqual(SoundCaptions.BossText, captions.Shown);
    }

    /// <summary>Degrees the camera swung round in <paramref name="seconds"/> while the hero walked straight on.</summary>
    private static float Swing(float seconds, Action<Options>? options = null)
    {
        using var f = new LevelFixture(3, options: options);
        f.Gp.Desok();
        f.Seconds(0.5f);
        var camera = f.Rt.FindFirst<OrbitCamera>()!;
        // Walking ahead and to the right of the view, after one last look about.
        f.Rt.Input.Move = new Vector2(0.7f, 0.7f);
        // One frame of looking about, then none, so that the wait before the camera follows starts
        // at a known moment. The yaw is read afterwards, which keeps this turn out of the result.
        f.Rt.Input.Look = new Vector2(1f, 0f);
        f.Frames(1);
        f.Rt.Input.Look = Vector2.Zero;
        float before = camera.Yaw;
        f.Seconds(seconds);
        // The sign is dropped, so a swing to either side counts.
        return MathF.Abs(Angles.DeltaDegrees(before, camera.Yaw));
    }

    [Fact]
    public void TheCameraFollowTurnsOffWaitsItsDelayAndSwingsAtItsSpeed()
    {
        float ahead = Swing(2.5f);
        float off = Swing(2.5f, o => o.CameraFollow = false);
        // A delay of 4 s is longer than the 2.5 s walked, so the camera must not have begun to
        // follow.
        float late = Swing(2.5f, o => o.CameraFollowDelay = 4f);
        float quick = Swing(2.5f, o => o.CameraFollowSpeed = 3f);
        Assert.True(ahead > 5f, $"at the defaults it swung {ahead:0.0} degrees");
        Assert.True(off < 0.05f && late < 0.05f, $"off {off:0.00}, not yet due {late:0.00}");
        // Asks for 1.5 times the swing, half of what the setting says, so this proves a faster
        // camera but not an exact rate.
        Assert.True(quick > ahead * 1.5f, $"at 3x it swung {quick:0.0} degrees, at 1x {ahead:0.0}");
    }

    [Theory]
    // Run or Sprint as a switch: a tap, then the stick held ahead for a while, then a second tap
    [InlineData(VirtualButtons.Run, 1.0f)]
    [InlineData(VirtualButtons.Sprint, 2.0f)]
    public void RunAndSprintAsSwitchesHoldTheHerosPaceFromOneTapToTheNext(string button, float pace)
    {
        // The run with the switches off is the control: the same tap must then leave the hero at
        // walking pace, 0.15.
        foreach (bool toggle in new[] { false, true })
        {
            using var f = new LevelFixture(3, options: o => o.RunToggle = o.SprintToggle = toggle);
            f.Gp.Desok();
            f.Seconds(0.5f);
            var move = f.Gp.Player!.GetComponent<MoveBehaviour>()!;
            f.Rt.Input.Move = new Vector2(0f, 1f);
            // The stick stays forward throughout, because a hero who stops would end the switch by
            // himself.
            f.Rt.Input.Tap(button);
            f.Frames(20);
            // Held for a frame only, it runs on only as a switch.
            Assert.Equal(toggle ? pace : 0.15f, move.SpeedValue);
            // Without the switch there is nothing for a second tap to turn off.
            if (!toggle) continue;
            f.Rt.Input.Tap(button);
            f.Frames(5);
            Assert.Equal(0.15f, move.SpeedValue);
        }
    }

    [Theory]
    // text, size, box width × height, scale, what is drawn
    [InlineData("OK", 20f, 300f, 60f, 1.5f, 30f)]          // room to grow: the full scale
    [InlineData("OK", 20f, 300f, 60f, 1f, 20f)]            // at 100 % as asked
    [InlineData("OK", 20f, 300f, 24f, 1.5f, 24f)]          // a short box holds it to its height
    [InlineData("A LONGER CAPTION", 20f, 90f, 200f, 1.5f, 20f)] // one word wider than the box: never below the size asked
    public void TextGrowsWithTheScaleAsFarAsItsBoxAllows(string text, float size, float width, float height, float scale, float drawn)
    {
        var label = new Label { Text = text, FontSize = size };
        float got = label.Scaled(new RectF(0, 0, width, height), scale);
        // The drawn size may fall up to about a point short of the expected one but not exceed it.
        // In the third row 20 × 1.5 asks for 30 and the box height of 24 caps it, so 23 to 24
        // passes.
        Assert.InRange(got, drawn - 1.01f, drawn + 0.01f);
        // Only text that has grown must fit its box; at the size asked for, it may overflow, as
        // the long caption does.
        Assert.True(got <= size || Label.Fits(text, got, new RectF(0, 0, width, height)));
    }
}

/// <summary>
/// Feeds HoldOrToggle a script with one word per frame: H for held, M for moving, a dot for
/// neither. The object keeps its switch between reads, so each case makes a new one and reads its
/// frames in order.
/// </summary>
public class HoldOrToggleTests
{
    [Theory]
    // frames of (held, moving), toggle or hold, what each frame reads
    [InlineData("HM HM .M .M", false, "1 1 0 0")]   // hold: as held
    [InlineData("HM .M .M HM .M", true, "1 1 1 0 0")] // toggle: a press switches on, the next off
    [InlineData("HM .M .. .M", true, "1 1 0 0")]     // the hero stopping switches it off
    [InlineData("H. .M .M", true, "1 1 1")]          // switched on while standing, it holds once the hero sets off
    [InlineData("HM HM HM", true, "1 1 1")]          // holding the control down is one press
    public void AControlReadsAsHeldOrAsASwitch(string frames, bool toggle, string expected)
    {
        var control = new Skyfist.Game.Platform.Touch.HoldOrToggle();
        bool was = false;
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            bool held = f[0] == 'H', moving = f[1] == 'M';
            // The second argument is true only on the frame the control goes down. For "HM .M .M
            // HM .M" that is frames 1 and 4, which switch on and off and give 1 1 1 0 0; for "HM
            // HM HM" it is frame 1 alone, so the switch stays on.
            got.Add(control.Read(held, held && !was, toggle, moving) ? "1" : "0");
            was = held;
        }
        // Stopping ends the switch only after the hero has moved: "H. .M .M" stays on although he
        // stands in frame 1, while "HM .M .. .M" goes off in frame 3 and stays off when he walks
        // again.
        Assert.Equal(expected, string.Join(' ', got));
    }
}
