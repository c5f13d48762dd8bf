using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Missions;

/// <summary>
/// A small level: a level controller with its off-screen arrows, flat ground at the city's height,
/// the real hero with its pickup sensor, and one root built from its data by the real
/// builder from a start point at the origin facing -Z (so an item at [x, a] stands at (x, ground, -a)).
/// </summary>
internal sealed class MissionScene : IDisposable
{
    public static readonly Vector3 Away = new(0, City.GroundHeight, 40);

    public readonly TestRuntime T;
    public GamePlay Gp = null!;
    public OffscreenMarkers Markers = null!;
    public HeroBuilder.Parts Hero = null!;
    public LevelContent.Kit Kit = null!;
    public LevelContent.RootContent Content = null!;
    public SceneObject Root = null!;

    public MissionScene(LevelRootData data, int levelNumber = 0)
    {
        T = TestRuntime.WithScene(rt =>
        {
            rt.Store.SetInt(StoreKeys.LevelNumber, levelNumber);
            var level = rt.CreateObject("Level");
            Markers = level.AddComponent<OffscreenMarkers>();
            Gp = LevelFixture.MinimalController(rt, level);
            var ground = rt.CreateObject("Ground");
            ground.Layer = Layers.Environment;
            ground.Transform.Position = new Vector3(0, City.GroundHeight - 1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
            var camera = rt.CreateObject("Camera");
            Hero = HeroBuilder.Build(rt, camera.Transform, Away);
            var hud = rt.CreateObject("HUD");
            LevelContent.SetUpLayers(rt.Physics);
            Kit = LevelContent.HeroKit(rt, Hero.Hero, hud);
            var start = rt.CreateObject("Start");
            start.Transform.Position = new Vector3(0, City.GroundHeight, 0);
            Root = rt.CreateObject("L" + data.Root);
            Content = LevelContent.BuildRoot(rt, Root, data, start.Transform, new CitySurface(rt), hud, Kit);
            LevelContent.WireRescue(Kit.Rescue, [Content]);
        });
        T.Frames(2);
    }

    public Runtime Rt => T.Runtime;

    public static LevelRootData Data(params LevelItem[] items) => new() { Root = 1, Items = items.ToList() };

    /// <summary>An item <paramref name="right"/> m along x and <paramref name="ahead"/> m along -z (where the start point faces).</summary>
    public static LevelItem Item(ContentKind kind, float right, float ahead, string? reveals = null, bool? arrow = null) =>
        new() { Kind = kind, At = [right, -ahead], Reveals = reveals, Arrow = arrow };

    /// <summary>The built objects named <paramref name="name"/> under the root, hidden stages included, in data order.</summary>
    public List<SceneObject> Named(string name)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (o.Name == name && !o.IsDestroyed) found.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(Root);
        return found;
    }

    /// <summary>Walks the hero onto <paramref name="target"/> and lets the contacts come in.</summary>
    public void HeroTo(SceneObject target, int frames = 3)
    {
        Hero.Hero.Transform.Position = target.Transform.Position;
        T.Frames(frames);
    }

    public void HeroAway(int frames = 2)
    {
        Hero.Hero.Transform.Position = Away;
        T.Frames(frames);
    }

    /// <summary>A moving trigger on the sensor layer with the given tag: something other than the hero, or a second hero collider.</summary>
    public SceneObject Probe(string tag, Vector3 at)
    {
        var o = Rt.CreateObject("Probe " + tag);
        o.Tag = tag;
        o.LayerName = LevelContent.SensorLayer;
        o.Transform.Position = at;
        o.AddComponent<RigidBody>().IsKinematic = true;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        s.Center = new Vector3(0, 0.9f, 0);
        s.IsTrigger = true;
        return o;
    }

    public IEnumerable<string> Sounds => Rt.Audio.Recorder!.Played.Select(p => p.Clip);

    public void Dispose()
    {
        T.Dispose();
    }
}
