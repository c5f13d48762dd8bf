using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Skyfist.Engine.Physics.RigidBody;

namespace Skyfist.Bench;

/// <summary>
/// One physics step of 300 dynamic capsules (characters: upright, always awake) standing in the
/// streets of 3,000 static boxes (a ground slab and 2,999 blocks), through our components inside a
/// runtime frame, side by side with a bare Jitter2 world holding the same bodies.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Blocks = 2999;
    private const int Capsules = 300;
    private const float Radius = 0.4f, Height = 1.8f;

    private static Vector3 BlockPosition(int i, out Vector3 size)
    {
        int gx = i % 60, gz = i / 60;
        float h = 2f + (i * 7919 % 7);
        size = new Vector3(3f, h, 3f);
        return new Vector3(gx * 6f - 180f, h / 2f, gz * 6f - 150f);
    }

    // In the streets: a block's corner plus half a street, spread over the city.
    private static Vector3 CapsulePosition(int i) =>
        new((i % 20) * 18f - 180f + 3f + (i % 3) * 0.9f, Height / 2f + 0.02f, (i / 20) * 18f - 150f + 3f);

    public static void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        var scenes = new SceneList().Add(0, "City", BuildScene);
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = scenes, LogToConsole = false, LogToFile = false });
        runtime.LoadSceneNow("City");
        runtime.Physics.AllowSleeping = false;

        using var bare = BuildBare();

        const int warmup = 300, rounds = 10, perRound = 100;
        for (int i = 0; i < warmup; i++)
        {
            runtime.Step(Dt);
            bare.Step(Dt, false);
        }
        var ours = new double[rounds * perRound];
        var theirs = new double[rounds * perRound];
        long oursBytes = 0, bareBytes = 0;
        // Alternate blocks so both see the same machine noise.
        for (int r = 0; r < rounds; r++)
        {
            oursBytes += Sample(() => runtime.Step(Dt), ours, r * perRound, perRound);
            bareBytes += Sample(() => bare.Step(Dt, false), theirs, r * perRound, perRound);
        }
        var o = Summarise(ours, oursBytes);
        var b = Summarise(theirs, bareBytes);
        Measure.Print($"physics, {Capsules} capsules among {Blocks + 1} static boxes, our components (runtime frame with one step)", o);
        Measure.Print($"physics, {Capsules} capsules among {Blocks + 1} static boxes, bare Jitter2 world step", b);
        Console.WriteLine($"physics: ours / bare = {o.MedianMs / b.MedianMs:F2} at the median, {o.P95Ms / b.P95Ms:F2} at p95; " +
                          $"bytes per step beyond the bare world: {o.MeanBytes - b.MeanBytes:F1}");
        Console.WriteLine($"physics: {runtime.Physics.BodyCount} bodies in our world, {bare.RigidBodies.Count - 1} in the bare one");
        try { Directory.Delete(folder, true); } catch (IOException) { }

        RunWithHitBoxes();
    }

    /// <summary>The same city with a swinging trigger fist on every capsule and a pickup beside each: triggers enter and leave all the time.</summary>
    private static void RunWithHitBoxes()
    {
        string folder = Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));
        var scenes = new SceneList().Add(0, "City", rt =>
        {
            BuildScene(rt);
            for (int i = 0; i < Capsules; i++)
            {
                var walker = rt.FindByName("Walker" + i)!;
                var fist = rt.CreateObject("Fist", walker);
                fist.Transform.LocalPosition = new Vector3(0.6f, 0.3f, 0);
                var hit = fist.AddComponent<SphereCollider>();
                hit.Radius = 0.15f;
                hit.IsTrigger = true;
                fist.AddComponent<Swing>().Phase = i;
                var pickup = rt.CreateObject("Pickup" + i);
                pickup.Transform.Position = walker.Transform.Position + new Vector3(0, 0.3f, 1.0f);
                var box = pickup.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.3f, 0.3f, 0.3f);
                box.IsTrigger = true;
            }
        });
        using var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Scenes = scenes, LogToConsole = false, LogToFile = false });
        runtime.LoadSceneNow("City");
        runtime.Physics.AllowSleeping = false;
        for (int i = 0; i < 300; i++) runtime.Step(Dt);
        var times = new double[1000];
        long bytes = Sample(() => runtime.Step(Dt), times, 0, times.Length);
        Measure.Print($"physics, the same with {Capsules} swinging trigger hit-boxes and {Capsules} trigger pickups (about {Capsules / 25} enters and exits a step)", Summarise(times, bytes));
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Swings its object round the parent, in and out of the pickup beside it, once a second.</summary>
    private sealed class Swing : Component
    {
        public int Phase;
        private int step;

        protected override void OnPhysicsStep()
        {
            float a = (step++ + Phase) * MathF.Tau / 50f;
            Transform.LocalPosition = new Vector3(0.6f * MathF.Cos(a), 0.3f, 0.6f * MathF.Sin(a) + 0.3f);
        }
    }

    private static long Sample(Action step, double[] times, int offset, int count)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[offset + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static Measure.Result Summarise(double[] times, long bytes)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return new Measure.Result(sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], bytes / (double)sorted.Length);
    }

    private static void BuildScene(Runtime rt)
    {
        var city = rt.CreateObject("City");
        var ground = rt.CreateObject("Ground", city);
        ground.LayerName = "Environment";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (int i = 0; i < Blocks; i++)
        {
            var block = rt.CreateObject("Block" + i, city);
            block.LayerName = "Environment";
            block.Transform.Position = BlockPosition(i, out var size);
            block.AddComponent<BoxCollider>().Size = size;
        }
        for (int i = 0; i < Capsules; i++)
        {
            var c = rt.CreateObject("Walker" + i);
            c.Transform.Position = CapsulePosition(i);
            c.AddComponent<RigidBody>().FreezeRotation = true;
            var cap = c.AddComponent<CapsuleCollider>();
            cap.Radius = Radius;
            cap.Height = Height;
        }
    }

    private static World BuildBare()
    {
        var world = new World { AllowDeactivation = false };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Blocks; i++)
        {
            var block = world.CreateRigidBody();
            var p = BlockPosition(i, out var size);
            block.AddShape(new BoxShape(size));
            block.Position = p;
            block.MotionType = MotionType.Static;
        }
        // Same settings as our bodies: mass 1, no linear damping, our angular drag of 0.05 per second.
        float angular = RigidBodyDamping(0.05f);
        for (int i = 0; i < Capsules; i++)
        {
            JBody body = world.CreateRigidBody();
            body.AddShape(new CapsuleShape(Radius, Height - 2 * Radius));
            body.Position = CapsulePosition(i);
            body.SetMassInertia(1f);
            body.AllowedMotion = MotionAxes.Linear;
            body.Damping = (0f, angular);
        }
        world.DynamicTree.Optimize();
        return world;
    }

    private static float RigidBodyDamping(float drag) => drag * Dt / (1f + drag * Dt);
}
