using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using static Skyfist.Game.Cityscape.Kit;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// A park on one block: grass inside a ring of pavement (the walkers' path round the block stays
/// paved), two paths crossing at a fountain, trees, benches and lamps. Open ground: nothing stands
/// in the middle of a quarter, so anyone can walk across it.
/// </summary>
public static class Park
{
    public static readonly Vector2 Centre = new(60f, 60f);

    /// <summary>Half the grass square; the walkers go round the block outside it.</summary>
    public const float GrassHalf = 11.6f;

    public const float PathWidth = 2.6f;

    public static void Build(Runtime rt, SceneObject root, float top, Dice rng, CityLook look)
    {
        var o = Prop(rt, root, "Park", new Vector3(Centre.X, top, Centre.Y));
        Decal(o, new Vector2(2 * GrassHalf, 2 * GrassHalf), look.Grass, new Vector3(0, 0.02f, 0));
        Decal(o, new Vector2(PathWidth, 2 * GrassHalf), look.Pavement, new Vector3(0, 0.04f, 0));
        Decal(o, new Vector2(2 * GrassHalf, PathWidth), look.Pavement, new Vector3(0, 0.04f, 0));

        // The fountain where the paths cross.
        var fountain = Prop(rt, o, "Fountain", new Vector3(Centre.X, top, Centre.Y));
        Part(fountain, Primitive.Cylinder, new Vector3(4.4f, 0.55f, 4.4f), look.Stone, new Vector3(0, 0.275f, 0));
        Part(fountain, Primitive.Cylinder, new Vector3(3.8f, 0.05f, 3.8f), look.Water, new Vector3(0, 0.5f, 0));
        Part(fountain, Primitive.Cylinder, new Vector3(0.5f, 1.6f, 0.5f), look.Stone, new Vector3(0, 0.8f, 0));
        Part(fountain, Primitive.Cylinder, new Vector3(1.4f, 0.2f, 1.4f), look.Stone, new Vector3(0, 1.5f, 0));
        Solid(fountain, new Vector3(4f, 0.55f, 4f), new Vector3(0, 0.275f, 0));

        // A tree in each corner of each quarter's outer side, one more inside it.
        for (int qx = -1; qx <= 1; qx += 2)
            for (int qz = -1; qz <= 1; qz += 2)
            {
                var q = new Vector3(Centre.X + qx * 6.5f, top, Centre.Y + qz * 6.5f);
                Streets.Tree(rt, o, q + new Vector3(qx * 3.2f, 0, qz * 3.2f), rng, look, 1.25f);
                Streets.Tree(rt, o, q + new Vector3(-qx * 1.5f, 0, qz * 2.5f), rng, look, 1.1f);
                Streets.Tree(rt, o, q + new Vector3(qx * 2.6f, 0, -qz * 2.2f), rng, look, 0.9f);
            }

        // Benches face the paths, a step back from their edge.
        float edge = PathWidth / 2 + 0.7f;
        for (int s = -1; s <= 1; s += 2)
        {
            Bench(rt, o, new Vector3(Centre.X + 5.5f * s, top, Centre.Y + edge), 180f, look);
            Bench(rt, o, new Vector3(Centre.X - 5.5f * s, top, Centre.Y - edge), 0f, look);
            Bench(rt, o, new Vector3(Centre.X + edge, top, Centre.Y + 5.5f * s), -90f, look);
            Bench(rt, o, new Vector3(Centre.X - edge, top, Centre.Y - 5.5f * s), 90f, look);
            Streets.Lamp(rt, o, new Vector3(Centre.X + s * (PathWidth / 2 + 0.3f), top, Centre.Y + s * 9f), s > 0 ? 90f : -90f, look);
        }
    }

    /// <summary>A bench facing its local -z: seat, back and two legs.</summary>
    public static SceneObject Bench(Runtime rt, SceneObject parent, Vector3 foot, float yaw, CityLook look)
    {
        var o = Prop(rt, parent, "Bench", foot, yaw);
        Box(o, new Vector3(1.8f, 0.08f, 0.5f), look.Wood, new Vector3(0, 0.45f, 0));
        Box(o, new Vector3(1.8f, 0.45f, 0.06f), look.Wood, new Vector3(0, 0.78f, 0.24f));
        Box(o, new Vector3(0.08f, 0.45f, 0.5f), look.Metal, new Vector3(-0.8f, 0.22f, 0));
        Box(o, new Vector3(0.08f, 0.45f, 0.5f), look.Metal, new Vector3(0.8f, 0.22f, 0));
        Solid(o, new Vector3(1.8f, 1f, 0.55f), new Vector3(0, 0.5f, 0.02f));
        return o;
    }
}
