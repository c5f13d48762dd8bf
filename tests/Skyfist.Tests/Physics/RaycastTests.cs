using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class RaycastTests
{
    /// <summary>Ground (Environment, top at 0), a box on Default at y 2..3, a trigger at y 4..5, all under x = z = 0.</summary>
    private static TestRuntime Scene() => TestRuntime.WithScene(rt =>
    {
        Ground(rt);
        StaticBox(rt, "Crate", new Vector3(0, 2.5f, 0), Vector3.One);
        StaticBox(rt, "Zone", new Vector3(0, 4.5f, 0), Vector3.One, trigger: true);
    });

    [Theory]
    [InlineData("Environment", 10.5f, false, "Ground", 10f)] // the crate on another layer is passed through
    [InlineData("Default", 10f, false, "Crate", 7f)]
    [InlineData("Default,Environment", 10f, false, "Crate", 7f)]
    [InlineData("Environment", 9.9f, false, null, 0f)] // too short to reach the ground
    [InlineData("Default", 10f, true, "Zone", 5f)] // triggers only when asked
    [InlineData("Player", 10f, false, null, 0f)]
    public void DownwardRayHonoursMaskLengthAndTriggers(string layers, float maxDistance, bool hitTriggers, string? expected, float distance)
    {
        using var t = Scene();
        int mask = t.Runtime.State.Layers.Mask(layers.Split(','));
        bool hit = t.Runtime.Physics.Raycast(new Vector3(0, 10, 0), -Axes.Up * 3, maxDistance, mask, out var h, hitTriggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 10 - distance, 0), h.Point);
        Assert.Equal(1f, h.Normal.Y, 3);
    }

    [Fact]
    public void RayStartingInsideAColliderIgnoresIt()
    {
        using var t = Scene();
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 2.5f, 0), -Axes.Up, 10f, Layers.Everything, out var h));
        Assert.Equal("Ground", h.Collider.Name);
        Assert.Equal(2.5f, h.Distance, 3);
    }

    [Fact]
    public void RaycastAllListsHitsNearestFirstAndKeepsTheNearestWhenFull()
    {
        using var t = Scene();
        var all = new RaycastHit[8];
        int n = t.Runtime.Physics.RaycastAll(new Vector3(0, 10, 0), -Axes.Up, 20f, Layers.Everything, all, hitTriggers: true);
        Assert.Equal(new[] { "Zone", "Crate", "Ground" }, all.Take(n).Select(h => h.Collider.Name));
        Assert.Equal(new[] { 5f, 7f, 10f }, all.Take(n).Select(h => MathF.Round(h.Distance, 3)));

        var two = new RaycastHit[2];
        n = t.Runtime.Physics.RaycastAll(new Vector3(0, 10, 0), -Axes.Up, 20f, Layers.Everything, two, hitTriggers: true);
        Assert.Equal(new[] { "Zone", "Crate" }, two.Take(n).Select(h => h.Collider.Name));

        n = t.Runtime.Physics.RaycastAll(new Vector3(0, 10, 0), -Axes.Up, 8f, Layers.Everything, all);
        Assert.Equal(new[] { "Crate" }, all.Take(n).Select(h => h.Collider.Name));
    }

    /// <summary>
    /// The hero's grounded ray: from position + centre × 0.5, straight down, e + 0.1 long, where e is half
    /// the capsule's world-bounds height. The ground is put just above or just below the ray's end.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 0.05f, true)]  // centre at zero: the ray ends 0.1 below the capsule's bottom
    [InlineData(2f, false, -0.05f, false)]
    [InlineData(1.8f, true, 0.05f, true)] // pivot at the feet: starts h/4 above them, ends h/4 + 0.1 below
    [InlineData(1.8f, true, -0.05f, false)]
    public void GroundedRayReachesExactlyToItsEnd(float height, bool pivotAtFeet, float groundAboveEnd, bool grounded)
    {
        var feet = new Vector3(3, 20, -2); // held in the air, gravity off
        var center = pivotAtFeet ? new Vector3(0, height / 2, 0) : Vector3.Zero;
        float bottom = pivotAtFeet ? feet.Y : feet.Y - height / 2;
        float rayEnd = pivotAtFeet ? feet.Y - height / 4 - 0.1f : bottom - 0.1f;
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt, top: rayEnd + groundAboveEnd);
            var hero = Capsule(rt, "Hero", feet, radius: 0.4f, height: height, center: center);
            hero.UseGravity = false;
            hero.Owner.LayerName = "Player";
        });
        var capsule = t.Runtime.FindFirst<CapsuleCollider>()!;
        float e = capsule.WorldBounds.Extents.Y;
        Assert.Equal(height / 2, e, 4);
        var origin = capsule.Transform.Position + capsule.Center * 0.5f;
        int mask = 1 << Layers.Environment;
        Assert.Equal(grounded, t.Runtime.Physics.Raycast(origin, Axes.Up * -1, e + 0.1f, mask, out _));
    }
}
