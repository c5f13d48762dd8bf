using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.World;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.World;

public sealed class SpinnerAndWalkerTests
{
    [Theory]
    // The same number of frames turns the same angle whatever the frame length.
    [InlineData(1f / 60f, 10)]
    [InlineData(1f / 30f, 10)]
    [InlineData(1f / 60f, 25)]
    public void WheelsAndPropsTurnAFixedAngleEveryFrame(float dt, int frames)
    {
        wheelRotate wheel = null!;
        rotationRotate prop = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            wheel = rt.CreateObject("Wheel").AddComponent<wheelRotate>();
            var p = rt.CreateObject("Prop");
            // Tipped over first: the spin is about the object's own axes, not the world's.
            p.Transform.Rotation = Angles.FromEulerDegrees(0, 0, 90);
            prop = p.AddComponent<rotationRotate>();
            prop.y = 3f;
        });
        var propStart = prop.Transform.Rotation;
        t.Frames(frames, dt);

        // A point on the rim ahead of the axle: a turn about x only.
        var spoke = Vector3.Transform(-Vector3.UnitZ, wheel.Transform.Rotation);
        Assert.Equal(0f, spoke.X, 4);
        float wheelAngle = MathF.Atan2(-spoke.Y, -spoke.Z) * 180f / MathF.PI;
        Assert.Equal(ExpectedSigned(7f * frames), wheelAngle, 2);

        var expected = propStart * Quaternion.CreateFromAxisAngle(Axes.Up, 3f * frames * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, prop.Transform.Rotation)) > 0.9999f,
            $"prop at {prop.Transform.Rotation}, expected {expected}");
    }

    // A turn of a degrees about +x lifts the forward point toward +y: read back as -a in (-180, 180].
    private static float ExpectedSigned(float a)
    {
        float w = Angles.Wrap360(a);
        if (w > 180f) w -= 360f;
        return -w;
    }

    private static (TestRuntime t, movepoinst walker) Walker(Vector3[] loop, float speed = 4f)
    {
        movepoinst walker = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Walker");
            walker = o.AddComponent<movepoinst>();
            walker.speed = speed;
            walker.wayPointList = loop.Select((p, i) =>
            {
                var q = rt.CreateObject("W" + i);
                q.Transform.Position = p;
                return q.Transform;
            }).ToArray();
        });
        return (t, walker);
    }

    [Fact]
    public void TheWalkerGoesStraightToEachPointTurningAtItsSpeedAndLoops()
    {
        const float dt = 1f / 16f;
        // Start facing -Z; the first point is to the right (+X), 1 m away: four steps of 0.25 m.
        var (t, w) = Walker(new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 1) });
        using var _ = t;
        t.Frames(1, dt);
        Assert.Equal(new Vector3(0.25f, 0, 0), w.Transform.Position);
        // Turned by 0.25 rad of the 90 degrees to go.
        Assert.Equal(0.25f, MathF.Acos(Vector3.Dot(w.Transform.Forward, -Vector3.UnitZ)), 3);
        t.Frames(3, dt);
        Assert.Equal(new Vector3(1, 0, 0), w.Transform.Position);
        Assert.Equal(1, w.currentWayPoint);
        Assert.Equal(new Vector3(1, 0, 1), w.TargetWayPoint!.Position);
        t.Frames(4, dt);
        Assert.Equal(new Vector3(1, 0, 1), w.Transform.Position);
        // Round again from the start of the loop.
        Assert.Equal(0, w.currentWayPoint);
        t.Frames(4, dt);
        Assert.Equal(new Vector3(1, 0, 0), w.Transform.Position);
        Assert.Equal(1, w.currentWayPoint);
    }

    [Fact]
    public void AWalkerWithoutPointsStandsStill()
    {
        var (t, w) = Walker(Array.Empty<Vector3>());
        using var _ = t;
        t.Frames(30);
        Assert.Equal(Vector3.Zero, w.Transform.Position);
        Assert.Equal(Quaternion.Identity, w.Transform.Rotation);
    }
}
