using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2;
using Jitter2.Collision;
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
/// runtime frame, against a bare Jitter2 world holding the same bodies as the baseline of the same run.
/// Our world solves in the library's repeatable order (a run of one script repeats to the bit); the
/// bare world is timed both ways, so the price of that order is seen apart from our own work. With
/// the fists and pickups, the baseline is a bare world holding the same sensors, found the way a
/// plain Jitter2 program finds them (a broad-phase filter that tests the overlap exactly, drops the
/// contact and keeps the pair; a diff of the pairs after the step), so the ratio is ours over the
/// same work, not over a world with nothing to find.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsBench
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

    private Runtime? runtime;
    private Runtime? hitBoxRuntime;
    private World? bare;
    private World? bareRepeatable;
    private World? bareSensed;
    private BareSensors? sensors;
    private string[] folders = [];

    [GlobalSetup]
    public void Setup()
    {
        folders = [Folder(), Folder()];
        runtime = new Runtime(new RuntimeOptions { DataFolder = folders[0], Scenes = new SceneList().Add(0, "City", BuildScene), LogToConsole = false, LogToFile = false });
        runtime.LoadSceneNow("City");
        runtime.Physics.AllowSleeping = false;
        hitBoxRuntime = new Runtime(new RuntimeOptions { DataFolder = folders[1], Scenes = new SceneList().Add(0, "City", BuildSceneWithHitBoxes), LogToConsole = false, LogToFile = false });
        hitBoxRuntime.LoadSceneNow("City");
        hitBoxRuntime.Physics.AllowSleeping = false;
        bare = BuildBare(SolveMode.Regular);
        bareRepeatable = BuildBare(SolveMode.Deterministic);
        var walkers = new List<JBody>(Capsules);
        bareSensed = BuildBare(SolveMode.Deterministic, walkers);
        sensors = new BareSensors(bareSensed, walkers);
        // Every capsule standing on the ground and the contact lists at their steady size.
        for (int i = 0; i < 300; i++)
        {
            runtime.Step(Dt);
            hitBoxRuntime.Step(Dt);
            bare.Step(Dt, false);
            bareRepeatable.Step(Dt, false);
            sensors.Step();
        }
        if (sensors.Enters == 0 || sensors.Exits == 0)
            throw new InvalidOperationException($"the bare world's sensors saw {sensors.Enters} entries and {sensors.Exits} exits: its fists never swing through its pickups");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime?.Dispose();
        hitBoxRuntime?.Dispose();
        bare?.Dispose();
        bareRepeatable?.Dispose();
        bareSensed?.Dispose();
        foreach (var f in folders)
            try { Directory.Delete(f, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 world step")]
    [BenchmarkCategory("city")]
    public void Bare() => bare!.Step(Dt, false);

    [Benchmark(Description = "bare Jitter2 world step, repeatable solve order")]
    [BenchmarkCategory("city")]
    public void BareRepeatable() => bareRepeatable!.Step(Dt, false);

    /// <summary>One runtime frame of one physics step: sync in, the world's step, poses out, triggers, contact hooks.</summary>
    [Benchmark(Description = "our components (runtime frame with one step)")]
    [BenchmarkCategory("city")]
    public void Ours() => runtime!.Step(Dt);

    [Benchmark(Baseline = true, Description = "bare Jitter2 world, repeatable solve order, the same swinging fists and pickups as sensors")]
    [BenchmarkCategory("sensors")]
    public void BareWithSensors() => sensors!.Step();

    [Benchmark(Description = "ours with 300 swinging trigger hit-boxes and 300 trigger pickups")]
    [BenchmarkCategory("sensors")]
    public void OursWithHitBoxes() => hitBoxRuntime!.Step(Dt);

    private static string Folder() => Path.Combine(Path.GetTempPath(), "skyfist-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>The same city with a swinging trigger fist on every capsule and a pickup beside each: triggers enter and leave all the time.</summary>
    private static void BuildSceneWithHitBoxes(Runtime rt)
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

    private static World BuildBare(SolveMode mode, List<JBody>? capsules = null)
    {
        var world = new World { AllowDeactivation = false, SolveMode = mode };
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
            capsules?.Add(body);
        }
        world.DynamicTree.Optimize();
        return world;
    }

    private static float RigidBodyDamping(float drag) => drag * Dt / (1f + drag * Dt);

    /// <summary>What a body of the bare world is to its sensors: a sensor or not, and the walker a fist belongs to.</summary>
    private sealed class SensorTag(bool sensor, JBody? host)
    {
        public readonly bool Sensor = sensor;
        public readonly JBody? Host = host;
    }

    /// <summary>
    /// The fists and pickups of <see cref="BuildSceneWithHitBoxes"/> in a bare world: a kinematic sphere
    /// swung round each walker every step as <see cref="Swing"/> swings ours, a static box beside it;
    /// the broad phase's pairs with a sensor in them are tested exactly and kept, never solved, and
    /// diffed against the last step's into entries and exits.
    /// </summary>
    private sealed class BareSensors : IBroadPhaseFilter
    {
        private readonly World world;
        private readonly JBody[] walkers = new JBody[Capsules], fists = new JBody[Capsules];
        private HashSet<(ulong, ulong)> now = new(2048), last = new(2048);
        private int step;

        public int Enters { get; private set; }
        public int Exits { get; private set; }

        public BareSensors(World world, List<JBody> capsules)
        {
            this.world = world;
            for (int i = 0; i < Capsules; i++) walkers[i] = capsules[i];
            for (int i = 0; i < Capsules; i++)
            {
                var fist = world.CreateRigidBody();
                fist.AddShape(new SphereShape(0.15f));
                fist.MotionType = MotionType.Kinematic;
                fist.Tag = new SensorTag(true, walkers[i]);
                fist.Position = walkers[i].Position + Swung(i);
                fists[i] = fist;
                var pickup = world.CreateRigidBody();
                pickup.AddShape(new BoxShape(0.3f));
                pickup.Position = CapsulePosition(i) + new Vector3(0, 0.3f, 1.0f);
                pickup.MotionType = MotionType.Static;
                pickup.Tag = new SensorTag(true, null);
            }
            world.BroadPhaseFilter = this;
        }

        private Vector3 Swung(int i)
        {
            float a = (step + i) * MathF.Tau / 50f;
            return new Vector3(0.6f * MathF.Cos(a), 0.3f, 0.6f * MathF.Sin(a) + 0.3f);
        }

        public void Step()
        {
            for (int i = 0; i < Capsules; i++) fists[i].Position = walkers[i].Position + Swung(i);
            step++;
            world.Step(Dt, false);
            foreach (var p in now)
                if (!last.Contains(p)) Enters++;
            foreach (var p in last)
                if (!now.Contains(p)) Exits++;
            (last, now) = (now, last);
            now.Clear();
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            var ta = ba.Tag as SensorTag;
            var tb = bb.Tag as SensorTag;
            if (ta is not { Sensor: true } && tb is not { Sensor: true }) return true;
            // A fist never meets the walker it swings from.
            if (ta?.Host == bb || tb?.Host == ba) return false;
            JQuaternion oa = ba.Orientation, ob = bb.Orientation;
            JVector pa = ba.Position, pb = bb.Position;
            if (NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb))
                now.Add(a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId));
            return false;
        }
    }
}
