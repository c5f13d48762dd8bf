using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Core;

public class RunStateTests
{
    private static void Build(Runtime rt)
    {
        Ground(rt);
        StaticBox(rt, "Zone", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        var template = new SceneObject("Crate");
        template.AddComponent<BoxCollider>();
        rt.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        rt.CreateObject("Sparks").AddComponent<ParticleEffect>();
    }

    private static (long[] Ids, Vector3[] Sparks) Look(Runtime rt)
    {
        var colliders = new List<Collider>();
        rt.FindAll(colliders, includeInactive: true);
        var sparks = rt.FindByName("Sparks")!.GetComponent<ParticleEffect>()!;
        return (colliders.Select(c => c.Id).ToArray(), sparks.Particles.ToArray().Select(p => p.Velocity).ToArray());
    }

    /// <summary>
    /// A run started while another is still alive, on the same thread, hands out the same collider
    /// ids (contacts are ordered by them) and particle seeds as the first, and neither sees the
    /// other's layer names.
    /// </summary>
    [Fact]
    public void ARunBesideAnotherCountsFromTheStartAndKeepsItsOwnLayerNames()
    {
        using var first = TestRuntime.WithScene(Build);
        int firstGhost = first.Runtime.State.Layers.Index("Ghost");
        using var second = TestRuntime.WithScene(Build);
        Assert.Same(second.Runtime, Runtime.Current);

        var a = Look(first.Runtime);
        var b = Look(second.Runtime);
        Assert.Equal(3, a.Ids.Length);
        Assert.Equal(a.Ids, b.Ids);
        Assert.Equal(a.Ids.Length, a.Ids.Distinct().Count());
        Assert.NotEmpty(a.Sparks);
        Assert.Equal(a.Sparks, b.Sparks);

        Assert.Equal("Layer" + firstGhost, second.Runtime.State.Layers.Name(firstGhost));
        Assert.Equal(firstGhost, second.Runtime.State.Layers.Index("Other"));
        Assert.Equal("Ghost", first.Runtime.State.Layers.Name(firstGhost));

        // Stepping a run makes it the thread's run again.
        first.Frames(1);
        Assert.Same(first.Runtime, Runtime.Current);
    }
}
