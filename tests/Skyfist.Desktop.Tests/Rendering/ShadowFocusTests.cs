using System.Numerics;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.Core;

namespace Skyfist.Desktop.Tests.Rendering;

/// <summary>Where the sun's shadowed squares are centred for a view, and what of the view falls in them.</summary>
public sealed class ShadowFocusTests
{
    private const float Ground = 10f, Ahead = 19.2f, Reach = 120f, Still = 130f, Moving = 64f;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -0.9f, -0.4f));

    public static TheoryData<string, Vector3, Vector3> Views => new()
    {
        { "on foot along a street", new Vector3(60, 12, -30), new Vector3(-1, -0.15f, -0.2f) },
        { "from 100 m, looking down the city", new Vector3(0, 110, 90), new Vector3(0, -100, -130) },
        { "straight down from a roof", new Vector3(20, 60, 20), new Vector3(0.01f, -1, 0) },
        { "flying level, facing the sun", new Vector3(-40, 50, -40), new Vector3(0.7f, 0, 0.7f) },
        { "looking up at a tower", new Vector3(30, 11, 30), new Vector3(0.3f, 0.9f, 0.1f) },
    };

    /// <summary>Where a ray from the eye meets the ground within reach, if it does.</summary>
    private static Vector3? OnGround(Vector3 eye, Vector3 ray)
    {
        if (ray.Y > -1e-3f) return null;
        var p = eye + ray * ((Ground - eye.Y) / ray.Y);
        return Vector3.Distance(new Vector3(eye.X, Ground, eye.Z), p) <= Reach ? p : null;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void TheGroundTheViewLooksAtIsShadowedByBothMaps(string view, Vector3 eye, Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var focus = ShadowMap.FocusFor(eye, forward, Ground, Ahead, Reach);
        float still = ShadowMap.ExtentFor(Still, eye.Y - Ground);
        Assert.Equal(Ground, focus.Y);
        // The view's middle and a spread of rays round it (a 60° view, 16:9), where they meet the ground.
        var right = Vector3.Normalize(Vector3.Cross(forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Axes.Up));
        var up = Vector3.Cross(right, forward);
        int seen = 0, shadowed = 0;
        bool middle = true;
        for (float sx = -0.5f; sx <= 0.5f; sx += 0.125f)
            for (float sy = -0.5f; sy <= 0.5f; sy += 0.125f)
            {
                var ray = Vector3.Normalize(forward + right * (sx * 2f * 0.577f * 16f / 9f) + up * (sy * 2f * 0.577f));
                if (OnGround(eye, ray) is not { } p) continue;
                seen++;
                if (ShadowMap.InSquare(focus, still, Sun, p)) shadowed++;
                if (sx == 0 && sy == 0) middle = ShadowMap.InSquare(focus, Moving, Sun, p) && ShadowMap.InSquare(focus, still, Sun, p);
            }
        Assert.True(middle, $"{view}: the ground in the middle of the view is outside a map");
        // Of the ground in view within reach, the still map holds most.
        Assert.True(shadowed * 2 >= seen, $"{view}: {shadowed} of {seen} points of ground in view are shadowed");
    }

    [Fact]
    public void AFocusDoesNotRunAwayWithALevelView()
    {
        var eye = new Vector3(5, 40, 5);
        var level = ShadowMap.FocusFor(eye, Vector3.UnitX, Ground, Ahead, Reach);
        Assert.Equal(new Vector3(5 + Ahead, Ground, 5), level);
        var down = ShadowMap.FocusFor(eye, -Axes.Up, Ground, Ahead, Reach);
        Assert.Equal(new Vector3(5, Ground, 5), down);
    }
}
