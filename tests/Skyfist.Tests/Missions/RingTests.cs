using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Effects;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using static Skyfist.Tests.Missions.MissionScene;

namespace Skyfist.Tests.Missions;

/// <summary>Rings as a flier meets them: the one marked next, the pull onto the axis, the precise speed and the burst.</summary>
[Collection("Allocation checks")]
public sealed class RingTests
{
    private static readonly Vector3 Through = -Vector3.UnitZ;

    [Theory]
    // offset from the hoop's centre (x sideways, z in front of it, the way through being -z), velocity; pulled toward the axis
    [InlineData(2f, 6f, 0f, -8f, true)]      // in front, flying in: pulled
    [InlineData(-3f, 1f, 0f, -8f, true)]     // close to the plane, other side
    [InlineData(5f, 6f, 0f, -8f, false)]     // too far off the axis
    [InlineData(2f, 15f, 0f, -8f, false)]    // too far in front
    [InlineData(2f, 6f, 0f, 8f, false)]      // flying away from the hoop
    [InlineData(2f, 6f, -8f, -2f, false)]    // mostly across the face
    [InlineData(2f, -6f, 0f, 8f, true)]      // behind, flying in the other way: either way counts
    [InlineData(0f, 6f, 0f, -8f, false)]     // on the axis already
    [InlineData(3f, 8f, 0.5f, 0f, true)]     // hovering in front, drifting a little
    [InlineData(3f, 8f, 0f, 3f, false)]      // backing away
    public void ThePullActsOnlyOnTheWayInWithinAFewMetres(float x, float z, float vx, float vz, bool pulled)
    {
        var change = RingPull.Default.Change(new Vector3(x, 0, z), new Vector3(vx, 0, vz), Through, 0.02f);
        if (!pulled)
        {
            Assert.Equal(Vector3.Zero, change);
            return;
        }
        Assert.True(change.X * x < 0f, $"{change} does not point at the axis");
        Assert.Equal(0f, change.Z, 1e-5f); // the speed through is the player's
        Assert.True(change.Length() <= RingPull.Default.Accel * 0.02f + 1e-5f, "a nudge, not a snap");
    }

    [Theory]
    [InlineData(4.4f, 0f)]
    [InlineData(0.4f, 0f)]
    [InlineData(3f, 2.5f)]    // already drifting toward the axis, faster than the pull would
    [InlineData(3f, -1f)]     // drifting away
    public void PulledOntoTheAxisTheGapShrinksAndNeverCrosses(float gap, float drift)
    {
        var pull = RingPull.Default;
        var at = new Vector3(gap, 0, 13f);
        var v = new Vector3(-drift, 0, -8f);
        const float dt = 0.02f;
        float last = gap;
        bool shrinking = false;
        for (int step = 0; step < 80; step++)
        {
            v += pull.Change(at, v, Through, dt);
            v *= 1f - 2f * dt; // the air drag of flight
            at += v * dt;
            Assert.True(at.X >= 0f, $"crossed the axis at step {step}: {at}");
            if (at.X < last) shrinking = true;
            else Assert.False(shrinking && at.X > last + 1e-4f, $"the gap grew again at step {step}");
            last = at.X;
        }
        Assert.True(last < gap * 0.4f, $"still {last} m off after the approach");
    }

    /// <summary>The hero flying straight ahead (-z) at the scene's one ring from 24 m out, <paramref name="side"/> m off its axis.</summary>
    private static (Rings Ring, RingRoute Route, SceneObject Hero) FlyIn(MissionScene s, float side)
    {
        var ring = s.Named("Ring")[0].GetComponent<Rings>()!;
        var hero = s.Hero.Hero;
        // The sensor sits 0.9 m over the hero's feet.
        hero.Transform.Position = ring.Centre + new Vector3(side, -0.9f, 24f);
        s.T.Frames(2);
        s.Rt.Input.Tap(VirtualButtons.Fly);
        s.T.Frames(3);
        s.Rt.Input.Move = new Vector2(0, 1);
        return (ring, s.Rt.FindFirst<RingRoute>()!, hero);
    }

    [Fact]
    public void FlyingInOffTheAxisTheHeroIsPulledThroughTheRingAtThePreciseSpeed()
    {
        // 4 m to the side of the hoop's axis: straight on, the sensor would miss the trigger by far.
        using var s = new MissionScene(Data(Item(ContentKind.Ring, 0, 30)));
        var (ring, route, hero) = FlyIn(s, 4f);
        var body = hero.GetComponent<RigidBody>()!;
        var tuning = hero.GetComponent<FlightTuning>()!;

        float cruise = 0f, minSide = float.MaxValue;
        for (int i = 0; i < 300 && !ring.IsDestroyed; i++)
        {
            s.T.Frames(1);
            var centre = hero.Transform.Position + new Vector3(0, 0.9f, 0);
            float ahead = centre.Z - ring.Centre.Z;
            if (ahead > 16f) cruise = MathF.Max(cruise, body.Velocity.Length());
            // The speed through the ring; the pull adds its own bit sideways.
            if (ahead < 8f && ahead > 0f) Assert.True(-body.Velocity.Z <= tuning.PreciseSpeed + 0.3f, $"{-body.Velocity.Z} m/s at {ahead} m");
            minSide = MathF.Min(minSide, MathF.Abs(centre.X - ring.Centre.X));
        }
        Assert.True(cruise > 12f, $"cruised at only {cruise} m/s away from the ring");
        Assert.True(ring.IsDestroyed, $"missed the ring; came within {minSide} m of its axis");
        Assert.Equal(30, GamePlay.Score);
        Assert.True(route.PullSteps > 0);
    }

    [Fact]
    public void OutOfReachNothingPullsAndTheHeroFliesPast()
    {
        using var s = new MissionScene(Data(Item(ContentKind.Ring, 0, 30)));
        var (ring, route, hero) = FlyIn(s, 6.5f);
        s.T.Seconds(5f);
        Assert.True(hero.Transform.Position.Z < ring.Centre.Z - 5f, "flew on past");
        Assert.Equal(6.5f, hero.Transform.Position.X - ring.Centre.X, 0.05f);
        Assert.Equal(0, route.PullSteps);
        Assert.False(ring.IsDestroyed);
    }

    [Theory]
    // the run control held: the speed flight settles at
    [InlineData(false, 20f, 27f)]
    [InlineData(true, 7f, 8.1f)]
    public void TheRunControlHeldInFlightSlowsItToThePreciseSpeed(bool run, float least, float most)
    {
        using var s = new MissionScene(Data());
        var hero = s.Hero.Hero;
        var body = hero.GetComponent<RigidBody>()!;
        hero.Transform.Position = Away + new Vector3(0, 3f, 0);
        s.Rt.Input.Tap(VirtualButtons.Fly);
        s.T.Frames(3);
        s.Rt.Input.Move = new Vector2(0, 1);
        s.T.Seconds(2.5f);
        s.Rt.Input.SetButton(VirtualButtons.Run, run);
        // Braked down within about half a second, not cut.
        s.T.Frames(5);
        Assert.True(body.Velocity.Length() > most || !run, $"cut to {body.Velocity.Length()} m/s at once");
        s.T.Seconds(1f);
        Assert.InRange(body.Velocity.Length(), least, most);
        Assert.Equal(run, hero.GetComponent<FlightTuning>()!.Precise);
    }

    [Fact]
    public void ABeadTheCameraPassesRightByIsHiddenAndComesBackBehindIt()
    {
        using var s = new MissionScene(Data(Item(ContentKind.Ring, 0, 10)));
        var camera = s.Rt.FindFirst<CameraView>() ?? s.Rt.CreateObject("Main Camera").AddComponent<CameraView>();
        var look = s.Named("Ring").Single().GetComponent<RingLook>()!;
        s.T.Frames(2);
        var beads = look.Approach!.Children.ToList();
        Assert.All(beads, b => Assert.True(b.ActiveSelf));
        // The lens on the first bead: that one goes, the rest of the lane stays.
        camera.Transform.Position = beads[0].Transform.Position + new Vector3(0, 0.5f, 0);
        s.T.Frames(2);
        Assert.False(beads[0].ActiveSelf);
        Assert.Equal(beads.Count - 1, beads.Count(b => b.ActiveSelf));
        camera.Transform.Position = beads[0].Transform.Position + new Vector3(0, 20f, 0);
        s.T.Frames(2);
        Assert.All(beads, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void TheNextRingFollowsTheRouteAndIsTheOnlyOneMarked()
    {
        using var s = new MissionScene(Data(Item(ContentKind.Ring, 0, 10), Item(ContentKind.Ring, 10, 20), Item(ContentKind.Ring, 20, 30), Item(ContentKind.Ring, 30, 40)));
        var route = s.Rt.FindFirst<RingRoute>()!;
        var rings = s.Named("Ring").Select(o => o.GetComponent<Rings>()!).ToArray();
        var looks = rings.Select(r => r.GetComponent<RingLook>()!).ToArray();

        void Expect(int? next)
        {
            Assert.Same(next is null ? null : rings[next.Value], route.Next);
            for (int i = 0; i < rings.Length; i++)
                if (!rings[i].IsDestroyed)
                {
                    Assert.Equal(i == next, looks[i].Next);
                    Assert.Equal(i == next, looks[i].Approach!.ActiveSelf); // the beads along the way in
                    Assert.Equal(i == next, s.Markers.IsLead(rings[i].Transform)); // and its edge arrow reads NEXT
                }
        }
        void Take(int i)
        {
            var probe = s.Probe("Player", rings[i].Transform.Position);
            s.T.Frames(3);
            s.Rt.Destroy(probe);
            s.T.Frames(1);
        }

        Expect(0);
        Take(0);
        Expect(1);
        Take(2); // out of order: the one after it is next
        Expect(3);
        Take(3); // the last: round to the one left
        Expect(1);
        Take(1);
        Expect(null);
    }

    [Fact]
    public void APassedRingThrowsASmallQuickBurstOffItsRimAndTheCashBurstRidesWithTheHero()
    {
        using var s = new MissionScene(Data(Item(ContentKind.Ring, 0, 10)));
        var ring = s.Named("Ring")[0].GetComponent<Rings>()!;
        var centre = ring.Centre;
        s.Probe("Player", ring.Transform.Position);
        s.T.Frames(2);

        var effects = new List<ParticleEffect>();
        s.Rt.FindAll(effects);
        var sparks = effects.Where(p => p.IsPlaying && p.Owner.Parent?.Name == "RingBurst").ToList();
        Assert.NotEmpty(sparks);
        foreach (var p in sparks)
        {
            Assert.True(p.StartSize <= 0.15f, "small");
            foreach (var particle in p.Particles)
            {
                // Out on the rim and moving outward: nothing in the way through, where the camera follows.
                var off = particle.Position - centre;
                Assert.True(off.Length() > Rings.Radius * 0.9f, $"a spark {off.Length()} m from the middle");
                Assert.True(Vector3.Dot(particle.Velocity, off) > 0f);
            }
        }
        var burst = Assert.Single(effects, p => p.IsPlaying && p.Owner.Name.StartsWith("ScoreBurst", StringComparison.Ordinal));
        Assert.Same(s.Hero.Hero, burst.Owner.Parent);
        Assert.True(burst.MoveWithObject);

        s.T.Seconds(1.1f);
        effects.Clear();
        s.Rt.FindAll(effects);
        // Over within the second: kept to be thrown again at the next ring, with nothing left to draw.
        var spent = effects.Where(p => p.Owner.Parent?.Name == "RingBurst").ToList();
        Assert.NotEmpty(spent);
        Assert.All(spent, p => Assert.False(p.IsPlaying || p.Count > 0));
    }

    [Fact]
    public void FlyingAboutInFrontOfARingAllocatesNothing()
    {
        using var f = new Skyfist.Tests.Level.LevelFixture(4);
        f.Gp.Desok();
        f.Frames(2);
        var routes = new List<RingRoute>();
        f.Rt.FindAll(routes);
        var route = Assert.Single(routes, r => r.IsLive); // the spare ring root stays off
        var ring = route.Next!;
        var hero = f.Gp.Player!;
        var input = f.Rt.Input;
        hero.Transform.Position = ring.Centre + ring.Axis * -12f + new Vector3(2.5f, -0.9f, 0f);
        f.Frames(3);
        input.Tap(VirtualButtons.Fly);
        int frame = 0;
        void Fly(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // In and back out again short of the hoop, turning a little: the pull, the precise speed and the marking all run.
                input.Move = new Vector2(frame % 90 < 45 ? 0.2f : -0.2f, frame % 60 < 30 ? 1f : -1f);
                f.Rt.Step(Skyfist.Tests.Support.TestRuntime.Frame);
            }
        }
        Fly(300);
        long bytes = Skyfist.Tests.Support.Allocations.Least(() => Fly(300));
        Assert.Equal(0, bytes);
        Assert.False(ring.Used);
        Assert.True(route.PullSteps > 0);
        Assert.True(hero.GetComponent<FlightTuning>()!.Precise);
    }
}
