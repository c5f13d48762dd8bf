/*
 * Follows a trigger sphere, child of a kinematic fighter, as its object is switched off and on,
 * resized, moved and destroyed. A static box within its reach logs each enter and exit, and those
 * lines are the evidence that an overlap ends and begins with the switch. The same scene then
 * measures that repeated switching allocates nothing, and a second test checks by body count that
 * a fist destroyed while off leaves no body behind.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Physics;

/// <summary>Hit-boxes that their animation switches on and off: the fists of every street enemy.</summary>
[Collection("Allocation checks")]
public class SwitchedTriggerTests
{
    [Fact]
    public void AFistSwitchedOffAndOnLeavesAndEntersAgainAndIsGoneWhileOff()
    {
        SceneObject fist = null!;
        ContactLog target = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            PhysicsFixture.Ground(rt);
            var fighter = PhysicsFixture.Capsule(rt, "Fighter", new Vector3(0, 0, 0));
            // Kinematic, so gravity does not carry the fighter, and the fist with it, away from
            // the dummy.
            fighter.IsKinematic = true;
            fist = rt.CreateObject("Fist", fighter.Owner);
            fist.Transform.LocalPosition = new Vector3(0, 1.2f, -0.8f);
            var c = fist.AddComponent<SphereCollider>();
            // The fist spans z −1.05 to −0.55 and the dummy −1.2 to −0.8, so they overlap from the
            // start.
            c.Radius = 0.25f;
            c.IsTrigger = true;
            var dummy = PhysicsFixture.StaticBox(rt, "Dummy", new Vector3(0, 1.2f, -1.0f), new Vector3(0.4f, 0.4f, 0.4f));
            target = PhysicsFixture.Log<ContactLog>(dummy.Owner);
        });
        var rt = t.Runtime;
        PhysicsFixture.Steps(rt, 3);
        Assert.Equal(new[] { "enter Fist" }, target.Lines);

        fist.SetActive(false);
        PhysicsFixture.Steps(rt, 2);
        Assert.Equal(new[] { "enter Fist", "exit Fist" }, target.Lines);
        // Away means away: no ray finds it.
        Assert.False(rt.Physics.Raycast(new Vector3(0, 1.2f, 2f), -Vector3.UnitZ, 2.5f, Layers.Everything, out var hit, hitTriggers: true)
                     && hit.Collider.Owner == fist);

        fist.SetActive(true);
        PhysicsFixture.Steps(rt, 2);
        Assert.Equal(new[] { "enter Fist", "exit Fist", "enter Fist" }, target.Lines);

        // Resized while off, it comes back at its new size.
        fist.SetActive(false);
        fist.GetComponent<SphereCollider>()!.Radius = 0.05f;
        // Now z −0.35 to −0.25, clear of the dummy. No step runs between switching off and on, yet
        // the old overlap's exit must still be reported.
        fist.Transform.LocalPosition = new Vector3(0, 1.2f, -0.3f);
        fist.SetActive(true);
        PhysicsFixture.Steps(rt, 2);
        Assert.Equal(4, target.Lines.Count); // the exit, and no new enter: too small and too far now

        // Switching many times settles into no allocation at all (away from the logging dummy,
        // whose own list would grow).
        fist.Transform.LocalPosition = new Vector3(0, 1.2f, -4f);
        void Swings()
        {
            for (int i = 0; i < 30; i++)
            {
                // On for even i and off for odd, one step in each state. A round ends switched
                // off, so the next one starts with a real switch on.
                fist.SetActive(i % 2 == 0);
                rt.Step(PhysicsFixture.Step);
            }
        }
        // One unmeasured round first, so that what is made only once is not counted.
        Swings();
        Assert.Equal(0, Allocations.Least(Swings));
    }

    [Fact]
    public void AFistDestroyedWhileOffLetsItsBodyGo()
    {
        SceneObject fist = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            PhysicsFixture.Ground(rt);
            var fighter = PhysicsFixture.Capsule(rt, "Fighter", new Vector3(0, 0, 0));
            fighter.IsKinematic = true;
            fist = rt.CreateObject("Fist", fighter.Owner);
            fist.Transform.LocalPosition = new Vector3(0, 1.2f, -0.8f);
            var c = fist.AddComponent<SphereCollider>();
            c.IsTrigger = true;
        });
        var rt = t.Runtime;
        PhysicsFixture.Steps(rt, 2);
        // Counted while the fist is still on, so the final count must be lower by exactly its one
        // body.
        int bodies = rt.Physics.BodyCount;
        fist.SetActive(false);
        PhysicsFixture.Steps(rt, 1);
        rt.Destroy(fist);
        PhysicsFixture.Steps(rt, 1);
        Assert.Equal(bodies - 1, rt.Physics.BodyCount);
    }
}
