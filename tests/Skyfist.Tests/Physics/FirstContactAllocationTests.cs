using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class FirstContactAllocationTests
{
    /// <summary>
    /// Balls dropped from staggered heights onto posts, lifts and each other, none touched before:
    /// each first contact lands in a different step, long after the scene was built.
    /// </summary>
    private static void Build(Runtime rt)
    {
        for (int i = 0; i < 12; i++)
        {
            float x = i * 3f;
            StaticBox(rt, "Post" + i, new Vector3(x, 0.5f, 0), new Vector3(1, 1, 1));
            Ball(rt, "OnPost" + i, new Vector3(x, 2f + i * 0.4f, 0));

            var lift = rt.CreateObject("Lift" + i);
            lift.Transform.Position = new Vector3(x, 0.5f, 4f);
            lift.AddComponent<RigidBody>().IsKinematic = true;
            lift.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            Ball(rt, "OnLift" + i, new Vector3(x, 2f + i * 0.4f, 4f));

            // A ball on a ball on a post: a new pair of moving bodies.
            StaticBox(rt, "Stand" + i, new Vector3(x, 0.5f, 8f), new Vector3(1, 1, 1));
            Ball(rt, "Lower" + i, new Vector3(x, 1.5f, 8f));
            Ball(rt, "Upper" + i, new Vector3(x, 3f + i * 0.4f, 8f));
        }
    }

    private static void Fall(Runtime rt) => Steps(rt, 150);

    [Fact]
    public void FirstContactsWithBodiesNeverTouchedBeforeAllocateNothing()
    {
        // The same drop once first, so every path of the contact code is compiled.
        using (var warm = TestRuntime.WithScene(Build)) Fall(warm.Runtime);

        using var t = TestRuntime.WithScene(Build);
        var rt = t.Runtime;
        Steps(rt, 2); // the bodies' first steps in the world

        long bytes = Allocations.Least(() => Fall(rt), runs: 1);

        Assert.Equal(0, bytes);
        // They did land: each ball rests on what is under it.
        for (int i = 0; i < 12; i++)
        {
            Assert.InRange(rt.FindByName("OnPost" + i)!.Transform.Position.Y, 1.4f, 1.6f);
            Assert.InRange(rt.FindByName("OnLift" + i)!.Transform.Position.Y, 1.4f, 1.6f);
            Assert.InRange(rt.FindByName("Upper" + i)!.Transform.Position.Y, 2.4f, 2.6f);
        }
    }
}
