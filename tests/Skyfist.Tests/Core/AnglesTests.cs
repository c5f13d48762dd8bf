/*
 * Checks that a yaw computed from a direction, turned back into a rotation, carries the forward
 * and right axes onto that direction and its right.
 */
using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Tests.Core;

public class AnglesTests
{
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(3f, 5f, -4f)] // the height is ignored
    [InlineData(-0.2f, 0f, 2f)]
    public void TheYawOfADirectionTurnsForwardOntoItAndRightOntoItsRight(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        // Height is dropped before normalising, since yaw can only reach level directions: (3, 5,
        // -4) becomes (0.6, 0, -0.8), still of length 1.
        var level = Vector3.Normalize(direction with { Y = 0f });
        var turn = Angles.FromEulerDegrees(0f, Angles.YawOf(direction), 0f);

        AssertNear(level, Vector3.Transform(Axes.Forward, turn));
        AssertNear(Vector3.Normalize(Angles.RightOf(direction)), Vector3.Transform(Axes.Right, turn));
        Assert.InRange(Angles.YawOf(direction), -180f, 180f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
