/*
 * Checks how cars (MoveObjects) and pedestrians (HumanAI) send their NavAgent round a list of
 * points, and how a car halts for tagged visitors. Scenes get a flat navigation grid first and
 * then the agents, with Points turning positions into transforms. The loop tests watch the agent's
 * destination from outside, while the arrival tests hold the agent still at a known distance. The
 * stopping tests share the StopScene built by Stopping and move visitors into and out of the car's
 * way between frames.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Game.Scenes;
using Skyfist.Game.World;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.World;

public sealed class TrafficTests
{
    private const float Dt = TestRuntime.Frame;

    /// <summary>
    /// The order of the array is the order of the loop. An empty array would give an empty loop.
    /// </summary>
    private static Transform[] Points(Runtime rt, Vector3[] at) =>
        at.Select((p, i) =>
        {
            var o = rt.CreateObject("Point" + i);
            o.Transform.Position = p;
            return o.Transform;
        }).ToArray();

    /// <summary>
    /// An area of 120 m by 120 m round the origin with no obstacles, so the points used in these
    /// tests, up to 50 m out, lie on open ground.
    /// </summary>
    private static void FlatGrid(Runtime rt) =>
        rt.Navigation.Bake(new Bounds(new Vector3(-60, 0, -60), new Vector3(60, 3, 60)), Array.Empty<Bounds>());

    /// <summary>Steps until the agent's destination has changed <paramref name="count"/> times; returns the destinations in order.</summary>
    private static List<Vector3> Destinations(TestRuntime t, NavAgent agent, int count, int maxFrames = 6000)
    {
        // A destination that is already set counts as the first entry, so the list ends at count
        // entries in total, not count changes after the first. If maxFrames runs out, the list
        // comes back shorter and the caller's comparison fails instead of the loop hanging.
        var seen = new List<Vector3>();
        Vector3? last = agent.HasDestination ? agent.Destination : null;
        if (last is { } first) seen.Add(first);
        for (int f = 0; f < maxFrames && seen.Count < count; f++)
        {
            t.Runtime.Step(Dt);
            // A frame without a destination is skipped and last is kept, so a point that is
            // dropped and then sent again is not listed twice.
            if (!agent.HasDestination) continue;
            // Compares with the previous destination once a step. The same point sent twice
            // running therefore shows as one entry, and a one-point loop could not be followed
            // this way.
            if (last is null || agent.Destination != last.Value) seen.Add(agent.Destination);
            last = agent.Destination;
        }
        return seen;
    }

    /// <summary>
    /// The last column holds indexes into the loop in the order they should be sent. Five entries
    /// for three points take the agent past the end and back to 0 and 1, so the wrap is covered.
    /// </summary>
    public static TheoryData<string, Vector3[], int[]> Loops => new()
    {
        { "car", new[] { new Vector3(20, 0, 0), new Vector3(20, 0, 20), new Vector3(0, 0, 20) }, new[] { 0, 1, 2, 0, 1 } },
        { "pedestrian", new[] { new Vector3(6, 0, 0), new Vector3(6, 0, 6), new Vector3(0, 0, 6) }, new[] { 0, 1, 2, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void VehiclesAndPedestriansGoRoundTheirLoopsInOrder(string who, Vector3[] loop, int[] order)
    {
        NavAgent agent = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            FlatGrid(rt);
            var points = Points(rt, loop);
            SceneObject o;
            if (who == "car")
            {
                // The vehicle comes with its MoveObjects and NavAgent already on it, while the
                // pedestrian below is put together by hand.
                o = WorldContent.Vehicle(rt, null, "Car", 0);
                o.GetComponent<MoveObjects>()!.points = points;
            }
            else
            {
                o = rt.CreateObject("Walker");
                o.AddComponent<NavAgent>().Speed = 1.5f;
                o.AddComponent<HumanAI>().Points = points;
            }
            agent = o.GetComponent<NavAgent>()!;
        });
        var seen = Destinations(t, agent, order.Length);
        Assert.Equal(order.Select(i => loop[i]), seen);
        // The two kinds differ here: a car has automatic braking off, a pedestrian keeps it on.
        if (who == "car") Assert.False(agent.AutoBraking);
        else Assert.True(agent.AutoBraking);
    }

    /// <summary>
    /// The rows close in on the limit from both sides: it lies between 0.45 and 0.55 m for a car
    /// and between 0.65 and 0.75 m for a pedestrian.
    /// </summary>
    [Theory]
    // Who, and how far from its first point the agent is held.
    [InlineData("car", 0.45f, true)]
    [InlineData("car", 0.55f, false)]
    [InlineData("pedestrian", 0.65f, true)]
    [InlineData("pedestrian", 0.75f, false)]
    public void ThePointCountsAsReachedOnlyInsideTheArrivalDistance(string who, float away, bool reached)
    {
        NavAgent agent = null!;
        // The agent stands at the origin, so the first point is exactly away metres off. The
        // second is 10 m off, far outside either limit, so the index moves on at most once.
        var loop = new[] { new Vector3(away, 0, 0), new Vector3(10, 0, 0) };
        using var t = TestRuntime.WithScene(rt =>
        {
            FlatGrid(rt);
            var points = Points(rt, loop);
            var o = rt.CreateObject("Mover");
            agent = o.AddComponent<NavAgent>();
            // Held still, so the distance stays what the row says.
            agent.Speed = 0f;
            if (who == "car") o.AddComponent<MoveObjects>().points = points;
            else o.AddComponent<HumanAI>().Points = points;
        });
        // Its first frame sends the first point and checks the distance at once.
        t.Frames(1);
        Assert.Equal(reached ? loop[1] : loop[0], agent.Destination);
        t.Frames(1);
        // Held away from the second point, it stays sent there.
        Assert.Equal(reached ? loop[1] : loop[0], agent.Destination);
    }

    /// <summary>
    /// With one point the next index is again 0, so the destination looks the same whether or not
    /// it was sent again. Clearing the path between two frames makes the second sending visible.
    /// </summary>
    [Theory]
    [InlineData("car")]
    [InlineData("pedestrian")]
    public void AOnePointLoopSendsTheSamePointAgainOnArrival(string who)
    {
        NavAgent agent = null!;
        MoveObjects? car = null;
        HumanAI? walker = null;
        using var t = TestRuntime.WithScene(rt =>
        {
            FlatGrid(rt);
            var points = Points(rt, new[] { new Vector3(0.2f, 0, 0) });
            var o = rt.CreateObject("Mover");
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 0f;
            if (who == "car") (car = o.AddComponent<MoveObjects>()).points = points;
            else (walker = o.AddComponent<HumanAI>()).Points = points;
        });
        t.Frames(1);
        // Sent again every frame it stands inside the distance: a fresh plan each time, the index back at 0.
        agent.ResetPath();
        Assert.False(agent.HasDestination);
        t.Frames(1);
        Assert.True(agent.HasDestination);
        Assert.Equal(new Vector3(0.2f, 0, 0), agent.Destination);
        // Just one of the two is set for a row: the car's index is used if there is a car,
        // otherwise the walker's.
        Assert.Equal(0, car?.destPoint ?? walker!.DestPoint);
    }

    private sealed class StopScene : IDisposable
    {
        public TestRuntime T = null!;
        public MoveObjects Car = null!;
        public NavAgent Agent = null!;
        public wheelRotate Spinner = null!;
        public wheelRotate[] Wheels = null!;
        public SceneObject Visitor = null!;
        public void Dispose() => T.Dispose();
    }

    /// <summary>A car driving along +X toward a far point, a lone wheel spinner first in the scene, and a visitor with the tag, well away.</summary>
    private static StopScene Stopping(string tag)
    {
        var s = new StopScene();
        s.T = TestRuntime.WithScene(rt =>
        {
            FlatGrid(rt);
            // Created before the car, so it comes ahead of the car's own wheels in the scene. It
            // is no part of the car, yet the tests expect it to stop and start with it.
            s.Spinner = rt.CreateObject("Spinner").AddComponent<wheelRotate>();
            var car = WorldContent.Vehicle(rt, null, "Car", 1);
            car.Transform.Position = new Vector3(-40, 0, 0);
            car.Transform.LookAt(new Vector3(40, 0, 0));
            s.Car = car.GetComponent<MoveObjects>()!;
            // 90 m ahead of the start, too far to be reached during a test, so a halt cannot be
            // mistaken for an arrival.
            s.Car.points = Points(rt, new[] { new Vector3(50, 0, 0) });
            s.Agent = car.GetComponent<NavAgent>()!;
            // Relies on the vehicle's first four children being its wheels. A change in the order
            // of children breaks this lookup.
            s.Wheels = Enumerable.Range(0, 4).Select(i => car.Children[i].GetComponent<wheelRotate>()!).ToArray();
            s.Visitor = rt.CreateObject("Visitor");
            s.Visitor.Tag = tag;
            s.Visitor.Transform.Position = new Vector3(0, 0, 30);
            var cap = s.Visitor.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.8f;
            // Half the height of 1.8 m, which puts the foot of the capsule at the visitor's own
            // position.
            cap.Center = new Vector3(0, 0.9f, 0);
        });
        return s;
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", true)]
    [InlineData("Untagged", false)]
    [InlineData("Rescue", false)]
    public void AVehicleStopsWithItsWheelsForTheHeroOrAnEnemyInFrontAndDrivesOnWhenTheyLeave(string tag, bool stops)
    {
        using var s = Stopping(tag);
        s.T.Seconds(1f);
        Assert.True(s.Agent.Velocity.X > 1f, "the car is under way");
        // Step in front of the car.
        var nose = s.Car.Transform.Position + s.Car.Transform.Forward * 3.5f;
        s.Visitor.Transform.Position = new Vector3(nose.X, 0, nose.Z);
        // Gives the contact a few frames to take effect before the snapshots below. Taken sooner,
        // they could catch a car that is still rolling.
        s.T.Frames(3);
        var stoppedAt = s.Car.Transform.Position;
        var wheelTurn = s.Wheels[2].Transform.LocalRotation;
        var spinnerTurn = s.Spinner.Transform.LocalRotation;
        s.T.Frames(30);
        if (stops)
        {
            Assert.False(s.Agent.Enabled);
            Assert.All(s.Wheels, w => Assert.False(w.Enabled));
            Assert.False(s.Spinner.Enabled);
            Assert.Equal(stoppedAt, s.Car.Transform.Position);
            Assert.Equal(wheelTurn, s.Wheels[2].Transform.LocalRotation);
            Assert.Equal(spinnerTurn, s.Spinner.Transform.LocalRotation);
        }
        else
        {
            Assert.True(s.Agent.Enabled);
            // A visitor with another tag stands in the same place, so it is the tag that decides
            // and not the contact itself.
            Assert.True(s.Car.Transform.Position.X > stoppedAt.X + 2f, "an untagged visitor does not stop the car");
            Assert.NotEqual(spinnerTurn, s.Spinner.Transform.LocalRotation);
        }

        // Step out of the way.
        s.Visitor.Transform.Position = new Vector3(0, 0, 40);
        s.T.Frames(3);
        // Holds for the tags that do not stop the car as well, since nothing was switched off for
        // them.
        Assert.True(s.Agent.Enabled);
        Assert.All(s.Wheels, w => Assert.True(w.Enabled));
        Assert.True(s.Spinner.Enabled);
        var resumedAt = s.Car.Transform.Position;
        s.T.Frames(60);
        Assert.True(s.Car.Transform.Position.X > resumedAt.X + 2f, "the car drives on");
        Assert.NotEqual(s.Wheels[0].Transform.LocalRotation, Quaternion.Identity);
    }

    [Fact]
    public void AnyOneOfSeveralVisitorsLeavingSetsTheVehicleGoing()
    {
        using var s = Stopping("Player");
        var enemy = s.T.Runtime.CreateObject("Enemy");
        enemy.Tag = "Enemy";
        enemy.Transform.Position = new Vector3(0, 0, -30);
        enemy.AddComponent<SphereCollider>().Radius = 0.4f;
        s.T.Seconds(1f);
        var nose = s.Car.Transform.Position + s.Car.Transform.Forward * 3.5f;
        s.Visitor.Transform.Position = new Vector3(nose.X, 0, nose.Z);
        // 0.6 m to the side of the hero, so both are in front of the car at once.
        enemy.Transform.Position = new Vector3(nose.X, 1, nose.Z + 0.6f);
        s.T.Frames(3);
        Assert.False(s.Agent.Enabled);
        // The enemy alone goes back. The hero is left where he stands.
        enemy.Transform.Position = new Vector3(0, 1, -30);
        s.T.Frames(3);
        // No count of who is still there: the hero stands in front, yet the car is set going.
        Assert.True(s.Agent.Enabled);
    }

    [Fact]
    public void AVehicleWithoutPointsIsSentNowhere()
    {
        NavAgent agent = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            FlatGrid(rt);
            // The points are left unset, so this covers a vehicle as it comes from WorldContent.
            agent = WorldContent.Vehicle(rt, null, "Car", 2).GetComponent<NavAgent>()!;
        });
        t.Frames(30);
        Assert.False(agent.HasDestination);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }
}
