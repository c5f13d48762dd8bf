using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class TriggerOrderTests
{
    [Fact]
    public void ABodyThatCrossesFromOneZoneIntoAnotherInOneStepLeavesTheFirstBeforeItEntersTheNext()
    {
        ContactLog runner = null!, left = null!, right = null!;
        SceneObject body = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            left = Log<ContactLog>(StaticBox(rt, "Left", new Vector3(-2, 1, 0), new Vector3(2, 2, 2), trigger: true).Owner);
            right = Log<ContactLog>(StaticBox(rt, "Right", new Vector3(2, 1, 0), new Vector3(2, 2, 2), trigger: true).Owner);
            var rb = Capsule(rt, "Runner", new Vector3(-2, 1, 0), height: 1.5f);
            rb.IsKinematic = true;
            body = rb.Owner;
            runner = Log<ContactLog>(body);
        });
        Steps(t.Runtime, 2);
        Assert.Equal(new[] { "enter Left" }, runner.Lines);

        // Past the gap between the zones in one step: its last pair ends before the new one starts,
        // so whatever counts the zones a body is in never sees it in two at once.
        body.Transform.Position = new Vector3(2, 1, 0);
        Steps(t.Runtime, 1);
        Assert.Equal(new[] { "enter Left", "exit Left", "enter Right" }, runner.Lines);
        Assert.Equal(new[] { "enter Runner", "exit Runner" }, left.Lines);
        Assert.Equal(new[] { "enter Runner" }, right.Lines);
    }
}
