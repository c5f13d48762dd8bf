/*
 * Checks the service that points arrows from the screen's edge at registered targets out of view
 * and puts badges over goals in view. Each test builds its own Level, places targets by world
 * position, registers them with AddIndicator and runs frames before it asserts, since the service
 * works out its markers per frame. Many results are read both from the service (ArrowOf, Shown,
 * InView) and from the draw list, so a marker that is tracked but not drawn, or the reverse, is
 * caught.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Offscreen;

/// <summary>
/// xUnit runs test classes of one collection one after another, so this class and MinimapTests,
/// which carries the same name, don't run at the same time and disturb each other's allocation
/// measurements.
/// </summary>
[Collection("Allocation checks")]
public class OffscreenMarkersTests
{
    /// <summary>The main camera at the origin looking along -Z on a 1280×720 canvas; the arrows service on a level object.</summary>
    private sealed class Level : IDisposable
    {
        public readonly TestRuntime T;
        public OffscreenMarkers Arrows = null!;

        public Level()
        {
            T = TestRuntime.WithScene(rt =>
            {
                // No object tagged Player is made here, so metres are measured from the camera at
                // the origin unless a test adds a hero.
                rt.CreateObject("Camera").AddComponent<CameraView>();
                Arrows = rt.CreateObject("Level").AddComponent<OffscreenMarkers>();
            });
        }

        /// <summary>
        /// Makes a target without registering it, so a test can also pass one the service doesn't
        /// know. The Transform is the key for all later calls.
        /// </summary>
        public Transform Target(Vector3 at)
        {
            var o = T.Runtime.CreateObject("Target");
            o.Transform.Position = at;
            return o.Transform;
        }

        /// <summary>Arrow quads the UI hands the renderer this frame.</summary>
        public List<UiDrawItem> ArrowQuads()
        {
            var items = new List<UiDrawItem>();
            T.Runtime.UI.BuildDrawList(items);
            // Matches by texture name, so the pointer of an in-view badge, drawn with the same
            // texture, counts here too.
            return items.Where(i => i.Kind == UiDrawKind.Quad && i.Texture?.Name == "offscreen-arrow").ToList();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Positions follow from a 48-unit inset: 1280 - 48 = 1232 and 720 - 48 = 672. Angles are
    /// degrees clockwise from pointing right. In the last row the target is 10 left and 0.5 up,
    /// which gives -(180 - atan(0.5 / 10)) = -177.14. NaN for arrowX means no arrow is expected;
    /// NaN for arrowY alone means the height isn't checked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, float.NaN, float.NaN, 0f)] // in view: no arrow
    [InlineData(3f, 2f, -10f, float.NaN, float.NaN, 0f)]
    [InlineData(100f, 0f, -10f, 1232f, 360f, 0f)] // far right: on the right edge, pointing right
    [InlineData(-100f, 0f, -10f, 48f, 360f, 180f)]
    [InlineData(0f, 100f, -10f, 640f, 48f, -90f)] // above: top edge, pointing up (the canvas's y runs down)
    [InlineData(0f, 0f, 10f, 640f, 672f, 90f)] // straight behind: bottom edge, pointing down
    [InlineData(10f, 0f, 10f, 1232f, 360f, 0f)] // behind to the right still points right, not mirrored
    [InlineData(-10f, 0.5f, 10f, 48f, float.NaN, -177.14f)] // behind to the left, a little high
    public void AnArrowAtTheEdgePointsAtATargetOutOfView(float x, float y, float z, float arrowX, float arrowY, float angle)
    {
        using var l = new Level();
        var target = l.Target(new Vector3(x, y, z));
        l.Arrows.AddIndicator(target, 0);
        l.T.Frames(1);

        var arrow = l.Arrows.ArrowOf(target);
        var quads = l.ArrowQuads();
        if (float.IsNaN(arrowX))
        {
            Assert.Null(arrow);
            Assert.Empty(quads);
            return;
        }
        Assert.NotNull(arrow);
        var at = OffscreenMarkers.PositionOf(arrow);
        Assert.Equal(arrowX, at.X, 0.5f);
        if (!float.IsNaN(arrowY)) Assert.Equal(arrowY, at.Y, 0.5f);
        // Compared as plain numbers with no wrap at a full turn, so an arrow pointing straight
        // left has to report 180, not -180.
        Assert.Equal(angle, arrow.Rotation, 1f);
        // The renderer gets the turned arrow.
        var quad = Assert.Single(quads);
        Assert.Equal(angle, quad.Rotation, 1f);
    }

    [Fact]
    public void AddingTwiceKeepsOneArrowAndRemovingAnUnknownTargetChangesNothing()
    {
        using var l = new Level();
        var a = l.Target(new Vector3(100f, 0f, -10f));
        var b = l.Target(new Vector3(-100f, 0f, -10f));
        l.Arrows.AddIndicator(a, 0);
        // The second call for the same target must add nothing, and removing b, not yet
        // registered, must neither throw nor take a's arrow away.
        l.Arrows.AddIndicator(a, 0);
        l.Arrows.RemoveIndicator(b);
        l.T.Frames(1);
        Assert.Equal(1, l.Arrows.Count);
        Assert.NotNull(l.Arrows.ArrowOf(a));
        Assert.Single(l.ArrowQuads());

        l.Arrows.AddIndicator(b, 0);
        l.Arrows.RemoveIndicator(a);
        l.T.Frames(1);
        Assert.Equal(1, l.Arrows.Count);
        Assert.False(l.Arrows.HasIndicator(a));
        Assert.Null(l.Arrows.ArrowOf(a));
        Assert.Single(l.ArrowQuads()); // b's, on the left
        Assert.Equal(48f, OffscreenMarkers.PositionOf(l.Arrows.ArrowOf(b)!).X, 0.5f);
    }

    [Fact]
    public void ATargetThatGoesTakesItsArrowAndAHiddenOneShowsNone()
    {
        using var l = new Level();
        var doomed = l.Target(new Vector3(100f, 0f, -10f));
        var hidden = l.Target(new Vector3(-100f, 0f, -10f));
        l.Arrows.AddIndicator(doomed, 0);
        l.Arrows.AddIndicator(hidden, 0);
        l.T.Frames(1);
        Assert.Equal(2, l.ArrowQuads().Count);

        l.T.Runtime.Destroy(doomed.Owner);
        hidden.Owner.SetActive(false);
        l.T.Frames(2);
        Assert.False(l.Arrows.HasIndicator(doomed));
        Assert.True(l.Arrows.HasIndicator(hidden)); // still registered, shown again when it is
        Assert.Empty(l.ArrowQuads());

        hidden.Owner.SetActive(true);
        l.T.Frames(1);
        Assert.Single(l.ArrowQuads());
    }

    [Fact]
    public void ArrowsGoWhileTimeIsStoppedAndComeBackWhenItRuns()
    {
        using var l = new Level();
        l.Arrows.AddIndicator(l.Target(new Vector3(100f, 0f, -10f)), 0);
        l.T.Frames(1);
        Assert.Single(l.ArrowQuads());

        // Frames still run at a time scale of 0, so the service has to hide its arrows itself and
        // keep the registration, which the second half relies on.
        l.T.Runtime.Time.TimeScale = 0f; // a pause or result panel is up: no arrow lies over it
        l.T.Frames(1);
        Assert.Empty(l.ArrowQuads());

        l.T.Runtime.Time.TimeScale = 1f;
        l.T.Frames(1);
        Assert.Single(l.ArrowQuads());
    }

    [Fact]
    public void ATargetComingIntoViewLosesItsArrowAndArrowsAreReused()
    {
        using var l = new Level();
        var target = l.Target(new Vector3(100f, 0f, -10f));
        l.Arrows.AddIndicator(target, 0);
        l.T.Frames(1);
        Assert.NotNull(l.Arrows.ArrowOf(target));

        target.Position = new Vector3(0f, 0f, -10f);
        l.T.Frames(1);
        Assert.Null(l.Arrows.ArrowOf(target));
        Assert.Empty(l.ArrowQuads());

        // A removed target's arrow serves the next one: no new arrow objects.
        int objects = l.T.Runtime.Objects.Count;
        l.Arrows.RemoveIndicator(target);
        var next = l.Target(new Vector3(0f, 0f, 10f));
        l.Arrows.AddIndicator(next, 0);
        l.T.Frames(1);
        Assert.NotNull(l.Arrows.ArrowOf(next));
        // The count was taken after the first arrow had gone out of use. Creating next adds one
        // object, so an object made for its arrow would push the total past objects + 1.
        Assert.Equal(objects + 1, l.T.Runtime.Objects.Count); // only the new target
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge, such as one ending at x = 100 and
    /// one starting there, don't overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void TargetsOfAKindThatWouldStackShareOneArrowThatCountsThem()
    {
        using var l = new Level();
        // All three targets lie to the right at the camera's height, so their arrows would meet at
        // the same spot on the right edge. far is registered before near, so Nearest can't simply
        // be the first one added.
        var near = l.Target(new Vector3(100f, 0f, -10f));
        var far = l.Target(new Vector3(140f, 0f, -16f));
        var ring = l.Target(new Vector3(120f, 0f, -12f));
        l.Arrows.AddIndicator(far, 2);
        l.Arrows.AddIndicator(near, 2);
        l.Arrows.AddIndicator(ring, 3);
        l.T.Frames(1);

        Assert.Equal(2, l.Arrows.Shown.Count);
        var pair = Assert.Single(l.Arrows.Shown, a => a.Kind == 2);
        Assert.Equal(2, pair.Count);
        Assert.Same(near, pair.Nearest);
        // Measured from the camera, as there is no hero: the length of (100, 0, -10) is about
        // 100.5, just under the half, and rounds to 100. The far target would give 141.
        Assert.Equal((int)MathF.Round(new Vector3(100f, 0f, -10f).Length()), pair.Metres);
        Assert.Same(l.Arrows.ArrowOf(near), l.Arrows.ArrowOf(far));
        // The other kind gets an arrow of its own beside it, not on it.
        var other = Assert.Single(l.Arrows.Shown, a => a.Kind == 3);
        Assert.Equal(1, other.Count);
        Assert.False(Overlap(pair.Bounds, other.Bounds));
        Assert.Equal(2, l.ArrowQuads().Count);
    }

    [Fact]
    public void TheLeadTargetHasAnArrowOfItsOwnTaggedNextAndTheRestOfItsKindAreDimmer()
    {
        using var l = new Level();
        var near = l.Target(new Vector3(100f, 0f, -10f));
        var next = l.Target(new Vector3(140f, 0f, -16f)); // would share the near one's arrow
        var other = l.Target(new Vector3(-100f, 0f, -10f));
        var otherKind = l.Target(new Vector3(0f, 100f, -10f));
        foreach (var t in new[] { near, next, other }) l.Arrows.AddIndicator(t, 2);
        l.Arrows.AddIndicator(otherKind, 3);
        l.Arrows.SetLead(next, true);
        l.Arrows.SetLead(l.Target(Vector3.Zero), true); // never registered: ignored
        l.T.Frames(1);

        // Four targets, four arrows: next no longer joins near, though both point to the same spot
        // on the right edge.
        Assert.Equal(4, l.Arrows.Shown.Count);
        var lead = Assert.Single(l.Arrows.Shown, a => a.Lead);
        Assert.Same(next, lead.Nearest);
        Assert.Equal(1, lead.Count);
        Assert.NotSame(l.Arrows.ArrowOf(near), l.Arrows.ArrowOf(next));
        // The tag is a label under the arrow's parent. Its text and its active state are both
        // checked, so a label that is kept but switched off counts as no tag.
        var labels = l.Arrows.ArrowOf(next)!.Owner.Parent!.GetComponentsInChildren<Label>();
        Assert.Contains(labels, x => x.Text == OffscreenMarkers.LeadText && x.Owner.ActiveInHierarchy);
        foreach (var a in l.Arrows.Shown)
            for (int j = 0; j < l.Arrows.Shown.Count; j++)
                if (!a.Equals(l.Arrows.Shown[j])) Assert.False(Overlap(a.Bounds, l.Arrows.Shown[j].Bounds));
        float Strength(Transform t) => l.Arrows.ArrowOf(t)!.Color.A;
        Assert.True(Strength(near) < Strength(next) && Strength(other) < Strength(next), "the rest of the kind steps back");
        Assert.Equal(Strength(next), Strength(otherKind)); // another kind is left as it is

        // The mark taken off: the pair shares one arrow again, nothing dimmed, no tag.
        l.Arrows.SetLead(next, false);
        l.T.Frames(1);
        Assert.DoesNotContain(l.Arrows.Shown, a => a.Lead);
        Assert.Same(l.Arrows.ArrowOf(near), l.Arrows.ArrowOf(next));
        Assert.Equal(Strength(otherKind), Strength(other));
        Assert.DoesNotContain(l.Arrows.ArrowOf(next)!.Owner.Parent!.GetComponentsInChildren<Label>(), x => x.Text == OffscreenMarkers.LeadText && x.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void ArrowsKeepOffTheHudsWidgetsAndTellTheDistanceFromTheHero()
    {
        using var l = new Level();
        var hud = l.T.Runtime.CreateObject("HUD");
        hud.AddComponent<UiRect>().Stretch();
        var widget = l.T.Runtime.CreateObject("Map", hud);
        // The widget sits on the right edge at half height, just where the target's arrow would
        // go, so the arrow has to find another place.
        widget.AddComponent<UiRect>().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(200f, 240f));
        // Has to be set before the frame: the service takes the rectangles to avoid from the
        // widgets under this object, and shows no arrows while it is inactive.
        l.Arrows.Hud = hud;
        var hero = l.T.Runtime.CreateObject("Hero");
        hero.Tag = "Player";
        // On the target's own line, so the distance is 100 - 60 = 40 m; measured from the camera
        // it would be 100.
        hero.Transform.Position = new Vector3(60f, 0f, -10f);
        var target = l.Target(new Vector3(100f, 0f, -10f));
        l.Arrows.AddIndicator(target, 0);
        l.T.Frames(1);

        var arrow = Assert.Single(l.Arrows.Shown);
        var map = widget.GetComponent<UiRect>()!.Rect;
        Assert.Contains(map, l.Arrows.KeptOff);
        Assert.False(Overlap(arrow.Bounds, map));
        Assert.Equal(1232f, arrow.Position.X, 0.5f); // moved along the right edge, not off it
        Assert.Equal(40, arrow.Metres);
        Assert.Equal("40 m", OffscreenMarkers.Metres(arrow.Metres));

        widget.SetActive(false);
        l.T.Frames(1);
        Assert.Equal(360f, l.Arrows.Shown[0].Position.Y, 0.5f);

        // A screen over the play, or the HUD put away, takes the arrows with it.
        var briefing = l.T.Runtime.CreateObject("Briefing");
        l.Arrows.Covers = [briefing];
        l.T.Frames(1);
        Assert.Empty(l.Arrows.Shown);
        Assert.Empty(l.ArrowQuads());
        // The briefing goes in the same step as the HUD, so the HUD alone is what keeps the arrows
        // hidden in the next frame.
        briefing.SetActive(false);
        hud.SetActive(false);
        l.T.Frames(1);
        Assert.Empty(l.Arrows.Shown);
        hud.SetActive(true);
        l.T.Frames(1);
        Assert.Single(l.Arrows.Shown);
    }

    [Fact]
    public void ArrowsMovingAlongTheEdgeAllocateNothing()
    {
        using var l = new Level();
        var targets = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var t = l.Target(new Vector3(100f, i * 30f - 40f, -10f - i * 30f));
            l.Arrows.AddIndicator(t, i % 2);
            targets.Add(t);
        }
        l.T.Frames(3);
        void Sweep()
        {
            for (int f = 0; f < 30; f++)
            {
                // f starts at 0 in each sweep, so the measured pass goes through the same
                // positions, and so the same distance texts, as the warm-up pass.
                for (int i = 0; i < targets.Count; i++) targets[i].Position = new Vector3(100f, i * 30f - 40f + f, -10f - i * 30f);
                l.T.Frames(1);
            }
        }
        Sweep(); // each distance's text is made the first time it shows
        long bytes = Allocations.Least(Sweep, runs: 1);
        Assert.Equal(0, bytes);
        // Guards against an empty pass: with no arrow shown, zero bytes would prove nothing.
        Assert.NotEmpty(l.Arrows.Shown);
    }

    /// <summary>
    /// A badge needs a target in view whose kind is in InViewKinds, here 0 and 2. Kind 5 in view
    /// gets neither badge nor arrow; kind 2 out of view gets the edge arrow.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 2, true)] // a goal in front: a badge over it, no arrow
    [InlineData(4f, -2f, -20f, 2, true)]
    [InlineData(0f, 0f, 10f, 2, false)] // behind: the edge arrow instead
    [InlineData(100f, 0f, -10f, 2, false)] // off to the side: the edge arrow
    [InlineData(0f, 0f, -10f, 5, false)] // in front, but not a goal's kind: nothing
    public void AGoalInViewWearsABadgeOverItAndOutOfViewAnArrow(float x, float y, float z, int kind, bool badge)
    {
        using var l = new Level();
        l.Arrows.InViewKinds = [0, 2];
        var target = l.Target(new Vector3(x, y, z));
        l.Arrows.AddIndicator(target, kind);
        l.T.Frames(1);

        // Works out from the camera, apart from the service, whether the target falls on the
        // 1280×720 canvas; drawn is then also the point the badge must hang over.
        var camera = CameraView.FindMain(l.T.Runtime)!;
        bool inView = camera.WorldToScreen(target.Position, l.T.Runtime.UI.Canvas, out var drawn)
            && drawn.X is >= 0f and <= 1280f && drawn.Y is >= 0f and <= 720f;
        // ArrowOf answers for edge arrows only: it is null for a target in view even when that
        // target wears a badge.
        Assert.Equal(inView, l.Arrows.ArrowOf(target) is null);
        if (!badge)
        {
            Assert.Empty(l.Arrows.InView);
            Assert.Equal(inView ? 0 : 1, l.ArrowQuads().Count);
            return;
        }
        var b = Assert.Single(l.Arrows.InView);
        Assert.Same(target, b.Target);
        Assert.Equal(drawn.X, b.Anchor.X, 0.5f);
        Assert.Equal(drawn.Y, b.Anchor.Y, 0.5f);
        // Over the goal, its pointer's tip on the goal's point: the goal itself stays in sight.
        Assert.Equal(drawn.X, b.Position.X, 0.5f);
        Assert.True(b.Position.Y < drawn.Y - l.Arrows.InViewSize * 0.5f);
        // With no hero the distance is the camera's: for (4, -2, -20) it is the root of 420, about
        // 20.49, rounded to 20.
        Assert.Equal((int)MathF.Round(Vector3.Distance(camera.Transform.Position, target.Position)), b.Metres);
        var quad = Assert.Single(l.ArrowQuads());
        Assert.Equal(90f, quad.Rotation, 1f); // pointing down at it

        // Turned away, the badge gives way to the arrow.
        target.Position = new Vector3(x, y, -z);
        l.T.Frames(1);
        Assert.Empty(l.Arrows.InView);
        Assert.NotNull(l.Arrows.ArrowOf(target));
    }

    [Fact]
    public void AGoalsBadgeKeepsOffTheHudAndGoesUnderAPanel()
    {
        using var l = new Level();
        l.Arrows.InViewKinds = [0];
        var hud = l.T.Runtime.CreateObject("HUD");
        hud.AddComponent<UiRect>().Stretch();
        // A widget over the middle of the screen, where the badge would sit.
        var widget = l.T.Runtime.CreateObject("Objective", hud);
        widget.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(300f, 60f), new Vector2(0.5f, 0.5f));
        l.Arrows.Hud = hud;
        var target = l.Target(new Vector3(0f, 0f, -10f));
        l.Arrows.AddIndicator(target, 0);
        l.T.Frames(1);

        var b = Assert.Single(l.Arrows.InView);
        var rect = widget.GetComponent<UiRect>()!.Rect;
        Assert.False(Overlap(b.Bounds, rect), "the badge lies over a HUD widget");
        // x stays at the goal's own 640, so the badge clears the widget by moving up or down, not
        // sideways.
        Assert.Equal(640f, b.Position.X, 0.5f);

        // Under the briefing, then with time stopped (a pause or result panel), no badge shows.
        var briefing = l.T.Runtime.CreateObject("Briefing");
        l.Arrows.Covers = [briefing];
        // The first action does nothing, as the briefing just made is active and already covers
        // the play. The second puts it away before stopping time, so each cause is tested by
        // itself; the order matters.
        foreach (var cover in new Action[] { () => { }, () => { briefing.SetActive(false); l.T.Runtime.Time.TimeScale = 0f; } })
        {
            cover();
            l.T.Frames(1);
            Assert.Empty(l.Arrows.InView);
            Assert.Empty(l.ArrowQuads());
        }
    }

    [Fact]
    public void BadgesMovingOnTheScreenAllocateNothing()
    {
        using var l = new Level();
        l.Arrows.InViewKinds = [0, 1];
        var targets = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var t = l.Target(new Vector3(i * 3f - 4f, 0f, -20f - i * 10f));
            l.Arrows.AddIndicator(t, i % 2);
            targets.Add(t);
        }
        l.T.Frames(3);
        void Sweep()
        {
            for (int f = 0; f < 30; f++)
            {
                // Moves each target sideways and away at once, so both the badge's place and its
                // distance change; the last one goes from (5, 0, -50) to (10.8, 0, -79).
                for (int i = 0; i < targets.Count; i++) targets[i].Position = new Vector3(i * 3f - 4f + f * 0.2f, 0f, -20f - i * 10f - f);
                l.T.Frames(1);
            }
        }
        // A warm-up over the same positions, so that one-time allocations are done before the
        // measured sweep.
        Sweep();
        long bytes = Allocations.Least(Sweep, runs: 1);
        Assert.Equal(0, bytes);
        Assert.NotEmpty(l.Arrows.InView);
    }
}
