/*
 * Builds small scenes in a real runtime and asks StaticBatcher which static meshes cast in the
 * sun's shadow pass. Statics loads a scene, steps it once and collects its static meshes; Casts
 * then judges one mesh against the street level found from that whole list. One test probes single
 * boxes of known height, the other walks the built city and lists non-casters that stand too high.
 * The runtime and its temporary folder live in fields, which Dispose releases after the test.
 */
using System.Numerics;
using Skyfist.Desktop.Rendering;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.Scenes;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Scenes;

namespace Skyfist.Desktop.Tests.Rendering;

/// <summary>Which static things the sun's shadow pass draws: what it leaves out, light shines through.</summary>
public sealed class ShadowCasterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skyfist-test-" + Guid.NewGuid().ToString("N"));
    private Runtime? runtime;

    private List<MeshRenderer> Statics(Action<Runtime> build)
    {
        Directory.CreateDirectory(folder);
        runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = folder,
            Scenes = new SceneList().Add(0, "Test", build),
            Settings = new Settings(),
            LogToConsole = false,
        });
        runtime.LoadSceneNow("Test");
        runtime.Step(1f / 60f);
        var walk = new SceneWalk();
        walk.Collect(runtime);
        return walk.StaticMeshes;
    }

    /// <summary>
    /// The offset is applied before LocalToWorld, so it counts in the object's own space and turns
    /// and scales with it.
    /// </summary>
    private static bool Casts(MeshRenderer r, List<MeshRenderer> all) =>
        StaticBatcher.Casts(r, Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld, StaticBatcher.StreetLevel(all));

    [Theory]
    // A building's lower part, its roof slab, the inset storeys on it: the slab is flat but held up,
    // and left out the sun came through the layer it fills.
    [InlineData("lower part", 20f, 8f, 20f, 4f, true)]
    [InlineData("roof slab", 20f, 0.3f, 20f, 8.15f, true)]
    [InlineData("awning", 3f, 0.25f, 2.2f, 3.4f, true)]
    [InlineData("lamp", 0.14f, 5.6f, 0.14f, 2.8f, true)]
    [InlineData("pavement", 26f, 0.15f, 26f, 0.075f, false)]
    public void FlatThingsOnTheStreetOnlyReceiveWhileRaisedOnesCast(string name, float x, float y, float z, float centreY, bool casts)
    {
        var material = new Material { Color = Color.White };
        MeshRenderer? probe = null;
        var statics = Statics(rt =>
        {
            // The street object lifts its boxes by 10, so centreY counts from the street: the roof
            // slab spans 8 to 8.3 above it, the pavement 0 to 0.15.
            var street = rt.CreateObject("Street");
            street.Transform.Position = new Vector3(0, 10, 0);
            Kit.Box(street, new Vector3(20, 8, 20), material, new Vector3(0, 4, 0));
            probe = Kit.Box(street, new Vector3(x, y, z), material, new Vector3(30, centreY, 0));
        });
        Assert.True(casts == Casts(probe!, statics), $"{name}: casts {!casts}");
    }

    [Fact]
    public void WhatTheCityLeavesOutOfTheShadowPassLiesOnTheStreet()
    {
        var statics = Statics(rt =>
        {
            City.Build(rt);
            WorldEdge.Build(rt);
        });
        float street = StaticBatcher.StreetLevel(statics);
        // The check below measures from this level, so a wrong one would make its result
        // meaningless.
        Assert.InRange(street, City.GroundHeight - 1f, City.GroundHeight + 1f);
        var raised = new List<string>();
        foreach (var r in statics)
        {
            if (r.Primitive == Primitive.Plane || Casts(r, statics)) continue;
            var world = Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            var half = PrimitiveShape.LocalBounds(r.Primitive, r.Size).Size * 0.5f;
            // Half the height of the turned box is the sum of its half sizes' shares along world
            // Y; unrotated and unscaled, that is just half.Y.
            float top = world.Translation.Y + MathF.Abs(world.M12 * half.X) + MathF.Abs(world.M22 * half.Y) + MathF.Abs(world.M32 * half.Z);
            if (top > street + StaticBatcher.RaisedAbove + 0.5f) raised.Add($"{r.Owner.Name} top {top:0.00}");
        }
        Assert.Empty(raised);
    }

    public void Dispose()
    {
        // The runtime goes first, as it uses the folder; a folder that can't be deleted doesn't
        // fail the test.
        runtime?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
