using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;

namespace Skyfist.Game.Scenes;

/// <summary>What may stand under a level root.</summary>
public enum ContentKind
{
    Gangster,
    Police,
    Tactical,
    Injured,
    Hospital,
    Ring,
    Checkpoint,
    Cash,
    Health,
    Water,
    Beacon,
}

/// <summary>What an item stands on: the street (the default) or the roof of the building at its spot.</summary>
public enum Surface
{
    Ground,
    Roof,
}

/// <summary>One thing under a level root, at a spot of the city.</summary>
public sealed class LevelItem
{
    public ContentKind Kind { get; set; }

    /// <summary>World x and z in metres, and optionally the height above the surface found there.</summary>
    public float[] At { get; set; } = [];

    /// <summary>The surface the item is meant to stand on; the height comes from the city as built.</summary>
    public Surface On { get; set; }

    /// <summary>Street enemies and police: health points (the hero's strikes take 3 each).</summary>
    public int? Health { get; set; }

    /// <summary>Street enemies and police: the female sound set.</summary>
    public bool Female { get; set; }

    /// <summary>Tactical enemies: how they keep their distance ("engage", "standstill", ...).</summary>
    public string? Tactic { get; set; }

    /// <summary>Water: width and depth.</summary>
    public float[]? Size { get; set; }

    /// <summary>Rings, checkpoints and hospitals: the stage of the root they bring out.</summary>
    public string? Reveals { get; set; }

    /// <summary>Rings and checkpoints: whether an off-screen arrow points at it (default yes).</summary>
    public bool? Arrow { get; set; }

    /// <summary>Degrees turned about the vertical (rings face along z at 0, along x at 90; water).</summary>
    public float Turn { get; set; }

    public float X => At.Length > 0 ? At[0] : 0f;
    public float Z => At.Length > 1 ? At[1] : 0f;
    public float Up => At.Length > 2 ? At[2] : 0f;

    public bool IsEnemy => Kind is ContentKind.Gangster or ContentKind.Police or ContentKind.Tactical;

    /// <summary>
    /// Level cash this item pays by itself when the hero gets it. An injured person's pick-up is
    /// paid once per level, whoever is picked up, so it is not counted here.
    /// </summary>
    public int Pays => Kind switch
    {
        ContentKind.Gangster or ContentKind.Tactical or ContentKind.Ring or ContentKind.Checkpoint
            or ContentKind.Cash or ContentKind.Hospital => Objectives.Payment,
        _ => 0,
    };
}

/// <summary>A part of a root that stays hidden until a ring, checkpoint or delivery brings it out with its panel text.</summary>
public sealed class LevelStage
{
    public string Name { get; set; } = "";
    public string Panel { get; set; } = "";
    public List<LevelItem> Items { get; set; } = new();
}

/// <summary>A level and the exact level cash at which something in it opens a stage.</summary>
public sealed class LevelCash
{
    public int Level { get; set; }
    public int Cash { get; set; }
}

/// <summary>The content of one level root as the data file lists it.</summary>
public sealed class LevelRootData
{
    public int Root { get; set; }

    /// <summary>The start point of the levels that show this root; people face it.</summary>
    public int Anchor { get; set; }

    public string About { get; set; } = "";
    public List<LevelItem> Items { get; set; } = new();
    public List<LevelStage> Stages { get; set; } = new();

    /// <summary>In which levels a checkpoint here that brings the level cash to exactly how much opens its stage, tested in this order.</summary>
    public List<LevelCash> CheckpointOpensAt { get; set; } = new();

    /// <summary>The level cash a ring here must bring the total to, exactly, to open its stage; none where no ring here opens one.</summary>
    public int? RingOpensAt { get; set; }

    /// <summary><see cref="CheckpointOpensAt"/> as a checkpoint holds it.</summary>
    public (int Level, int Score)[] StagePairs() => CheckpointOpensAt.Select(p => (p.Level, p.Cash)).ToArray();

    public LevelStage? Stage(string? name) => name is null ? null : Stages.Find(s => s.Name == name);

    /// <summary>Every item, the hidden stages' included.</summary>
    public IEnumerable<LevelItem> AllItems => Items.Concat(Stages.SelectMany(s => s.Items));
}

/// <summary>Reads the level root files (embedded from scenes/levels/L1.json … L20.json).</summary>
public static class LevelData
{
    public const int RootCount = 20;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    private static readonly Lazy<LevelRootData[]> all = new(() =>
        Enumerable.Range(1, RootCount).Select(Read).ToArray());

    /// <summary>The data of root L<paramref name="root"/>, read once for the run.</summary>
    public static LevelRootData Root(int root) => all.Value[root - 1];

    public static string ResourceName(int root) => $"Skyfist.Game.levels.L{root}.json";

    /// <summary>
    /// Parses a root file; a malformed one (unknown kind or field, a value of the wrong type) or one
    /// whose stages open at a level cash no play can meet throws naming the file.
    /// </summary>
    public static LevelRootData Parse(string json, string source)
    {
        LevelRootData data;
        try
        {
            data = JsonSerializer.Deserialize<LevelRootData>(json, Options) ?? throw new InvalidDataException($"{source} is empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source}: {ex.Message}", ex);
        }
        if (OpeningProblem(data) is { } problem) throw new InvalidDataException($"{source}: {problem}");
        return data;
    }

    /// <summary>
    /// What is wrong with when the root's stages open, or null: the level cash moves in steps of the
    /// payment, and a level's rule sits in the file of a root that level shows.
    /// </summary>
    private static string? OpeningProblem(LevelRootData data)
    {
        static bool Reachable(int cash) => cash > 0 && cash % Objectives.Payment == 0;
        foreach (var p in data.CheckpointOpensAt)
        {
            if (LevelTable.Row(p.Level) is not { } row)
                return $"checkpointOpensAt names level {p.Level}; the levels are 1 to {LevelTable.LevelCount}";
            if (Array.IndexOf(row.Roots, data.Root) < 0)
                return $"checkpointOpensAt names level {p.Level}, which does not show root {data.Root}";
            if (!Reachable(p.Cash))
                return $"checkpointOpensAt gives level {p.Level} the cash {p.Cash}, not a positive multiple of {Objectives.Payment}";
        }
        if (data.RingOpensAt is int ring && !Reachable(ring))
            return $"ringOpensAt is {ring}, not a positive multiple of {Objectives.Payment}";
        foreach (var item in data.AllItems)
        {
            if (item.Reveals is null) continue;
            if (item.Kind == ContentKind.Ring && data.RingOpensAt is null)
                return $"a ring reveals \"{item.Reveals}\" but ringOpensAt is not given";
            if (item.Kind == ContentKind.Checkpoint && data.CheckpointOpensAt.Count == 0)
                return $"a checkpoint reveals \"{item.Reveals}\" but checkpointOpensAt is empty";
        }
        return null;
    }

    private static LevelRootData Read(int root)
    {
        string name = ResourceName(root);
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidDataException($"level root file {name} is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), name);
    }

    /// <summary>
    /// Where an item stands: at its x and z, <see cref="LevelItem.Up"/> above the surface that
    /// <paramref name="surfaceAt"/> finds there (the top of the ground or of a building).
    /// </summary>
    public static Vector3 Place(LevelItem item, Func<float, float, float> surfaceAt) =>
        new(item.X, surfaceAt(item.X, item.Z) + item.Up, item.Z);
}

/// <summary>
/// The tops of the city's solid boxes, read from their colliders as the scene builder left them
/// (the physics world takes them in only once the scene is made), so the level content can stand
/// on whatever the city holds at a spot: the ground, a pavement or a roof.
/// </summary>
public sealed class CitySurface
{
    private readonly List<Bounds> solids = new();

    public CitySurface(Runtime rt)
    {
        var boxes = new List<BoxCollider>();
        rt.FindAll(boxes, includeInactive: false);
        foreach (var b in boxes)
            if (!b.IsTrigger && b.Owner.Layer == Layers.Environment) solids.Add(b.WorldBounds);
    }

    /// <summary>The highest top at x, z; the ground's height where nothing stands.</summary>
    public float HeightAt(float x, float z)
    {
        float top = float.NegativeInfinity;
        foreach (var b in solids)
            if (x >= b.Min.X && x <= b.Max.X && z >= b.Min.Z && z <= b.Max.Z && b.Max.Y > top) top = b.Max.Y;
        return float.IsFinite(top) ? top : City.GroundHeight;
    }
}
