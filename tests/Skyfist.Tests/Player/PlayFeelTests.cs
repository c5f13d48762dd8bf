using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Game.World;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Player;

/// <summary>The hero on the real level 3, steered like a player: speeds, jump, flight and the world's edge.</summary>
[Collection("Allocation checks")]
public class PlayFeelTests
{
    private static (LevelFixture f, SceneObject hero, RigidBody body, SceneObject eye) Level3(Vector3 at)
    {
        var f = new LevelFixture(3);
        f.Gp.Desok();
        var hero = f.Gp.Player!;
        // A fixed eye looking north, so "forward" is known; the street at x = 0 runs north through the city.
        var eye = f.Rt.CreateObject("Eye");
        // The new eye has no rotation and so looks along -Z. It must replace the player camera
        // before any input, since steering is relative to that camera.
        hero.GetComponent<BehaviourManager>()!.PlayerCamera = eye.Transform;
        hero.Transform.Position = at;
        hero.Transform.Rotation = Quaternion.Identity;
        f.Seconds(0.5f);
        return (f, hero, hero.GetComponent<RigidBody>()!, eye);
    }

    /// <summary>
    /// This is the straight-line distance between start and end over the time, without height. A
    /// curved path would give too low a speed.
    /// </summary>
    private static float SpeedOver(LevelFixture f, SceneObject hero, float seconds)
    {
        var a = hero.Transform.Position;
        f.Seconds(seconds);
        var d = hero.Transform.Position - a;
        return new Vector2(d.X, d.Z).Length() / seconds;
    }

    /// <summary>
    /// The third row sprints without Run, so Sprint has to work by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1.6f, 2.4f)]
    [InlineData(true, false, 6f, 8f)]
    [InlineData(false, true, 10f, 13f)]
    public void OnFootTheHeroWalksRunsAndSprintsAtHeroSpeeds(bool run, bool sprint, float least, float most)
    {
        var (f, hero, _, _) = Level3(new Vector3(0, City.GroundHeight, 100));
        using (f)
        {
            f.Rt.Input.Move = new Vector2(0, 1);
            f.Rt.Input.SetButton(VirtualButtons.Run, run);
            f.Rt.Input.SetButton(VirtualButtons.Sprint, sprint);
            // The first 1.5 s are left out so that getting up to speed does not lower the average.
            f.Seconds(1.5f);
            float speed = SpeedOver(f, hero, 1f);
            Assert.InRange(speed, least, most);
            Assert.True(hero.Transform.Position.Z < 100f, "travels where the stick points");
        }
    }

    /// <summary>
    /// The east face of the block south-west of the square (x = -8, up to z = -89): walked into at a
    /// slant, the hero keeps going along it, about as fast as the slant allows, instead of sticking.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.35f)]
    [InlineData(30f, 0.8f)]
    public void OnFootTheHeroSlidesAlongAWallHeWalksIntoAtASlant(float slant, float leastSpeed)
    {
        var (f, hero, _, eye) = Level3(new Vector3(-7.5f, City.GroundHeight + City.PavementHeight, -100f));
        using (f)
        {
            Assert.True(f.Rt.Physics.Raycast(hero.Transform.Position + Axes.Up, -Vector3.UnitX, 1f, Layers.Everything), "the wall is beside him");
            // Toward the wall (west), turned by the slant toward the north end of the face.
            float yaw = 90f + slant;
            eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, yaw * MathF.PI / 180f);
            f.Rt.Input.Move = new Vector2(0, 1);
            f.Seconds(0.5f);
            float z = hero.Transform.Position.Z;
            f.Seconds(1f);
            Assert.True(hero.Transform.Position.X > -8f, "he stays out of the wall");
            Assert.True(hero.Transform.Position.Z - z > leastSpeed, $"along the wall at {hero.Transform.Position.Z - z:F2} m/s");
        }
    }

    [Fact]
    public void AStandingJumpClimbsWellOverAMetreAndAHalf()
    {
        var (f, hero, _, _) = Level3(new Vector3(0, City.GroundHeight, 100));
        using (f)
        {
            float ground = hero.Transform.Position.Y, apex = ground;
            f.Rt.Input.Tap(VirtualButtons.Jump);
            // The highest point is tracked over 90 frames, which must also be enough for the hero
            // to come down again for the last check.
            for (int i = 0; i < 90; i++)
            {
                f.Frames(1);
                apex = MathF.Max(apex, hero.Transform.Position.Y);
            }
            Assert.InRange(apex - ground, 1.5f, 3f);
            Assert.Equal(ground, hero.Transform.Position.Y, 0.05f); // and lands again
        }
    }

    [Fact]
    public void FlightCruisesSprintsAtTwiceThatAndHoversOnceTheStickIsLetGo()
    {
        var (f, hero, body, _) = Level3(new Vector3(0, City.GroundHeight, 118));
        using (f)
        {
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
            f.Rt.Input.Move = new Vector2(0, 1);
            f.Seconds(3f);
            float cruise = body.Velocity.Length();
            Assert.InRange(cruise, 15f, 35f);
            Assert.True(body.Velocity.Z < 0f, "flies where the eye looks");

            f.Rt.Input.SetButton(VirtualButtons.Sprint, true);
            f.Seconds(2.5f);
            float sprint = body.Velocity.Length();
            // The range hangs on the cruise speed just measured: a cruise of 30 accepts 45 to
            // 61.5.
            Assert.InRange(sprint, cruise * 1.5f, MathF.Min(cruise * 2.05f, 80f));

            f.Rt.Input.Move = Vector2.Zero;
            f.Rt.Input.SetButton(VirtualButtons.Sprint, false);
            f.Seconds(2.5f);
            // Coming to rest with gravity still off is what makes this a hover and not a landing.
            Assert.True(body.Velocity.Length() < 1f, $"still {body.Velocity.Length()} m/s after letting go");
            Assert.False(body.UseGravity);
        }
    }

    [Theory]
    // how long R (or C) is held, seconds; how far the hero may end up from where he hovered, metres
    [InlineData(0.15f, false, 0.05f, 0.5f)] // a tap: a small step, for a ring a little higher
    [InlineData(0.15f, true, 0.05f, 0.5f)]
    [InlineData(0.4f, false, 0.4f, 1.5f)]
    [InlineData(1.0f, true, 5f, 11f)]     // held: a real climb
    public void RiseAndSinkTapsMoveALittleAndStopWithoutCoasting(float held, bool sink, float least, float most)
    {
        var (f, hero, body, _) = Level3(new Vector3(0, City.GroundHeight, 100));
        using (f)
        {
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
            f.Rt.Input.SetButton(VirtualButtons.Rise, true);
            f.Seconds(1.5f); // up clear of the street first
            f.Rt.Input.SetButton(VirtualButtons.Rise, false);
            f.Seconds(3f);
            Assert.True(MathF.Abs(body.Velocity.Y) < 0.3f, $"hovering at {body.Velocity.Y} m/s");
            float from = hero.Transform.Position.Y;
            var button = sink ? VirtualButtons.Sink : VirtualButtons.Rise;
            f.Rt.Input.SetButton(button, true);
            f.Seconds(held);
            f.Rt.Input.SetButton(button, false);
            float atRelease = hero.Transform.Position.Y;
            f.Seconds(0.5f);
            Assert.True(MathF.Abs(body.Velocity.Y) < 0.5f, $"still {body.Velocity.Y:0.00} m/s half a second after letting go");
            f.Seconds(2.5f);
            float moved = (hero.Transform.Position.Y - from) * (sink ? -1f : 1f);
            float coast = (hero.Transform.Position.Y - atRelease) * (sink ? -1f : 1f);
            Assert.InRange(moved, least, most);
            Assert.True(coast < 0.5f + 0.15f * (moved - coast), $"coasted {coast:0.00} m on after letting go");
        }
    }

    [Theory]
    // degrees into the facade from flying straight along it, height over the street, metres
    [InlineData(60f, 2.5f)]
    [InlineData(75f, 2.5f)]
    [InlineData(45f, 6f)]
    [InlineData(60f, 1.2f)]
    public void FlyingLowIntoAFacadeSlidesAlongItInsteadOfSticking(float into, float height)
    {
        var (f, hero, body, eye) = Level3(new Vector3(0, City.GroundHeight, 100));
        using (f)
        {
            // The long facade east of the street through the middle of the city (it ends some 12 m north).
            var from = new Vector3(0f, City.GroundHeight + height, 100f);
            Assert.True(f.Rt.Physics.Raycast(from, Vector3.UnitX, 60f, 1 << Skyfist.Engine.Core.Layers.Environment, out var wall), "no facade east of the street");
            var start = new Vector3(wall.Point.X - 2.5f, City.GroundHeight + height, 100f);
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
            hero.Transform.Position = start;
            body.Velocity = Vector3.Zero;
            eye.Transform.Rotation = Angles.FromEulerDegrees(0f, -into, 0f); // north, turned toward the facade
            f.Rt.Input.Move = new Vector2(0, 1);
            f.Seconds(0.5f);
            float z0 = hero.Transform.Position.Z;
            f.Seconds(0.75f);
            float along = (z0 - hero.Transform.Position.Z) / 0.75f;
            Assert.True(hero.Transform.Position.X < wall.Point.X, "went through the facade");
            // What the push has along the facade, at the cruise of about 22 m/s: pressed against it, most of that is kept.
            float free = MathF.Cos(into * Angles.Deg2Rad) * 22f;
            Assert.True(along > 0.8f * free, $"{along:0.0} m/s along the facade, flying {into}° into it {height} m up (free: {free:0.0})");
        }
    }

    [Fact]
    public void RiseAndSinkClimbAndDiveWithoutTheStick()
    {
        var (f, hero, body, _) = Level3(new Vector3(0, City.GroundHeight, 100));
        using (f)
        {
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
            f.Rt.Input.SetButton(VirtualButtons.Rise, true);
            f.Seconds(2f);
            Assert.True(body.Velocity.Y > 10f, $"rising at {body.Velocity.Y}");
            // Rise is released before Sink is pressed, so only one of them acts. The two seconds
            // must turn a climb of more than 10 into a dive of more than 10.
            f.Rt.Input.SetButton(VirtualButtons.Rise, false);
            f.Rt.Input.SetButton(VirtualButtons.Sink, true);
            f.Seconds(2f);
            Assert.True(body.Velocity.Y < -10f, $"sinking at {body.Velocity.Y}");
            // On foot the controls do nothing and the ground drag is back: a fall is not slowed.
            f.Rt.Input.SetButton(VirtualButtons.Sink, false);
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
            Assert.True(body.Drag < 0.1f);
        }
    }

    [Theory]
    // Where the hero starts flying, where it looks (yaw, pitch): it ends at the side (within a step), under the ceiling.
    [InlineData(0f, 60f, 0f, 10f)]     // north and up: held at the side and the ceiling
    [InlineData(100f, 40f, -90f, 0f)]  // east
    [InlineData(0f, 60f, 180f, -5f)]   // south, over the harbour, diving
    public void SprintFlightTowardTheEdgeIsHeldInsideTheWorldAndLandsOnGround(float x, float y, float yaw, float pitch)
    {
        var (f, hero, body, eye) = Level3(new Vector3(x, City.GroundHeight + y, 0));
        using (f)
        {
            // Yaw 0 looks along -Z, -90 along +X and 180 along +Z; a positive pitch looks up.
            eye.Transform.Rotation = Angles.FromEulerDegrees(pitch, yaw, 0);
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Frames(2);
            f.Rt.Input.Move = new Vector2(0, 1);
            f.Rt.Input.SetButton(VirtualButtons.Sprint, true);
            f.Seconds(12f);
            var p = hero.Transform.Position;
            // The larger of |X| and |Z| tells how near the closest side is, so one check serves
            // all three directions. The lower bound of 140 proves that the hero really reached the
            // edge.
            Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) is > 140f and <= WorldEdge.HalfSize + 0.1f, $"at {p}");
            Assert.True(p.Y <= City.GroundHeight + WorldEdge.Ceiling + 0.1f, $"at {p}");

            // The stick and Sprint are released before the tap that ends flight, so the hero drops
            // without being steered.
            f.Rt.Input.Move = Vector2.Zero;
            f.Rt.Input.SetButton(VirtualButtons.Sprint, false);
            f.Rt.Input.Tap(VirtualButtons.Fly);
            f.Seconds(8f);
            p = hero.Transform.Position;
            var bounds = hero.GetComponent<WorldBounds>()!;
            // The expected floor is asked for at the hero's final Z, because the southern run ends
            // over the harbour and not over the street.
            Assert.Equal(bounds.FloorAt(p.Z), p.Y, 0.2f);
            // No rescue may have happened: the edge itself must hold the hero, not the recovery
            // from below the ground.
            Assert.Equal(0, bounds.Rescues);
        }
    }

    [Fact]
    public void AHeroBelowTheGroundIsPutBackOnTop()
    {
        var (f, hero, body, _) = Level3(new Vector3(0, City.GroundHeight, 100));
        using (f)
        {
            // Past every collider, as through a seam.
            hero.Transform.Position = new Vector3(-150, -30, 140);
            // The downward speed makes the test stricter, since a hero put back on top but still
            // falling fast could sink again.
            body.Velocity = new Vector3(0, -40, 0);
            f.Frames(2);
            var p = hero.Transform.Position;
            Assert.True(p.Y >= WorldEdge.HarbourBedTop - 0.1f, $"at {p}");
            // Two frames have passed, so a count of one also shows that the rescue does not repeat
            // once the hero is back up.
            Assert.Equal(1, hero.GetComponent<WorldBounds>()!.Rescues);
            f.Seconds(1f);
            // At Z = 140 the ground is the harbour bed, and a second later the hero must be
            // resting on it.
            Assert.Equal(WorldEdge.HarbourBedTop, hero.Transform.Position.Y, 0.2f);
        }
    }

    [Fact]
    public void FlyingRoundTheCityAllocatesNothing()
    {
        using var f = new LevelFixture(3);
        f.Gp.Desok();
        var input = f.Rt.Input;
        f.Frames(5);
        input.Tap(VirtualButtons.Fly);
        // The ids are looked up once here, so the measured loop sets its buttons by number.
        int rise = input.ButtonId(VirtualButtons.Rise), sprint = input.ButtonId(VirtualButtons.Sprint);
        int frame = 0;
        // The frame counter lives outside this function, so each call carries on the pattern where
        // the last one stopped. Rise is held for 60 of every 300 frames, Sprint for 199 of every
        // 400, and the view turns for 50 of every 500.
        void Fly(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Circling and climbing, now and then sprinting and looking about: the camera follows, the edge may hold.
                input.Move = new Vector2(0.3f, 1f);
                input.SetButton(rise, frame % 300 < 60);
                input.SetButton(sprint, frame % 400 > 200);
                input.Look = frame % 500 < 50 ? new Vector2(3f, 0f) : Vector2.Zero;
                f.Rt.Step(Skyfist.Tests.Support.TestRuntime.Frame);
            }
        }
        // These 500 frames pass through each input pattern at least once, so first-time
        // allocations fall outside the measurement.
        Fly(500);
        long bytes = Skyfist.Tests.Support.Allocations.Least(() => Fly(300));
        Assert.Equal(0, bytes);
        // Without this check a hero who had dropped out of flight could pass with a zero that says
        // nothing about flying.
        Assert.True(f.Gp.Player!.GetComponent<FlyBehaviour>()!.Flying);
    }
}
