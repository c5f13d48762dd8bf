/*
 * Flies a Mover over short lists of points in frames of 1/16 s and checks the frame on which it
 * arrives, what it switches on and off at the hand-over, and where it stays afterwards. Build sets
 * up a scene and returns it as a Rig, and the tests step that Rig and read the objects back. The
 * aeroplane flag picks between two endings: the jump on arrival at the last point, and the landing
 * followed by a delayed hand-over. An early jump, an empty path and the separate wayPoints array
 * have tests of their own.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.World;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.World;

public sealed class MoverTests
{
    // Adds up exactly in binary, so steps land on whole numbers.
    private const float Dt = 1f / 16f;

    /// <summary>
    /// The fields are filled by the scene callback in Build, so they hold null until that has run.
    /// Disposing the rig disposes the runtime, which is why the tests hold it with using.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public TestRuntime T = null!;
        public Mover Mover = null!;
        public SceneObject Sir = null!, Holder = null!, Tutorial = null!, Loading = null!, MainSir = null!, Heli = null!;
        public OrbitCamera HeliCam = null!, SirCam = null!, MainCam = null!;
        public Animator Anim = null!;

        public void Frames(int n) => T.Frames(n, Dt);
        public Vector3 At => Mover.Transform.Position;
        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// The active flag goes to the camera's object, not to the component, so the tests read
    /// Owner.ActiveSelf to see which view is on.
    /// </summary>
    private static OrbitCamera Camera(Runtime rt, string name, bool active)
    {
        var o = rt.CreateObject(name);
        var c = o.AddComponent<OrbitCamera>();
        o.SetActive(active);
        return c;
    }

    /// <summary>An aircraft at the origin with its path, both cameras, the hero figures and the overlay.</summary>
    private static Rig Build(Vector3[] path, bool aeroplane, float speed = 4f)
    {
        // Created ahead of the runtime so that the callback can store the objects it makes in it.
        var r = new Rig();
        r.T = TestRuntime.WithScene(rt =>
        {
            var g = new AnimatorGraph("Heli");
            // Declares the bool that the tests read back. The graph has a single looping state and
            // no transitions, so setting the bool changes nothing else here.
            g.AddBool(Mover.LandingTrigger);
            g.AddState("Fly", new AnimationClip("fly", 1f, loop: true));
            r.Heli = rt.CreateObject("Aircraft");
            r.Anim = r.Heli.AddComponent<Animator>();
            r.Anim.Graph = g;
            r.Mover = r.Heli.AddComponent<Mover>();
            // Keeps the order of the path, which is the order of flight. An empty path gives an
            // empty array, not null.
            r.Mover.wayPointList = path.Select((p, i) =>
            {
                var o = rt.CreateObject("P" + i);
                o.Transform.Position = p;
                return o.Transform;
            }).ToArray();
            r.Mover.speeed = speed;
            r.Mover.AeroPlane = aeroplane;
            r.Holder = rt.CreateObject("Holder");
            r.Sir = rt.CreateObject("Sir");
            r.Sir.SetActive(false);
            r.MainSir = rt.CreateObject("MainSir");
            r.MainSir.SetActive(false);
            r.Tutorial = rt.CreateObject("TutorialButton");
            r.Loading = rt.CreateObject("Loading");
            r.Loading.SetActive(false);
            r.HeliCam = Camera(rt, "HeliCam", true);
            // Starts in the state opposite to the one expected at the end: off for the aeroplane,
            // whose jump must turn it on, and on for the helicopter, whose landing must turn it
            // off.
            r.SirCam = Camera(rt, "SirCam", !aeroplane);
            r.MainCam = Camera(rt, "MainCam", true);
            r.Mover.ParentPosOfSir = r.Holder.Transform;
            r.Mover.SirObj = r.Sir;
            r.Mover.MainSirObj = r.MainSir;
            r.Mover.HeliCopterObj = r.Heli;
            r.Mover.TutorialButton = r.Tutorial;
            r.Mover.LoadingImage = r.Loading;
            r.Mover.HeliCamScript = r.HeliCam;
            r.Mover.SirCamScript = r.SirCam;
            r.Mover.MainCameraObj = r.MainCam;
        });
        return r;
    }

    public static TheoryData<Vector3[], int> Paths => new()
    {
        // One point 2 m away at 4 m/s: 8 steps of 0.25 m, the hand-over on arrival.
        { new[] { new Vector3(2, 0, 0) }, 8 },
        // Exactly one step away: reached in the first frame.
        { new[] { new Vector3(0.25f, 0, 0), new Vector3(0.25f, 0, 1) }, 5 },
        // Points on the same spot are passed one a frame.
        { new[] { new Vector3(0.25f, 0, 0), new Vector3(0.25f, 0, 0), new Vector3(0.25f, 0, 0) }, 3 },
    };

    /// <summary>
    /// The frame count is exact on both sides: the mover must still be enabled after framesToEnd -
    /// 1 frames and disabled after one more. In the second row, one frame covers the first 0.25 m
    /// and four more cover the 1 m to the last point, which makes 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void FliesThePathInOrderAndJumpsOutOnArrivalAtTheLastPoint(Vector3[] path, int framesToEnd)
    {
        using var r = Build(path, aeroplane: true);
        for (int f = 1; f < framesToEnd; f++)
        {
            r.Frames(1);
            Assert.True(r.Mover.Enabled, $"handed over after {f} frames");
        }
        r.Frames(1);
        var end = path[^1];
        // Exact equality works because steps of 0.25 m add up without rounding.
        Assert.Equal(end, r.At);
        Assert.False(r.Mover.Enabled);
        Assert.Equal(end, r.Holder.Transform.Position);
        Assert.Equal(end, r.Sir.Transform.Position);
        Assert.True(r.Sir.ActiveSelf);
        Assert.False(r.HeliCam.Owner.ActiveSelf);
        Assert.True(r.SirCam.Owner.ActiveSelf);
        Assert.False(r.Tutorial.ActiveSelf);
        // The index has gone back to the start instead of staying at the path's length.
        Assert.Equal(0, r.Mover.currentWayPoint);
        // Disabled: it flies no further.
        r.Frames(10);
        Assert.Equal(end, r.At);
    }

    [Fact]
    public void AStepEndingOnAPointTakesTheNextPointAsTargetInTheSameFrame()
    {
        using var r = Build(new[] { new Vector3(0.25f, 0, 0), new Vector3(0.25f, 0, 3) }, aeroplane: true);
        r.Frames(1);
        Assert.Equal(new Vector3(0.25f, 0, 0), r.At);
        Assert.Equal(1, r.Mover.currentWayPoint);
        Assert.Equal(new Vector3(0.25f, 0, 3), r.Mover.TargetWayPoint!.Position);
        // Straight on toward it, rotation untouched.
        r.Frames(1);
        Assert.Equal(new Vector3(0.25f, 0, 0.25f), r.At);
        Assert.Equal(Quaternion.Identity, r.Mover.Transform.Rotation);
    }

    [Fact]
    public void JumpingEarlyHandsOverWhereTheAircraftIsAndLeavesTheTutorialButton()
    {
        using var r = Build(new[] { new Vector3(10, 0, 0) }, aeroplane: false);
        // Four steps of 0.25 m cover 1 m of the 10, so the jump comes well before the point is
        // reached.
        r.Frames(4);
        var here = r.At;
        Assert.Equal(new Vector3(1, 0, 0), here);
        r.Mover.JumpNow();
        Assert.False(r.Mover.Enabled);
        Assert.Equal(here, r.Holder.Transform.Position);
        Assert.Equal(here, r.Sir.Transform.Position);
        Assert.True(r.Sir.ActiveSelf);
        Assert.False(r.HeliCam.Owner.ActiveSelf);
        Assert.True(r.SirCam.Owner.ActiveSelf);
        Assert.True(r.Tutorial.ActiveSelf);
        r.Frames(20);
        Assert.Equal(here, r.At);
        // The helicopter's own hand-over never came.
        Assert.False(r.Anim.GetBool(Mover.LandingTrigger));
        Assert.False(r.MainSir.ActiveSelf);
    }

    [Fact]
    public void TheHelicopterLandsAndHandsOverTwoPointEightSecondsLater()
    {
        using var r = Build(new[] { new Vector3(0, 0, -1) }, aeroplane: false);
        r.Frames(4); // four steps of 0.25 m
        Assert.Equal(new Vector3(0, 0, -1), r.At);
        Assert.True(r.Anim.GetBool(Mover.LandingTrigger));
        // The mover is disabled on landing, yet the hand-over below still comes, so the delay must
        // keep running while the component is off.
        Assert.False(r.Mover.Enabled);
        Assert.False(r.SirCam.Owner.ActiveSelf);
        Assert.True(r.HeliCam.Owner.ActiveSelf);
        Assert.True(r.Tutorial.ActiveSelf);

        // 2.75 s on: still riding.
        r.Frames(44);
        Assert.False(r.MainSir.ActiveSelf);
        Assert.False(r.Loading.ActiveSelf);
        Assert.True(r.Heli.ActiveSelf);
        Assert.Null(r.MainCam.Target);

        r.Frames(1);
        Assert.True(r.Loading.ActiveSelf);
        Assert.True(r.MainSir.ActiveSelf);
        Assert.Same(r.MainSir.Transform, r.MainCam.Target);
        // This ending shows MainSir in place of Sir, which stays inactive from start to finish.
        Assert.False(r.Sir.ActiveSelf);
        Assert.False(r.Heli.ActiveSelf);
    }

    [Fact]
    public void AnEmptyPathKeepsTheAircraftStillAndNeverHandsOver()
    {
        using var r = Build(Array.Empty<Vector3>(), aeroplane: false);
        r.Frames(100);
        Assert.Equal(Vector3.Zero, r.At);
        Assert.True(r.Mover.Enabled);
        Assert.False(r.Anim.GetBool(Mover.LandingTrigger));
        // Rules out a hand-over that is merely still waiting, which the other checks could not
        // tell from none at all.
        Assert.False(r.Mover.IsCallPending(nameof(Mover.InVokeDelayFun)));
    }

    [Fact]
    public void TheFirstWaypointRecordIsTakenAtStart()
    {
        Waypoint first = null!;
        Mover mover = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            mover = rt.CreateObject("Aircraft").AddComponent<Mover>();
            first = rt.CreateObject("W0").AddComponent<Waypoint>();
            mover.wayPoints = new[] { first, rt.CreateObject("W1").AddComponent<Waypoint>() };
        });
        // Still null once the scene is built: the record is taken when the first frame runs, not
        // when the component is added or the array is set.
        Assert.Null(mover.currentWaypoint);
        t.Frames(1);
        Assert.Same(first, mover.currentWaypoint);
    }
}
