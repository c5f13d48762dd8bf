using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Enemies;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Platform.Controller;

/// <summary>The main camera on the real level 3.</summary>
public class CameraFeelTests
{
    private static float TravelYaw(Vector3 d) => MathF.Atan2(-d.X, -d.Z) * Angles.Rad2Deg;

    [Theory]
    [InlineData(false, true)]  // hands off the look: the view swings round behind the travel
    [InlineData(true, false)]  // looking about: the view stays where the player put it
    public void WithoutLookInputTheViewEasesRoundBehindTheTravel(bool looking, bool follows)
    {
        using var f = new LevelFixture(3);
        f.Gp.Desok();
        var hero = f.Gp.Player!;
        hero.Transform.Position = new Vector3(0, City.GroundHeight, 100); // the open street running north
        var camera = f.Rt.FindFirst<OrbitCamera>()!;
        camera.Yaw = 60f;
        f.Frames(2);
        f.Rt.Input.Move = new Vector2(0.4f, 1f);
        var last = hero.Transform.Position;
        for (int i = 0; i < 256; i++)
        {
            if (i == 240) last = hero.Transform.Position;
            // A look of zero net turn: the player's hand is on the mouse.
            if (looking) f.Rt.Input.Look = new Vector2(i % 2 == 0 ? 1f : -1f, 0f);
            f.Frames(1);
        }
        var travel = hero.Transform.Position - last;
        // Steering a little right of the view, the hero keeps about 22° off it; the view keeps behind that.
        float off = MathF.Abs(Angles.DeltaDegrees(camera.Yaw, TravelYaw(travel with { Y = 0 })));
        float swung = MathF.Abs(Angles.DeltaDegrees(camera.Yaw, 60f));
        if (follows) Assert.True(off < 30f && swung > 30f, $"the view is {off:0}° off the travel, swung {swung:0}°");
        else Assert.True(swung < 1f, $"the view moved {swung:0.0}° under the player's hand");
    }

    [Fact]
    public void AGangsterBetweenTheCameraAndTheHeroFadesAndComesBackOnceOutOfTheWay()
    {
        using var f = new LevelFixture(10);
        f.Gp.Desok();
        f.Frames(5);
        var camera = f.Rt.FindFirst<OrbitCamera>()!;
        var gang = new List<EnemyAI>();
        f.Rt.FindAll(gang);
        var blocker = gang[0];
        foreach (var g in gang) g.Enabled = false; // they stand where they are put
        var eye = camera.Transform.Position;
        var hero = f.Gp.Player!.Transform.Position;
        blocker.GetComponent<NavAgent>()!.Warp(Vector3.Lerp(eye, hero, 0.5f) with { Y = City.GroundHeight });
        f.Seconds(0.5f);
        var rig = blocker.GetComponentInChildren<RigRenderer>()!;
        Assert.True(rig.Opacity < 0.5f, $"opacity {rig.Opacity}");

        blocker.GetComponent<NavAgent>()!.Warp(hero + new Vector3(30, 0, 0));
        f.Seconds(0.5f);
        Assert.Equal(1f, rig.Opacity);
        Assert.Equal(0, camera.GetComponent<ClearView>()!.FadedCount);
    }

    [Fact]
    public void AStreetTreeBetweenTheCameraAndTheHeroFadesAndNeverPullsTheCameraIn()
    {
        using var f = new LevelFixture(4);
        f.Gp.Desok();
        var hero = f.Gp.Player!;
        var camera = f.Rt.FindFirst<OrbitCamera>()!;
        // On the road south of a kerb-side tree, the camera north of him, behind the tree.
        var trees = f.Rt.Objects.Where(o => o.Name == "Tree" && o.GetComponent<ThinProp>() is not null).ToList();
        var tree = trees.OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, new Vector3(57.5f, 10.2f, 6.45f))).First();
        var foot = tree.Transform.Position;
        hero.Transform.Position = foot + new Vector3(-0.44f, 0f, -3.2f); // the line of sight runs through the trunk
        camera.Yaw = 0f;
        camera.VerticalAngle = 5f;
        f.Seconds(0.8f);

        var meshes = tree.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(meshes);
        Assert.All(meshes, m => Assert.True(m.Opacity < 0.5f, $"{m.Owner.Name} opacity {m.Opacity}"));
        Assert.True(camera.Distance > camera.CurrentCameraOffset.Length() - 0.05f, $"pulled in to {camera.Distance:0.00}");
        Assert.True(camera.Transform.Position.Z > foot.Z, "the camera stands beyond the tree");

        // Once the hero walks on, the tree comes back.
        hero.Transform.Position = foot + new Vector3(-12f, 0f, -4f);
        f.Seconds(0.8f);
        Assert.All(meshes, m => Assert.Equal(1f, m.Opacity));
    }

    [Fact]
    public void SegmentsCrossABoxOnlyWhereTheyPassThroughIt()
    {
        var box = new Bounds(new Vector3(-1, 0, -1), new Vector3(1, 2, 1));
        Assert.True(ClearView.Crosses(new Vector3(-3, 1, 0), new Vector3(3, 1, 0), box));
        Assert.True(ClearView.Crosses(new Vector3(0, 1, 0), new Vector3(0, 1, 5), box)); // starts inside
        Assert.False(ClearView.Crosses(new Vector3(-3, 1, 0), new Vector3(-1.5f, 1, 0), box)); // stops short
        Assert.False(ClearView.Crosses(new Vector3(-3, 3, 0), new Vector3(3, 3, 0), box)); // passes over
        Assert.False(ClearView.Crosses(new Vector3(-3, 1, 3), new Vector3(3, 1, 3), box)); // parallel beside
    }

    [Theory]
    [InlineData(0.6f, true)]   // right by the lens, off every line to the hero: it still fades
    [InlineData(3f, false)]    // well clear of the camera: it stays
    public void AThinPropRightByTheCameraFades(float gap, bool fades)
    {
        MeshRenderer mesh = null!;
        using var t = Skyfist.Tests.Support.TestRuntime.WithScene(rt =>
        {
            var hero = rt.CreateObject("Hero");
            var cam = rt.CreateObject("Main Camera");
            cam.AddComponent<CameraView>();
            var orbit = cam.AddComponent<OrbitCamera>();
            orbit.Target = hero.Transform;
            cam.AddComponent<ClearView>();
            // The camera sits about (0.5, 2.1, 3.2) behind the hero; the prop stands beside it.
            var prop = rt.CreateObject("Lamp");
            prop.Transform.Position = new Vector3(0.5f + 0.25f + gap, 2.1f, 3.2f);
            mesh = prop.AddComponent<MeshRenderer>();
            mesh.Size = new Vector3(0.5f, 0.5f, 0.5f);
            mesh.IsStatic = true;
            ThinProp.Mark(prop);
        });
        t.Seconds(0.5f);
        Assert.False(mesh.IsStatic);
        Assert.Equal(fades, mesh.Opacity < 0.5f);
    }
}
