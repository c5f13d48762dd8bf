using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Player;

/// <summary>The sideways keys in flight, on the real level 4 with its own camera: in the open and along a wall.</summary>
public class FlightTurnTests
{
    [Theory]
    // side (-1 left, +1 right), along a wall (the wall on the right), forward held
    [InlineData(-1f, false, true)]
    [InlineData(1f, false, true)]
    [InlineData(-1f, false, false)]
    [InlineData(-1f, true, true)]   // away from the wall
    [InlineData(1f, true, true)]    // into it
    [InlineData(1f, true, false)]
    public void TheSidewaysKeysTurnTheFlight(float side, bool wall, bool forward)
    {
        using var f = new LevelFixture(4);
        f.Gp.Desok();
        var hero = f.Gp.Player!;
        var cam = f.Rt.FindFirst<OrbitCamera>()!;
        var fly = hero.GetComponent<FlyBehaviour>()!;
        // North up the street at x = 0; the block east of it has its wall a few metres off.
        const float y = 15f, z = 72f;
        float x = 0f;
        if (wall)
        {
            Assert.True(f.Rt.Physics.Raycast(new Vector3(0, y, 60f), Axes.Right, 20f, 1 << Layers.Environment, out var hit));
            x = hit.Point.X - 0.9f;
        }
        hero.Transform.Position = new Vector3(x, y, z);
        f.Rt.Input.Tap(VirtualButtons.Fly);
        f.Frames(3);
        Assert.True(fly.Flying);
        cam.Yaw = 0f;
        cam.VerticalAngle = 0f;
        // At the precise speed, so the wall lasts.
        f.Rt.Input.SetButton(VirtualButtons.Run, true);
        f.Rt.Input.Move = new Vector2(0, 1);
        f.Seconds(2f);
        f.Rt.Input.Move = new Vector2(side, forward ? 1f : 0f);
        float before = cam.Yaw;
        f.Seconds(0.5f);
        float turned = Angles.DeltaDegrees(before, cam.Yaw);
        // Yaw turns left when it grows: A (left) turns it up, D down.
        Assert.True(MathF.Sign(turned) == -MathF.Sign(side) && MathF.Abs(turned) > 0.75f * fly.turnRate * 0.5f,
            $"turned {turned:0.0}° in half a second at {hero.Transform.Position}");
    }
}
