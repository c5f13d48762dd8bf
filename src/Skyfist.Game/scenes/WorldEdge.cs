using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Cityscape;
using Skyfist.Game.World;

namespace Skyfist.Game.Scenes;

/// <summary>
/// The land round the city, out past the horizon, so there is ground under every place the hero can
/// reach, and the limits that hold the hero inside the playable square. Along the south side a
/// harbour strip lies lower, for the water.
/// </summary>
public static class WorldEdge
{
    /// <summary>The hero stays within this distance of the city centre along x and z.</summary>
    public const float HalfSize = 160f;

    /// <summary>The hero flies at most this high above the ground.</summary>
    public const float Ceiling = 120f;

    /// <summary>The harbour strip south of the city: z from the city's edge to the world's.</summary>
    public const float HarbourFromZ = City.Size / 2, HarbourToZ = HalfSize;

    /// <summary>Top of the harbour bed, below the street level.</summary>
    public const float HarbourBedTop = City.GroundHeight - 4f;

    /// <summary>How far the land reaches, so no edge is in sight from inside the world.</summary>
    public const float LandReach = 420f;

    private const float Thickness = 12f;

    public static SceneObject Build(Runtime rt)
    {
        var root = rt.CreateObject("WorldEdge");
        var land = new Material { Color = new Color(0.36f, 0.42f, 0.33f) };
        land.MainTexture = TextureFactory.Noise(new Color(0.32f, 0.39f, 0.29f), new Color(0.42f, 0.48f, 0.36f), 7);
        var bed = new Material { Color = new Color(0.32f, 0.3f, 0.26f) };

        float city = City.Size / 2, top = City.GroundHeight, r = LandReach;
        Slab(rt, root, "LandNorth", -r, r, -r, -city, top, land);
        Slab(rt, root, "LandWest", -r, -city, -city, HarbourFromZ, top, land);
        Slab(rt, root, "LandEast", city, r, -city, HarbourFromZ, top, land);
        Slab(rt, root, "HarbourBed", -r, r, HarbourFromZ, HarbourToZ, HarbourBedTop, bed);
        // Out past the harbour the land is only a floor to stand on; what shows there is the sea.
        Slab(rt, root, "LandSouth", -r, r, HarbourToZ, r, top, land, visible: false);
        // Under the city's own thin ground, so nothing falls out of the world there either.
        Slab(rt, root, "CityFloor", -city, city, -city, city, top - 2f, bed);
        Cityscape.Horizon.Build(rt, root, top, HarbourFromZ, Cityscape.Harbour.WaterLevel, new Cityscape.CityLook().Water);
        return root;
    }

    /// <summary>Sets a body's world limits: this square, this ceiling, the harbour's lower floor.</summary>
    public static WorldBounds Limit(SceneObject o)
    {
        var b = o.AddComponent<WorldBounds>();
        b.HalfSize = HalfSize;
        b.FloorHeight = City.GroundHeight;
        b.Ceiling = Ceiling;
        b.LowFloorFromZ = HarbourFromZ;
        b.LowFloorToZ = HarbourToZ;
        b.LowFloorHeight = HarbourBedTop;
        return b;
    }

    // A thick slab: a body falling fast cannot pass through it in one step.
    private static void Slab(Runtime rt, SceneObject root, string name, float x0, float x1, float z0, float z1, float top, Material m, bool visible = true)
    {
        var size = new Vector3(x1 - x0, Thickness, z1 - z0);
        var centre = new Vector3((x0 + x1) / 2, top - Thickness / 2, (z0 + z1) / 2);
        var slab = City.Static(rt, root, name, centre, size, m);
        slab.Layer = Layers.Environment;
        if (!visible) slab.GetComponent<MeshRenderer>()!.Enabled = false;
    }
}
