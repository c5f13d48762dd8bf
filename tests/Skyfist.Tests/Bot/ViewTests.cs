using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Bot;
using Skyfist.Game.Enemies;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Bot;

/// <summary>The bot's read-out holds what a player sees and nothing more.</summary>
[Collection("Allocation checks")]
public sealed class ViewTests
{
    private const int Environment = 1 << Layers.Environment;

    /// <summary>Level 1 a few seconds in, with one gangster to move about and the rest sent far off.</summary>
    private static (LevelFixture F, EnemyAI Gangster, CameraView Camera) Scene()
    {
        var f = Standing(1);
        var gangsters = f.Gp.L1!.GetComponentsInChildren<EnemyAI>();
        for (int i = 1; i < gangsters.Count; i++) f.Rt.Destroy(gangsters[i].Owner);
        f.Frames(1);
        return (f, gangsters[0], CameraView.FindMain(f.Rt)!);
    }

    /// <summary>The level with its briefing read, the HUD up and the hero standing on the street.</summary>
    private static LevelFixture Standing(int level)
    {
        var f = new LevelFixture(level);
        f.Frames(5);
        // Past the briefing, so the level's time runs, and past the arrival, so the HUD is up.
        f.Gp.Desok();
        for (int i = 0; i < 60 * 30 && f.Gp.GamePnl is not { ActiveInHierarchy: true }; i++) f.Frames(1);
        // And down on the street, standing.
        var hero = f.Gp.Player!.Transform;
        for (int i = 0, still = 0; i < 60 * 30 && still < 30; i++)
        {
            float y = hero.Position.Y;
            f.Frames(1);
            still = MathF.Abs(hero.Position.Y - y) < 1e-3f ? still + 1 : 0;
        }
        return f;
    }

    private static View Look(LevelFixture f)
    {
        var view = new View(f.Rt, new Screen(f.Rt));
        view.Update();
        return view;
    }

    private static bool SeesInSight(View view, object key)
    {
        foreach (var s in view.Things.ToArray())
            if (ReferenceEquals(s.Key, key) && s.By == SeenBy.Sight) return true;
        return false;
    }

    /// <summary>Puts the gangster's middle at <paramref name="point"/>.</summary>
    private static void Place(EnemyAI g, Vector3 point) => g.Transform.Position = point - new Vector3(0, 0.9f, 0);

    [Fact]
    public void AFigureIsSeenInFrontNearAndInTheOpenOnlyNotBehindTheCameraBeyondTheHazeOrBehindABuilding()
    {
        var (f, g, cam) = Scene();
        using var _ = f;
        var eye = cam.Transform.Position;
        var ahead = cam.Transform.Forward;

        // A clear line ahead for the near case, and a line that meets a building for the hidden one.
        Vector3? open = null, walled = null;
        float wall = 0f;
        for (int a = -20; a <= 20 && (open is null || walled is null); a += 2)
        {
            var dir = Vector3.Normalize(Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Axes.Up, a * MathF.PI / 180f)));
            bool hit = f.Rt.Physics.Raycast(eye, dir, 90f, Environment, out var h);
            if (!hit && open is null && !f.Rt.Physics.Raycast(eye, dir, 12f, Environment)) open = dir;
            if (hit && h.Distance > 6f && walled is null)
            {
                walled = dir;
                wall = h.Distance;
            }
            if (open is null && (!hit || h.Distance > 14f)) open = dir;
        }
        Assert.NotNull(open);

        Place(g, eye + open!.Value * 10f);
        Assert.True(SeesInSight(Look(f), g.Owner), "a gangster 10 m ahead in the open is not seen");

        Place(g, eye - ahead * 10f);
        Assert.False(SeesInSight(Look(f), g.Owner), "a gangster behind the camera is seen");

        Place(g, eye + ahead * (View.SightRange + 40f));
        // The map moves its dots in the late pass.
        f.Frames(1);
        var far = Look(f);
        Assert.False(SeesInSight(far, g.Owner), "a gangster beyond the haze is seen");

        Assert.NotNull(walled);
        Place(g, eye + walled!.Value * (wall + 6f));
        Assert.False(SeesInSight(Look(f), g.Owner), "a gangster behind a building is seen");

        // Far off and never seen: at most a dot on the map's rim, which gives a way to go, not a place.
        foreach (var s in far.Things.ToArray())
            if (ReferenceEquals(s.Key, g.Owner)) Assert.True(s.By == SeenBy.Bearing, $"the far gangster shows as {s.By}");
    }

    [Fact]
    public void AFigureBehindTheCameraIsADotOnTheMapWhereItStandsAndOneSeenIsRememberedUntilItsPlaceIsSeenEmpty()
    {
        var (f, g, cam) = Scene();
        using var _ = f;
        var hero = f.Gp.Player!.Transform.Position;
        var back = -cam.Transform.Forward;
        back.Y = 0f;
        back = Vector3.Normalize(back);
        g.Transform.Position = hero + back * 25f + new Vector3(6f, 0f, 0f);
        // The map places its dots in the late pass.
        f.Frames(1);
        var view = Look(f);
        var dots = view.Things.ToArray().Where(s => ReferenceEquals(s.Key, g.Owner)).ToList();
        Assert.True(dots.Count == 1, $"things {string.Join(";", view.Things.ToArray().Select(t => t.Kind + "/" + t.By))}, timescale {f.Rt.Time.TimeScale}");
        var dot = dots[0];
        Assert.Equal(SeenBy.Map, dot.By);
        Assert.Equal(Seen.EnemyDot, dot.Kind);
        var off = new Vector2(dot.Position.X - g.Transform.Position.X, dot.Position.Z - g.Transform.Position.Z).Length();
        Assert.True(off < 1.5f, $"the dot is read {off:0.0} m from the gangster");

        // Seen in the open; gone off while the camera looks the other way: remembered where it stood.
        var orbit = f.Gp.tpsooo!;
        var open = cam.Transform.Position + cam.Transform.Forward * 8f;
        Place(g, open);
        view.Update();
        Assert.True(SeesInSight(view, g.Owner));
        var stood = g.Transform.Position;
        g.Transform.Position = hero + back * 200f;
        orbit.Yaw += 180f;
        f.Frames(30);
        view.Update();
        Assert.True(view.TryFind(g.Owner, out var memory), "the gangster seen a moment ago is forgotten");
        Assert.Equal((SeenBy.Memory, Seen.Gangster), (memory.By, memory.Kind));
        Assert.True(Vector3.Distance(stood, memory.Position) < 0.01f);

        // Looking back at the spot, empty: put out of mind; only its dot on the map's rim is left.
        orbit.Yaw -= 180f;
        f.Frames(30);
        view.Update();
        if (view.TryFind(g.Owner, out var still)) Assert.Equal(SeenBy.Bearing, still.By);
    }

    [Fact]
    public void AnInjuredPersonFarOffToTheSideIsTheArrowsWayAndDistanceAndWhatItsBadgeShows()
    {
        using var f = Standing(3);
        var cam = CameraView.FindMain(f.Rt)!;
        var injured = f.Rt.FindWithTag("Rescue")!;
        var hero = f.Gp.Player!.Transform.Position;
        var right = cam.Transform.Right;
        right.Y = 0f;
        right = Vector3.Normalize(right);
        // Past the map's reach, a quarter turn to the right: no dot inside the map, no sight of it.
        injured.Transform.Position = hero + right * 110f;
        f.Frames(2);
        var view = Look(f);
        Assert.True(view.TryFind(injured, out var s), "no arrow toward the injured person");
        Assert.Equal((SeenBy.Arrow, Seen.Injured), (s.By, s.Kind));
        var seen = new Vector2(s.Position.X - hero.X, s.Position.Z - hero.Z);
        Assert.InRange(seen.Length(), 105f, 115f);
        Assert.True(Vector2.Dot(seen, new Vector2(right.X, right.Z)) > 0.5f * seen.Length(), $"the arrow is read as {seen}, not to the right");
    }

    [Fact]
    public void TheNoviceTakesInWhatItSeesThreeTenthsOfASecondLate()
    {
        var (f, g, cam) = Scene();
        using var _ = f;
        var view = new View(f.Rt, new Screen(f.Rt)) { Delay = Skill.Novice.ReactionSeconds };
        g.Owner.SetActive(false);
        for (int i = 0; i < 30; i++)
        {
            view.Update();
            f.Frames(1);
        }
        // It steps into the open; the novice sees it only once 0.3 s have gone by.
        g.Owner.SetActive(true);
        int frames = 0;
        for (; frames < 60; frames++)
        {
            Place(g, cam.Transform.Position + cam.Transform.Forward * 8f);
            view.Update();
            if (SeesInSight(view, g.Owner)) break;
            f.Frames(1);
        }
        Assert.True(frames is >= 17 and <= 20, $"seen after {frames} frames");

        // Frames so short that the kept frames do not reach 0.3 s back: as late as they reach, not blind.
        var quick = new View(f.Rt, new Screen(f.Rt)) { Delay = Skill.Novice.ReactionSeconds };
        int seenAfter = -1;
        for (int i = 0; i < 200 && seenAfter < 0; i++)
        {
            Place(g, cam.Transform.Position + cam.Transform.Forward * 8f);
            quick.Update();
            if (SeesInSight(quick, g.Owner)) seenAfter = i;
            f.T.Frames(1, 1f / 500f);
        }
        Assert.InRange(seenAfter, 0, 80);
    }

    [Fact]
    public void LookingAtTheScreenEachFrameAllocatesNothing()
    {
        var (f, g, cam) = Scene();
        using var _ = f;
        var view = new View(f.Rt, new Screen(f.Rt)) { Delay = Skill.Novice.ReactionSeconds };
        Place(g, cam.Transform.Position + cam.Transform.Forward * 8f);
        for (int i = 0; i < 120; i++)
        {
            view.Update();
            f.Frames(1);
        }
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 30; i++) view.Update();
        });
        Assert.Equal(0, bytes);
    }
}
