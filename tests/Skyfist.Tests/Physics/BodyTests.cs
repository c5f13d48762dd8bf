/*
 * Checks how a RigidBody answers forces, gravity, drag, friction and moves made by game code. Each
 * test builds a small scene in the callback of TestRuntime.WithScene, looks its bodies up, and
 * advances time with Steps, Frames or Seconds before it compares poses and velocities. Several
 * expected values are computed from the shared Step constant, so they follow the step length. A
 * pose can be read from the body or from its Transform, and the tests rely on a step bringing the
 * two together.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class BodyTests
{
    /// <summary>Adds a force in its own physics-step hook, as flight does each step.</summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force;
        public ForceMode Mode;
        /// <summary>
        /// Hook runs that may still push. The count drops on every run, so a value of 1 pushes in
        /// the first step and no longer in the second.
        /// </summary>
        public int Steps;

        protected internal override void OnPhysicsStep()
        {
            // The body is looked up on the same object, so a Pusher has to sit beside a RigidBody.
            if (Steps-- > 0) GetComponent<RigidBody>()!.AddForce(Force, Mode);
        }
    }

    /// <summary>
    /// The impulse is multiplied by the mass here and divided by it in the body, so the mass
    /// cancels. For mass 0.5 and height 2.5 the impulse is 1.25 and the speed gained is 1.25 / 0.5
    /// = 2.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(80f, 1f)]
    [InlineData(0.5f, 2.5f)]
    public void JumpImpulseGivesExactlyTheJumpHeightOfUpwardVelocityAtOnce(float mass, float jumpHeight)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Capsule(rt, "Hero", new Vector3(0, 1, 0)).Mass = mass;
        });
        t.Frames(60); // standing
        var rb = t.Runtime.FindFirst<RigidBody>()!;
        Assert.InRange(rb.Velocity.Y, -0.05f, 0.05f);
        // Standing may leave a speed of up to 0.05, while the next check is exact to five
        // decimals, so the leftover is measured and added to the expected value.
        var before = rb.Velocity.Y;
        rb.AddForce(Axes.Up * jumpHeight * rb.Mass, ForceMode.Impulse);
        // No step has run since AddForce, so an impulse has to change Velocity within the call
        // itself.
        Assert.Equal(before + jumpHeight, rb.Velocity.Y, 5);
        float y = rb.Transform.Position.Y;
        Steps(t.Runtime, 4);
        Assert.True(rb.Transform.Position.Y > y + 0.02f, "the hero left the ground");
    }

    /// <summary>Two bodies of different mass, gravity off, one step of the same push each.</summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 8f, 10f * Step / 2f, 10f * Step / 8f)]
    [InlineData(ForceMode.Acceleration, 2f, 8f, 10f * Step, 10f * Step)]
    [InlineData(ForceMode.Impulse, 2f, 8f, 10f / 2f, 10f / 8f)]
    [InlineData(ForceMode.VelocityChange, 2f, 8f, 10f, 10f)]
    public void ForceModesScaleByMassAndStepAsNamed(ForceMode mode, float massA, float massB, float expectedA, float expectedB)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            foreach (var (name, mass, x) in new[] { ("A", massA, -5f), ("B", massB, 5f) })
            {
                var rb = Ball(rt, name, new Vector3(x, 10, 0), mass: mass, gravity: false);
                rb.Owner.AddComponent(new Pusher { Force = Vector3.UnitX * 10f, Mode = mode, Steps = 1 });
            }
        });
        Steps(t.Runtime, 1); // the push is added in the step's own hook and must act in that step
        var a = t.Runtime.FindByName("A")!.GetComponent<RigidBody>()!;
        var b = t.Runtime.FindByName("B")!.GetComponent<RigidBody>()!;
        // Force and Acceleration act over one step and carry the factor Step; the other two apply
        // in full. Force and Impulse also divide by mass: as an Impulse, the push of 10 gives A 10
        // / 2 = 5 and B 10 / 8 = 1.25.
        Assert.Equal(expectedA, a.Velocity.X, 5);
        Assert.Equal(expectedB, b.Velocity.X, 5);
        Steps(t.Runtime, 1);
        Assert.Equal(expectedA, a.Velocity.X, 5); // nothing more once the push stops
        // Two steps at the full new speed. The velocity changes before the position does, so the
        // step that takes the push already moves the ball by expectedA * Step.
        Assert.Equal(-5f + expectedA * 2 * Step, a.Transform.Position.X, 4);
    }

    [Fact]
    public void GravityOffHoldsABodyAndOnAgainDropsItEvenAfterItSlept()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Ball(rt, "Ball", new Vector3(0, 0.5f, 0));
            Ball(rt, "Floater", new Vector3(5, 3, 0), gravity: false);
        });
        var ball = t.Runtime.FindByName("Ball")!.GetComponent<RigidBody>()!;
        var floater = t.Runtime.FindByName("Floater")!.GetComponent<RigidBody>()!;
        t.Seconds(3);
        Assert.Equal(3f, floater.Transform.Position.Y, 4);
        Assert.True(ball.IsSleeping, "the resting ball fell asleep");

        // Lift the sleeping ball off the ground with gravity off: it stays where it was put.
        ball.UseGravity = false;
        ball.Transform.Position = new Vector3(0, 4, 0);
        t.Seconds(2);
        Assert.Equal(4f, ball.Transform.Position.Y, 4);
        // Two more motionless seconds give the ball time to fall asleep in mid-air, so that
        // switching gravity on has to set a resting body moving again.
        t.Seconds(2);
        ball.UseGravity = true;
        floater.UseGravity = true;
        // Half a second of free fall is about 1.2 m, which takes the ball from 4 to about 2.8 and
        // the floater from 3 to about 1.8, both well below their limits.
        t.Seconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 3.5f, $"the ball fell, at {ball.Transform.Position.Y}");
        Assert.True(floater.Transform.Position.Y < 2.5f, $"the floater fell, at {floater.Transform.Position.Y}");
        t.Seconds(3);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void DragSlowsPerSecondWhateverTheStep(float drag)
    {
        using var t = TestRuntime.WithScene(rt => Ball(rt, "Ball", new Vector3(0, 10, 0), gravity: false).Drag = drag);
        var rb = t.Runtime.FindFirst<RigidBody>()!;
        rb.Velocity = new Vector3(10, 0, 0);
        Steps(t.Runtime, 50);
        // Each step divides the speed by 1 + drag * Step. With drag 0 the divisor is 1 and the
        // speed stays at 10.
        float expected = 10f / MathF.Pow(1f + drag * Step, 50);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // Compares with the continuous law exp(-drag) for one second, which fits only while fifty
        // steps last about that long. Stepwise division slows a little less than the exponential,
        // hence the wider margin above.
        if (drag > 0) Assert.InRange(rb.Velocity.X, 10f * MathF.Exp(-drag) * 0.95f, 10f * MathF.Exp(-drag) * 1.2f);
    }

    [Fact]
    public void TransformMovesBetweenStepsTeleportTheBodyAndStepsWriteBack()
    {
        using var t = TestRuntime.WithScene(rt => Ball(rt, "Ball", new Vector3(0, 10, 0), gravity: false));
        var rb = t.Runtime.FindFirst<RigidBody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(t.Runtime, 5);
        Assert.Equal(5 * Step, rb.Transform.Position.X, 4);
        // Written to the Transform and not to the body: the next step must take over this pose
        // before it moves anything, or it would write the old one back.
        rb.Transform.Position = new Vector3(20, 3, 0);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, 1f);
        Steps(t.Runtime, 1);
        Assert.Equal(20 + Step, rb.Position.X, 4); // moved from the new place, velocity kept
        Assert.Equal(3f, rb.Position.Y, 4);
        Assert.Equal(rb.Position, rb.Transform.Position);
        Assert.True(Quaternion.Dot(rb.Rotation, Quaternion.CreateFromAxisAngle(Axes.Up, 1f)) > 0.9999f);
    }

    /// <summary>
    /// Up.Y is the cosine of the tilt, so the limit of 0.9999 allows less than one degree. The
    /// quarter turn is about the up axis and leaves Up.Y at 1, which is why the same limit can be
    /// checked again after MoveRotation.
    /// </summary>
    [Fact]
    public void FrozenRotationStaysUprightUnderAnOffCentreHitAndTurnsOnlyByMoveRotation()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Capsule(rt, "Hero", new Vector3(0, 1, 0));
            Ball(rt, "Rock", new Vector3(-3, 1.8f, 0), radius: 0.3f, mass: 20f, gravity: false);
        });
        var hero = t.Runtime.FindByName("Hero")!.GetComponent<RigidBody>()!;
        var rock = t.Runtime.FindByName("Rock")!.GetComponent<RigidBody>()!;
        rock.Velocity = new Vector3(15, 0, 0); // strikes the hero's shoulder
        t.Seconds(1.5f);
        Assert.True(hero.Transform.Up.Y > 0.9999f, $"up is {hero.Transform.Up}");

        var turn = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        hero.MoveRotation(turn);
        Steps(t.Runtime, 1);
        Assert.True(Quaternion.Dot(hero.Transform.Rotation, turn) > 0.9999f);
        Assert.True(hero.Transform.Up.Y > 0.9999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyAtRestTurnedOrMovedByGameCodeShowsItOnItsTransform(bool move)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Capsule(rt, "Hero", new Vector3(0, 1, 0)).FreezeRotation = true;
        });
        var hero = t.Runtime.FindByName("Hero")!.GetComponent<RigidBody>()!;
        t.Seconds(3f); // settled on the ground: nothing moves it any more
        // A precondition of the test: the move or turn must be the only thing that changes the
        // pose, so that a body at rest cannot be skipped when poses are written back.
        Assert.True(hero.Velocity.Length() < 1e-3f, $"still moving at {hero.Velocity}");
        var turn = Quaternion.CreateFromAxisAngle(Axes.Up, 0.3f);
        var to = hero.Position + new Vector3(0.2f, 0f, 0f);
        if (move) hero.MovePosition(to);
        else hero.MoveRotation(turn);
        Steps(t.Runtime, 1);
        // A hero that had not turned would fail clearly: the dot product for a missed turn of 0.3
        // radians is cos(0.15), about 0.989.
        if (move) Assert.Equal(to.X, hero.Transform.Position.X, 3);
        else Assert.True(Quaternion.Dot(hero.Transform.Rotation, turn) > 0.9999f, $"turned {hero.Transform.Rotation}");
    }

    [Fact]
    public void KinematicMovePositionTravelsThereAndPushesWhatIsInTheWay()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var pusher = Capsule(rt, "Pusher", new Vector3(-2, 5, 0));
            pusher.IsKinematic = true;
            Ball(rt, "Ball", new Vector3(0, 5, 0), gravity: false);
        });
        var pusher = t.Runtime.FindByName("Pusher")!.GetComponent<RigidBody>()!;
        var ball = t.Runtime.FindByName("Ball")!.GetComponent<RigidBody>()!;
        for (int i = 1; i <= 50; i++)
        {
            // The target is computed from the start point, so no error adds up: the last one is -2
            // + 50 * 0.05 = 0.5. One step follows each call, so a target is reached before the
            // next is set.
            pusher.MovePosition(new Vector3(-2 + i * 0.05f, 5, 0));
            Steps(t.Runtime, 1);
        }
        Assert.Equal(0.5f, pusher.Transform.Position.X, 4);
        // The height stays exact although the capsule is pushing a ball, as contacts must not move
        // a kinematic body.
        Assert.Equal(5f, pusher.Transform.Position.Y, 4);
        Assert.True(ball.Transform.Position.X > 1f, $"the ball was pushed to {ball.Transform.Position.X}");
        Assert.True(ball.Velocity.X > 0.5f);
    }

    /// <summary>A capsule sent sliding over the ground: a contact takes the smaller friction of its two bodies.</summary>
    [Theory]
    [InlineData(RigidBody.DefaultFriction, 0f, 3.5f)]
    [InlineData(0f, 3.9f, 4.01f)]
    public void ASlidingBodyKeepsItsSpeedOnlyWhenItsFrictionIsZero(float friction, float least, float most)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Capsule(rt, "Slider", new Vector3(0, 1.01f, 0)).Friction = friction;
        });
        var rb = t.Runtime.FindFirst<RigidBody>()!;
        Steps(t.Runtime, 20); // settled on the ground, which keeps the default
        // The speed is set only after settling, so the landing cannot take any of it and ground
        // friction alone decides what is left.
        rb.Velocity = new Vector3(4f, 0, 0);
        Steps(t.Runtime, 25);
        Assert.InRange(rb.Velocity.X, least, most);
    }
}
