using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Minimap;

[Collection("Allocation checks")]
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

    [Theory]
    [InlineData(20f, 0f, 0f, false, 40f, 0f)] // east: right of centre
    [InlineData(0f, 0f, -25f, false, 0f, -50f)] // ahead: up the map (the canvas's y runs down)
    [InlineData(0f, 0f, 30f, false, 0f, 60f)] // behind: down
    [InlineData(20f, 0f, 0f, true, 0f, 40f, 90f)] // looking west, east is behind
    [InlineData(200f, 0f, 0f, false, 93.5f, 0f)] // beyond the map's reach: on the rim inside the frame, a smaller dot
    [InlineData(0f, 0f, -300f, false, 0f, -93.5f)]
    [InlineData(200f, 0f, 200f, false, 66.11f, 66.11f)] // round the rim, not to a square's corner
    [InlineData(200f, 0f, 0f, true, 92f, 0f, 0f, true)] // an objective keeps its full size there
    public void DotsSitWhereTheirObjectsAreSeenFromTheCamera(float x, float y, float z, bool turned, float mapX, float mapY, float yaw = 0f, bool keepOnEdge = false)
    {
        using var m = new Map();
        if (turned) m.Camera.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var marker = m.Mark("Enemy", new Vector3(x, y, z));
        marker.KeepOnEdge = keepOnEdge;
        m.T.Frames(1);

        var icon = m.View.IconOf(marker);
        Assert.NotNull(icon);
        var at = MinimapView.PositionOf(icon);
        Assert.Equal(mapX, at.X, 0.01f);
        Assert.Equal(mapY, at.Y, 0.01f);
        Assert.Equal(1, m.QuadsOf(MinimapMarker.ColorOf(MinimapIcon.Enemy, MarkerPalette.Default)));
        var dot = Assert.Single(m.View.Dots);
        Assert.Equal(at, dot.Position);
        Assert.Equal(new Vector2(x, z).Length() > 46f, dot.OnRim);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, -83f, 0f)] // camera and hero north: the mark at the top, the arrow up
    [InlineData(90f, 0f, 83f, 0f, 90f)] // looking west: north is to the right, and so is the hero's way
    [InlineData(0f, 180f, 0f, -83f, 180f)] // the hero turned round under a north-looking camera
    public void TheNorthMarkAndTheHeroArrowTurnWithTheView(float cameraYaw, float heroYaw, float northX, float northY, float heading)
    {
        using var m = new Map();
        m.Camera.Transform.EulerAngles = new Vector3(0f, cameraYaw, 0f);
        m.Hero.Transform.EulerAngles = new Vector3(0f, heroYaw, 0f);
        m.T.Frames(1);
        Assert.Equal(northX, m.View.NorthMark.X, 0.01f);
        Assert.Equal(northY, m.View.NorthMark.Y, 0.01f);
        Assert.Equal(heading, (m.View.HeroHeading + 360f) % 360f, 0.1f);
    }

    [Fact]
    public void TheMapIsOpaqueAndFramed()
    {
        using var m = new Map();
        m.T.Frames(1);
        var bg = m.View.Owner.GetComponent<Image>()!;
        Assert.Equal(1f, bg.Color.A);
        Assert.True(bg.BorderWidth > 0f);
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
        Assert.Equal(2, m.View.DrawnCount);
        var red = MinimapMarker.ColorOf(MinimapIcon.Enemy, MarkerPalette.Default);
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
    public void MarkersComingOffTheRimInPlayAllocateNothing()
    {
        using var m = new Map();
        m.Mark("Near", new Vector3(10f, 0f, 0f));
        var far = new List<MinimapMarker>();
        for (int i = 0; i < 20; i++) far.Add(m.Mark("Far" + i, new Vector3(300f + i * 2f, 0f, 0f)));
        m.T.Frames(30);
        Assert.Equal(21, m.View.DrawnCount); // the far ones wait on the rim
        Assert.Equal(20, m.View.Dots.Count(d => d.OnRim));

        // The hero walks east: the twenty come onto the map one after another.
        float x = 0f;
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
        Assert.Equal(21, m.View.DrawnCount);
        Assert.All(far, marker => Assert.Contains(m.View.Dots, d => d.Marker == marker && !d.OnRim));
        Assert.All(far, marker => Assert.NotNull(m.View.IconOf(marker)));
    }
}
