/*
 * Plays the hero through real levels by setting the stick and buttons on the runtime's input,
 * letting time pass, then reading the behaviours and the rigid body. LocomotionTests covers speed,
 * turning, jumps and the fall on death, while FlightTests covers taking off, thrust and landing.
 * Each class has a helper that loads a level, calls Desok, lets the hero settle for half a second
 * and hands back the fixture with the parts to inspect. The caller owns that fixture and disposes
 * it with a using block. Tests that count or measure physics advance with Step(0.02f) instead of
 * whole frames.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Game.World;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Player;

public class LocomotionTests
{
    // Level 4 has no intro flight, so the hero is in the player's hands from the start.
    private static (LevelFixture f, MoveBehaviour move, RigidBody body) Hero(int level = 4)
    {
        // The fixture is returned undisposed, so the calling test has to wrap it in using before
        // it does anything else.
        var f = new LevelFixture(level);
        f.Gp.Desok();
        f.Seconds(0.5f); // settle on the ground
        var hero = f.Gp.Player!;
        return (f, hero.GetComponent<MoveBehaviour>()!, hero.GetComponent<RigidBody>()!);
    }

    /// <summary>
    /// The stick picks a speed but does not scale it: half a stick with run gives the full 1.0.
    /// Sprint wins when both buttons are held, and no button gives a speed at rest. The last row,
    /// 0.05 and -0.1, is too small a push to count as moving.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false, 0f)]
    [InlineData(0f, 1f, false, false, 0.15f)]
    [InlineData(0.5f, 0f, true, false, 1.0f)]
    [InlineData(0f, 1f, true, true, 2.0f)]
    [InlineData(0f, 0f, true, true, 0f)]
    [InlineData(0.05f, -0.1f, false, false, 0f)]
    public void TheSpeedValueFollowsTheStickAndTheRunAndSprintControls(float h, float v, bool run, bool sprint, float expected)
    {
        var (f, move, _) = Hero();
        using (f)
        {
            f.Rt.Input.Move = new Vector2(h, v);
            f.Rt.Input.SetButton(VirtualButtons.Run, run);
            f.Rt.Input.SetButton(VirtualButtons.Sprint, sprint);
            f.Frames(3);
            // The comparison is exact, so the value must have reached its target within three
            // frames and not still be easing toward it.
            Assert.Equal(expected, move.SpeedValue);
        }
    }

    /// <summary>
    /// The limit applies to each axis by itself and includes 0.9. The corner (-0.9, 0.9) is about
    /// 1.27 long and still lets the step run, while 0.95 on one axis stops it. The last row shows
    /// that the sign does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.9f, 0f, true)]
    [InlineData(-0.9f, 0.9f, true)]
    [InlineData(0.95f, 0f, false)]
    [InlineData(0.2f, -1f, false)]
    public void TheReorientationStepRunsOnlyWhileNeitherAxisIsBeyondNinetyPercent(float h, float v, bool runs)
    {
        var (f, move, _) = Hero();
        using (f)
        {
            var manager = move.Owner.GetComponent<BehaviourManager>()!;
            f.Rt.Input.Move = new Vector2(h, v);
            // One frame with the new stick goes by before the count is read, so steps made under
            // the old input stay out of the difference.
            f.Frames(1);
            long before = manager.ReorientSteps;
            f.Rt.Step(0.02f);
            f.Rt.Step(0.02f);
            // Each Step(0.02f) yields one physics step, so two calls add either 2 or nothing.
            Assert.Equal(runs ? 2 : 0, manager.ReorientSteps - before);
        }
    }

    [Fact]
    public void TurningFollowsTheCameraRelativeStick()
    {
        var (f, move, body) = Hero();
        using (f)
        {
            var camera = move.Owner.GetComponent<BehaviourManager>()!.PlayerCamera!;
            f.Rt.Input.Move = new Vector2(1, 0);
            f.Seconds(2f);
            // Stick right turns the hero toward the camera's right.
            var right = Vector3.Normalize(camera.Right with { Y = 0 });
            // Forward is -Z, so turning that axis by the body's rotation gives the way the hero
            // faces. The camera's right is also read after the two seconds, so the check holds
            // even if the camera has moved meanwhile.
            var facing = Vector3.Transform(-Vector3.UnitZ, body.Rotation);
            Assert.True(Angles.Between(facing, right) < 10f, $"facing {facing}, stick right {right}");
        }
    }

    [Fact]
    public void AJumpAskedForInMidAirHappensOnLanding()
    {
        var (f, move, body) = Hero();
        using (f)
        {
            // A drop of 2.5 m takes about 0.7 s (the root of 2 * 2.5 / 9.81), so the hero is still
            // in the air when the jump is asked for and lands well within the 1.5 s below.
            body.Owner.Transform.Position += new Vector3(0, 2.5f, 0);
            f.Frames(3);
            f.Rt.Input.Tap(VirtualButtons.Jump);
            f.Frames(2);
            // The request must outlive the frame of the tap, and nothing may be logged before the
            // landing.
            Assert.True(move.JumpRequested);
            Assert.DoesNotContain(MoveBehaviour.JumpLogLine, f.Rt.Log.Lines);
            f.Seconds(1.5f);
            Assert.Contains(MoveBehaviour.JumpLogLine, f.Rt.Log.Lines);
            // Exactly one line shows that the landing uses the request up; one left standing would
            // make him jump again.
            Assert.Single(f.Rt.Log.Lines, l => l == MoveBehaviour.JumpLogLine);
        }
    }

    [Fact]
    public void AJumpGivesExactlyTheJumpHeightOfUpwardSpeedAtOnce()
    {
        var (f, move, body) = Hero();
        using (f)
        {
            f.Rt.Input.Tap(VirtualButtons.Jump);
            // The peak over six steps is kept because the step in which the tap takes effect is
            // not fixed. Gravity takes 9.81 * 0.02, about 0.196 m/s, off the launch speed within
            // that step.
            float best = 0;
            for (int i = 0; i < 6; i++)
            {
                f.Rt.Step(0.02f);
                best = MathF.Max(best, body.Velocity.Y);
            }
            // The impulse lands at once; the step it lands in then takes its gravity off.
            Assert.Equal(move.jumpHeight - 9.81f * 0.02f, best, 2);
        }
    }

    [Fact]
    public void TheFallenHeroLiesOnTheStreetNotUnderIt()
    {
        // The death posture reshapes the capsule; shaped wrong, the body sank through the street and
        // the world's floor kept putting it back, again and again until the fail panel.
        var (f, move, body) = Hero();
        using (f)
        {
            var bounds = body.Owner.GetComponent<WorldBounds>()!;
            f.Gp.Health!.Damage(1000);
            f.Seconds(4f);
            // The height alone would also be right if the world's floor had just lifted him back,
            // so the count of rescues must stay at zero too.
            Assert.Equal(0, bounds.Rescues);
            Assert.Equal(City.GroundHeight, body.Owner.Transform.Position.Y, 0.2f);
        }
    }

    [Fact]
    public void StandingOnAnythingButTheEnvironmentGivesNoJump()
    {
        var (f, move, body) = Hero();
        using (f)
        {
            var crate = f.Rt.CreateObject("Crate");
            crate.Layer = Layers.Default;
            // The crate is 3 m high with its middle 1.5 m up, so its top is 3 m above the ground.
            // The hero starts 5 cm over it and drops onto it.
            crate.Transform.Position = new Vector3(30, City.GroundHeight + 1.5f, 30);
            crate.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
            body.Owner.Transform.Position = new Vector3(30, City.GroundHeight + 3.05f, 30);
            f.Seconds(0.5f);
            // He is standing on something solid, but its layer is Default, which does not count as
            // ground.
            Assert.False(move.IsGrounded());
            f.Rt.Input.Tap(VirtualButtons.Jump);
            f.Seconds(0.5f);
            // The jump is held back rather than dropped: the request stays open for as long as he
            // has no proper ground.
            Assert.True(move.JumpRequested);
            Assert.DoesNotContain(MoveBehaviour.JumpLogLine, f.Rt.Log.Lines);
        }
    }
}

public class FlightTests
{
    /// <summary>
    /// Starts level 3 with the hero looking along the eye, where a positive pitch is up and the
    /// heading stays north (-Z). Pass takeOff: false to keep him on the ground and press the fly
    /// key in the test itself.
    /// </summary>
    private static (LevelFixture f, FlyBehaviour fly, RigidBody body, SceneObject eye) Flying(float pitchUp, bool takeOff = true)
    {
        var f = new LevelFixture(3);
        f.Gp.Desok();
        f.Seconds(0.5f);
        var hero = f.Gp.Player!;
        // A fixed eye instead of the orbiting camera, so the flight direction is known.
        var eye = f.Rt.CreateObject("Eye");
        eye.Transform.Rotation = Angles.FromEulerDegrees(pitchUp, 0, 0);
        hero.GetComponent<BehaviourManager>()!.PlayerCamera = eye.Transform;
        if (takeOff)
        {
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
        }
        return (f, hero.GetComponent<FlyBehaviour>()!, hero.GetComponent<RigidBody>()!, eye);
    }

    /// <summary>
    /// Starts from rest on each call so that results can be compared: five steps are a tenth of a
    /// second of push. The stick and sprint stay as set afterwards, which is why each call sets
    /// both.
    /// </summary>
    private static Vector3 VelocityAfter(LevelFixture f, RigidBody body, Vector2 stick, bool sprint, int steps = 5)
    {
        body.Velocity = Vector3.Zero;
        f.Rt.Input.Move = stick;
        f.Rt.Input.SetButton(VirtualButtons.Sprint, sprint);
        for (int i = 0; i < steps; i++) f.Rt.Step(0.02f);
        return body.Velocity;
    }

    [Fact]
    public void LookingThirtyDegreesUpPushesThirtyDegreesUp()
    {
        var (f, fly, body, _) = Flying(30f);
        using (f)
        {
            Assert.True(fly.Flying);
            // With gravity on, the velocity would bend downward and the angle below would come out
            // under 30.
            Assert.False(body.UseGravity);
            var v = VelocityAfter(f, body, new Vector2(0, 1), sprint: false);
            // The rise over the full length is the sine of the climb: a velocity along (0, 0.5,
            // -0.87) gives 30 degrees. The check rounds to whole degrees.
            float elevation = MathF.Asin(v.Y / v.Length()) * Angles.Rad2Deg;
            Assert.Equal(30f, elevation, 0);
        }
    }

    [Fact]
    public void SidewaysStickGivesNoForceAndSprintDoublesIt()
    {
        var (f, _, body, _) = Flying(0f);
        using (f)
        {
            Assert.True(VelocityAfter(f, body, new Vector2(1, 0), sprint: false).Length() < 0.05f);
            float plain = VelocityAfter(f, body, new Vector2(0, 1), sprint: false).Length();
            float sprinting = VelocityAfter(f, body, new Vector2(0, 1), sprint: true).Length();
            // Both runs start from rest and last equally long, so the ratio of speeds is the ratio
            // of the pushes.
            Assert.Equal(2f, sprinting / plain, 1);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(11, false)]
    [InlineData(12, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void TheFlyKeyTakesOffOnlyWhereTheLevelShowsTheFlyButton(int level, bool offered)
    {
        using var f = new LevelFixture(level);
        f.Gp.Desok();
        f.Frames(2);
        // The intro aircraft hand the hero over first.
        var intro = f.Rt.FindFirst<IntroLock>();
        // Waits at most 40 s of game time. The pattern is also false when the level has no
        // IntroLock, so such levels go straight on.
        for (int i = 0; i < 40 && intro is { Locked: true }; i++) f.Seconds(1f);
        Assert.False(intro is { Locked: true });
        f.Seconds(0.5f);
        var fly = f.Gp.Player!.GetComponent<FlyBehaviour>()!;
        Assert.Equal(offered, f.Gp.Fly!.ActiveSelf);
        f.Rt.Input.Tap(VirtualButtons.Fly);
        f.Frames(2);
        Assert.Equal(offered, fly.Flying);
        // The line of keys names the fly key only where it does something.
        var keys = f.Rt.FindByName("Controls")!.GetComponent<Skyfist.Engine.UI.Label>()!.Text;
        // The leading space means that only a word beginning with "fly" in lower case counts.
        Assert.Equal(offered, keys.Contains(" fly", StringComparison.Ordinal));
    }

    [Fact]
    public void TakingOffFromTheGroundLiftsTheHeroLandingInTheAirDoesNot()
    {
        var (f, fly, body, _) = Flying(0f, takeOff: false);
        using (f)
        {
            float y = body.Owner.Transform.Position.Y;
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(1);
            // Taking off moves him up by a metre within a single frame.
            Assert.Equal(y + 1f, body.Owner.Transform.Position.Y, 1);
            Assert.True(fly.isFlying);
            Assert.True(fly.flyCollider!.ActiveSelf);

            body.Owner.Transform.Position += new Vector3(0, 20, 0);
            // These frames let him hover at the new height before it is noted, far from any
            // ground.
            f.Frames(2);
            float high = body.Owner.Transform.Position.Y;
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(1);
            Assert.False(fly.isFlying);
            // At most the old height, not equal to it: gravity is back and may already have pulled
            // him down a little.
            Assert.True(body.Owner.Transform.Position.Y <= high + 0.01f);
            Assert.True(body.UseGravity);
            Assert.False(fly.flyCollider.ActiveSelf);
        }
    }
}
