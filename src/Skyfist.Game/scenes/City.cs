using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Scenes;

/// <summary>The city the levels play in: a raised ground in tiles, streets and blocks of buildings.</summary>
public static class City
{
    /// <summary>Top of the ground. The street enemies only give chase to a hero between 9 and 25 m up.</summary>
    public const float GroundHeight = 10f;

    public const float Size = 240f;
    private const int Tiles = 4;
    public const float BlockPitch = 40f;
    public const float StreetWidth = 14f;

    public static SceneObject Build(Runtime rt, int seed = 1)
    {
        var root = rt.CreateObject("City");
        var asphalt = new Material { Color = new Color(0.3f, 0.31f, 0.33f) };
        asphalt.MainTexture = TextureFactory.Noise(new Color(0.26f, 0.27f, 0.29f), new Color(0.36f, 0.37f, 0.39f), seed);

        // Tiles keep each ray's broad phase short.
        float tile = Size / Tiles;
        for (int x = 0; x < Tiles; x++)
        for (int z = 0; z < Tiles; z++)
        {
            var g = Static(rt, root, $"Ground{x}{z}",
                new Vector3(-Size / 2 + tile * (x + 0.5f), GroundHeight - 1f, -Size / 2 + tile * (z + 0.5f)),
                new Vector3(tile, 2f, tile), asphalt);
            g.Layer = Layers.Environment;
        }

        var rnd = new Random(seed);
        var pavement = new Material { Color = new Color(0.55f, 0.55f, 0.52f) };
        int blocks = (int)(Size / BlockPitch);
        for (int bx = 0; bx < blocks; bx++)
        for (int bz = 0; bz < blocks; bz++)
        {
            var centre = new Vector3(-Size / 2 + BlockPitch * (bx + 0.5f), GroundHeight, -Size / 2 + BlockPitch * (bz + 0.5f));
            // The middle crossing stays open: the levels start there.
            if (MathF.Abs(centre.X) < BlockPitch && MathF.Abs(centre.Z) < BlockPitch) continue;
            float side = BlockPitch - StreetWidth;
            var kerb = Static(rt, root, $"Pavement{bx}{bz}", centre + new Vector3(0, 0.1f, 0), new Vector3(side, 0.2f, side), pavement);
            kerb.Layer = Layers.Environment;
            int towers = 1 + (int)(rnd.NextSingle() * 3);
            for (int i = 0; i < towers; i++)
            {
                float w = side / towers - 2f;
                float h = 12f + rnd.NextSingle() * 38f;
                var style = FacadeStyle.Default with { Floors = Math.Max(3, (int)(h / 3.5f)), Columns = 4 };
                var facade = new Material { Color = Color.Lerp(new Color(0.7f, 0.68f, 0.64f), new Color(0.55f, 0.62f, 0.72f), rnd.NextSingle()) };
                facade.MainTexture = TextureFactory.Facade(style, seed * 97 + bx * 13 + bz * 7 + i);
                var pos = centre + new Vector3(-side / 2 + (w + 2f) * (i + 0.5f), 0.2f + h / 2, 0);
                var b = Static(rt, root, $"Building{bx}{bz}{i}", pos, new Vector3(w, h, side - 4f), facade);
                b.Layer = Layers.Environment;
            }
        }
        return root;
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
