/*
 * Checks where the minimap puts its dots, when it drops them, and that bringing them onto the map
 * allocates no memory. Each test builds its own Map rig, adds markers through Mark, steps frames
 * and then reads the outcome from two sides: the view's own record (IconOf, PositionOf,
 * DrawnCount) and the draw list that the UI produces (QuadsOf). Scene changes come before a frame
 * step, because the assertions read what the view worked out during that step.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Minimap;

public class MinimapTests
{
    /// <summary>The hero at the origin, the main camera on it looking along -Z, a 200-unit map showing 50 m each way (2 units a metre).</summary>
    private sealed class Map : IDisposable
    {
        public readonly TestRuntime T;
        /// <summary>
        /// Filled by the scene callback in the constructor, so the null placeholders are gone
        /// before a test can read them.
        /// </summary>
        public SceneObject Hero = null!, Camera = null!;
        public MinimapView View = null!;

        public Map()
        {
            T = TestRuntime.WithScene(rt =>
            {
                Hero = rt.CreateObject("Hero");
                Hero.Tag = "Player";
                Camera = rt.CreateObject("Camera");
                Camera.AddComponent<CameraView>();
                var map = rt.CreateObject("Map");
                map.AddComponent<UiRect>().Place(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(200f, 200f));
                View = map.AddComponent<MinimapView>();
                View.WorldRadius = 50f;
            });
        }

        /// <summary>
        /// Adds a marker to a scene that is already running, so the view has to pick it up on a
        /// later frame. Callers step at least one frame before asking for its icon.
        /// </summary>
        public MinimapMarker Mark(string name, Vector3 at, MinimapIcon icon = MinimapIcon.Enemy)
        {
            var o = T.Runtime.CreateObject(name);
            o.Transform.Position = at;
            var m = o.AddComponent<MinimapMarker>();
            m.Icon = icon;
            return m;
        }

        /// <summary>Quads of a colour in what the UI hands the renderer this frame.</summary>
        public int QuadsOf(Color color)
        {
            // Builds a fresh list on each call, so the count reflects the state at that moment.
            // The colour match is exact, which works because the enemy colour differs from the
            // objective's: with one of each drawn, the enemy count is 1.
            var items = new List<UiDrawItem>();
            T.Runtime.UI.BuildDrawList(items);
            return items.Count(i => i.Kind == UiDrawKind.Quad && i.Color == color);
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Expected positions are offsets from the map's centre, in metres times 2: 20 m east gives 40.
    /// For the rim row 200 m would give 400, but the dot stops at 95, which is the half-width of
    /// 100 less 5. NaN stands for no icon at all.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 0f, false, 40f, 0f)] // east: right of centre
    [InlineData(0f, 0f, -25f, false, 0f, -50f)] // ahead: up the map (the canvas's y runs down)
    [InlineData(0f, 0f, 30f, false, 0f, 60f)] // behind: down
    [InlineData(20f, 0f, 0f, true, 0f, 40f, 90f)] // looking west, east is behind
    [InlineData(200f, 0f, 0f, false, float.NaN, float.NaN)] // beyond the map's reach
    [InlineData(200f, 0f, 0f, true, 95f, 0f, 0f, true)] // kept on the rim, half a dot in
    public void DotsSitWhereTheirObjectsAreSeenFromTheCamera(float x, float y, float z, bool turned, float mapX, float mapY, float yaw = 0f, bool keepOnEdge = false)
    {
        using var m = new Map();
        // The rim row is turned by 0 degrees, so it still looks along -Z.
        if (turned) m.Camera.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var marker = m.Mark("Enemy", new Vector3(x, y, z));
        marker.KeepOnEdge = keepOnEdge;
        m.T.Frames(1);

        var icon = m.View.IconOf(marker);
        // NaN never compares equal to anything, itself included, so the no-icon rows have to be
        // recognised with IsNaN.
        if (float.IsNaN(mapX))
        {
            Assert.Null(icon);
            return;
        }
        Assert.NotNull(icon);
        var at = MinimapView.PositionOf(icon);
        Assert.Equal(mapX, at.X, 0.01f);
        Assert.Equal(mapY, at.Y, 0.01f);
        Assert.Equal(1, m.QuadsOf(MinimapMarker.ColorOf(MinimapIcon.Enemy)));
    }

    [Theory]
    [InlineData("hide item")]
    [InlineData("object hidden")]
    [InlineData("marker disabled")]
    [InlineData("object destroyed")]
    public void AMarkerThatGoesIsNoLongerDrawnWhileTheOthersStay(string how)
    {
        using var m = new Map();
        var enemy = m.Mark("Enemy", new Vector3(10f, 0f, 0f));
        var ring = m.Mark("Ring", new Vector3(0f, 0f, -10f), MinimapIcon.Objective);
        m.T.Frames(1);
        // The hero is on the map too, yet the count is 2, so DrawnCount covers the markers and not
        // the hero's own dot.
        Assert.Equal(2, m.View.DrawnCount);
        var red = MinimapMarker.ColorOf(MinimapIcon.Enemy);
        Assert.Equal(1, m.QuadsOf(red));

        switch (how)
        {
            case "hide item": enemy.HideItem(); break;
            case "object hidden": enemy.Owner.SetActive(false); break;
            case "marker disabled": enemy.Enabled = false; break;
            case "object destroyed": m.T.Runtime.Destroy(enemy.Owner); break;
        }
        m.T.Frames(2);

        Assert.Null(m.View.IconOf(enemy));
        Assert.NotNull(m.View.IconOf(ring));
        Assert.Equal(1, m.View.DrawnCount);
        Assert.Equal(0, m.QuadsOf(red));
        // Hiding through the marker is the one case also checked in reverse: ShowItem has to bring
        // the dot back within a frame.
        if (how == "hide item")
        {
            Assert.True(enemy.IsHidden);
            enemy.ShowItem();
            m.T.Frames(1);
            Assert.Equal(1, m.QuadsOf(red));
        }
    }

    [Fact]
    public void TheMapFollowsTheHeroAndStaysEmptyWithoutOne()
    {
        using var m = new Map();
        var enemy = m.Mark("Enemy", new Vector3(10f, 0f, 0f));
        m.T.Frames(1);
        m.Hero.Transform.Position = new Vector3(10f, 0f, 10f); // the enemy is now straight ahead
        m.T.Frames(1);
        // The enemy at z 0 is now 10 m along -Z from the hero at z 10, with no sideways offset,
        // which gives (0, -20).
        var at = MinimapView.PositionOf(m.View.IconOf(enemy)!);
        Assert.Equal(0f, at.X, 0.01f);
        Assert.Equal(-20f, at.Y, 0.01f);

        m.T.Runtime.Destroy(m.Hero);
        m.T.Frames(2);
        Assert.Equal(0, m.View.DrawnCount);
        Assert.Equal(0, m.QuadsOf(m.View.HeroColor));
    }

    [Fact]
    public void MarkersComingIntoRangeInPlayAllocateNothing()
    {
        using var m = new Map();
        m.Mark("Near", new Vector3(10f, 0f, 0f));
        var far = new List<MinimapMarker>();
        // These stand from 300 m to 338 m east, far outside the 50 m radius, so only the near
        // marker counts at first.
        for (int i = 0; i < 20; i++) far.Add(m.Mark("Far" + i, new Vector3(300f + i * 2f, 0f, 0f)));
        m.T.Frames(30);
        Assert.Equal(1, m.View.DrawnCount);

        // The hero walks east: the twenty come onto the map one after another.
        float x = 0f;
        // A single run is needed because x keeps its value between runs: a second one would start
        // at 318 and walk past the markers.
        long bytes = Allocations.Least(() =>
        {
            for (int f = 0; f < 53; f++)
            {
                x += 6f;
                m.Hero.Transform.Position = new Vector3(x, 0f, 0f);
                m.T.Frames(1);
            }
        }, runs: 1);

        Assert.Equal(0, bytes);
        // After 53 steps of 6 m the hero is at 318, at most 20 m from each far marker. The near
        // one is 308 m behind and has dropped out, so the count is 20 and not 21.
        Assert.Equal(20, m.View.DrawnCount);
        Assert.All(far, marker => Assert.NotNull(m.View.IconOf(marker)));
    }
}
