/*
 * Checks which trigger and collision events the physics world reports, to which objects, and how
 * often. Scenes attach a ContactLog to the objects of interest; it records lines such as "enter
 * Zone", "exit Zone" and "hit Ground", each naming the other side. The tests then run time
 * forward, change something where needed, and compare whole logs, so a missing, repeated or
 * misdirected event fails as well as a wrong one. Logs are not cleared during a test, so later
 * counts include earlier events.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Finds the log by object name, so the names within one scene have to be distinct.
    /// </summary>
    private static ContactLog LogOf(Runtime rt, string name) => rt.FindByName(name)!.GetComponent<ContactLog>()!;

    [Fact]
    public void BodyFallingThroughATriggerEntersOnceLeavesOnceThenHitsTheGround()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Log<ContactLog>(Ground(rt).Owner);
            Log<ContactLog>(StaticBox(rt, "Zone", new Vector3(0, 3.5f, 0), new Vector3(2, 1, 2), trigger: true).Owner);
            Log<ContactLog>(Ball(rt, "Ball", new Vector3(0, 6, 0)).Owner);
        });
        t.Seconds(2.5f);
        var ball = LogOf(t.Runtime, "Ball");
        // The ball reaches the ground after about 1.1 s and rests for the remaining time, so this
        // also shows that a lasting contact is reported once and not in every step.
        Assert.Equal(new[] { "enter Zone", "exit Zone", "hit Ground" }, ball.Lines);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, LogOf(t.Runtime, "Zone").Lines);
        Assert.Equal(new[] { "hit Ball" }, LogOf(t.Runtime, "Ground").Lines);
        // Reported in the step the shapes first overlap and first part: the ball's bottom just passed
        // the zone's top (y 4), its top just passed the zone's bottom (y 3). One step moves it < 0.15.
        Assert.InRange(ball.Heights[0], 4.5f - 0.15f, 4.5f);
        Assert.InRange(ball.Heights[1], 2.5f - 0.15f, 2.5f);
    }

    [Fact]
    public void CollisionReportsContactPointsNormalsAndImpactSpeedToBothSides()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Log<ContactLog>(Ground(rt).Owner);
            // Placed away from the origin, so that contact points given in local instead of world
            // coordinates would be noticed.
            Log<ContactLog>(Ball(rt, "Ball", new Vector3(2, 3, -1)).Owner);
        });
        t.Seconds(1.5f);
        var ball = LogOf(t.Runtime, "Ball");
        var ground = LogOf(t.Runtime, "Ground");
        Assert.Equal(new[] { "hit Ground" }, ball.Lines);
        Assert.NotEmpty(ball.LastContacts);
        foreach (var c in ball.LastContacts)
        {
            Assert.True(Vector3.Distance(c.Point, new Vector3(2, 0, -1)) < 0.1f, $"contact at {c.Point}");
            // The normal points towards the side that receives the report: up for the ball, and
            // down for the ground in the check after this loop.
            Assert.True(Vector3.Dot(c.Normal, Axes.Up) > 0.99f, $"normal {c.Normal}");
            Assert.True(c.Separation <= 0.01f);
        }
        Assert.True(ground.LastContacts.TrueForAll(c => Vector3.Dot(c.Normal, -Axes.Up) > 0.99f));
        Assert.Equal("Ground", ball.LastCollisionObject!.Name);
        Assert.Equal("Ball", ground.LastCollisionObject!.Name);
        // Falling 2.5 m: about 7 m/s downward, relative to the ground.
        Assert.InRange(ball.LastRelativeVelocity.Y, -7.5f, -6.5f);
        // Each side gets its own velocity relative to the other, so the two reports differ only in
        // sign.
        Assert.Equal(-ball.LastRelativeVelocity, ground.LastRelativeVelocity);
    }

    /// <summary>
    /// The first three take the ball out of the world and the last takes out the zone, which
    /// decides who must hear the exit.
    /// </summary>
    public enum Leave { DeactivateObject, DestroyObject, DisableCollider, DeactivateTrigger }

    [Theory]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateTrigger)]
    public void LeavingTheWorldInsideATriggerGivesTheExitToTheSideThatStays(Leave how)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Log<ContactLog>(StaticBox(rt, "Zone", new Vector3(0, 5, 0), new Vector3(3, 3, 3), trigger: true).Owner);
            Log<ContactLog>(Ball(rt, "Ball", new Vector3(0, 5, 0), gravity: false).Owner);
        });
        t.Frames(3);
        // Both logs are fetched while their objects are still in the scene. The references stay
        // usable afterwards, even for a ball that has been destroyed.
        var zone = LogOf(t.Runtime, "Zone");
        var ball = LogOf(t.Runtime, "Ball");
        Assert.Equal(new[] { "enter Ball" }, zone.Lines);
        Assert.Equal(1, t.Runtime.Physics.TriggerPairCount);

        var ballObj = t.Runtime.FindByName("Ball")!;
        var zoneObj = t.Runtime.FindByName("Zone")!;
        switch (how)
        {
            case Leave.DeactivateObject: ballObj.SetActive(false); break;
            case Leave.DestroyObject: t.Runtime.Destroy(ballObj); break;
            case Leave.DisableCollider: ballObj.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Leave.DeactivateTrigger: zoneObj.SetActive(false); break;
        }
        t.Frames(5);
        // The pair has to be forgotten as well as reported; a leftover one would stop the overlap
        // from counting as new when the object returns.
        Assert.Equal(0, t.Runtime.Physics.TriggerPairCount);
        // Picks the roles for the checks below. For DestroyObject the zone stays and must log
        // "exit Ball", while the ball must log no exit at all.
        var (stays, leaves, gone) = how == Leave.DeactivateTrigger ? (ball, zone, "Zone") : (zone, ball, "Ball");
        Assert.Equal(1, stays.Count("exit " + gone));
        Assert.Equal(0, leaves.Lines.Count(l => l.StartsWith("exit")));

        if (how == Leave.DestroyObject) return;
        // Back in the world, still overlapping: a fresh enter.
        switch (how)
        {
            case Leave.DeactivateObject: ballObj.SetActive(true); break;
            case Leave.DisableCollider: ballObj.GetComponent<SphereCollider>()!.Enabled = true; break;
            case Leave.DeactivateTrigger: zoneObj.SetActive(true); break;
        }
        t.Frames(3);
        // One enter from the start and one from the return, as the log still holds both.
        Assert.Equal(2, zone.Count("enter Ball"));
    }

    [Fact]
    public void ASleepingBodyStaysInsideItsTriggerUntilItMovesOut()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            // The pad fills the heights 0 to 0.5 and the resting ball 0 to 1, so they overlap for
            // as long as the ball lies there.
            Log<ContactLog>(StaticBox(rt, "Pad", new Vector3(0, 0.25f, 0), new Vector3(2, 0.5f, 2), trigger: true).Owner);
            Ball(rt, "Ball", new Vector3(0, 0.5f, 0));
        });
        t.Seconds(3);
        var ball = t.Runtime.FindByName("Ball")!.GetComponent<RigidBody>()!;
        var pad = LogOf(t.Runtime, "Pad");
        Assert.True(ball.IsSleeping);
        // Falling asleep must neither end the overlap nor report it again.
        Assert.Equal(new[] { "enter Ball" }, pad.Lines);
        // At x 6 the ball is far outside the pad, which ends at x 1. Writing the Transform has to
        // be noticed even though the body sleeps.
        ball.Transform.Position = new Vector3(6, 0.5f, 0);
        t.Frames(3);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, pad.Lines);
    }

    [Fact]
    public void LayerCollisionMatrixLetsLayersPassThroughEachOther()
    {
        // The layer index is known only once the runtime exists, so the callback fills it in and
        // the checks below read it through the captured variable.
        int ghost = -1;
        using var t = TestRuntime.WithScene(rt =>
        {
            ghost = rt.State.Layers.Index("PhysicsTestGhost");
            Log<ContactLog>(Ground(rt).Owner);
            // Spans the heights 2.5 to 3.5: above the solid ball, whose top starts at 1.5, and
            // across the path of the ghost, which falls from 5.
            Log<ContactLog>(StaticBox(rt, "Zone", new Vector3(0, 3, 0), new Vector3(10, 1, 10), trigger: true, layer: "Environment").Owner);
            Ball(rt, "Solid", new Vector3(-2, 1, 0));
            var g = Ball(rt, "Ghost", new Vector3(2, 5, 0));
            g.Owner.Layer = ghost;
            rt.Physics.SetLayerCollision(ghost, Layers.Environment, false);
        });
        t.Seconds(2);
        var solid = t.Runtime.FindByName("Solid")!.Transform;
        var ghostT = t.Runtime.FindByName("Ghost")!.Transform;
        Assert.Equal(0.5f, solid.Position.Y, 1);
        // Two seconds of free fall cover nearly 20 m, so a ghost that nothing stopped is far below
        // this limit.
        Assert.True(ghostT.Position.Y < -5f, $"the ghost fell through, at {ghostT.Position.Y}");
        Assert.Equal(new[] { "hit Solid" }, LogOf(t.Runtime, "Ground").Lines);
        Assert.Empty(LogOf(t.Runtime, "Zone").Lines); // the solid ball never reached it, the ghost passes unseen
        Assert.False(t.Runtime.Physics.GetLayerCollision(ghost, Layers.Environment));

        // A body already resting stops touching when its layer is cut off, and when it changes layer.
        t.Runtime.Physics.SetLayerCollision(Layers.Default, Layers.Environment, false);
        t.Seconds(0.5f);
        // Free fall from 0.5 takes the ball to about -0.7 in half a second. A contact kept from
        // before the change would still hold it up.
        Assert.True(solid.Position.Y < 0f, "the resting ball dropped through");
        t.Runtime.Physics.SetLayerCollision(Layers.Default, Layers.Environment, true);
    }

    /// <summary>
    /// Here the matrix is set from the start and only the object's layer changes, so the contact
    /// must be checked again when Layer is assigned to a body already at rest.
    /// </summary>
    [Fact]
    public void ChangingTheLayerOfARestingBodyDropsItsContact()
    {
        int ghost = -1;
        using var t = TestRuntime.WithScene(rt =>
        {
            ghost = rt.State.Layers.Index("PhysicsTestGhost");
            Ground(rt);
            Ball(rt, "Ball", new Vector3(0, 0.5f, 0));
            rt.Physics.SetLayerCollision(ghost, Layers.Environment, false);
        });
        t.Seconds(2);
        var ball = t.Runtime.FindByName("Ball")!;
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        ball.Layer = ghost;
        t.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    /// <summary>
    /// Parent moves the whole hero and Child only the fist's local position. Both take the fist
    /// along the same path through the world, so the same events are expected.
    /// </summary>
    public enum Mover { Parent, Child }

    /// <summary>
    /// A hero body with a trigger fist on a child object: the fist rides its own kinematic body, hits
    /// reach the fist's own components, and it never reports the hero's own capsule.
    /// </summary>
    [Theory]
    [InlineData(Mover.Parent)]
    [InlineData(Mover.Child)]
    public void TriggerOnAMovingChildEntersStaticTriggersAndBodies(Mover mover)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var hero = Capsule(rt, "Hero", new Vector3(0, 5, 0));
            hero.UseGravity = false;
            Log<ContactLog>(hero.Owner);
            var fist = rt.CreateObject("Fist", hero.Owner);
            fist.Transform.LocalPosition = new Vector3(0.7f, 1.3f, 0); // above the capsule's top
            fist.AddComponent<SphereCollider>().Radius = 0.2f;
            fist.GetComponent<SphereCollider>()!.IsTrigger = true;
            Log<ContactLog>(fist);
            var sensor = rt.CreateObject("Sensor", hero.Owner); // inside the hero's own capsule all along
            sensor.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
            sensor.AddComponent<SphereCollider>().Radius = 0.3f;
            sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
            Log<ContactLog>(sensor);
            Log<ContactLog>(StaticBox(rt, "Pickup", new Vector3(1.5f, 6.3f, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true).Owner);
            Log<ContactLog>(Ball(rt, "Enemy", new Vector3(3.2f, 6.3f, 0), gravity: false).Owner);
        });
        t.Frames(2);
        var fistLog = LogOf(t.Runtime, "Fist");
        Assert.Empty(fistLog.Lines);
        var heroObj = t.Runtime.FindByName("Hero")!;
        var fistObj = t.Runtime.FindByName("Fist")!;
        // The collider still counts as belonging to the hero's body, which is how game code can
        // tell whose fist it is.
        Assert.Same(heroObj.GetComponent<RigidBody>(), fistObj.GetComponent<SphereCollider>()!.AttachedRigidBody);

        // The fist starts at x 0.7 and touches the enemy at 3.2 - 0.5 - 0.2 = 2.5, which takes
        // about 36 moves of 0.05. The limit of 60 only ends a failing run, and stopping at the
        // first enter keeps an exit out of the log.
        for (int i = 0; i < 60 && fistLog.Count("enter Enemy") == 0; i++)
        {
            if (mover == Mover.Parent) heroObj.Transform.Position += new Vector3(0.05f, 0, 0);
            else fistObj.Transform.LocalPosition += new Vector3(0.05f, 0, 0);
            t.Runtime.Step(Step);
        }
        Assert.Equal(new[] { "enter Pickup", "exit Pickup", "enter Enemy" }, fistLog.Lines);
        Assert.Equal(new[] { "enter Fist", "exit Fist" }, LogOf(t.Runtime, "Pickup").Lines);
        Assert.Equal(new[] { "enter Fist" }, LogOf(t.Runtime, "Enemy").Lines);
        Assert.Empty(LogOf(t.Runtime, "Hero").Lines); // the fist is not part of the hero's body
        Assert.Empty(LogOf(t.Runtime, "Sensor").Lines); // nor does a hit-box meet its own hero's capsule
        // The fist sits where its transform is: near the enemy's surface when it entered.
        float fistX = fistObj.Transform.Position.X;
        // The lower bound is the place of first touch. The overlap is noticed at most one move of
        // 0.05 later, and the last 0.01 is for rounding.
        Assert.InRange(fistX, 3.2f - 0.5f - 0.2f, 3.2f - 0.5f - 0.2f + 0.06f);
    }

    [Fact]
    public void PartsOfABodyReportToTheBodysObjectAndTheirOwn()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Log<ContactLog>(StaticBox(rt, "Zone", new Vector3(0, 3, 0), new Vector3(4, 0.5f, 4), trigger: true).Owner);
            Ground(rt);
            var body = rt.CreateObject("Body");
            body.Transform.Position = new Vector3(0, 5, 0);
            // With its rotation frozen the body lands flat on the foot, which the resting height
            // below depends on.
            body.AddComponent<RigidBody>().FreezeRotation = true;
            Log<ContactLog>(body);
            var foot = rt.CreateObject("Foot", body);
            foot.Transform.LocalPosition = new Vector3(0, -1, 0);
            foot.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
            Log<ContactLog>(foot);
            var sensor = body.AddComponent<SphereCollider>();
            sensor.Radius = 0.3f;
            sensor.IsTrigger = true;
        });
        t.Seconds(2);
        var foot = t.Runtime.FindByName("Foot")!;
        // The body rests on its foot: the box's bottom on the ground.
        Assert.Equal(1.1f, t.Runtime.FindByName("Body")!.Transform.Position.Y, 1);
        Assert.Same(t.Runtime.FindByName("Body")!.GetComponent<RigidBody>(), foot.GetComponent<BoxCollider>()!.AttachedRigidBody);
        var bodyLog = LogOf(t.Runtime, "Body");
        // Foot and sensor both crossed the zone; the foot's trigger news also reach its own object.
        Assert.Equal(2, bodyLog.Count("enter Zone"));
        Assert.Equal(2, bodyLog.Count("exit Zone"));
        // Only the foot can hit the ground, as the sensor is a trigger.
        Assert.Equal(1, bodyLog.Count("hit Ground"));
        // The foot's own object hears of triggers but not of the landing: the collision goes to
        // the object that holds the body.
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, LogOf(t.Runtime, "Foot").Lines);
        // The zone names the object each collider sits on, so the sensor appears as Body. Both
        // sides are sorted because only the set of events matters here, not the order in which the
        // parts crossed.
        Assert.Equal(new[] { "enter Foot", "enter Body", "exit Foot", "exit Body" }.Order(), LogOf(t.Runtime, "Zone").Lines.Order());
    }
    /// <summary>Like a beam: a collider with no body, moved by game code every frame.</summary>
    [Fact]
    public void ABodilessColliderMovedByGameCodeTouchesBodiesAndTriggersOnItsWay()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Log<ContactLog>(StaticBox(rt, "Beam", new Vector3(-4, 5, 0), new Vector3(0.6f, 0.2f, 0.2f)).Owner);
            Log<ContactLog>(StaticBox(rt, "Zone", new Vector3(-1.5f, 5, 0), new Vector3(0.5f, 2, 2), trigger: true).Owner);
            Log<ContactLog>(Ball(rt, "Enemy", new Vector3(1, 5, 0), gravity: false).Owner);
        });
        // The beam's front is 0.3 ahead of its centre, so it enters the zone once x passes -2.05,
        // leaves after -0.95 and reaches the enemy's surface after 0.2. Sixty moves end at 0.8,
        // beyond all three.
        var beam = t.Runtime.FindByName("Beam")!.Transform;
        for (int i = 0; i < 60; i++)
        {
            beam.Position += new Vector3(0.08f, 0, 0);
            t.Runtime.Step(1f / 60f);
        }
        // Neither the beam nor the zone has a body, yet the moving one must still report the
        // overlap.
        Assert.Equal(new[] { "enter Zone", "exit Zone", "hit Enemy" }, LogOf(t.Runtime, "Beam").Lines);
        Assert.Equal(new[] { "hit Beam" }, LogOf(t.Runtime, "Enemy").Lines);
        Assert.Equal(-4f + 60 * 0.08f, beam.Position.X, 3); // moved only by its own code
        var enemy = t.Runtime.FindByName("Enemy")!.GetComponent<RigidBody>()!;
        Assert.True(enemy.Transform.Position.X > 1.2f, $"pushed aside to {enemy.Transform.Position.X}");
    }

    /// <summary>
    /// Its type name is part of the expected log line, so renaming it breaks the test that uses it.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheOthersStillHearOfTheContact()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var zone = StaticBox(rt, "Zone", new Vector3(0, 5, 0), new Vector3(3, 3, 3), trigger: true).Owner;
            // Added before the ContactLog, so that where hooks run in the order they were added,
            // the log comes after the throw and shows that the rest are still called.
            zone.AddComponent<Thrower>();
            Log<ContactLog>(zone);
            Log<ContactLog>(Ball(rt, "Ball", new Vector3(0, 5, 0), gravity: false).Owner);
        });
        t.Frames(3);
        Assert.Equal(new[] { "enter Ball" }, LogOf(t.Runtime, "Zone").Lines);
        Assert.Equal(new[] { "enter Zone" }, LogOf(t.Runtime, "Ball").Lines);
        // The line must name the component, the hook, the object and the exception, so that a
        // failing hook can be traced from the log alone.
        Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("Thrower.OnTriggerEntered on 'Zone' threw InvalidOperationException: boom"));
    }
}
