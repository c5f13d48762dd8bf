using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Beam;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Content;
using Skyfist.Game.Effects;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;
using Skyfist.Game.Sound;
using Skyfist.Game.UI;
using Skyfist.Game.World;
using static Skyfist.Game.Content.Shapes;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>
/// What moves through the city of the gameplay scene: traffic round the blocks by the central
/// crossing, pedestrians in the crossing and on the pavements, spinning signs, the intro aircraft of
/// levels 1 and 2 (and 11 and 12, which reuse their roots), and the hero's energy beam.
/// Build it after the level controller, the hero and the UI exist. The vehicles and the crossing's
/// pedestrians drive and walk on the city's navigation grid, baked by the level content on the first frame.
/// </summary>
public static class WorldContent
{
    /// <summary>Height of the pavements' top above the ground.</summary>
    public const float PavementTop = City.PavementHeight;

    /// <summary>Lanes run this far out from the kerb, in the near half of the street.</summary>
    public const float LaneFromKerb = 3.5f;

    /// <summary>Blocks (centre x, z) whose streets carry a loop of traffic.</summary>
    public static readonly Vector2[] TrafficBlocks =
    {
        new(60, -20), new(-60, 20), new(20, 60), new(-20, -60), new(60, 60), new(-60, -60),
    };

    public const int CarsPerLoop = 2;

    /// <summary>Beam speed, metres per frame.</summary>
    public const float BeamSpeed = 0.8f;

    public static void Build(Runtime rt)
    {
        var gp = rt.FindFirst<GamePlay>();
        var root = rt.CreateObject("World");
        Traffic(rt, root);
        Pedestrians(rt, root);
        Props(rt, root);
        if (gp is null) return;
        if (gp.Player?.GetComponent<BehaviourManager>() is { } manager) Beam(rt, manager, gp.GamePnl);
        if (gp.L1 is not null) AeroplaneIntro(rt, gp, gp.L1);
        if (gp.L2 is not null) HelicopterIntro(rt, gp, gp.L2);
    }

    // ---- traffic ---------------------------------------------------------------------------

    /// <summary>The lane ring round a block, corners cut, in driving order.</summary>
    public static Vector3[] LaneRing(Vector2 block)
    {
        float h = (City.BlockPitch - City.StreetWidth) / 2 + LaneFromKerb;
        const float cut = 4f;
        var c = new Vector3(block.X, City.GroundHeight, block.Y);
        return new[]
        {
            c + new Vector3(-h + cut, 0, -h), c + new Vector3(h - cut, 0, -h),
            c + new Vector3(h, 0, -h + cut), c + new Vector3(h, 0, h - cut),
            c + new Vector3(h - cut, 0, h), c + new Vector3(-h + cut, 0, h),
            c + new Vector3(-h, 0, h - cut), c + new Vector3(-h, 0, -h + cut),
        };
    }

    private static void Traffic(Runtime rt, SceneObject root)
    {
        var parent = rt.CreateObject("Traffic", root);
        int n = 0;
        for (int b = 0; b < TrafficBlocks.Length; b++)
        {
            var ring = LaneRing(TrafficBlocks[b]);
            var points = Points(rt, parent, $"Loop{b}", ring);
            for (int k = 0; k < CarsPerLoop; k++)
            {
                OnLoop(Vehicle(rt, parent, $"Car{n}", n), ring, points, k * ring.Length / CarsPerLoop);
                n++;
            }
        }
    }

    /// <summary>Puts a car on point <paramref name="start"/> of its loop, heading for the next one.</summary>
    public static void OnLoop(SceneObject car, Vector3[] ring, Transform[] points, int start)
    {
        car.Transform.Position = ring[start];
        car.Transform.LookAt(ring[(start + 1) % ring.Length]);
        var order = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++) order[i] = points[(start + 1 + i) % points.Length];
        car.GetComponent<MoveObjects>()!.points = order;
    }

    private static readonly Color[] Paints =
    {
        new(0.78f, 0.1f, 0.1f), new(0.1f, 0.32f, 0.72f), new(0.95f, 0.78f, 0.12f), new(0.92f, 0.92f, 0.9f),
        new(0.15f, 0.15f, 0.17f), new(0.2f, 0.55f, 0.3f), new(0.95f, 0.5f, 0.1f),
    };

    /// <summary>
    /// A car facing -Z, wheels on the ground at its origin: children 0 to 3 are the wheels, then the
    /// body (solid) and cabin. The trigger in front of it stops it for the hero and enemies.
    /// </summary>
    public static SceneObject Vehicle(Runtime rt, SceneObject? parent, string name, int seed)
    {
        var car = rt.CreateObject(name, parent);
        var tyre = new Material { Color = new Color(0.08f, 0.08f, 0.09f) };
        var hub = new Material { Color = new Color(0.75f, 0.75f, 0.78f) };
        for (int i = 0; i < MoveObjects.WheelCount; i++)
        {
            var w = rt.CreateObject("Wheel" + i, car);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.85f : 0.85f, 0.36f, i < 2 ? -1.35f : 1.3f);
            // Turned round so that a positive spin about its x axis rolls the car forward.
            w.Transform.LocalRotation = Angles.FromEulerDegrees(0, 180, 0);
            w.AddComponent<wheelRotate>();
            var t = Part(w, "Tyre", Primitive.Cylinder, new Vector3(0.72f, 0.26f, 0.72f), tyre, Vector3.Zero);
            t.Transform.LocalRotation = Angles.FromEulerDegrees(0, 0, 90);
            Part(w, "Spoke", Primitive.Box, new Vector3(0.28f, 0.5f, 0.1f), hub, Vector3.Zero);
        }
        var paint = new Material { Color = Paints[seed % Paints.Length] };
        var glass = new Material { Color = new Color(0.12f, 0.16f, 0.22f) };
        var body = Part(car, "Body", Primitive.Box, new Vector3(1.9f, 0.7f, 4.3f), paint, new Vector3(0, 0.75f, 0));
        body.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 0.7f, 4.3f);
        Part(car, "Cabin", Primitive.Box, new Vector3(1.65f, 0.62f, 2.2f), paint, new Vector3(0, 1.4f, 0.3f));
        Part(car, "Windscreen", Primitive.Box, new Vector3(1.55f, 0.5f, 0.06f), glass, new Vector3(0, 1.4f, -0.82f));
        Part(car, "Windows", Primitive.Box, new Vector3(1.7f, 0.42f, 1.7f), glass, new Vector3(0, 1.42f, 0.35f));
        var lamp = new Material { Color = new Color(1f, 0.95f, 0.7f) };
        Part(car, "LampL", Primitive.Box, new Vector3(0.35f, 0.15f, 0.05f), lamp, new Vector3(-0.65f, 0.85f, -2.16f));
        Part(car, "LampR", Primitive.Box, new Vector3(0.35f, 0.15f, 0.05f), lamp, new Vector3(0.65f, 0.85f, -2.16f));

        var front = car.AddComponent<BoxCollider>();
        front.IsTrigger = true;
        front.Size = new Vector3(2.4f, 1.8f, 3f);
        front.Center = new Vector3(0, 1f, -3.8f);
        var agent = car.AddComponent<NavAgent>();
        agent.Speed = 9f;
        agent.Acceleration = 12f;
        agent.AngularSpeed = 360f;
        car.AddComponent<MoveObjects>();
        var engine = car.AddComponent<AudioSource>();
        engine.Clip = SoundLibrary.Get(SoundNames.Engine);
        engine.Spatial = true;
        engine.MinDistance = 4f;
        engine.MaxDistance = 50f;
        car.AddComponent<CarEngineSound>().Source = engine;
        return car;
    }

    // ---- pedestrians -----------------------------------------------------------------------

    private static void Pedestrians(Runtime rt, SceneObject root)
    {
        var parent = rt.CreateObject("Pedestrians", root);
        // On an object of its own: it moves to the nearest person.
        var crowd = rt.CreateObject("CrowdMurmur", root);
        var murmur = crowd.AddComponent<AudioSource>();
        murmur.Clip = SoundLibrary.Get(SoundNames.Crowd);
        murmur.Bus = AudioBus.Ambience;
        murmur.MinDistance = 4f;
        murmur.MaxDistance = 30f;
        murmur.Volume = 0.7f;
        crowd.AddComponent<CrowdMurmur>().Source = murmur;
        // In the open crossing, between the start points and the traffic.
        for (int i = 0; i < 6; i++)
        {
            float r = 26f + (i % 3) * 3f;
            float a0 = i * MathF.Tau / 6;
            var loop = new Vector3[5];
            for (int k = 0; k < loop.Length; k++)
            {
                float a = a0 + (i % 2 == 0 ? 1 : -1) * k * MathF.Tau / loop.Length;
                loop[k] = new Vector3(MathF.Sin(a) * r, City.GroundHeight, MathF.Cos(a) * r);
            }
            var o = rt.CreateObject("Pedestrian" + i, parent);
            o.Transform.Position = loop[0];
            Characters.Pedestrian(o, seed: 11 + i);
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = Animations.WalkSpeed;
            agent.AngularSpeed = 240f;
            var ai = o.AddComponent<HumanAI>();
            ai.Points = Points(rt, parent, "Walk" + i, loop);
        }

        // Round the pavements of the blocks that carry traffic.
        for (int b = 0; b < TrafficBlocks.Length; b++)
        {
            var points = Points(rt, parent, "Pavement" + b, PavementRing(TrafficBlocks[b]));
            for (int k = 0; k < 2; k++) Walker(rt, parent, $"Walker{b}.{k}", 40 + b * 2 + k, points, k * 2);
        }
    }

    /// <summary>The walkers' path round a block's pavement, clear of the buildings.</summary>
    public static Vector3[] PavementRing(Vector2 block)
    {
        float h = (City.BlockPitch - City.StreetWidth) / 2 - 0.5f;
        var c = new Vector3(block.X, City.GroundHeight + PavementTop, block.Y);
        return [c + new Vector3(-h, 0, -h), c + new Vector3(-h, 0, h), c + new Vector3(h, 0, h), c + new Vector3(h, 0, -h)];
    }

    /// <summary>A pedestrian walking round <paramref name="points"/>, starting on point <paramref name="start"/>.</summary>
    public static SceneObject Walker(Runtime rt, SceneObject parent, string name, int seed, Transform[] points, int start)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = points[start].Position;
        Characters.Pedestrian(o, seed);
        var walker = o.AddComponent<movepoinst>();
        walker.speed = Animations.WalkSpeed;
        walker.wayPointList = points;
        walker.currentWayPoint = (start + 1) % points.Length;
        return o;
    }

    // ---- props -----------------------------------------------------------------------------

    private static void Props(Runtime rt, SceneObject root)
    {
        var parent = rt.CreateObject("Props", root);
        var pole = new Material { Color = new Color(0.35f, 0.36f, 0.38f) };
        var faces = new[] { new Color(0.95f, 0.75f, 0.1f), new Color(0.15f, 0.55f, 0.9f), new Color(0.9f, 0.2f, 0.25f), new Color(0.3f, 0.8f, 0.4f) };
        for (int i = 0; i < 4; i++)
        {
            float sx = i % 2 == 0 ? 1 : -1, sz = i < 2 ? 1 : -1;
            var at = new Vector3(sx * 37f, City.GroundHeight, sz * 37f);
            var post = Part(parent, "SignPole" + i, Primitive.Cylinder, new Vector3(0.3f, 7f, 0.3f), pole, at + new Vector3(0, 3.5f, 0));
            post.GetComponent<MeshRenderer>()!.IsStatic = true;
            var sign = rt.CreateObject("Sign" + i, parent);
            sign.Transform.Position = at + new Vector3(0, 7.8f, 0);
            Part(sign, "Board", Primitive.Box, new Vector3(4f, 1.6f, 0.25f), new Material { Color = faces[i] }, Vector3.Zero);
            Part(sign, "Band", Primitive.Box, new Vector3(4.1f, 0.25f, 0.3f), new Material { Color = Color.White }, Vector3.Zero);
            sign.AddComponent<rotationRotate>().y = i % 2 == 0 ? 1.5f : -1f;
        }
    }

    // ---- the beam --------------------------------------------------------------------------

    private static void Beam(Runtime rt, BehaviourManager manager, SceneObject? hud)
    {
        var hero = manager.Owner;
        var release = rt.CreateObject("BeamRelaeasePoint", hero);
        // In front of the chest, clear of the hero's own colliders.
        release.Transform.LocalPosition = new Vector3(0, 1.3f, -1.5f);
        manager.BeamRelaeasePoint = release;
        manager.StartBeam2 = BeamTemplate();
        var idle = rt.CreateObject("StartBeam", hero);
        idle.SetActive(false);
        manager.StartBeam = idle;
        var buttons = hero.AddComponent<BeamButtons>();
        buttons.Manager = manager;
        var charge = hero.AddComponent<BeamSounds>();
        charge.Source = hero.GetComponent<AudioSource>();
        charge.ChargeSound = SoundLibrary.Get(SoundNames.BeamCharge);
        Slam(rt, manager);

        if (hud is null) return;
        // Under the minimap, above the fight buttons.
        var beamBlue = new Color(0.55f, 0.9f, 1f, 0.3f);
        TouchButton(rt, hud, "Beam1", VirtualButtons.Beam1, At(1, 1, -170, -324, 120, 90), beamBlue);
        TouchButton(rt, hud, "Beam2", VirtualButtons.Beam2, At(1, 1, -40, -324, 120, 90), beamBlue);
    }

    /// <summary>Radius of the slam volume round the hero's feet, metres.</summary>
    public const float SlamRadius = 2.6f;

    /// <summary>The slam: a volume round the hero's feet that a hard landing switches on for a moment, and its shock ring.</summary>
    private static void Slam(Runtime rt, BehaviourManager manager)
    {
        var hero = manager.Owner;
        var volume = rt.CreateObject("SlamKill", hero);
        volume.Layer = hero.Layer;
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = SlamRadius;
        sphere.Center = new Vector3(0, 0.9f, 0);
        var kill = volume.AddComponent<Player.SlamKill>();
        volume.SetActive(false);
        manager.gameSlamKill = volume;
        var landing = hero.AddComponent<Player.SlamLanding>();
        landing.Volume = kill;
        landing.Shockwave = SlamRing();
    }

    private static SceneObject SlamRing()
    {
        var o = new SceneObject("SlamRing");
        var ring = Part(o, "Ring", Primitive.Cylinder, new Vector3(1.2f, 0.04f, 1.2f), new Material { Color = new Color(0.7f, 0.92f, 1f, 0.75f) }, Vector3.Zero);
        var grow = ring.AddComponent<GrowFade>();
        grow.GrowTo = SlamRadius * 2f / 1.2f;
        grow.Seconds = 0.35f;
        EffectTemplates.Particles(o, 24, 0.5f, 4f, 90f, new Color(0.8f, 0.78f, 0.7f, 0.8f), 0.3f, 0.08f, new Color(0.6f, 0.6f, 0.58f, 0f)).EmitRadius = 0.8f;
        return o;
    }

    /// <summary>The beam projectile: a glowing bolt along its forward, a solid sphere to strike with.</summary>
    public static SceneObject BeamTemplate()
    {
        var beam = new SceneObject("Beam");
        var m = beam.AddComponent<BeamMovement>();
        m.speedMovement = BeamSpeed;
        m.ImapctParticle = ImpactTemplate();
        m.MissParticle = MissTemplate();
        beam.AddComponent<SphereCollider>().Radius = 0.3f;
        var zap = beam.AddComponent<AudioSource>();
        zap.Clip = SoundLibrary.Get(SoundNames.BeamZap);
        zap.PlayOnEnable = true;
        zap.Spatial = true;
        // A white-hot core inside a blue sheath, a bright head, and a trail of sparks left hanging in the air.
        var core = Part(beam, "Core", Primitive.Capsule, new Vector3(0.2f, 1.8f, 0.2f), new Material { Color = new Color(0.92f, 1f, 1f) }, Vector3.Zero);
        core.Transform.LocalRotation = Angles.FromEulerDegrees(90, 0, 0);
        var sheath = Part(beam, "Sheath", Primitive.Capsule, new Vector3(0.46f, 2.2f, 0.46f), new Material { Color = new Color(0.3f, 0.75f, 1f, 0.45f) }, new Vector3(0, 0, 0.15f));
        sheath.Transform.LocalRotation = Angles.FromEulerDegrees(90, 0, 0);
        var head = new Material { Color = new Color(0.35f, 0.8f, 1f, 0.6f) };
        var glow = Part(beam, "Glow", Primitive.Sphere, new Vector3(0.75f, 0.75f, 0.75f), head, Vector3.Zero);
        var flicker = glow.AddComponent<GlowPulse>();
        flicker.Material = head;
        flicker.Base = head.Color;
        flicker.Bright = new Color(0.8f, 0.97f, 1f, 0.75f);
        flicker.PerSecond = 9f;
        flicker.Swell = 0.25f;
        var trail = EffectTemplates.Particles(beam, 64, 0.4f, 0.4f, 180f, new Color(0.75f, 0.95f, 1f, 0.9f), 0.34f, 0.06f,
            new Color(0.15f, 0.4f, 1f, 0f), rate: 120f);
        trail.EmitRadius = 0.12f;
        trail.FadeFrom = 0.2f;
        return beam;
    }

    private static SceneObject ImpactTemplate()
    {
        var o = new SceneObject("BeamImpact");
        EffectTemplates.Particles(o, 28, 0.6f, 5f, 180f, new Color(0.6f, 0.95f, 1f), 0.25f, 0.05f, fadeTo: new Color(0.1f, 0.4f, 1f, 0f));
        // A flash that swells and fades, and a slower cloud of glow behind the sparks.
        var flash = Part(o, "Flash", Primitive.Sphere, new Vector3(0.6f, 0.6f, 0.6f), new Material { Color = new Color(0.7f, 0.95f, 1f, 0.7f) }, Vector3.Zero);
        flash.AddComponent<GrowFade>().GrowTo = 5f;
        EffectTemplates.Particles(Child(o, "Cloud", Vector3.Zero), 10, 0.9f, 1.2f, 180f, new Color(0.4f, 0.8f, 1f, 0.55f), 0.6f, 1.4f,
            new Color(0.2f, 0.4f, 1f, 0f)).Damping = 2f;
        return o;
    }

    /// <summary>A beam that fells nobody: white-hot sparks thrown off the surface, a short flash, and a scorch that fades.</summary>
    private static SceneObject MissTemplate()
    {
        var o = new SceneObject("BeamMiss");
        // The whole mark goes once its scorch has faded.
        var life = o.AddComponent<GrowFade>();
        life.GrowTo = 1f;
        life.Seconds = 2f;
        var sparks = EffectTemplates.Particles(Child(o, "Sparks", Vector3.Zero), 36, 0.5f, 7f, 70f, new Color(1f, 0.95f, 0.75f), 0.16f, 0.03f, fadeTo: new Color(1f, 0.55f, 0.15f, 0f));
        sparks.GravityScale = 1.2f;
        var flash = Part(o, "Flash", Primitive.Sphere, new Vector3(0.45f, 0.45f, 0.45f), new Material { Color = new Color(1f, 0.97f, 0.85f, 0.85f) }, Vector3.Zero);
        flash.AddComponent<GrowFade>().GrowTo = 3f;
        var scorch = Part(o, "Scorch", Primitive.Cylinder, new Vector3(0.7f, 0.02f, 0.7f), new Material { Color = new Color(0.08f, 0.08f, 0.1f, 0.85f) }, new Vector3(0, 0.02f, 0));
        var fade = scorch.AddComponent<GrowFade>();
        fade.GrowTo = 1.2f;
        fade.Seconds = 2f;
        return o;
    }

    // ---- intro aircraft --------------------------------------------------------------------

    /// <summary>Levels 1 and 11: the hero jumps out of an aeroplane over the start point.</summary>
    private static void AeroplaneIntro(Runtime rt, GamePlay gp, SceneObject level)
    {
        var main = gp.tpsooo;
        if (main is null || gp.Player is null) return;
        var intro = rt.CreateObject("Intro", level);
        var path = new[]
        {
            new Vector3(-115, City.GroundHeight + 42, 18), new Vector3(-40, City.GroundHeight + 40, 18), new Vector3(0, City.GroundHeight + 38, 18),
        };
        var plane = Aeroplane(rt, intro);
        plane.Transform.Position = path[0];
        plane.Transform.Rotation = Angles.LookRotation(Vector3.UnitX, Axes.Up);

        var camObject = rt.CreateObject("PlaneCamera", intro);
        camObject.AddComponent<CameraView>().Far = 600f;
        var cam = camObject.AddComponent<OrbitCamera>();
        cam.Target = plane.Transform;
        cam.PivotOffset = new Vector3(0, 1f, 0);
        cam.CameraOffset = new Vector3(0, 3f, 18f);
        cam.Yaw = 35f;
        cam.VerticalAngle = -12f;

        var mover = plane.AddComponent<Mover>();
        mover.wayPointList = Points(rt, intro, "Flight", path);
        mover.speeed = 16f;
        mover.AeroPlane = true;
        mover.ParentPosOfSir = gp.Player.Transform;
        mover.SirObj = gp.Player;
        mover.MainSirObj = gp.Player;
        mover.HeliCopterObj = plane;
        mover.HeliCamScript = cam;
        mover.SirCamScript = main;
        mover.MainCameraObj = main;
        mover.TutorialButton = gp.TutorialButton;

        // The view belongs to the aeroplane until the jump.
        intro.AddComponent<IntroStart>().Hide = main.Owner;
        var hold = Hold(intro, gp, mover, main);
        if (gp.GamePnl?.Parent is { } canvas)
        {
            // In the bottom right corner, where a skip goes: the first-play lesson takes the bottom middle.
            var skip = Button(rt, "SkipIntro", canvas, "JUMP OUT", At(1, 1, -40, -40, 340, 60), hold, nameof(IntroLock.Skip));
            skip.Owner.SetActive(false);
            hold.SkipButton = skip.Owner;
        }
    }

    /// <summary>A small propeller plane facing -Z, about 9 m long.</summary>
    private static SceneObject Aeroplane(Runtime rt, SceneObject parent)
    {
        var plane = rt.CreateObject("Aeroplane", parent);
        var paint = new Material { Color = new Color(0.92f, 0.92f, 0.95f) };
        var stripe = new Material { Color = new Color(0.8f, 0.12f, 0.12f) };
        var glass = new Material { Color = new Color(0.1f, 0.14f, 0.2f) };
        Part(plane, "Fuselage", Primitive.Capsule, new Vector3(1.5f, 8.5f, 1.5f), paint, Vector3.Zero).Transform.LocalRotation = Angles.FromEulerDegrees(90, 0, 0);
        Part(plane, "Cockpit", Primitive.Sphere, new Vector3(1.1f, 0.8f, 1.8f), glass, new Vector3(0, 0.6f, -2.2f));
        Part(plane, "Wing", Primitive.Box, new Vector3(11f, 0.18f, 1.7f), paint, new Vector3(0, 0.1f, -0.6f));
        Part(plane, "WingTipL", Primitive.Box, new Vector3(0.9f, 0.2f, 1.72f), stripe, new Vector3(-5.1f, 0.1f, -0.6f));
        Part(plane, "WingTipR", Primitive.Box, new Vector3(0.9f, 0.2f, 1.72f), stripe, new Vector3(5.1f, 0.1f, -0.6f));
        Part(plane, "Tailplane", Primitive.Box, new Vector3(3.6f, 0.14f, 1f), paint, new Vector3(0, 0.3f, 3.7f));
        Part(plane, "Fin", Primitive.Box, new Vector3(0.14f, 1.5f, 1.1f), stripe, new Vector3(0, 1f, 3.8f));
        var prop = rt.CreateObject("Propeller", plane);
        prop.Transform.LocalPosition = new Vector3(0, 0, -4.35f);
        Part(prop, "Blade", Primitive.Box, new Vector3(2.6f, 0.2f, 0.06f), new Material { Color = new Color(0.1f, 0.1f, 0.1f) }, Vector3.Zero);
        prop.AddComponent<rotationRotate>().z = 24f;
        return plane;
    }

    /// <summary>Levels 2 and 12: a helicopter lands by the start point and the hero steps out.</summary>
    private static void HelicopterIntro(Runtime rt, GamePlay gp, SceneObject level)
    {
        var main = gp.tpsooo;
        if (main is null || gp.Player is null) return;
        var intro = rt.CreateObject("Intro", level);
        var land = new Vector3(16, City.GroundHeight, 28);
        var path = new[]
        {
            new Vector3(110, City.GroundHeight + 45, 105), new Vector3(40, City.GroundHeight + 25, 50),
            land + new Vector3(0, 8, 0), land,
        };
        var heli = rt.CreateObject("Helicopter", intro);
        heli.Transform.Position = path[0];
        heli.Transform.Rotation = Angles.LookRotation(new Vector3(land.X - path[0].X, 0, land.Z - path[0].Z), Axes.Up);
        Characters.Helicopter(heli);

        var rider = rt.CreateObject("RidingHero", heli);
        rider.Transform.LocalPosition = new Vector3(0.45f, 0.55f, -1.1f);
        // The hero the player chose rides in, so the one who jumps out is the one who lands.
        Characters.Garage(rider, rt.Store.GetInt(StoreKeys.SelectedChar, 0), animate: false);
        var riderCamObject = rt.CreateObject("RiderCamera", intro);
        var riderCam = riderCamObject.AddComponent<OrbitCamera>();
        riderCam.Target = rider.Transform;
        riderCamObject.SetActive(false);

        var curtain = gp.GamePnl?.Parent;
        SceneObject? overlay = null;
        if (curtain is not null)
        {
            overlay = Screen(rt, "LoadingImage", curtain, new Color(0.02f, 0.03f, 0.06f, 0.85f));
            Text(rt, "LoadingImageText", overlay, "GO GET THEM!", 48, TextAlign.Center, r => r.Stretch());
            var lift = overlay.AddComponent<IntroCurtain>();
            lift.Camera = main;
            overlay.SetActive(false);
        }

        var mover = heli.AddComponent<Mover>();
        mover.wayPointList = Points(rt, intro, "Flight", path);
        mover.speeed = 12f;
        mover.AeroPlane = false;
        mover.SirObj = rider;
        mover.HeliCopterObj = heli;
        mover.MainSirObj = gp.Player;
        mover.HeliCamScript = main;
        mover.SirCamScript = riderCam;
        mover.MainCameraObj = main;
        mover.LoadingImage = overlay;

        var start = intro.AddComponent<IntroStart>();
        start.Camera = main;
        start.Follow = heli.Transform;
        Hold(intro, gp, mover, main);
    }

    // ---- helpers ---------------------------------------------------------------------------

    /// <summary>The hero waits, unseen controls and all, until the aircraft hands over.</summary>
    private static IntroLock Hold(SceneObject intro, GamePlay gp, Mover mover, OrbitCamera main)
    {
        var hold = intro.AddComponent<IntroLock>();
        hold.Mover = mover;
        hold.Hero = gp.Player;
        hold.MainCamera = main;
        hold.Hud = gp.GamePnl;
        hold.Briefing = gp.DesPnl;
        hold.Level = gp;
        return hold;
    }

    /// <summary>A holder of waypoints, one child object at each place.</summary>
    public static Transform[] Points(Runtime rt, SceneObject parent, string name, Vector3[] at)
    {
        var holder = rt.CreateObject(name, parent);
        var points = new Transform[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            var p = rt.CreateObject($"{name}.{i}", holder);
            p.Transform.Position = at[i];
            points[i] = p.Transform;
        }
        return points;
    }
}
