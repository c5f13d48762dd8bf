using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using static Skyfist.Game.Cityscape.Kit;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// The harbour along the city's south edge: a stone quay, deep water over the world's harbour bed,
/// steps up out of the water, a jetty and two moored boats. The water is a water zone like the
/// levels' own.
/// </summary>
public static class Harbour
{
    public const float Shore = WorldEdge.HarbourFromZ;
    public const float FarEdge = WorldEdge.HarbourToZ;

    /// <summary>The water's surface and the bed under it, below the street.</summary>
    public const float WaterLevel = City.GroundHeight - 0.45f;
    public const float Bed = WorldEdge.HarbourBedTop;

    /// <summary>Each step out of the water rises this much.</summary>
    public const float StepRise = 0.4f;

    public static void Build(Runtime rt, SceneObject root, CityLook look)
    {
        // As wide as the land round the city, which leaves the strip open from side to side.
        float depth = FarEdge - Shore, mid = (Shore + FarEdge) / 2, width = 2 * WorldEdge.LandReach;
        var o = Prop(rt, root, "Harbour", new Vector3(0, 0, 0));
        o.Layer = Layers.Environment;
        Box(o, new Vector3(width, 0.1f, depth - 0.3f), look.Water, new Vector3(0, WaterLevel - 0.05f, mid + 0.15f));
        // The quay's face and its coping stones.
        Box(o, new Vector3(width, City.GroundHeight - Bed + 0.25f, 0.4f), look.Stone, new Vector3(0, (City.GroundHeight + 0.25f + Bed) / 2, Shore + 0.1f));
        Solid(o, new Vector3(width, 0.25f, 0.7f), new Vector3(0, City.GroundHeight + 0.125f, Shore - 0.05f));
        Box(o, new Vector3(width, 0.25f, 0.7f), look.Stone, new Vector3(0, City.GroundHeight + 0.125f, Shore - 0.05f));

        var water = rt.CreateObject("HarbourWater", o);
        water.Transform.Position = new Vector3(0, (WaterLevel + Bed) / 2, mid);
        var zone = water.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(width, WaterLevel - Bed, depth);
        water.AddComponent<Water>();

        for (float x = -City.Size / 2 + 6f; x < City.Size / 2; x += 12f)
            if (MathF.Abs(x - JettyX) > 3f) Box(o, new Vector3(0.35f, 0.6f, 0.35f), look.Metal, new Vector3(x, City.GroundHeight + 0.55f, Shore - 0.1f));

        foreach (float x in new[] { -60f, 60f }) Steps(o, x, look);
        Jetty(o, look);
        Boat(rt, o, new Vector3(JettyX - 5f, WaterLevel, Shore + 12f), 3f, look.Red, look);
        Boat(rt, o, new Vector3(-30f, WaterLevel, Shore + 9f), -8f, look.Teal, look);
    }

    private const float JettyX = 30f;

    /// <summary>Steps from the bed up to the quay, so someone who falls in can walk out.</summary>
    private static void Steps(SceneObject o, float x, CityLook look)
    {
        int count = (int)MathF.Ceiling((City.GroundHeight - Bed) / StepRise) - 1;
        for (int i = 0; i < count; i++)
        {
            float top = City.GroundHeight - StepRise * (i + 1);
            var size = new Vector3(3f, top - Bed, 0.8f);
            var at = new Vector3(x, (top + Bed) / 2, Shore + 0.3f + 0.4f + 0.8f * i);
            Box(o, size, look.Stone, at);
            Solid(o, size, at);
        }
    }

    private static void Jetty(SceneObject o, CityLook look)
    {
        const float length = 22f;
        var deck = new Vector3(4f, 0.3f, length);
        var at = new Vector3(JettyX, City.GroundHeight - 0.15f, Shore + 0.3f + length / 2);
        Box(o, deck, look.Wood, at);
        Solid(o, deck, at);
        for (float z = Shore + 4f; z < Shore + length; z += 6f)
            for (int s = -1; s <= 1; s += 2)
                Box(o, new Vector3(0.3f, City.GroundHeight - Bed, 0.3f), look.Wood, new Vector3(JettyX + s * 1.8f, (City.GroundHeight + Bed) / 2 - 0.2f, z));
    }

    private static void Boat(Runtime rt, SceneObject parent, Vector3 waterline, float yaw, Engine.Rendering.Material paint, CityLook look)
    {
        var b = Prop(rt, parent, "Boat", waterline, yaw);
        Box(b, new Vector3(2.6f, 1.3f, 7f), paint, new Vector3(0, 0.2f, 0));
        Box(b, new Vector3(2.7f, 0.15f, 7.1f), look.White, new Vector3(0, 0.85f, 0));
        Box(b, new Vector3(1.8f, 1.2f, 2.6f), look.White, new Vector3(0, 1.5f, 0.8f));
        Box(b, new Vector3(1.85f, 0.35f, 2.65f), look.Metal, new Vector3(0, 1.75f, 0.8f));
        Solid(b, new Vector3(2.6f, 1.6f, 7f), new Vector3(0, 0.35f, 0));
    }
}
