using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Scenes;
using static Skyfist.Game.Cityscape.Kit;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// What a street has besides its asphalt: centre lines and zebra crossings painted on, kerbs round
/// the pavements, and along the kerbs street lamps, trees and traffic lights. Everything on a
/// pavement stands in the strip between the kerb and the path the walkers take, clear of both the
/// walkers and the traffic lanes.
/// </summary>
public static class Streets
{
    /// <summary>Paint lies this far above the asphalt.</summary>
    public const float PaintLift = 0.03f;

    public const int DashesPerSegment = 4;

    /// <summary>Half the width of a pavement, kerb included: a metre wider than the blocks' buildings leave.</summary>
    public const float PavementHalf = (City.BlockPitch - City.StreetWidth) / 2 + 1f;

    /// <summary>Lamps, trees and traffic lights stand this far from the middle of their block.</summary>
    public const float FurnitureLine = PavementHalf - 0.45f;

    private const float Half = City.StreetWidth / 2;

    /// <summary>The lines along the middle of the streets (x = c for streets running along z, and z = c across).</summary>
    public static IEnumerable<float> StreetLines()
    {
        int blocks = (int)(City.Size / City.BlockPitch);
        for (int i = 1; i < blocks; i++) yield return -City.Size / 2 + City.BlockPitch * i;
    }

    /// <summary>The open square round the centre, where the levels start: no paint and no blocks.</summary>
    public static bool InSquare(float x, float z) => MathF.Abs(x) < City.BlockPitch + 4f && MathF.Abs(z) < City.BlockPitch + 4f;

    public static void Paint(Runtime rt, SceneObject root, CityLook look)
    {
        var o = rt.CreateObject("Markings", root);
        // Paint on the streets along x: the same marks, a quarter turn round.
        var across = Prop(rt, o, "Across", Vector3.Zero, 90f);
        float y = City.GroundHeight + PaintLift;
        var lines = StreetLines().ToArray();
        // Stops along each street: the city's edge, then every crossing street.
        var stops = new List<float> { -City.Size / 2 + 6f };
        stops.AddRange(lines);
        stops.Add(City.Size / 2 - 6f);
        // Clear of the zebras at each end.
        float segment = City.BlockPitch - City.StreetWidth - 8f;
        foreach (float c in lines)
        {
            for (int i = 0; i + 1 < stops.Count; i++)
            {
                float a = stops[i] + (i == 0 ? 0f : Half + 4f), b = stops[i + 1] - (i + 1 == stops.Count - 1 ? 0f : Half + 4f);
                float mid = (a + b) / 2;
                // Centre dashes, at one length everywhere so one texture serves them all.
                if (!InSquare(c, mid)) Decal(o, new Vector2(0.16f, segment), look.Dashes, new Vector3(c, y, mid));
                if (!InSquare(mid, c)) Decal(across, new Vector2(0.16f, segment), look.Dashes, Across(mid, y, c));
            }
            // Zebra crossings on each street into a crossing, where a block stands on either corner.
            foreach (float r in lines)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    float at = r + s * (Half + 1.8f);
                    if (!InSquare(c, at)) Decal(o, new Vector2(City.StreetWidth - 1f, 3f), look.Zebra, new Vector3(c, y + 0.005f, at));
                    if (!InSquare(at, c)) Decal(across, new Vector2(City.StreetWidth - 1f, 3f), look.Zebra, Across(at, y + 0.005f, c));
                }
            }
        }
    }

    /// <summary>Where a world point lands in the quarter-turned space (local x = -world z, local z = world x).</summary>
    private static Vector3 Across(float x, float y, float z) => new(-z, y, x);

    /// <summary>
    /// The pavement of a block: a slab with its corners cut (so turning cars clear the kerb), and
    /// kerb stones round it. <paramref name="top"/> is the slab's top.
    /// </summary>
    public static void Pavement(Runtime rt, SceneObject root, string name, Vector3 centre, float top, CityLook look)
    {
        var o = rt.CreateObject(name, root);
        o.Layer = Layers.Environment;
        o.Transform.Position = centre;
        float h = PavementHalf, y = top - City.GroundHeight;
        // Two slabs crossed: the outer metre at each corner is left to the road.
        var long1 = new Vector3(2 * h, y, 2 * h - 2f);
        var long2 = new Vector3(2 * h - 2f, y, 2 * h);
        Box(o, long1, look.Pavement, new Vector3(0, y / 2, 0));
        Box(o, long2, look.Pavement, new Vector3(0, y / 2, 0));
        Solid(o, long1, new Vector3(0, y / 2, 0));
        Solid(o, long2, new Vector3(0, y / 2, 0));
        // Kerb stones, a little proud of the slab.
        float k = 0.3f, ky = y + 0.04f;
        for (int s = -1; s <= 1; s += 2)
        {
            Box(o, new Vector3(k, ky, 2 * h - 2f), look.Stone, new Vector3(s * (h - k / 2 + 0.02f), ky / 2, 0));
            Box(o, new Vector3(2 * h - 2f, ky, k), look.Stone, new Vector3(0, ky / 2, s * (h - k / 2 + 0.02f)));
        }
    }

    /// <summary>Lamps and trees along a block's ±z kerbs, a traffic light by a corner.</summary>
    public static void Furniture(Runtime rt, SceneObject root, string name, Vector3 centre, float top, Dice rng, CityLook look)
    {
        var parent = rt.CreateObject(name, root);
        float f = FurnitureLine;
        var foot = new Vector3(centre.X, top, centre.Z);
        for (int s = -1; s <= 1; s += 2)
        {
            // One lamp a side, at opposite ends, so the light is spread round the block.
            Lamp(rt, parent, foot + new Vector3(s * 8f, 0, s * f), s > 0 ? 0f : 180f, look);
            Tree(rt, parent, foot + new Vector3(-2.5f, 0, s * f), rng, look);
            Tree(rt, parent, foot + new Vector3(3.5f, 0, s * f), rng, look);
        }
        // Just short of a corner, out of the walkers' way as they turn there; which corner, red or green, by the block.
        if (rng.Float() < 0.5f) TrafficLight(rt, parent, foot + new Vector3(f, 0, f - 2f), 90f, red: true, look);
        else TrafficLight(rt, parent, foot + new Vector3(-f, 0, -(f - 2f)), -90f, red: false, look);
    }

    /// <summary>A street lamp, its arm reaching out over the road (the lamp's local +z).</summary>
    public static SceneObject Lamp(Runtime rt, SceneObject parent, Vector3 foot, float yaw, CityLook look)
    {
        var o = Prop(rt, parent, "Lamp", foot, yaw);
        Box(o, new Vector3(0.14f, 5.6f, 0.14f), look.Metal, new Vector3(0, 2.8f, 0));
        Box(o, new Vector3(0.26f, 0.14f, 1.5f), look.White, new Vector3(0, 5.55f, 0.7f));
        Solid(o, new Vector3(0.2f, 3f, 0.2f), new Vector3(0, 1.5f, 0));
        return ThinProp.Mark(o);
    }

    /// <summary>A street tree: a trunk and a crown, two crowns turned against each other when it is a big one.</summary>
    public static SceneObject Tree(Runtime rt, SceneObject parent, Vector3 foot, Dice rng, CityLook look, float scale = 1f)
    {
        var o = Prop(rt, parent, "Tree", foot, rng.Range(0f, 90f));
        float h = scale * rng.Range(0.85f, 1.15f);
        Box(o, new Vector3(0.26f, 2.8f * h, 0.26f), look.Wood, new Vector3(0, 1.4f * h, 0));
        Box(o, new Vector3(2.2f, 1.7f, 2.2f) * h, look.Leaves, new Vector3(0, 3.5f * h, 0));
        // A second crown, turned, rounds the big ones off; on the street one box is enough.
        if (scale > 1f)
        {
            var top = Prop(rt, o, "Crown", foot + new Vector3(0, 4.1f * h, 0), 45f + rng.Range(0f, 90f));
            Box(top, new Vector3(1.7f, 1.5f, 1.7f) * h, look.Leaves, Vector3.Zero);
        }
        Solid(o, new Vector3(0.35f, 2.5f, 0.35f), new Vector3(0, 1.25f, 0));
        return ThinProp.Mark(o);
    }

    /// <summary>A traffic light facing its local +z, one lamp lit.</summary>
    public static SceneObject TrafficLight(Runtime rt, SceneObject parent, Vector3 foot, float yaw, bool red, CityLook look)
    {
        var o = Prop(rt, parent, "TrafficLight", foot, yaw);
        Box(o, new Vector3(0.14f, 3.2f, 0.14f), look.Metal, new Vector3(0, 1.6f, 0));
        Box(o, new Vector3(0.4f, 1.1f, 0.3f), look.Metal, new Vector3(0, 3.5f, 0.12f));
        Box(o, new Vector3(0.26f, 0.26f, 0.06f), red ? look.Red : look.Go, new Vector3(0, red ? 3.85f : 3.15f, 0.29f));
        Solid(o, new Vector3(0.2f, 3f, 0.2f), new Vector3(0, 1.5f, 0));
        return ThinProp.Mark(o);
    }
}
