using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// The city the levels play in: a raised ground in tiles, painted streets, blocks of buildings on
/// pavements with their lamps, trees and traffic lights, a park, and a harbour to the south.
/// </summary>
public static class City
{
    /// <summary>Top of the ground. The street enemies only give chase to a hero between 9 and 25 m up.</summary>
    public const float GroundHeight = 10f;

    public const float Size = 240f;
    private const int Tiles = 4;
    public const float BlockPitch = 40f;
    public const float StreetWidth = 14f;

    /// <summary>Top of the pavements above the ground.</summary>
    public const float PavementHeight = 0.2f;

    public static SceneObject Build(Runtime rt, int seed = 1)
    {
        var root = rt.CreateObject("City");
        var plan = root.AddComponent<CityPlan>();
        var look = new CityLook();

        // Tiles keep each ray's broad phase short.
        float tile = Size / Tiles;
        for (int x = 0; x < Tiles; x++)
            for (int z = 0; z < Tiles; z++)
            {
                var g = Static(rt, root, $"Ground{x}{z}",
                    new Vector3(-Size / 2 + tile * (x + 0.5f), GroundHeight - 1f, -Size / 2 + tile * (z + 0.5f)),
                    new Vector3(tile, 2f, tile), look.Asphalt);
                g.Layer = Layers.Environment;
            }
        Streets.Paint(rt, root, look);

        // Two draws from this generator per tower and one per block place the buildings: the levels
        // were laid out round them, so their order stays as it is. The dressing has its own.
        var rnd = new Random(seed);
        var dress = new Dice(seed * 7919 + 17);
        float top = GroundHeight + PavementHeight;
        int blocks = (int)(Size / BlockPitch);
        for (int bx = 0; bx < blocks; bx++)
            for (int bz = 0; bz < blocks; bz++)
            {
                var centre = new Vector3(-Size / 2 + BlockPitch * (bx + 0.5f), GroundHeight, -Size / 2 + BlockPitch * (bz + 0.5f));
                // The middle crossing stays open: the levels start there.
                if (MathF.Abs(centre.X) < BlockPitch && MathF.Abs(centre.Z) < BlockPitch) continue;
                float side = BlockPitch - StreetWidth;
                Streets.Pavement(rt, root, $"Pavement{bx}{bz}", centre, top, look);
                bool park = centre.X == Park.Centre.X && centre.Z == Park.Centre.Y;
                if (park) Park.Build(rt, root, top, dress, look);
                else Streets.Furniture(rt, root, $"Street{bx}{bz}", centre, top, dress, look);
                int towers = 1 + (int)(rnd.NextSingle() * 3);
                for (int i = 0; i < towers; i++)
                {
                    float w = side / towers - 2f;
                    float h = 12f + rnd.NextSingle() * 38f;
                    rnd.NextSingle(); // the tower's colour, once
                    if (park) continue;
                    var foot = new Vector3(centre.X - side / 2 + (w + 2f) * (i + 0.5f), top, centre.Z);
                    var (style, variant) = StyleFor(bx, bz, i, Buildings.TiersFor(h));
                    plan.Roofs.Add(Buildings.Tower(rt, root, $"Building{bx}{bz}{i}", foot, w, side - 4f, h, dress, look, style, variant));
                }
            }
        Harbour.Build(rt, root, look);
        return root;
    }

    /// <summary>
    /// Which kind of building stands in a slot, from a hash of the slot (no draw from the city's
    /// generators, so the layout and dressing the levels were built round stay put): low blocks are
    /// mostly brick walk-ups, the tallest glass towers, offices in between, the plain block among all.
    /// </summary>
    public static (BuildingStyle Style, int Variant) StyleFor(int bx, int bz, int slot, int tiers)
    {
        uint h = (uint)(bx * 73856093) ^ (uint)(bz * 19349663) ^ (uint)(slot * 83492791);
        h = (h ^ (h >> 15)) * 2246822519u;
        h ^= h >> 13;
        float pick = (h & 0xFFFF) / 65536f;
        int variant = (int)(h >> 16) % 3;
        var style = tiers switch
        {
            <= 2 => pick < 0.65f ? BuildingStyle.Walkup : BuildingStyle.Classic,
            <= 4 => pick < 0.3f ? BuildingStyle.Walkup : pick < 0.7f ? BuildingStyle.Office : BuildingStyle.Classic,
            _ => pick < 0.55f ? BuildingStyle.Glass : pick < 0.85f ? BuildingStyle.Office : BuildingStyle.Classic,
        };
        return (style, variant);
    }

    /// <summary>A box that never moves: collider and renderer, merged with other static geometry when drawn.</summary>
    public static SceneObject Static(Runtime rt, SceneObject parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        Shapes.Mesh(o, Primitive.Box, size, material).IsStatic = true;
        return o;
    }
}

/// <summary>What the city builder laid out, for the scenes that dress it further.</summary>
public sealed class CityPlan : Component
{
    public readonly List<Roof> Roofs = new();
}
