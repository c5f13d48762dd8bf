using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using static Skyfist.Game.Cityscape.Kit;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// What lies beyond the playable square, for the eye only (no colliders; the hero is held back
/// long before it): low suburbs just past the edge, a far skyline of towers and a ring of hills
/// behind them on three sides, and the open sea to the south. All of it sits inside the sky's
/// radius, where the fog has already turned it toward the horizon's colour, so it reads as distance.
/// </summary>
public static class Horizon
{
    /// <summary>Nothing is placed nearer than this to the city centre along x or z.</summary>
    public const float From = 175f;

    /// <summary>Nor farther than this from it: the sky is drawn this far round the camera.</summary>
    public const float Reach = 380f;

    public static void Build(Runtime rt, SceneObject parent, float ground, float seaFromZ, float seaLevel, Material water, int seed = 5)
    {
        var root = rt.CreateObject("Horizon", parent);
        var rng = new Dice(seed);
        Color far = new(0.56f, 0.61f, 0.69f), farLight = new(0.66f, 0.69f, 0.74f);
        var walls = new Dictionary<(bool, int), Material>();
        var suburb = new Material { Color = new Color(0.7f, 0.66f, 0.6f) };
        var roofs = new Material { Color = new Color(0.48f, 0.32f, 0.28f) };
        var hill = new Material { Color = new Color(0.34f, 0.43f, 0.33f) };
        var hillFar = new Material { Color = new Color(0.42f, 0.5f, 0.44f) };

        // The sea: one sheet from the harbour out past the sky, just under the harbour's own water.
        var sea = Prop(rt, root, "Sea", new Vector3(0, seaLevel - 0.08f, (seaFromZ + Reach * 2) / 2));
        Decal(sea, new Vector2(Reach * 4, Reach * 2 - seaFromZ), water, Vector3.Zero);

        // Walk round the square on the three land sides; the south is sea.
        for (int side = 0; side < 3; side++)
        {
            // West and east the land ends at the harbour's line; past it is the sea.
            float end = side == 0 ? Reach - 20f : seaFromZ - 12f;
            for (float along = -Reach + 20f; along < end; along += rng.Range(14f, 26f))
            {
                // Suburbs: houses with red roofs, a belt just past the edge.
                if (MathF.Abs(along) < From + 60f && rng.Float() < 0.85f)
                {
                    float depth = From + rng.Range(4f, 40f);
                    float w = rng.Range(6f, 12f), d = rng.Range(6f, 10f), h = rng.Range(4f, 8f);
                    var at = Place(side, along, depth, ground);
                    var house = Prop(rt, root, "House", at);
                    Box(house, new Vector3(w, h, d), suburb, new Vector3(0, h / 2, 0));
                    Box(house, new Vector3(w + 0.6f, 1.2f, d + 0.6f), roofs, new Vector3(0, h + 0.6f, 0));
                }
                // The far skyline: clusters of towers, taller toward the middle of each side.
                if (MathF.Abs(along) < 220f && rng.Float() < 0.7f)
                {
                    float depth = rng.Range(250f, 320f);
                    int towers = 1 + rng.Below(3);
                    for (int t = 0; t < towers; t++)
                    {
                        float w = rng.Range(10f, 22f), h = rng.Range(25f, 70f) * (1f - MathF.Abs(along) / 400f);
                        var at = Place(side, along + t * (w + 3f), depth + rng.Range(-8f, 8f), ground);
                        var tower = Prop(rt, root, "FarTower", at);
                        Box(tower, new Vector3(w, h, w), FarWall(walls, far, farLight, rng.Float() < 0.5f, h), new Vector3(0, h / 2, 0));
                    }
                }
            }
            // Hills behind it all, low and wide, overlapping into one ridge.
            float hillsEnd = side == 0 ? Reach : seaFromZ + 40f;
            for (float along = -Reach; along <= hillsEnd; along += rng.Range(45f, 75f))
            {
                float depth = rng.Range(335f, 365f);
                float r = rng.Range(50f, 85f), h = rng.Range(22f, 45f);
                var at = Place(side, along, depth, ground);
                var mound = Prop(rt, root, "Hill", at);
                Part(mound, Primitive.Sphere, new Vector3(r * 2, h * 2, r * 1.4f), rng.Float() < 0.5f ? hill : hillFar, Vector3.Zero);
            }
        }
    }

    // Far towers wear the city's own windows, tinted toward the haze, so they read as more city.
    private static Material FarWall(Dictionary<(bool, int), Material> walls, Color far, Color farLight, bool light, float height)
    {
        int floors = Math.Clamp((int)MathF.Round(height / Buildings.Storey), 1, 2 * Buildings.MaxTiers + 1);
        if (!walls.TryGetValue((light, floors), out var m))
            walls[(light, floors)] = m = new Material { Color = light ? farLight : far, MainTexture = CityLook.Textures.Value.Windows(0, floors) };
        return m;
    }

    // Side 0 north (-z), 1 west (-x), 2 east (+x); along runs across the side.
    private static Vector3 Place(int side, float along, float depth, float ground) => side switch
    {
        0 => new Vector3(along, ground, -depth),
        1 => new Vector3(-depth, ground, along),
        _ => new Vector3(depth, ground, along),
    };
}
