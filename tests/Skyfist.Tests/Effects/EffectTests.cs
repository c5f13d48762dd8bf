/*
 * Checks the visual effects of play: cash labels and bursts, landing dust, speed streaks, pulsing
 * glow and growing flashes. The cash, dust and streak tests run in a full mission scene, where
 * they change the score or move the hero by hand, step frames, and read the counters and objects
 * the effect components expose. The glow and flash tests build small scenes of their own. Since
 * effects react during a frame, a change has to be followed by at least one stepped frame before
 * its result is read.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Content;
using Skyfist.Game.Effects;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Missions;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Effects;

public sealed class EffectTests
{
    /// <summary>
    /// Counts a whole burst as one however many parts it has: an effect whose parent is anything
    /// but the hero is left out. The name is matched by its beginning only.
    /// </summary>
    private static int Count(Runtime rt, string name)
    {
        var all = new List<ParticleEffect>();
        rt.FindAll(all);
        // A burst rides on the hero (or stands alone); its parts are children of its own. Spare copies
        // made with the level rest until they are thrown.
        return all.Count(p => p.IsPlaying && p.Owner.Name.StartsWith(name, StringComparison.Ordinal) && p.Owner.Parent?.Name is null or "Hero");
    }

    [Fact]
    public void EveryGainOfLevelCashShowsItsAmountRisingOverTheHeroAndACashBurst()
    {
        using var s = new MissionScene(MissionScene.Data());
        var popups = s.Rt.FindFirst<ScorePopups>()!;
        var labels = popups.Labels;
        // The labels exist from the start and are only hidden, so the same list can be watched
        // through the whole test.
        Assert.All(labels, l => Assert.False(l.Owner.ActiveSelf));

        // Only the score is changed; the label must work out "+30" itself from the rise. Adding,
        // not assigning, keeps the test free of the starting score.
        GamePlay.Score += 30;
        s.T.Frames(1);
        var first = Assert.Single(labels, l => l.Owner.ActiveSelf);
        Assert.Equal("+30", first.Text);
        Assert.Equal(1, Count(s.Rt, "ScoreBurst"));
        // Kept as a number, since the rectangle itself moves on. A smaller Y is higher on the
        // screen.
        float startY = first.Owner.GetComponent<UiRect>()!.AnchoredPosition.Y;

        // Two gains close together each get a label; the first keeps rising meanwhile.
        s.T.Frames(10);
        GamePlay.Score += 60;
        s.T.Frames(1);
        Assert.Equal(2, labels.Count(l => l.Owner.ActiveSelf));
        Assert.Contains(labels, l => l.Owner.ActiveSelf && l.Text == "+60");
        Assert.True(first.Owner.GetComponent<UiRect>()!.AnchoredPosition.Y < startY, "the label should rise");
        // Shown is a running total and not the number now visible: it is still 2 after both labels
        // have gone.
        Assert.Equal(2, popups.Shown);

        // Gone after its time; a level that starts over at 0 shows nothing.
        s.T.Seconds(ScorePopups.RiseSeconds + 0.1f);
        Assert.All(labels, l => Assert.False(l.Owner.ActiveSelf));
        // A fall in the score is not a gain, so the total must not move.
        GamePlay.Score = 0;
        s.T.Frames(2);
        Assert.Equal(2, popups.Shown);
    }

    [Theory]
    // frames between the gains: the same frame's two scorers, a few frames apart, a beat apart
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 6, 6 })]
    [InlineData(new[] { 20, 3, 3 })]
    public void GainsShownTogetherRiseApartNeverOnEachOther(int[] gaps)
    {
        using var s = new MissionScene(MissionScene.Data());
        var popups = s.Rt.FindFirst<ScorePopups>()!;
        var rects = popups.Labels.Select(l => l.Owner.GetComponent<UiRect>()!).ToArray();
        var clashes = new List<string>();
        // Compares each pair of visible labels once. Two labels clash only if they are too close
        // on both axes: 50 across and 60 up is fine, 50 across and 20 up is not.
        void Look()
        {
            var up = popups.Labels.Select((l, i) => (l, i)).Where(x => x.l.Owner.ActiveSelf).ToList();
            for (int a = 0; a < up.Count; a++)
                for (int b = a + 1; b < up.Count; b++)
                {
                    var d = rects[up[a].i].AnchoredPosition - rects[up[b].i].AnchoredPosition;
                    // A "+30" is some 80 wide and 44 tall at its largest.
                    if (MathF.Abs(d.X) < 84f && MathF.Abs(d.Y) < 44f) clashes.Add($"frame {s.Rt.Time.FrameCount}: {d}");
                }
        }
        GamePlay.Score += 30;
        s.T.Frames(1);
        foreach (int gap in gaps)
        {
            // Looks after each single frame, because labels that start apart may still meet while
            // they rise. A gap of 0 adds no frame here, leaving just the one stepped after the
            // gain before.
            for (int i = 0; i < gap; i++) { s.T.Frames(1); Look(); }
            GamePlay.Score += 30;
            s.T.Frames(1);
            Look();
        }
        // Follows the labels for another 1.3 s after the last gain, so late meetings are caught as
        // well.
        for (int i = 0; i < 80; i++) { s.T.Frames(1); Look(); }
        // Gains with a gap of 0 between them may share a label: for { 0, 1 } at least 2 labels are
        // needed for 3 gains, for { 20, 3, 3 } all 4.
        Assert.True(popups.Shown >= gaps.Count(g => g > 0) + 1);
        Assert.Empty(clashes);
    }

    [Fact]
    public void AFallRaisesDustWhereItLandsAndAStepDoesNot()
    {
        using var s = new MissionScene(MissionScene.Data());
        var trails = s.Rt.FindFirst<HeroTrails>()!;
        var hero = s.Hero.Hero.Transform;
        // The hero settles first; standing on the ground from the start must not count as a
        // landing.
        s.T.Seconds(1f);
        Assert.Equal(0, trails.DustPuffs);

        hero.Position = MissionScene.Away + new Vector3(0f, 5f, 0f);
        // Caps the wait at 180 frames, or 3 s, so a missing puff ends in a failed assertion and
        // not in an endless loop.
        int frame = 0;
        while (trails.DustPuffs == 0 && frame++ < 180) s.T.Frames(1);
        Assert.Equal(1, trails.DustPuffs);
        var dust = new List<ParticleEffect>();
        s.Rt.FindAll(dust);
        var puff = Assert.Single(dust, p => p.IsPlaying && p.Owner.Name.StartsWith("LandingDust", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(puff.Transform.Position, hero.Position) < 0.3f, $"dust at {puff.Transform.Position}, hero at {hero.Position}");
        s.T.Seconds(1f);
        // Standing on after the landing must not raise dust again.
        Assert.Equal(1, trails.DustPuffs);

        // A drop of 0.15 is the height of a step, the case that must stay without dust.
        hero.Position += new Vector3(0f, 0.15f, 0f);
        s.T.Seconds(1f);
        Assert.Equal(1, trails.DustPuffs);
    }

    [Fact]
    public void StreaksRushPastOnlyWhileFlyingFast()
    {
        using var s = new MissionScene(MissionScene.Data());
        var trails = s.Rt.FindFirst<HeroTrails>()!;
        var hero = s.Hero.Hero.Transform;

        // Moving fast on foot (a car could carry you): no streaks.
        for (int i = 0; i < 30; i++)
        {
            // A third of a metre per frame is 20 m/s. The position is set directly, so the speed
            // has to be read from the movement itself, on foot here and in flight below.
            hero.Position += new Vector3(0f, 0f, -20f / 60f);
            s.T.Frames(1);
        }
        Assert.Equal(0, trails.LiveStreaks);

        s.Rt.Input.Tap(VirtualButtons.Fly);
        // Gives the tap a few frames to be handled before the flying state is read.
        s.T.Frames(3);
        Assert.True(s.Hero.Fly.Flying, "the hero should be flying");
        for (int i = 0; i < 30; i++)
        {
            hero.Position += new Vector3(0f, 0f, -20f / 60f);
            s.T.Frames(1);
        }
        Assert.True(trails.LiveStreaks >= 6, $"{trails.LiveStreaks} streaks");
        // Only active streaks are checked; the resting ones may have any colour.
        Assert.All(trails.Streaks.Where(m => m.Owner.ActiveSelf), m => Assert.True(m.Material.Color.A is > 0f and <= 0.45f));

        // Hovering still, the air calms.
        s.T.Seconds(1f);
        Assert.Equal(0, trails.LiveStreaks);
    }

    [Fact]
    public void APulseSwingsTheSharedColourAndSizeAndAFlashFadesAway()
    {
        SceneObject hoop = null!, flash = null!;
        // One material object is given to the pulse and kept here, so the swing can be read from
        // it without going through the hoop.
        var band = new Material { Color = new Color(1f, 0.7f, 0.1f) };
        using var t = Skyfist.Tests.Support.TestRuntime.WithScene(rt =>
        {
            hoop = rt.CreateObject("Hoop");
            var pulse = hoop.AddComponent<GlowPulse>();
            pulse.Material = band;
            pulse.Base = band.Color;
            pulse.Bright = Color.White;
            flash = rt.CreateObject("Flash");
            Shapes.Mesh(flash, Primitive.Sphere, Vector3.One, new Color(1f, 1f, 1f, 0.8f));
            flash.AddComponent<GrowFade>().Seconds = 0.3f;
        });
        var colours = new List<float>();
        var sizes = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            t.Frames(1);
            // Blue shows the swing best: it runs from 0.1 in the base colour to 1 in white, while
            // red is 1 in both.
            colours.Add(band.Color.B);
            sizes.Add(hoop.Transform.LocalScale.X);
        }
        Assert.True(colours.Max() > 0.8f && colours.Min() < 0.3f, "the colour should swing toward the bright one and back");
        // The smallest size stays at the object's own, so the pulse only swells and does not
        // shrink below it.
        Assert.InRange(sizes.Min(), 0.99f, 1.01f);
        Assert.InRange(sizes.Max(), 1.04f, 1.07f);
        // The flash lasts 0.3 s and the 60 frames make 1 s, so it must be gone by now.
        Assert.True(flash.IsDestroyed);
    }

    /// <summary>
    /// A flash spawned as an effect swells and fades, then hides and stays; placed again it swells
    /// from its own size and full colour; a copy placed by hand goes when done, as before.
    /// </summary>
    [Fact]
    public void ASpawnedFlashHidesWhenDoneAndSwellsAgainWhenPlacedAgainWhileAPlacedOneGoes()
    {
        var template = new SceneObject("Flash");
        var mesh = template.AddComponent<MeshRenderer>();
        mesh.Material.Color = new Color(1f, 1f, 1f, 0.8f);
        var grow = template.AddComponent<GrowFade>();
        grow.Seconds = 0.3f;
        grow.GrowTo = 3f;
        using var t = TestRuntime.WithScene(_ => { });
        var rt = t.Runtime;

        var copy = rt.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity);
        // Ten frames are 0.17 s, a little over half of the 0.3 s, so the copy is between its own
        // size and three times that.
        t.Frames(10);
        Assert.True(copy.Transform.LocalScale.X > 1.5f, "swelling");
        t.Frames(20);
        var shown = copy.GetComponent<MeshRenderer>()!;
        // After 30 frames, or 0.5 s, the copy is done but kept: hidden through its renderer, ready
        // to be placed again.
        Assert.False(copy.IsDestroyed);
        Assert.False(shown.Enabled);

        var again = rt.Spawn(template, new Vector3(2, 0, 0), Quaternion.Identity);
        // The finished copy is used again instead of a new one being made, so size, colour and
        // visibility must all be put back, as the next checks show.
        Assert.Same(copy, again);
        Assert.True(shown.Enabled);
        Assert.Equal(1f, again.Transform.LocalScale.X, 3);
        Assert.Equal(0.8f, shown.Material.Color.A, 3);

        // Same template, but through Instantiate: this copy has no one to take it back, so it
        // destroys itself when done.
        var placed = rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Frames(30);
        Assert.True(placed.IsDestroyed);
    }
}
