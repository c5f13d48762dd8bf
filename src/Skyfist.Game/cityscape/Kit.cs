using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// The few colours and textures the whole city is dressed in. Few on purpose: the renderer merges
/// static parts that share a look, so every extra colour costs draw calls in every part of town.
/// </summary>
public sealed class CityLook
{
    public readonly Material Stone = Plain(0.68f, 0.67f, 0.64f);
    public readonly Material Metal = Plain(0.24f, 0.25f, 0.27f);
    public readonly Material Red = Plain(0.84f, 0.12f, 0.12f);
    public readonly Material Go = Plain(0.2f, 0.9f, 0.4f);
    public readonly Material Leaves = Plain(0.24f, 0.52f, 0.22f);
    public readonly Material Wood = Plain(0.45f, 0.3f, 0.18f);
    public readonly Material White = Plain(0.94f, 0.95f, 0.96f);
    public readonly Material Water = Plain(0.13f, 0.36f, 0.52f);
    public readonly Material Teal = Plain(0.1f, 0.55f, 0.58f);
    public readonly Material Amber = Plain(0.95f, 0.68f, 0.15f);
    public readonly Material Pavement = new() { Color = new Color(0.6f, 0.6f, 0.58f) };
    public readonly Material Asphalt = new() { Color = Color.White, MainTexture = Textures.Value.Asphalt };
    public readonly Material Grass = new() { Color = Color.White, MainTexture = Textures.Value.Grass };
    public readonly Material Roof = new() { Color = Color.White, MainTexture = Textures.Value.Roof };
    public readonly Material Dashes = new() { Color = Color.White, MainTexture = Textures.Value.Dashes };
    public readonly Material Zebra = new() { Color = Color.White, MainTexture = Textures.Value.Zebra };

    /// <summary>Awnings and shop signs.</summary>
    public Material[] Shopfronts => [Red, Teal, Amber, White];

    /// <summary>Wall tints over the neutral facades: cream, stone blue, brick, concrete.</summary>
    public static readonly Color[] WallTints =
    {
        new(1f, 0.94f, 0.82f), new(0.8f, 0.88f, 1f), new(1f, 0.74f, 0.64f), new(0.84f, 0.84f, 0.87f),
    };

    private static Material Plain(float r, float g, float b) => new() { Color = new Color(r, g, b) };

    /// <summary>Made once: a scene load reuses the same pixels, so nothing is uploaded twice.</summary>
    public static readonly Lazy<CityTextures> Textures = new(() => new CityTextures());
}

public sealed class CityTextures
{
    private static readonly Color Tar = new(0.29f, 0.3f, 0.32f);
    private static readonly Color Paint = new(0.92f, 0.92f, 0.88f);

    public readonly Texture Asphalt = TextureFactory.Noise(new Color(0.26f, 0.27f, 0.29f), new Color(0.36f, 0.37f, 0.39f), 1);
    public readonly Texture Grass = TextureFactory.Noise(new Color(0.28f, 0.5f, 0.2f), new Color(0.42f, 0.66f, 0.28f), 5, cells: 8);
    public readonly Texture Roof = TextureFactory.Noise(new Color(0.3f, 0.3f, 0.31f), new Color(0.44f, 0.43f, 0.42f), 9, cells: 8);
    /// <summary>Dashes along a plane's z; turned a quarter for streets along x.</summary>
    public readonly Texture Dashes = TextureFactory.Stripes(Paint, Tar, Streets.DashesPerSegment, across: 4);

    /// <summary>Bars along a plane's z, repeated across its x.</summary>
    public readonly Texture Zebra = TextureFactory.Stripes(Paint, Tar, 7, vertical: true, across: 4);

    /// <summary>
    /// Texels across a building's face and up one storey of it: as fine as the street close by asks
    /// while the tallest face still fits a page of the renderer's atlas. The shop fronts, seen closest,
    /// get twice as many across and a ground floor's four storeys' worth up.
    /// </summary>
    public const int FacadeWidth = 128, FloorTexels = 32;

    /// <summary>Window walls by columns (2, 3, 6) and floors, so each part of a tower is one box whose windows come out a storey high.</summary>
    private readonly Texture[,] windows = new Texture[3, 2 * Buildings.MaxTiers + 2];

    private static readonly FacadeStyle Style = FacadeStyle.Default with { Wall = new Color(0.8f, 0.78f, 0.75f), Frame = new Color(0.5f, 0.49f, 0.47f), LitShare = 0.25f };

    /// <summary>A wall of <paramref name="floors"/> rows of windows in the column layout <paramref name="columns"/> (an index into <see cref="Columns"/>).</summary>
    public Texture Windows(int columns, int floors)
    {
        lock (windows)
            return windows[columns, floors] ??= Facades.Windows(Style with { Columns = Columns[columns], Floors = floors }, 31 + columns * 7 + floors * 101, FacadeWidth, FloorTexels * floors);
    }

    private readonly Dictionary<(BuildingStyle, int, int, int), Texture> faces = new();

    /// <summary>Brick, glass and band colours, a few of each, baked into their facades.</summary>
    public static readonly Color[] Bricks = [new(0.62f, 0.3f, 0.22f), new(0.5f, 0.32f, 0.26f), new(0.74f, 0.6f, 0.42f)];
    public static readonly Color[] Glazes = [new(0.2f, 0.42f, 0.5f), new(0.22f, 0.32f, 0.5f), new(0.42f, 0.36f, 0.28f)];
    public static readonly Color[] Concretes = [new(0.82f, 0.8f, 0.76f), new(0.72f, 0.68f, 0.6f)];

    /// <summary>
    /// The wall of a <paramref name="style"/> of building: <paramref name="floors"/> storeys in the column
    /// layout <paramref name="columns"/>, in colour <paramref name="variant"/> of the style's own. Made once each.
    /// </summary>
    public Texture Facade(BuildingStyle style, int variant, int columns, int floors)
    {
        if (style == BuildingStyle.Classic) return Windows(columns, floors);
        lock (faces)
        {
            var key = (style, variant, columns, floors);
            if (faces.TryGetValue(key, out var t)) return t;
            int seed = 53 + (int)style * 1009 + variant * 131 + columns * 7 + floors * 101;
            int n = Columns[columns];
            t = style switch
            {
                BuildingStyle.Walkup => Facades.Brick(floors, n, Bricks[variant % Bricks.Length], seed, FacadeWidth, FloorTexels * floors),
                BuildingStyle.Glass => Facades.Glass(floors, n * 2, Glazes[variant % Glazes.Length], seed, FacadeWidth, FloorTexels * floors),
                _ => Facades.Bands(floors, n, Concretes[variant % Concretes.Length], seed, FacadeWidth, FloorTexels * floors),
            };
            faces[key] = t;
            return t;
        }
    }

    /// <summary>The glass ground floor of an office or a tower: one storey of tall panes.</summary>
    public readonly Texture Lobby = Facades.Glass(1, 6, new Color(0.16f, 0.24f, 0.3f), 211, FacadeWidth, 2 * FloorTexels);

    /// <summary>Ground floors with one, two or three shops.</summary>
    public readonly Texture[] Shops = new Texture[3];

    public static readonly int[] Columns = [2, 3, 6];

    public CityTextures()
    {
        for (int i = 0; i < Shops.Length; i++) Shops[i] = Facades.ShopFront(i + 1, 71 + i, 2 * FacadeWidth, 4 * FloorTexels);
    }
}

/// <summary>Static parts: one object holding several boxes by offset, and a collider where something should stop you.</summary>
public static class Kit
{
    public static SceneObject Prop(Runtime rt, SceneObject parent, string name, Vector3 at, float yawDegrees = 0f)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.Position = at;
        if (yawDegrees != 0f) o.Transform.LocalRotation = Angles.FromEulerDegrees(0, yawDegrees, 0);
        return o;
    }

    public static MeshRenderer Box(SceneObject o, Vector3 size, Material material, Vector3 offset) =>
        Part(o, Primitive.Box, size, material, offset);

    public static MeshRenderer Part(SceneObject o, Primitive primitive, Vector3 size, Material material, Vector3 offset)
    {
        var r = Shapes.Mesh(o, primitive, size, material, offset);
        r.IsStatic = true;
        return r;
    }

    /// <summary>A flat mark on a surface: planes face up, so lying a few centimetres above keeps them from flickering.</summary>
    public static MeshRenderer Decal(SceneObject o, Vector2 size, Material material, Vector3 offset) =>
        Part(o, Primitive.Plane, new Vector3(size.X, 0f, size.Y), material, offset);

    public static BoxCollider Solid(SceneObject o, Vector3 size, Vector3 centre)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre;
        return c;
    }
}
