/*
 * Checks that one failure stays contained: a system that throws must not stop the others, and a
 * body with non-finite values must not spoil the simulation. Each test injects a fault into a
 * running scene, steps on, and then looks at both the surviving parts and the log. The log matters
 * as much as the survival, since repeated faults must not flood it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Core;

public class ContainedFaultTests
{
    /// <summary>Throws from whichever pass it is told to; counts the passes it saw.</summary>
    private sealed class FaultySystem(int order, string failIn) : IRuntimeSystem
    {
        public readonly List<string> Seen = new();
        public int Order => order;

        public void PhysicsStep(float dt) => Pass("PhysicsStep");
        public void Frame(float dt) => Pass("Frame");
        public void LateFrame() => Pass("LateFrame");

        private void Pass(string name)
        {
            // The pass is recorded before the throw, so a failing pass still counts. The test
            // relies on this when it compares the faulty system's count with the healthy one's.
            Seen.Add(name);
            if (name == failIn) throw new InvalidOperationException("broken " + name);
        }
    }

    [Theory]
    [InlineData("PhysicsStep")]
    [InlineData("Frame")]
    [InlineData("LateFrame")]
    public void ASystemThatThrowsIsLoggedByNameAndTheFrameGoesOn(string pass)
    {
        using var t = TestRuntime.WithScene(rt => Ball(rt, "Ball", new Vector3(0, 10, 0)));
        var rt = t.Runtime;
        // One below the physics order puts the faulty system just ahead of physics, so a fault
        // that ended the pass early would leave the ball hanging in the air.
        var faulty = rt.AddSystem(new FaultySystem(SystemOrder.Physics - 1, pass));
        var after = rt.AddSystem(new FaultySystem(SystemOrder.Unranked, "none"));
        float y = rt.FindFirst<RigidBody>()!.Transform.Position.Y;

        t.Frames(30);

        Assert.Equal(30, rt.Time.FrameCount);
        Assert.True(rt.FindFirst<RigidBody>()!.Transform.Position.Y < y - 0.5f, "physics, after the faulty system, still steps");
        Assert.Contains("LateFrame", after.Seen);
        // Equal counts show that the faulty system is still called after it has thrown and that
        // the other one missed no pass.
        Assert.Equal(faulty.Seen.Count, after.Seen.Count);
        var errors = rt.Log.Lines.Where(l => l.Contains($"system FaultySystem.{pass} threw InvalidOperationException: broken {pass}")).ToList();
        // Thirty failures in a row: the first three, not thirty lines.
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void SystemsRunInTheirWrittenOrderWhateverOrderTheyWereAddedIn()
    {
        using var a = new TestRuntime();
        using var b = new TestRuntime();
        // First use in opposite orders, as the window and the headless host do.
        _ = a.Runtime.Audio; _ = a.Runtime.UI; _ = a.Runtime.Physics; _ = a.Runtime.Animation; _ = a.Runtime.Navigation;
        _ = b.Runtime.Navigation; _ = b.Runtime.Physics; _ = b.Runtime.Animation; _ = b.Runtime.UI; _ = b.Runtime.Audio;
        string Names(Runtime rt) => string.Join(", ", rt.Systems.Select(s => s.GetType().Name));
        Assert.Equal("PhysicsWorld, NavigationSystem, AnimationSystem, UiSystem, AudioSystem", Names(a.Runtime));
        Assert.Equal(Names(a.Runtime), Names(b.Runtime));
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("angular")]
    [InlineData("position")]
    [InlineData("force")]
    public void ABodyThatTurnsNonFiniteGoesBackToItsLastGoodPoseWithOneLogLine(string how)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            Ground(rt);
            Ball(rt, "Broken", new Vector3(0, 3, 0));
            Ball(rt, "Other", new Vector3(5, 3, 0));
        });
        var rt = t.Runtime;
        // Ten good frames give the body a finite pose to return to, and before records where that
        // is.
        t.Frames(10);
        var broken = rt.FindByName("Broken")!.GetComponent<RigidBody>()!;
        var other = rt.FindByName("Other")!.GetComponent<RigidBody>()!;
        var before = broken.Transform.Position;
        var nan = new Vector3(float.NaN, float.NaN, float.NaN);
        switch (how)
        {
            case "velocity": broken.Velocity = nan; break;
            case "angular": broken.AngularVelocity = new Vector3(float.PositiveInfinity, 0, 0); break;
            case "position": broken.Transform.Position = nan; break;
            // One push of float.MaxValue is still finite. The second makes the sum overflow to
            // infinity, so finite inputs alone bring the velocity out of range.
            case "force": broken.AddForce(new Vector3(0, float.MaxValue, 0), ForceMode.VelocityChange); broken.AddForce(new Vector3(0, float.MaxValue, 0), ForceMode.VelocityChange); break;
        }
        float otherY = other.Transform.Position.Y;

        t.Frames(5);

        var p = broken.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        Assert.True(Vector3.Distance(p, before) < 0.5f, $"back near {before}, at {p}");
        Assert.True(float.IsFinite(broken.Velocity.Length()));
        Assert.True(other.Transform.Position.Y < otherY, "the other body still falls");
        // Assert.Single allows one matching line over five frames, so the body must have been
        // repaired at once and not found broken again on each step.
        Assert.Single(rt.Log.Lines, l => l.Contains("[physics] warning: body 'Broken' had non-finite"));

        t.Frames(60);
        // Coming to rest about 0.5 up from a start at 3 shows that the body is simulated and
        // collides again, and was not just frozen at its last good pose.
        Assert.InRange(broken.Transform.Position.Y, 0.4f, 0.6f); // and it lands on the ground as before
    }
}
