using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Platform.Controller;
using static Skyfist.Game.Cityscape.Kit;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// What a tower is built as: the plain block of windows, a brick walk-up with a cornice and blade
/// signs, a glass tower with a metal rim, or an office of concrete bands and window strips.
/// </summary>
public enum BuildingStyle : byte { Classic, Walkup, Glass, Office }

/// <summary>The flat top of a building: where it is (the middle of its top face) and how big.</summary>
public readonly record struct Roof(Vector3 Centre, Vector2 Size);

/// <summary>
/// Towers: a ground floor of shops under awnings and signs, floors in tiers of two storeys, on
/// some an upper part set back from the street, and a roof with plant near its edges. The middle of
/// every roof stays clear: the levels put cash there.
/// </summary>
public static class Buildings
{
    public const float Storey = 3.5f;
    public const int FloorsPerTier = 2;
    public const float Tier = Storey * FloorsPerTier;
    public const float ShopHeight = 4.2f;
    public const float RoofSlab = 0.3f;
    public const int MaxTiers = 7;

    /// <summary>The shop fronts stand this far out from the wall, enough that they never flicker into it.</summary>
    public const float ShopProud = 0.06f;

    /// <summary>Roof plant keeps this far from the middle of a roof.</summary>
    public const float ClearRoof = 3f;

    /// <summary>Tiers for a wanted height: the tower is as close to it as whole tiers allow.</summary>
    public static int TiersFor(float wantedHeight) => Math.Clamp((int)MathF.Round((wantedHeight - ShopHeight - RoofSlab) / Tier), 1, MaxTiers);

    /// <summary>
    /// A tower standing on <paramref name="foot"/> (the middle of its footprint, at the pavement's top),
    /// filling exactly <paramref name="width"/> by <paramref name="depth"/>; its shop fronts face ±z.
    /// </summary>
    public static Roof Tower(Runtime rt, SceneObject parent, string name, Vector3 foot, float width, float depth, float wantedHeight, Dice rng, CityLook look,
        BuildingStyle style = BuildingStyle.Classic, int variant = 0)
    {
        var o = rt.CreateObject(name, parent);
        o.Layer = Layers.Environment;
        o.Transform.Position = foot;
        var tex = CityLook.Textures.Value;
        int columns = width >= 20f ? 2 : width >= 10f ? 1 : 0;
        var tint = CityLook.WallTints[rng.Below(CityLook.WallTints.Length)];
        bool shopFloor = style is BuildingStyle.Classic or BuildingStyle.Walkup;
        var shops = new Material { Color = Color.White, MainTexture = shopFloor ? tex.Shops[columns] : tex.Lobby };
        // Colours other than the plain style's are in their facades; the wall tint is still drawn so the dressing after it stays the same.
        if (style != BuildingStyle.Classic) tint = Color.White;

        int tiers = TiersFor(wantedHeight);
        int setback = tiers >= 3 && rng.Float() < 0.6f ? 1 + rng.Below(Math.Min(2, tiers - 2)) : 0;
        float insetX = setback > 0 && width >= 10f ? rng.Range(1.5f, 2.5f) : 0f;
        float insetZ = setback > 0 ? rng.Range(1.5f, 2.5f) : 0f;

        // Lower part: one box from the ground (the shop fronts are faces laid over its street sides),
        // then a slab (a roof or a terrace). One box, so its foot is on the pavement.
        int lower = tiers - setback;
        float y = ShopHeight + lower * Tier;
        Box(o, new Vector3(width, y, depth), Floors(tex, style, variant, columns, 2 * lower + 1, tint), new Vector3(0, y / 2, 0));
        for (int side = -1; side <= 1; side += 2)
        {
            var face = rt.CreateObject("Shops", o);
            face.Transform.LocalPosition = new Vector3(0, ShopHeight / 2, side * (depth / 2 + ShopProud));
            // A plane faces up; a quarter turn about x stands it facing +z, a half turn about y then faces it -z.
            var stand = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            face.Transform.LocalRotation = side > 0 ? stand : Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI) * stand;
            Decal(face, new Vector2(width, ShopHeight), shops, Vector3.Zero);
        }
        Box(o, new Vector3(width, RoofSlab, depth), look.Roof, new Vector3(0, y + RoofSlab / 2, 0));
        Crown(o, style, width, depth, y, look);
        y += RoofSlab;
        Solid(o, new Vector3(width, y, depth), new Vector3(0, y / 2, 0));

        float topW = width, topD = depth;
        if (setback > 0)
        {
            topW = width - 2 * insetX;
            topD = depth - 2 * insetZ;
            float baseY = y;
            Box(o, new Vector3(topW, setback * Tier, topD), Floors(tex, style, variant, columns, 2 * setback, tint), new Vector3(0, y + setback * Tier / 2, 0));
            y += setback * Tier;
            Box(o, new Vector3(topW, RoofSlab, topD), look.Roof, new Vector3(0, y + RoofSlab / 2, 0));
            Crown(o, style, topW, topD, y, look);
            y += RoofSlab;
            Solid(o, new Vector3(topW, y - baseY, topD), new Vector3(0, (y + baseY) / 2, 0));
        }

        ShopFronts(o, width, depth, columns + 1, rng, look, shopFloor);
        RoofPlant(o, new Vector3(0, y, 0), topW, topD, rng, look);
        Parapet(o, style, new Vector3(0, y, 0), topW, topD, look);
        if (style == BuildingStyle.Walkup) BladeSigns(o, width, depth, new Dice(variant * 7919 + (int)(foot.X * 31 + foot.Z * 17)), look);
        return new Roof(foot + new Vector3(0, y, 0), new Vector2(topW, topD));
    }

    /// <summary>A child of the building in its own frame, for dressing that is marked thin.</summary>
    private static SceneObject Thin(SceneObject building, string name) => building.Runtime!.CreateObject(name, building);

    private static Material Floors(CityTextures tex, BuildingStyle style, int variant, int columns, int floors, Color tint) =>
        new() { Color = tint, MainTexture = tex.Facade(style, variant, columns, floors) };

    /// <summary>
    /// The band at the top of a part, just under its roof's edge and standing proud of the street
    /// walls: a stone cornice on a walk-up, a concrete band on an office, a dark metal rim on a glass tower.
    /// </summary>
    private static void Crown(SceneObject o, BuildingStyle style, float width, float depth, float top, CityLook look)
    {
        var (proud, height, material) = style switch
        {
            BuildingStyle.Walkup => (0.3f, 0.55f, look.Stone),
            BuildingStyle.Office => (0.18f, 0.8f, look.Stone),
            BuildingStyle.Glass => (0.08f, 0.35f, look.Metal),
            _ => (0f, 0f, look.Stone),
        };
        if (height == 0f) return;
        // Proud of the street faces only, and a hair short of the side walls (which a neighbour may
        // stand close to), so no face lies in another's plane; its top stays under the roof slab's.
        Box(o, new Vector3(width - 0.02f, height, depth + 2 * proud), material, new Vector3(0, top + RoofSlab - 0.1f - height / 2, 0));
    }

    /// <summary>A low wall round the top roof's rim (walk-ups and glass towers), clear of the roof's middle.</summary>
    private static void Parapet(SceneObject o, BuildingStyle style, Vector3 top, float width, float depth, CityLook look)
    {
        if (style is not (BuildingStyle.Walkup or BuildingStyle.Glass)) return;
        float h = style == BuildingStyle.Walkup ? 0.8f : 1.1f, t = style == BuildingStyle.Walkup ? 0.3f : 0.12f;
        var m = style == BuildingStyle.Walkup ? look.Stone : look.Metal;
        for (int side = -1; side <= 1; side += 2)
        {
            Box(o, new Vector3(width, h, t), m, top + new Vector3(0, h / 2, side * (depth / 2 - t / 2)));
            Box(o, new Vector3(t, h, depth - 2 * t), m, top + new Vector3(side * (width / 2 - t / 2), h / 2, 0));
        }
    }

    /// <summary>Boards that stand out from a walk-up's first floor, read from along the street.</summary>
    private static void BladeSigns(SceneObject o, float width, float depth, Dice rng, CityLook look)
    {
        var colours = look.Shopfronts;
        for (int side = -1; side <= 1; side += 2)
        {
            if (rng.Float() < 0.35f) continue;
            float x = rng.Range(-width / 2 + 1.2f, width / 2 - 1.2f);
            float face = side * depth / 2;
            var board = colours[rng.Below(colours.Length)];
            var sign = Thin(o, "BladeSign");
            Box(sign, new Vector3(0.14f, 2f, 1.1f), board, new Vector3(x, ShopHeight + 1.6f, face + side * 0.6f));
            Box(sign, new Vector3(0.18f, 1.5f, 0.7f), look.White, new Vector3(x, ShopHeight + 1.6f, face + side * 0.62f));
            Box(sign, new Vector3(0.06f, 0.06f, 0.5f), look.Metal, new Vector3(x, ShopHeight + 2.65f, face + side * 0.25f));
            ThinProp.Mark(sign);
        }
    }

    private static void ShopFronts(SceneObject o, float width, float depth, int shops, Dice rng, CityLook look, bool withAwnings = true)
    {
        var colours = look.Shopfronts;
        float cell = width / shops;
        for (int side = -1; side <= 1; side += 2)
        {
            float face = side * depth / 2;
            // What hangs over the pavement fades when it comes between the camera and the hero.
            var row = Thin(o, "Awnings");
            for (int s = 0; s < shops; s++)
            {
                float x = -width / 2 + cell * (s + 0.5f) - cell * 0.1f; // over the window, clear of the door
                float w = cell * 0.62f;
                var colour = colours[rng.Below(colours.Length - 1)];
                bool sign = rng.Float() < 0.4f;
                var signColour = sign ? colours[rng.Below(colours.Length)] : colour;
                if (!withAwnings) continue; // the same draws either way, so the city's dressing after it is unchanged
                // Above head height and without a collider: walkers and the hero pass under.
                Box(row, new Vector3(w, 0.3f, 1.3f), colour, new Vector3(x, 3.0f, face + side * 0.65f));
                if (sign) Box(row, new Vector3(w * 0.8f, 0.6f, 0.12f), signColour, new Vector3(x, 3.75f, face + side * 0.06f));
            }
            // An office's or a tower's one entrance: a dark canopy over the middle of the front.
            if (!withAwnings) Box(row, new Vector3(MathF.Min(6f, width * 0.5f), 0.25f, 2.2f), look.Metal, new Vector3(0, 3.4f, face + side * 1.1f));
            ThinProp.Mark(row);
        }
    }

    /// <summary>Air-conditioning, a water tank, a stair hut or an aerial, near the roof's short ends and corners.</summary>
    private static void RoofPlant(SceneObject o, Vector3 top, float width, float depth, Dice rng, CityLook look)
    {
        float ex = MathF.Max(0f, width / 2 - 1.4f), ez = depth / 2 - 1.4f;
        Span<Vector2> slots = stackalloc Vector2[6]
        {
            new(-ex, -ez), new(ex, -ez), new(-ex, ez), new(ex, ez), new(0, -ez), new(0, ez),
        };
        int count = 1 + rng.Below(3);
        int first = rng.Below(slots.Length);
        for (int i = 0; i < count; i++)
        {
            var at = slots[(first + i * 5) % slots.Length];
            if (at.Length() < ClearRoof + 1.2f) continue;
            var p = top + new Vector3(at.X, 0, at.Y);
            switch (rng.Below(4))
            {
                case 0: // air conditioning: a cabinet and its fan
                    Box(o, new Vector3(1.4f, 0.9f, 1.0f), look.Stone, p + new Vector3(0, 0.45f, 0));
                    Box(o, new Vector3(0.8f, 0.06f, 0.8f), look.Metal, p + new Vector3(0, 0.93f, 0));
                    Solid(o, new Vector3(1.4f, 0.9f, 1.0f), p + new Vector3(0, 0.45f, 0));
                    break;
                case 1: // water tank on its stand
                    Box(o, new Vector3(1.6f, 0.7f, 1.6f), look.Metal, p + new Vector3(0, 0.35f, 0));
                    Part(o, Primitive.Cylinder, new Vector3(1.8f, 2f, 1.8f), look.Wood, p + new Vector3(0, 1.7f, 0));
                    Solid(o, new Vector3(1.8f, 2.7f, 1.8f), p + new Vector3(0, 1.35f, 0));
                    break;
                case 2: // stair hut
                    Box(o, new Vector3(2f, 2.4f, 2f), look.Stone, p + new Vector3(0, 1.2f, 0));
                    Solid(o, new Vector3(2f, 2.4f, 2f), p + new Vector3(0, 1.2f, 0));
                    break;
                default: // aerial
                    Box(o, new Vector3(0.08f, 5f, 0.08f), look.Metal, p + new Vector3(0, 2.5f, 0));
                    Box(o, new Vector3(1.4f, 0.06f, 0.06f), look.Metal, p + new Vector3(0, 4.2f, 0));
                    Box(o, new Vector3(0.9f, 0.06f, 0.06f), look.Metal, p + new Vector3(0, 3.5f, 0));
                    Box(o, new Vector3(0.12f, 0.12f, 0.12f), look.Red, p + new Vector3(0, 5.05f, 0));
                    break;
            }
        }
    }
}
