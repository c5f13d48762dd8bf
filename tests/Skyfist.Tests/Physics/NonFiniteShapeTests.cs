/*
 * Runs one small scene nine times, each time giving one shape a NaN, infinite or oversized measure
 * by a different route: the collider's own properties, its object's scale or a scale multiplied by
 * its parent's. A few good steps come first, so the bad value reaches shapes that are already
 * simulated. A ball dropped from high up then shows whether the world goes on stepping, while the
 * log and the colliders' properties show whether the value was reported and the old one kept.
 */
using System.Numerics;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Physics;

/// <summary>One collider given a size or scale that is not a number must not stop the world (bodies that turn non-finite: ContainedFaultTests).</summary>
public class NonFiniteShapeTests
{
    // Each way a shape's size can be set to something that is not a finite number.
    [Theory]
    [InlineData("scale-nan")]
    [InlineData("scale-inf")]
    [InlineData("parent-overflow")]
    [InlineData("box-size")]
    [InlineData("sphere-radius")]
    [InlineData("capsule-height")]
    [InlineData("center")]
    [InlineData("huge-scale")]
    [InlineData("huge-size")]
    public void ABadSizeIsRefusedWhereItIsSetAndTheWorldKeepsStepping(string how)
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            PhysicsFixture.Ground(rt);
            PhysicsFixture.Ball(rt, "Faller", new Vector3(0, 10, 0));
            PhysicsFixture.StaticBox(rt, "Crate", new Vector3(5, 1, 0), Vector3.One);
            PhysicsFixture.Capsule(rt, "Pole", new Vector3(-5, 3, 0));
            // The two scales cancel, 1e20 × 1e-20 = 1, so Child starts at an ordinary world size.
            // Only "parent-overflow" upsets that: 1e30 × 1e20 = 1e50, past float's limit of about
            // 3.4e38.
            var parent = rt.CreateObject("Giant");
            parent.Transform.LocalScale = new Vector3(1e20f);
            var child = rt.CreateObject("Child", parent);
            child.Transform.LocalScale = new Vector3(1e-20f);
            child.AddComponent<BoxCollider>();
        });
        var rt = t.Runtime;
        PhysicsFixture.Steps(rt, 5);
        var crate = rt.FindByName("Crate")!;
        var box = crate.GetComponent<BoxCollider>()!;
        var pole = rt.FindByName("Pole")!.GetComponent<CapsuleCollider>()!;
        var faller = rt.FindByName("Faller")!;
        switch (how)
        {
            case "scale-nan": crate.Transform.LocalScale = new Vector3(float.NaN, 1, 1); break;
            case "scale-inf": crate.Transform.LocalScale = new Vector3(1, float.PositiveInfinity, 1); break;
            case "parent-overflow":
                // Moved, so it follows its object, at a scale past float range (or past what the world's tree takes).
                var child = rt.FindByName("Child")!.Transform;
                child.LocalScale = new Vector3(1e30f);
                child.LocalPosition += Vector3.UnitX;
                break;
            case "box-size": box.Size = new Vector3(1, float.NaN, 1); break;
            case "sphere-radius": faller.GetComponent<SphereCollider>()!.Radius = float.PositiveInfinity; break;
            case "capsule-height": pole.Height = float.NaN; break;
            case "center": box.Center = new Vector3(float.NegativeInfinity, 0, 0); break;
            // 3e38 is still a finite float, as is the 1e30 below, so a test for NaN and infinity
            // alone would let both through.
            case "huge-scale": crate.Transform.LocalScale = new Vector3(3e38f); break;
            case "huge-size": box.Size = new Vector3(1e30f, 1, 1); break;
        }
        float before = faller.Transform.Position.Y;
        // Counted after the bad value is set, so the comparison below covers the 30 steps that
        // follow.
        int faults = rt.Log.Lines.Count(l => l.Contains("threw", StringComparison.Ordinal));
        PhysicsFixture.Steps(rt, 30);

        Assert.True(faller.Transform.Position.Y < before - 0.5f, "the ball stopped falling: the world no longer steps");
        Assert.True(float.IsFinite(faller.Transform.Position.Y));
        Assert.Equal(faults, rt.Log.Lines.Count(l => l.Contains("threw", StringComparison.Ordinal)));
        // Single fails on none as well as on two: the refusal must be logged, and not again at
        // every step.
        Assert.Single(rt.Log.Lines, l => l.Contains("warning: ", StringComparison.Ordinal) && l.Contains("not finite", StringComparison.Ordinal) || l.Contains("not a finite", StringComparison.Ordinal) || l.Contains("too large", StringComparison.Ordinal));
        // These run for every case: where the case wrote the property they prove the old value was
        // kept, elsewhere that nothing else was disturbed.
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(2f, pole.Height);
        Assert.Equal(0.5f, faller.GetComponent<SphereCollider>()!.Radius);
        Assert.True(float.IsFinite(box.Center.X));
    }
}
