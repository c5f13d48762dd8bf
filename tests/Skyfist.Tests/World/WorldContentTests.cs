/*
 * Loads the gameplay scene for a chosen level and checks its traffic, pedestrians, intro vehicles
 * and beam by running time forward and comparing positions and cameras. Load builds the runtime,
 * fills the store, loads the scene and calls Desok, so it must come first in each test. The
 * runtime stays in a field, through which the tests step frames and find objects, and Dispose
 * releases it.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.Scenes;
using Skyfist.Game;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Scenes;
using Skyfist.Game.World;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.World;

/// <summary>The gameplay scene with the world content added, for one level on a fresh store (tutorial done).</summary>
public sealed class WorldContentTests : IDisposable
{
    /// <summary>
    /// Null until Load runs. xUnit makes a new instance of the class for each test, so no runtime
    /// is shared between them.
    /// </summary>
    private TestRuntime? t;

    public void Dispose() => t?.Dispose();

    /// <summary>
    /// The store is filled before the scene loads, so level, tutorial and unlock values are in
    /// place for whatever reads them while loading.
    /// </summary>
    private GamePlay Load(int level)
    {
        t = new TestRuntime(GameScenes.Create());
        t.Runtime.Store.SetInt(StoreKeys.LevelNumber, level);
        t.Runtime.Store.SetInt(StoreKeys.Tutorial, 1);
        t.Runtime.Store.SetInt(StoreKeys.TotalUnlockLevels, level);
        t.Runtime.LoadSceneNow(GameScenes.GamePlay);
        var gp = t.Runtime.FindFirst<GamePlay>()!;
        gp.Desok();
        return gp;
    }

    [Fact]
    public void TrafficDrivesItsLanesAndPedestriansWalk()
    {
        Load(4);
        var rt = t!.Runtime;
        var cars = new List<MoveObjects>();
        rt.FindAll(cars);
        var people = new List<HumanAI>();
        rt.FindAll(people);
        var walkers = new List<movepoinst>();
        rt.FindAll(walkers);
        Assert.Equal(WorldContent.TrafficBlocks.Length * WorldContent.CarsPerLoop, cars.Count);
        Assert.NotEmpty(people);
        Assert.NotEmpty(walkers);
        // No intro in this level: the main camera shows the hero.
        Assert.False(rt.FindByName("Aeroplane")!.ActiveInHierarchy);
        Assert.Same(rt.FindByName("Main Camera")!.GetComponent<CameraView>(), CameraView.FindMain(rt));

        // ToArray takes the positions now. A lazy Select would read them after the four seconds
        // and every distance would come out as zero.
        var carsAt = cars.Select(c => c.Transform.Position).ToArray();
        var peopleAt = people.Select(p => p.Transform.Position).ToArray();
        var walkersAt = walkers.Select(w => w.Transform.Position).ToArray();
        t.Seconds(4f);
        Assert.NotNull(rt.Navigation.Grid);
        // Relies on FindAll giving the cars block by block, as the index picks the block: with 4
        // cars per loop, cars 0 to 3 belong to block 0 and car 4 to block 1.
        for (int i = 0; i < cars.Count; i++)
        {
            var at = cars[i].Transform.Position;
            Assert.True(Vector3.Distance(at, carsAt[i]) > 10f, $"{cars[i].Name} moved {Vector3.Distance(at, carsAt[i])} m");
            Assert.Equal(City.GroundHeight, at.Y, 3);
            // Still on its lane ring: near the ring's square of half size 16.5 round its block.
            var block = WorldContent.TrafficBlocks[i / WorldContent.CarsPerLoop];
            // The larger of the two offsets is the distance in a square sense, with block.Y
            // holding world Z. A car 16.5 m east and 5 m north gives 16.5; one cutting a corner at
            // 12 and 12 gives 12, the lowest value allowed.
            float off = MathF.Max(MathF.Abs(at.X - block.X), MathF.Abs(at.Z - block.Y));
            Assert.InRange(off, 12f, 17.5f);
        }
        for (int i = 0; i < people.Count; i++)
            Assert.True(Vector3.Distance(people[i].Transform.Position, peopleAt[i]) > 2f, $"{people[i].Name} stood still");
        // The distance is measured in a straight line, so it equals speed times four seconds only
        // while no walker rounds a corner in that time.
        for (int i = 0; i < walkers.Count; i++)
        {
            // Straight along a side of the block at walking pace.
            Assert.Equal(Skyfist.Game.Content.Animations.WalkSpeed * 4f, Vector3.Distance(walkers[i].Transform.Position, walkersAt[i]), 2);
            Assert.Equal(City.GroundHeight + WorldContent.PavementTop, walkers[i].Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void LevelOneOpensOnTheAeroplaneAndTheHeroJumpsOutOverTheStart()
    {
        var gp = Load(1);
        var rt = t!.Runtime;
        var plane = rt.FindByName("Aeroplane")!;
        var mover = plane.GetComponent<Mover>()!;
        var main = gp.tpsooo!;
        Assert.True(plane.ActiveInHierarchy);
        // This intro has a camera of its own, so the hero's camera object must be off until the
        // jump.
        Assert.False(main.Owner.ActiveSelf);
        Assert.Equal("PlaneCamera", CameraView.FindMain(rt)!.Name);

        // Stops when the mover switches off or after 1200 frames; the assertion after the loop
        // tells the two apart.
        int frames = 0;
        while (mover.Enabled && frames++ < 60 * 20) t.Frames(1);
        Assert.False(mover.Enabled);
        var hero = gp.Player!;
        // Dropped where the aeroplane is, high over the start, and the view is the hero's again.
        Assert.True(hero.Transform.Position.Y > City.GroundHeight + 30f);
        Assert.Same(main.GetComponent<CameraView>(), CameraView.FindMain(rt));
        Assert.False(rt.FindByName("PlaneCamera")!.ActiveSelf);
        Assert.Same(hero.Transform, main.Target);
        // Five seconds are enough to fall and settle; the range allows a little sinking and up to
        // half a metre above the ground.
        t.Seconds(5f);
        Assert.InRange(hero.Transform.Position.Y, City.GroundHeight - 0.1f, City.GroundHeight + 0.5f);
    }

    [Fact]
    public void LevelTwoOpensOnTheHelicopterWhichLandsAndHandsTheCameraBack()
    {
        var gp = Load(2);
        var rt = t!.Runtime;
        var heli = rt.FindByName("Helicopter")!;
        var mover = heli.GetComponent<Mover>()!;
        var main = gp.tpsooo!;
        Assert.True(heli.ActiveInHierarchy);
        // Unlike the aeroplane intro, the main camera itself follows the vehicle here, so the
        // hand-over is a change of target.
        Assert.Same(heli.Transform, main.Target);

        int frames = 0;
        while (mover.Enabled && frames++ < 60 * 30) t.Frames(1);
        Assert.False(mover.Enabled);
        Assert.Equal(City.GroundHeight, heli.Transform.Position.Y, 3);
        // Together with the next step this pins the delay after landing: the helicopter is still
        // there at 2.7 seconds and gone by 2.9.
        t.Seconds(2.7f);
        Assert.True(heli.ActiveSelf);
        t.Seconds(0.2f);
        Assert.False(heli.ActiveSelf);
        Assert.Same(gp.Player!.Transform, main.Target);
        var overlay = rt.FindByName("LoadingImage")!;
        Assert.True(overlay.ActiveSelf);
        // The loading overlay outlasts the helicopter but must be gone 1.5 seconds later, with the
        // camera offset exactly at its target by then.
        t.Seconds(1.5f);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(main.CameraOffset, main.TargetCameraOffset);
    }

    [Fact]
    public void TheHerosBehaviourManagerHoldsTheBeamAndTheBeamButtonsAreOnScreen()
    {
        var gp = Load(4);
        var manager = gp.Player!.GetComponent<BehaviourManager>()!;
        Assert.NotNull(manager.StartBeam2!.GetComponent<Skyfist.Game.Beam.BeamMovement>());
        // The release point is a child of the hero, so it moves and turns with him.
        Assert.Same(gp.Player, manager.BeamRelaeasePoint!.Parent);
        Assert.NotNull(manager.StartBeam);
        Assert.NotNull(t!.Runtime.FindByName("Beam1Button"));
        Assert.NotNull(t.Runtime.FindByName("Beam2Button"));
        manager.RRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRRReleaseEffect();
        var beam = manager.StartBeam!;
        var from = beam.Transform.Position;
        t.Frames(10);
        // Out along the hero's facing.
        var flown = beam.Transform.Position - from;
        // BeamSpeed is a distance per frame, not per second: a speed of 2 would give 20 m after
        // ten frames.
        Assert.Equal(10 * WorldContent.BeamSpeed, flown.Length(), 2);
        // A dot product above 0.99 allows about 8 degrees away from the hero's facing.
        Assert.True(Vector3.Dot(Vector3.Normalize(flown), gp.Player.Transform.Forward) > 0.99f);
    }
}
