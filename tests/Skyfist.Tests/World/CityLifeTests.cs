/*
 * Loads the menu scene of the real game in a test runtime and watches it as a player would see it.
 * One test runs the city for ten seconds and follows the camera, the cars and the walkers frame by
 * frame. The other dresses an empty object as a hospital and judges it by the bounds of its
 * meshes: what shows from above, and what is in the way below.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Game.World;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.World;

/// <summary>The menu's city behind its panels, and the hospitals' look.</summary>
public sealed class CityLifeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own runtime and
    /// disposes of it at the end.
    /// </summary>
    private readonly TestRuntime t;

    public CityLifeTests()
    {
        t = new TestRuntime(GameScenes.Create());
    }

    public void Dispose()
    {
        t.Dispose();
    }

    [Fact]
    public void TheMenuCityMovesRoundTheSquareAndTheCameraSwaysSlowly()
    {
        var rt = t.Runtime;
        // Stored before the load, so that the menu already finds the value when it starts.
        rt.Store.SetInt(StoreKeys.First, 1);
        rt.LoadSceneNow(GameScenes.Menu);
        // Removed if the scene opens with it, so that the frames below run on the menu without a
        // splash.
        if (rt.FindFirst<SplashCode>() is { } splash) rt.Destroy(splash.Owner);
        t.Frames(2);
        var cars = new List<MoveObjects>();
        rt.FindAll(cars);
        var walkers = new List<movepoinst>();
        rt.FindAll(walkers);
        // One car and two walkers belong to each block of the backdrop, so adding a block raises
        // both counts.
        Assert.Equal(MenuBackdrop.Blocks.Length, cars.Count);
        Assert.Equal(MenuBackdrop.Blocks.Length * 2, walkers.Count);
        Assert.NotNull(rt.Navigation.Grid);
        Assert.NotNull(rt.FindByName("Title"));

        var rig = rt.FindFirst<MenuCamera>()!;
        var drift = rig.Owner.GetComponent<MenuDrift>()!;
        var carsAt = cars.Select(c => c.Transform.Position).ToList();
        var eye = rig.Transform.Position;
        float fastest = 0f;
        var stand = new Vector3(0, City.GroundHeight, 29.5f);
        // Ten seconds at 60 frames a second. The distances are checked in each frame, since a car
        // could cross the stand and be clear of it again by the end.
        for (int i = 0; i < 600; i++)
        {
            var before = rig.Transform.Position;
            t.Frames(1);
            // The distance moved in one frame times 60 gives metres a second; the largest is kept,
            // so a single jolt is enough to fail.
            fastest = MathF.Max(fastest, Vector3.Distance(before, rig.Transform.Position) * 60f);
            Assert.True(Vector3.Distance(rig.Transform.Position, drift.Position) < drift.Sway + 1f, "the camera wandered off");
            foreach (var c in cars) Assert.True(Vector3.Distance(c.Transform.Position, stand) > 8f, "a car drove through the garage stand");
            foreach (var w in walkers) Assert.True(Vector3.Distance(w.Transform.Position, stand) > 8f, "a walker crossed the garage stand");
        }
        Assert.True(Vector3.Distance(eye, rig.Transform.Position) > 0.5f, "the camera stood still");
        Assert.InRange(fastest, 0.05f, 1.5f); // metres a second: a slow sway, not a jolt
        // Compares only the first and last positions, so a car that ended a lap within 5 m of its
        // start would count as standing still.
        for (int i = 0; i < cars.Count; i++)
            Assert.True(Vector3.Distance(carsAt[i], cars[i].Transform.Position) > 5f, $"car {i} did not drive");
    }

    [Fact]
    public void AHospitalReadsFromTheAirAndLetsTheHeroIn()
    {
        var rt = t.Runtime;
        rt.LoadSceneNow(GameScenes.Menu);
        var pad = rt.CreateObject("Pad");
        pad.Transform.Position = new Vector3(0, City.GroundHeight, 30);
        HospitalLook.Dress(pad);
        // With no colliders in the dressing, the look cannot block the hero on the way in.
        Assert.Empty(pad.GetComponentsInChildren<Collider>());
        var parts = pad.GetComponentsInChildren<MeshRenderer>();
        // Seen from straight above, the top of the middle is the red cross on a white roof.
        var over = parts.Where(r => r.WorldBounds.Contains(new Vector3(0, r.WorldBounds.Center.Y, 30))).OrderByDescending(r => r.WorldBounds.Max.Y).ToList();
        // The parts over the pad's middle are sorted by their top, highest first. Each was tested
        // at its own centre height, so only its place in plan decided whether it counted.
        Assert.Equal(HospitalLook.Red, over[0].Material.Color);
        var roof = over.First(r => r.Material.Color != HospitalLook.Red);
        Assert.Equal(HospitalLook.White, roof.Material.Color);
        Assert.True(roof.WorldBounds.Min.Y > City.GroundHeight + 3f && roof.WorldBounds.Size.X > 5f, "no roof to see from the air");
        // The way in under the canopy is open: head room over the whole drop-off.
        foreach (var r in parts)
        {
            var b = r.WorldBounds;
            // The drop-off is a 4 m square round the pad's middle at (0, 30). A part that reaches
            // over it must end within 0.2 m of the ground or start more than 3 m above it.
            bool overDropOff = b.Max.X > -2f && b.Min.X < 2f && b.Max.Z > 28f && b.Min.Z < 32f;
            if (overDropOff) Assert.True(b.Max.Y < City.GroundHeight + 0.2f || b.Min.Y > City.GroundHeight + 3f, $"{r.Owner.Name} in the way");
        }
    }
}
