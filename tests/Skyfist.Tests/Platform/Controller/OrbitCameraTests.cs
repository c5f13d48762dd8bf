/*
 * Checks where the orbiting camera stands and looks as its input, target and surroundings change.
 * Rig builds a hero and a camera aimed at it, and takes an optional callback for walls or ground;
 * tests then feed look input, run frames and read the camera's transform, distance and angles.
 * Several checks compare an early frame with a later one, because offsets and distance ease
 * towards their goals over time. The frame counts are therefore part of what is tested.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Platform.Controller;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Controller;

public class OrbitCameraTests
{
    /// <summary>A hero at the origin and the main camera orbiting it, facing -Z.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestRuntime T;
        public SceneObject Hero = null!;
        public OrbitCamera Orbit = null!;

        /// <summary>
        /// The extra objects are added last, inside the same scene build, so they are in place
        /// before the first frame.
        /// </summary>
        public Rig(Action<Runtime>? more = null)
        {
            T = TestRuntime.WithScene(rt =>
            {
                Hero = rt.CreateObject("Hero");
                var cam = rt.CreateObject("Main Camera");
                cam.AddComponent<CameraView>();
                Orbit = cam.AddComponent<OrbitCamera>();
                Orbit.Target = Hero.Transform;
                more?.Invoke(rt);
            });
        }

        /// <summary>
        /// Tilt in degrees worked out from where the camera really faces, independent of the angle
        /// it reports. The clamp keeps a forward vector slightly longer than 1 from giving NaN.
        /// </summary>
        public float Pitch => MathF.Asin(Math.Clamp(Orbit.Transform.Forward.Y, -1f, 1f)) * Angles.Rad2Deg;

        public void Look(Vector2 look, int frames)
        {
            T.Runtime.Input.Look = look;
            T.Frames(frames);
            // Zeroed so that the frames a test runs next add no further turn.
            T.Runtime.Input.Look = Vector2.Zero;
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData(null, -5000f, 30f)] // look up as far as it goes: the default limit
    [InlineData(null, 5000f, -60f)] // and down
    [InlineData(60f, -5000f, 60f)] // flight's wider limit
    [InlineData(10f, 5000f, -60f)]
    [InlineData(null, -50f, 10f)] // inside the limits: 50 units at 0.2 degrees each
    public void TheViewTiltsWithTheLookInputUpToTheVerticalLimits(float? max, float lookY, float expected)
    {
        using var r = new Rig();
        // Null keeps the default upper limit of 30. Setting a limit moves only the upper end: the
        // row with 10 still tilts down to -60.
        if (max is { } m) r.Orbit.SetMaxVerticalAngle(m);
        r.Look(new Vector2(0f, lookY), 1);
        r.T.Frames(1);
        Assert.Equal(expected, r.Orbit.VerticalAngle, 0.01f);
        Assert.Equal(expected, r.Pitch, 0.05f);
        // Nothing in the way: the camera keeps its full distance from the pivot.
        Assert.Equal(r.Orbit.CurrentCameraOffset.Length(), Vector3.Distance(r.Orbit.Transform.Position, r.Orbit.Pivot), 0.001f);
    }

    [Fact]
    public void ResettingTheOffsetsRestoresTheDefaultLimitAndTheCameraHeight()
    {
        using var r = new Rig();
        r.Orbit.SetMaxVerticalAngle(60f);
        r.Orbit.SetVerticalOffset(0f);
        r.Look(new Vector2(0f, -5000f), 1);
        // The angle reaches its limit from a single look, but the height eases, so it needs time
        // to arrive.
        r.T.Seconds(2f);
        Assert.Equal(60f, r.Orbit.VerticalAngle, 0.01f);
        Assert.Equal(0f, r.Orbit.CurrentCameraOffset.Y, 0.01f); // eased to the asked height

        r.Orbit.ResetTargetOffsets();
        r.T.Seconds(2f);
        // No look input is given after the reset: the view comes down from 60 by itself because
        // the restored limit is 30.
        Assert.Equal(30f, r.Orbit.VerticalAngle, 0.01f);
        Assert.Equal(r.Orbit.CameraOffset.Y, r.Orbit.CurrentCameraOffset.Y, 0.01f);
    }

    [Fact]
    public void TheCameraFollowsItsTargetAndTurnsWithTheMouseButNotWhileTheGameIsFrozen()
    {
        using var r = new Rig();
        r.T.Frames(1);
        var offset = r.Orbit.Transform.Position - r.Hero.Transform.Position;
        Assert.True(offset.Z > 2f); // behind a hero that faces -Z

        r.Hero.Transform.Position = new Vector3(10f, 0f, -4f);
        r.T.Frames(1);
        // The hero moved more than 10 m and one frame later the offset is the same, so the camera
        // follows its target without lag. The comparer allows for float rounding.
        Assert.Equal(Vector3.Zero, r.Orbit.Transform.Position - r.Hero.Transform.Position - offset, new ToleranceComparer(0.001f));

        r.Look(new Vector2(200f, 0f), 1); // mouse to the right turns the view right
        // An X part above 0.5 means the view has turned more than 30 degrees to the right.
        Assert.True(r.Orbit.Transform.Forward.X > 0.5f);

        float yaw = r.Orbit.Yaw;
        // Look input still arrives during the next three frames, so an unchanged yaw shows that
        // the freeze holds it back. The comparison is exact because nothing at all may be added.
        r.T.Runtime.Time.TimeScale = 0f;
        r.Look(new Vector2(300f, -300f), 3);
        Assert.Equal(yaw, r.Orbit.Yaw);
    }

    /// <summary>A wall 2 m behind the hero, across the camera's arm (about 3.3 m long).</summary>
    [Theory]
    [InlineData(Layers.Environment, true)]
    [InlineData(Layers.Default, false)] // only the environment layers block the view
    public void AWallBetweenThePivotAndTheCameraPullsTheCameraIn(int layer, bool pulled)
    {
        SceneObject wall = null!;
        using var r = new Rig(rt =>
        {
            // Kept in a variable outside the callback so that the test can destroy the wall later.
            wall = rt.CreateObject("Wall");
            wall.Layer = layer;
            wall.Transform.Position = new Vector3(0f, 2f, 2f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 0.2f);
        });
        r.T.Frames(2);
        float full = r.Orbit.CurrentCameraOffset.Length();
        if (!pulled)
        {
            Assert.Equal(full, r.Orbit.Distance, 0.001f);
            return;
        }
        Assert.InRange(r.Orbit.Distance, r.Orbit.MinDistance, full - 0.5f);
        // The wall is 0.2 thick around z = 2, so its near face is at 1.9; the camera must stay at
        // least 0.1 in front of that.
        Assert.True(r.Orbit.Transform.Position.Z < 1.9f - 0.1f, $"camera at z {r.Orbit.Transform.Position.Z} is not in front of the wall");

        // Once the wall is gone the camera backs out, gently rather than in one frame.
        r.T.Runtime.Destroy(wall);
        r.T.Frames(2);
        // Two frames after the wall goes, the camera must still be short of its full distance; a
        // second later it must have reached it.
        Assert.InRange(r.Orbit.Distance, 0f, full - 0.05f);
        r.T.Seconds(1f);
        Assert.Equal(full, r.Orbit.Distance, 0.001f);
    }

    [Fact]
    public void AWallBesideTheArmEasesTheCameraInAndSendsItOverTheOtherShoulder()
    {
        using var r = new Rig();
        r.T.Frames(2);
        float full = r.Orbit.Distance;
        Assert.Equal(1f, r.Orbit.Shoulder);
        // A wall just right of the camera, along the arm: it does not cross the arm itself.
        var wall = r.T.Runtime.CreateObject("Wall");
        // Built only now because its place depends on where the camera has settled. It is 0.2
        // thick and centred 0.2 to the right, so its face is 0.1 from the camera, and it runs from
        // z = -0.5 to 5.5 alongside the whole arm.
        wall.Layer = Layers.Environment;
        wall.Transform.Position = new Vector3(r.Orbit.Transform.Position.X + 0.2f, 2f, 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 8f, 6f);
        r.T.Frames(2);
        float first = r.Orbit.Distance;
        r.T.Frames(1);
        // The third frame must be closer than the second, which shows that the pull-in is still
        // under way and not done in one step.
        Assert.True(first > r.Orbit.Distance && first < full, $"eases in: {full:0.00}, {first:0.00}, {r.Orbit.Distance:0.00}");
        Assert.True(full - first < 0.5f, $"in {full - first:0.00} m in one frame: a jump");

        r.T.Seconds(2f);
        // Shoulder is 1 on the right and -1 on the left. The left side is clear, so the camera
        // also gets its full distance back there.
        Assert.Equal(-1f, r.Orbit.Shoulder);
        Assert.True(r.Orbit.Transform.Position.X < 0f, "over the left shoulder");
        Assert.Equal(full, r.Orbit.Distance, 0.01f);
    }

    [Fact]
    public void AWallRightBehindTheHeroSendsTheCameraUpOverHisHeadLookingDown()
    {
        using var r = new Rig(rt =>
        {
            var wall = rt.CreateObject("Wall");
            wall.Layer = Layers.Environment;
            wall.Transform.Position = new Vector3(0f, 2f, 0.9f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 0.2f);
        });
        r.T.Frames(3);
        // The wall's near face is at z = 0.8, which leaves too little room behind the hero for the
        // normal arm. The camera has to gain height instead, and turn to keep the pivot in view.
        Assert.True(r.Orbit.Distance < 1f, $"pulled in to {r.Orbit.Distance:0.00}");
        Assert.True(r.Orbit.Transform.Position.Y > r.Orbit.Pivot.Y + 0.6f, $"camera {r.Orbit.Transform.Position.Y - r.Orbit.Pivot.Y:0.00} m over the pivot");
        var toPivot = Vector3.Normalize(r.Orbit.Pivot - r.Orbit.Transform.Position);
        // A dot product above 0.999 allows about 2.6 degrees between the view and the line to the
        // pivot.
        Assert.True(Vector3.Dot(toPivot, r.Orbit.Transform.Forward) > 0.999f, "looking down at the pivot");
        Assert.True(r.Orbit.Transform.Position.Z < 0.8f, "still on the hero's side of the wall");
    }

    [Fact]
    public void TheCameraKeepsAboveTheGroundWhenLookingUp()
    {
        using var r = new Rig(rt =>
        {
            var ground = rt.CreateObject("Ground");
            ground.Layer = Layers.Environment;
            // The box is 2 high and centred at -1, so its top is at y = 0 and the camera's Y is
            // its height above the ground.
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 40f);
        });
        r.Orbit.CollisionMargin = 0f;
        r.Orbit.CameraOffset = new Vector3(0f, 0f, 8f);
        r.Orbit.SetTargetOffsets(r.Orbit.PivotOffset, r.Orbit.CameraOffset);
        // SetTargetOffsets only sets the goal that the offsets ease towards; snapping puts the
        // long arm in force before the look begins.
        r.Orbit.SnapOffsets();
        // At the default limit of 30 degrees the 8 m arm would put the camera 8 × sin 30° = 4 m
        // below the pivot.
        r.Look(new Vector2(0f, -5000f), 2); // looking up as far as it goes: the arm points at the ground
        r.T.Frames(30);
        Assert.True(r.Orbit.Transform.Position.Y >= r.Orbit.GroundClearance - 0.01f, $"camera at height {r.Orbit.Transform.Position.Y:0.00}");
        // It still looks at the pivot.
        var toPivot = Vector3.Normalize(r.Orbit.Pivot - r.Orbit.Transform.Position);
        Assert.True(Vector3.Dot(toPivot, r.Orbit.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void WithoutATargetTheCameraStaysWhereTheSceneLeftIt()
    {
        using var r = new Rig();
        r.Orbit.Target = null;
        r.Orbit.Transform.Position = new Vector3(1f, 2f, 3f);
        r.Look(new Vector2(100f, 100f), 2);
        // Exact equality: without a target the camera must not write its position at all, even
        // while look input arrives.
        Assert.Equal(new Vector3(1f, 2f, 3f), r.Orbit.Transform.Position);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal within the tolerance can differ in their bits, so a constant
        /// is the one hash that agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
