/*
 * Follows particle effects from template to finished burst, with copies made by Instantiate,
 * reused by Spawn or made ahead by Reserve. Sparks builds the template, tests adjust its settings
 * before copying it, and the runtime then steps the copies in frames of 1/60 s. Expected values
 * are worked out from those settings and the elapsed frames, so changing a number in Sparks shifts
 * many assertions. Some tests also require that reuse and stepping allocate nothing.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Rendering;

/// <summary>
/// xUnit does not run classes of the same collection at the same time, so the allocation checks
/// here and in RigRendererTests cannot overlap.
/// </summary>
[Collection("Allocation checks")]
public class ParticleEffectTests
{
    /// <summary>A hit-spark template: a burst of 12 that lives 0.5 s and fades over its second half.</summary>
    private static SceneObject Sparks(bool destroyWhenDone = true, int max = 64)
    {
        // Made with new and not through a runtime, so frames do not step it and its own effect
        // stays at zero particles.
        var template = new SceneObject("PunchParticle");
        var fx = template.AddComponent<ParticleEffect>();
        fx.Burst = 12;
        fx.MaxParticles = max;
        fx.Lifetime = 0.5f;
        // With no jitter in life or speed, all particles age and shrink alike and differ only in
        // direction, which lets tests predict exact values.
        fx.LifetimeJitter = 0f;
        fx.Speed = 4f;
        fx.SpeedJitter = 0f;
        fx.Spread = 30f;
        fx.StartColor = new Color(1f, 1f, 0f);
        fx.EndColor = new Color(1f, 0f, 0f);
        // A fraction of the particle's life, not seconds: alpha starts to fall at 0.25 s of the
        // 0.5 s.
        fx.FadeFrom = 0.5f;
        fx.StartSize = 0.4f;
        fx.EndSize = 0f;
        fx.GravityScale = 1f;
        fx.DestroyWhenDone = destroyWhenDone;
        // A fixed non-zero seed makes separate copies throw identical particles; with 0 they
        // differ.
        fx.Seed = 7;
        return template;
    }

    [Fact]
    public void ACopyPlaysByItselfFadesAndDestroysItsObjectWhenDone()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var template = Sparks();
        t.Frames(1);
        Assert.Equal(0, template.GetComponent<ParticleEffect>()!.Count); // a template never plays

        var copy = t.Runtime.Instantiate(template, new Vector3(5, 1, 0), Quaternion.Identity);
        var fx = copy.GetComponent<ParticleEffect>()!;
        // The burst is thrown during Instantiate, before any frame has run, so the particles still
        // sit at the spawn point.
        Assert.True(fx.IsPlaying);
        Assert.Equal(12, fx.Count);
        foreach (var p in fx.Particles) Assert.Equal(new Vector3(5, 1, 0), p.Position);

        t.Frames(15); // 0.25 s: half-way through their lives
        float cosSpread = MathF.Cos(30f * MathF.PI / 180f);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Position.Y > 1f, "thrown upward, the way the object's up points");
            // Position is start + v·t - ½·g·t². Adding back the drop, 0.5 · 9.81 · 0.0625 = 0.307,
            // leaves v·t, whose direction is the launch direction.
            var launch = Vector3.Normalize(p.Position - new Vector3(5, 1, 0) + new Vector3(0, 0.5f * 9.81f * 0.25f * 0.25f, 0));
            // The dot product of two unit vectors is the cosine of the angle between them, so at
            // least cos 30° = 0.866 means at most 30° off.
            Assert.True(Vector3.Dot(launch, Axes.Up) >= cosSpread - 1e-3f, "inside the 30° cone");
            // Life is the fraction used up: 0.25 s of 0.5 s. Green going from 1 to 0 is then 0.5,
            // and size going from 0.4 to 0 is 0.2.
            Assert.Equal(0.5f, p.Life, 2);
            Assert.Equal(0.5f, p.Color.G, 2);   // yellow to red
            Assert.Equal(0.2f, p.Size, 2);
        }
        float fallingSpeed = fx.Particles[0].Velocity.Y;
        // Launch speed upward lies between 4 · cos 30° = 3.46 and 4, and 0.25 s of gravity takes
        // off 2.45, leaving 1.01 to 1.55. The extra 0.5 in the lower bound allows for the slant of
        // the cone.
        Assert.True(fallingSpeed < 4f - 9.81f * 0.24f && fallingSpeed > 4f - 9.81f * 0.26f - 0.5f, $"gravity pulls: {fallingSpeed}");

        t.Frames(9); // 0.4 s: fading
        // Life is 0.4 / 0.5 = 0.8, so of the fading half (1 - 0.8) / 0.5 = 0.4 remains.
        foreach (var p in fx.Particles) Assert.Equal(0.4f, p.Color.A, 2);

        t.Frames(7); // past 0.5 s: all gone, the object with them at the end of that frame
        Assert.Equal(0, fx.Count);
        Assert.False(fx.IsPlaying);
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void ASpawnedCopyStaysWhenDoneAndIsPlayedAgainWhileOneStillPlayingIsLeftBe()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var template = Sparks();
        int before = t.Runtime.Objects.Count;
        var first = t.Runtime.Spawn(template, new Vector3(1, 0, 0), Quaternion.Identity);
        t.Frames(5);
        var second = t.Runtime.Spawn(template, new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.NotSame(first, second); // the first still plays

        t.Frames(40); // both played out: kept, drawing nothing
        // The template asks for DestroyWhenDone, yet a spawned copy outlives its burst so that a
        // later Spawn can use it; copies from Instantiate are destroyed.
        Assert.False(first.IsDestroyed);
        Assert.Equal(0, first.GetComponent<ParticleEffect>()!.Count);
        Assert.False(second.GetComponent<ParticleEffect>()!.IsPlaying);

        var again = t.Runtime.Spawn(template, new Vector3(3, 1, 0), Quaternion.Identity);
        Assert.Same(first, again);
        var fx = again.GetComponent<ParticleEffect>()!;
        Assert.True(fx.IsPlaying);
        Assert.Equal(12, fx.Count);
        foreach (var p in fx.Particles) Assert.Equal(new Vector3(3, 1, 0), p.Position);
        // Three spawns added two objects, since the third took a resting copy.
        Assert.Equal(before + 2, t.Runtime.Objects.Count);
        // The frames come before the spawn: 40 of them are 0.67 s, longer than a burst, so a
        // finished copy is there to reuse and none has to be made.
        Assert.Equal(0, Allocations.Least(() =>
        {
            t.Frames(40);
            t.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity);
        }));
    }

    [Fact]
    public void ASpawnedCopyWithBurstsOnItsChildrenUnderAParentIsReusedOnlyUnderThatParentAndOnceAllHavePlayedOut()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var template = new SceneObject("Burst");
        // The root has no effect of its own. Its children burst for 1 s and 0.5 s, so whether a
        // copy is free depends on the slower child.
        var slow = Sparks();
        slow.GetComponent<ParticleEffect>()!.Lifetime = 1f;
        slow.SetParent(template);
        Sparks().SetParent(template);
        var hero = t.Runtime.CreateObject("Hero");

        var first = t.Runtime.Spawn(template, new Vector3(0, 1, 0), Quaternion.Identity, hero);
        Assert.Same(hero, first.Parent);
        t.Frames(40); // the quick burst is done, the slow one is not
        // Two reasons for a new copy: here first is still playing, and in the next spawn the
        // parent differs as well.
        Assert.NotSame(first, t.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity, hero));
        Assert.NotSame(first, t.Runtime.Spawn(template, Vector3.Zero, Quaternion.Identity));
        // First has now had 80 frames, 1.33 s, and is done. The other copy under hero has had 0.67
        // s of its 1 s, so first is the only free one there.
        t.Frames(40);
        var again = t.Runtime.Spawn(template, new Vector3(0, 2, 0), Quaternion.Identity, hero);
        Assert.Same(first, again);
        Assert.All(again.GetComponentsInChildren<ParticleEffect>(), fx => Assert.Equal(12, fx.Count));
    }

    /// <summary>
    /// Spare copies made ahead rest (nothing drawn, not playing) and are what the spawns throw, up to
    /// the number reserved, with nothing made anew; asking again counts the ones there are.
    /// </summary>
    [Fact]
    public void ReservedCopiesRestUntilSpawnedAndTheSpawnsUpToTheirNumberMakeNothing()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var rt = t.Runtime;
        var template = Sparks();
        var hero = rt.CreateObject("Hero");
        rt.Reserve(template, 3);
        // Three copies already rest, so asking for two adds none. Copies under hero are counted
        // apart, so the next call adds one, making four in all.
        rt.Reserve(template, 2);
        rt.Reserve(template, 1, hero);
        var copies = rt.Objects.Where(o => o.Name == "PunchParticle").ToList();
        Assert.Equal(4, copies.Count);
        Assert.All(copies, c => Assert.False(c.GetComponent<ParticleEffect>()!.IsPlaying));
        Assert.All(copies, c => Assert.Equal(0, c.GetComponent<ParticleEffect>()!.Count));

        var thrown = new List<SceneObject>();
        long bytes = Allocations.Least(() =>
        {
            // Clear keeps the list's capacity, so a repeated pass adds to it without growing its
            // array.
            thrown.Clear();
            for (int i = 0; i < 3; i++) thrown.Add(rt.Spawn(template, new Vector3(i, 1, 0), Quaternion.Identity));
            // Lets the three bursts finish, so that a repeated pass finds the same copies at rest.
            t.Frames(40);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(3, thrown.Distinct().Count());
        Assert.All(thrown, c => Assert.Contains(c, copies));
        Assert.Equal(4, rt.Objects.Count(o => o.Name == "PunchParticle"));
        Assert.Same(hero, rt.Spawn(template, Vector3.Zero, Quaternion.Identity, hero).Parent);

    }

    [Fact]
    public void WithoutDestroyWhenDoneTheObjectStaysAndReenablingPlaysAgain()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var copy = t.Runtime.Instantiate(Sparks(destroyWhenDone: false), Vector3.Zero, Quaternion.Identity);
        var fx = copy.GetComponent<ParticleEffect>()!;
        t.Seconds(1f);
        Assert.False(fx.IsPlaying);
        Assert.False(copy.IsDestroyed);

        // Switching the object off and on starts the burst afresh, which is possible only because
        // it was not destroyed.
        copy.SetActive(false);
        copy.SetActive(true);
        Assert.True(fx.IsPlaying);
        Assert.Equal(12, fx.Count);
    }

    [Fact]
    public void AnInactiveTemplatesCopyPlaysWhenActivated()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var template = Sparks();
        template.SetActive(false);
        var copy = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var fx = copy.GetComponent<ParticleEffect>()!;
        // The copy takes over the template's inactive state, so its burst waits for SetActive.
        Assert.False(fx.IsPlaying);
        copy.SetActive(true);
        Assert.Equal(12, fx.Count);
    }

    [Fact]
    public void StoppedGameTimeFreezesTheParticles()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var fx = t.Runtime.Instantiate(Sparks(), Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        t.Frames(3);
        var before = fx.Particles[0];
        t.Runtime.Time.TimeScale = 0f;
        // These frames would be 2 s of game time, four times a particle's life; at scale 0 none of
        // it passes.
        t.Frames(120);
        Assert.Equal(before, fx.Particles[0]);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void StreamsStayWithinTheirCapacityAndLoopsNeverEnd()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var template = Sparks(max: 20);
        var settings = template.GetComponent<ParticleEffect>()!;
        settings.Burst = 0;
        settings.Rate = 600f;
        settings.Loop = true;
        // Emission would end after 0.2 s without Loop; the check two seconds later shows it still
        // running.
        settings.Duration = 0.2f;
        var copy = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var fx = copy.GetComponent<ParticleEffect>()!;
        t.Frames(2);
        Assert.Equal(20, fx.Count); // 10 a frame would be 20 after two frames; more is dropped from here on
        t.Seconds(2f);
        Assert.Equal(20, fx.Count);
        Assert.True(fx.IsEmitting);

        fx.Stop();
        // One second is twice a particle's life, enough for the last ones to go and for
        // DestroyWhenDone to take the object.
        t.Seconds(1f);
        Assert.Equal(0, fx.Count);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void ParticlesCanRideAlongWithAMovingObject()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var template = Sparks(destroyWhenDone: false);
        var settings = template.GetComponent<ParticleEffect>()!;
        // Without speed or gravity a particle can move only if its object carries it.
        settings.Speed = 0f;
        settings.GravityScale = 0f;
        var still = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Set after the first copy was made. That copy keeps the old value, so one template serves
        // for both cases.
        settings.MoveWithObject = true;
        var riding = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        t.Frames(1);
        still.Transform.Position = new Vector3(2, 0, 0);
        riding.Transform.Position = new Vector3(2, 0, 0);
        t.Frames(1);
        Assert.Equal(Vector3.Zero, still.GetComponent<ParticleEffect>()!.Particles[0].Position);
        Assert.Equal(new Vector3(2, 0, 0), riding.GetComponent<ParticleEffect>()!.Particles[0].Position);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticlesAndSteppingAllocatesNothing()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var a = t.Runtime.Instantiate(Sparks(), Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        var b = t.Runtime.Instantiate(Sparks(), Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        t.Frames(5);
        Assert.True(a.Particles.SequenceEqual(b.Particles));

        var template = Sparks();
        template.GetComponent<ParticleEffect>()!.Seed = 0;
        var c = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        var d = t.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        t.Frames(2);
        Assert.False(c.Particles.SequenceEqual(d.Particles));

        var loop = Sparks(destroyWhenDone: false);
        var settings = loop.GetComponent<ParticleEffect>()!;
        settings.Rate = 100f;
        settings.Loop = true;
        var fx = t.Runtime.Instantiate(loop, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        // Warm runs first, so compiling the loop itself is not counted.
        Assert.Equal(0, AllocatedOverRuns(() => fx.Simulate(1f / 60f), 600));
        // An effect with no particles would also allocate nothing, so this shows that the measured
        // steps had work to do.
        Assert.True(fx.Count > 0);
    }

    /// <summary>Bytes this thread allocates over the last of three passes of <paramref name="runs"/> calls.</summary>
    private static long AllocatedOverRuns(Action work, int runs)
    {
        long bytes = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            // Overwritten, not summed, so whatever the first two passes allocate is dropped.
            bytes = Allocations.Least(() =>
            {
                for (int i = 0; i < runs; i++) work();
            });
        }
        return bytes;
    }
}
