/*
 * Checks that colliders and bodies keep in step with the scene objects that own them, in shape and
 * in number. The shape tests compare a collider's world bounds with corners worked out by hand,
 * then confirm them through the simulation, by rays or by where the body comes to rest. The
 * lifetime tests add, copy and destroy bodies and load scenes, and read the body count, resting
 * heights and contact logs afterwards. Heights are easy to predict because the ground's top is at
 * 0: a body rests where the bottom of its shape meets it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Scenes;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class ShapeAndLifetimeTests
{
    /// <summary>
    /// Compares whole corners by distance, not axis by axis. A NaN corner fails too, since NaN is
    /// never less than the tolerance.
    /// </summary>
    private static void AssertBounds(Bounds b, Vector3 min, Vector3 max, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(b.Min, min) < tolerance && Vector3.Distance(b.Max, max) < tolerance,
            $"expected {min}..{max}, got {b.Min}..{b.Max}");
    }

    public enum Kind { Box, Sphere, Capsule }

    /// <summary>
    /// Each row gives the kind, the turn about Y, the scale on X and on Y and Z, then the expected
    /// min and max corners. In the first, the quarter turn swaps the box's X and Z, so half sizes
    /// (1, 0.5, 2) become (2, 0.5, 1), and the centre lifts Y to 0.5..1.5. In the third, half the
    /// height is 1.5 × 2 = 3 along X and the radius 0.5 × 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 90f, 1f, 1f, -2f, 0.5f, -1f, 2f, 1.5f, 1f)]      // size (2,1,4), centre (0,1,0), turned a quarter about Y
    [InlineData(Kind.Sphere, 0f, 2f, 1f, -1f, -1f, -1f, 1f, 1f, 1f)]       // r 0.5, scale (2,1,1): the largest axis wins
    [InlineData(Kind.Capsule, 0f, 2f, 2f, -3f, -1f, -1f, 3f, 1f, 1f)]      // r 0.5, h 3 along X, scale 2
    [InlineData(Kind.Capsule, 90f, 1f, 1f, -0.5f, -0.5f, -1.5f, 0.5f, 0.5f, 1.5f)] // along X, turned onto Z
    public void WorldBoundsFollowRotationScaleAndCentre(Kind kind, float yawDegrees, float scaleX, float scaleYZ,
        float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Thing");
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yawDegrees * Angles.Deg2Rad);
            o.Transform.LocalScale = new Vector3(scaleX, scaleYZ, scaleYZ);
            switch (kind)
            {
                case Kind.Box:
                    var b = o.AddComponent<BoxCollider>();
                    b.Size = new Vector3(2, 1, 4);
                    b.Center = new Vector3(0, 1, 0);
                    break;
                case Kind.Sphere:
                    // Keeps its default radius, which the expected row takes as 0.5; the capsule's
                    // radius below is left alone in the same way.
                    o.AddComponent<SphereCollider>();
                    break;
                case Kind.Capsule:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Direction = CapsuleDirection.X;
                    c.Height = 3f;
                    break;
            }
        });
        var collider = t.Runtime.FindFirst<Collider>()!;
        AssertBounds(collider.WorldBounds, new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));
        // The simulated shape agrees: rays through the middle from the side and from above stop on the bounds.
        var mid = collider.WorldBounds.Center;
        // Both rays start 10 from the middle, well outside the largest half size of 3. They must
        // pass through the middle, because a round shape touches its bounds only there; off to one
        // side the hit would fall short.
        Assert.True(t.Runtime.Physics.Raycast(mid + Vector3.UnitX * 10, -Vector3.UnitX, 20f, Layers.Everything, out var hit));
        Assert.Equal(maxX, hit.Point.X, 2);
        Assert.True(t.Runtime.Physics.Raycast(mid + Axes.Up * 10, -Axes.Up, 20f, Layers.Everything, out hit));
        Assert.Equal(maxY, hit.Point.Y, 2);
    }

    [Fact]
    public void CapsuleReshapedAtRunTimeChangesItsBoundsAndComesToRestAtItsNewHeight()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Capsule(rt, "Enemy", new Vector3(0, 1, 0), radius: 0.4f, height: 2f);
        });
        t.Seconds(1);
        var rb = t.Runtime.FindFirst<RigidBody>()!;
        var capsule = t.Runtime.FindFirst<CapsuleCollider>()!;
        // Added only after the capsule has landed, so the landing is not in the log and any line
        // in it is a new touch.
        var log = Log<ContactLog>(rb.Owner);
        Assert.Equal(1f, rb.Transform.Position.Y, 1);
        AssertBounds(capsule.WorldBounds, new Vector3(-0.4f, 0, -0.4f), new Vector3(0.4f, 2, 0.4f), 0.02f);

        // A change that keeps it on the ground is not a new touch.
        capsule.Height = 2.1f;
        t.Seconds(0.5f);
        Assert.Equal(1.05f, rb.Transform.Position.Y, 1);
        Assert.Empty(log.Lines);
        // Back to the first height, so the next stage starts standing at about 1 again.
        capsule.Height = 2f;
        t.Seconds(0.5f);

        // Lying down along its forward axis, its centre raised.
        capsule.Direction = CapsuleDirection.Z;
        capsule.Center = new Vector3(0, 0.6f, 0);
        // Taken before any step, so the bounds must follow the new shape at once: the centre is at
        // y + 0.6 and the radius is 0.4, giving y + 0.2 to y + 1, with half the height, 1, each
        // way along Z.
        float y = rb.Transform.Position.Y;
        AssertBounds(capsule.WorldBounds, new Vector3(-0.4f, y + 0.2f, -1f), new Vector3(0.4f, y + 1f, 1f));
        t.Seconds(2);
        // Bottom on the ground: position + 0.6 − 0.4 = 0.
        Assert.Equal(-0.2f, rb.Transform.Position.Y, 1);
        AssertBounds(capsule.WorldBounds, new Vector3(-0.4f, 0f, -1f), new Vector3(0.4f, 0.8f, 1f), 0.02f);

        // The hero's death posture: along X, centre (0, 2.16, 0), height 0.8.
        capsule.Direction = CapsuleDirection.X;
        capsule.Center = new Vector3(0, 2.16f, 0);
        // Height 0.8 is twice the radius, so no straight part is left and the shape is in effect a
        // ball. It rests with its centre at 0.4, which puts the object itself at 0.4 − 2.16 =
        // −1.76, far under the ground.
        capsule.Height = 0.8f;
        t.Seconds(2);
        Assert.Equal(0.4f - 2.16f, rb.Transform.Position.Y, 1);
        // The mask leaves out the ground, which is on Environment, so the hit can only be the
        // capsule's top, at 2 × 0.4 = 0.8.
        Assert.True(t.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -Axes.Up, 10f, 1 << Layers.Default, out var hit));
        Assert.Equal(0.8f, hit.Point.Y, 1);
    }

    [Fact]
    public void BodiesJoinAndLeaveCollidersAlreadyInTheWorld()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            StaticBox(rt, "Crate", new Vector3(0, 3, 0), Vector3.One);
        });
        var crate = t.Runtime.FindByName("Crate")!;
        t.Seconds(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y, 4); // static: stays in the air

        // The collider is already in the world as a static; the new body must take over that same
        // collider, as AttachedRigidBody shows, and fall to half the box's height.
        var rb = crate.AddComponent<RigidBody>();
        t.Seconds(1.5f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.AttachedRigidBody);

        // Without its body the crate stands where it is, and still holds up what falls on it.
        t.Runtime.Destroy(rb);
        // The frame lets the destruction take effect before the link is read.
        t.Frames(1);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidBody);
        var ball = Ball(t.Runtime, "Ball", new Vector3(0, 3, 0));
        t.Seconds(1.5f);
        // The crate's top is at 1 and the ball's radius is 0.5.
        Assert.Equal(1.5f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void CopiesOfPhysicsObjectsAreBodiesOfTheirOwn()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Ball(rt, "Ball", new Vector3(0, 0.5f, 0));
        });
        t.Frames(5);
        int before = t.Runtime.Physics.BodyCount;
        var original = t.Runtime.FindByName("Ball")!;
        var copy = t.Runtime.Instantiate(original, new Vector3(5, 4, 0), Quaternion.Identity);
        // The copy's body counts at once, with no step in between; after Destroy below, a frame is
        // run before counting.
        Assert.Equal(before + 1, t.Runtime.Physics.BodyCount);
        t.Seconds(1.5f);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 1);
        Assert.Equal(5f, copy.Transform.Position.X, 2);
        Assert.Equal(0f, original.Transform.Position.X, 2);
        t.Runtime.Destroy(copy);
        t.Frames(1);
        Assert.Equal(before, t.Runtime.Physics.BodyCount);
    }

    [Fact]
    public void SceneLoadsLeaveOnlySurvivorsInTheWorldAndTellThemWhatIsGone()
    {
        var scenes = new SceneList()
            .Add(0, "City", rt =>
            {
                Ground(rt);
                for (int i = 0; i < 5; i++) Ball(rt, "Ball" + i, new Vector3(i * 2, 1, 0));
                StaticBox(rt, "Zone", new Vector3(20, 5, 0), new Vector3(3, 3, 3), trigger: true);
                var keeper = Ball(rt, "Keeper", new Vector3(20, 5, 0), gravity: false);
                Log<ContactLog>(keeper.Owner);
                rt.KeepThroughSceneLoads(keeper.Owner);
            })
            .Add(1, "Empty", _ => { });
        using var t = new TestRuntime(scenes);
        t.Runtime.LoadSceneNow("City");
        t.Frames(3);
        // Ground, five balls, Zone and Keeper: statics and triggers count as bodies too.
        Assert.Equal(8, t.Runtime.Physics.BodyCount);
        t.Runtime.LoadSceneNow("Empty");
        Assert.Equal(1, t.Runtime.Physics.BodyCount);
        t.Frames(2);
        var keeper = t.Runtime.FindByName("Keeper")!;
        // The enter dates from the frames before the load. The exit must still arrive, and still
        // name Zone, although the zone went with its scene.
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, keeper.GetComponent<ContactLog>()!.Lines);
        Assert.Equal(5f, keeper.Transform.Position.Y, 3);
        t.Runtime.LoadSceneNow("City");
        // The eight of a fresh City and the Keeper that survived the first one.
        Assert.Equal(9, t.Runtime.Physics.BodyCount);
        // ToList takes a copy first, so destroying objects cannot disturb the list being walked.
        foreach (var k in t.Runtime.Roots.Where(o => o.Name == "Keeper").ToList()) t.Runtime.Destroy(k); // one kept from each load
        t.Runtime.LoadSceneNow("Empty");
        Assert.Equal(0, t.Runtime.Physics.BodyCount);
        Assert.Equal(0, t.Runtime.Physics.TriggerPairCount);
    }
}
