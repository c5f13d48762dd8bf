using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Frontend;
using Skyfist.Game.World;
using static Skyfist.Game.Cityscape.Kit;

namespace Skyfist.Game.Scenes;

/// <summary>
/// The city behind the menu, alive: cars round the blocks up the avenue, people on their pavements,
/// the camera swaying slowly, and the game's name in lights on a roof. Nothing walks through the
/// open crossing, where the garage's stand waits.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>Blocks in view of the menu camera whose streets carry cars and whose pavements carry people.</summary>
    public static readonly Vector2[] Blocks = { new(-20, -60), new(20, -60), new(60, -20) };

    public static readonly Color TitleColor = new(0.98f, 0.66f, 0.12f);

    /// <summary>The block whose roof carries the title.</summary>
    public static readonly Vector2 TitleBlock = new(20f, -60f);

    public static void Build(Runtime rt, MenuCamera rig)
    {
        rt.CreateObject("CityNavigation").AddComponent<CityNavigation>();
        var root = rt.CreateObject("MenuLife");
        int n = 0;
        foreach (var block in Blocks)
        {
            var ring = WorldContent.LaneRing(block);
            var lane = WorldContent.Points(rt, root, $"Lane{n}", ring);
            WorldContent.OnLoop(WorldContent.Vehicle(rt, root, $"Car{n}", n * 3 + 1), ring, lane, 0);

            // The same path round the pavement as the level's walkers take.
            var path = WorldContent.Points(rt, root, $"Walk{n}", WorldContent.PavementRing(block));
            for (int k = 0; k < 2; k++) WorldContent.Walker(rt, root, $"Walker{n}.{k}", 60 + n * 2 + k, path, k * 2);
            n++;
        }

        var drift = rig.Owner.AddComponent<MenuDrift>();
        drift.Rig = rig;
        drift.Position = rig.MenuPosition;
        drift.Look = rig.MenuLook;

        if (rt.FindFirst<CityPlan>() is { Roofs.Count: > 0 } plan) Title(rt, root, BestRoof(plan.Roofs));
    }

    /// <summary>
    /// The tallest roof of the block up the avenue to the right of the menu's panel: nothing in front
    /// of it hides the name. Any roof if that block has none.
    /// </summary>
    public static Roof BestRoof(IReadOnlyList<Roof> roofs)
    {
        Roof best = roofs[0];
        bool found = false;
        foreach (var r in roofs)
        {
            bool inBlock = MathF.Abs(r.Centre.X - TitleBlock.X) < City.BlockPitch / 2 && MathF.Abs(r.Centre.Z - TitleBlock.Y) < City.BlockPitch / 2;
            if (inBlock && (!found || r.Centre.Y > best.Centre.Y)) (best, found) = (r, true);
        }
        return best;
    }

    // Five by seven letters, top row first.
    private static readonly Dictionary<char, string[]> Letters = new()
    {
        ['S'] = [".###.", "#...#", "#....", ".###.", "....#", "#...#", ".###."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['I'] = ["###", ".#.", ".#.", ".#.", ".#.", ".#.", "###"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
    };

    public const string Name = "SKYFIST";

    /// <summary>The name in lit block letters on a board along the roof's front (+z) edge, facing the camera.</summary>
    public static SceneObject Title(Runtime rt, SceneObject parent, Roof roof)
    {
        int columns = -1;
        foreach (char ch in Name) columns += Letters[ch][0].Length + 1;
        // The board may reach a little past a narrow roof, never as far as the next tower.
        float px = MathF.Min(0.7f, (roof.Size.X + 1.6f) / (columns + 2));
        float width = (columns + 2) * px, height = 9 * px, lift = 1.6f;
        var at = roof.Centre + new Vector3(0, 0, roof.Size.Y / 2 - 0.6f);
        var o = Prop(rt, parent, "Title", at);
        var board = new Material { Color = new Color(0.08f, 0.1f, 0.16f) };
        var lit = new Material { Color = TitleColor };
        var look = new CityLook();
        for (int s = -1; s <= 1; s += 2)
            Box(o, new Vector3(0.2f, lift, 0.2f), look.Metal, new Vector3(s * width * 0.35f, lift / 2, 0));
        Box(o, new Vector3(width, height, 0.2f), board, new Vector3(0, lift + height / 2, 0));
        // Each row of a letter is drawn as runs, not pixels: fewer boxes.
        float x0 = -width / 2 + px;
        foreach (char ch in Name)
        {
            var rows = Letters[ch];
            for (int row = 0; row < rows.Length; row++)
            {
                string line = rows[row];
                for (int i = 0; i < line.Length;)
                {
                    if (line[i] != '#') { i++; continue; }
                    int start = i;
                    while (i < line.Length && line[i] == '#') i++;
                    float cx = x0 + (start + (i - start) / 2f) * px;
                    float cy = lift + height - px * (row + 1.5f);
                    Box(o, new Vector3((i - start) * px, px, 0.12f), lit, new Vector3(cx, cy, 0.14f));
                }
            }
            x0 += (rows[0].Length + 1) * px;
        }
        return o;
    }
}

/// <summary>Sways the menu's view slowly from side to side round where it was set up to look.</summary>
public sealed class MenuDrift : Component
{
    public MenuCamera? Rig;
    public Vector3 Position, Look;

    /// <summary>Metres to either side, and seconds for a full sway.</summary>
    public float Sway = 5f, Period = 50f;

    private double clock;

    protected override void OnFrame()
    {
        if (Rig is null) return;
        // Real time: the view keeps moving while a panel has the game paused.
        clock += Time.UnscaledDeltaTime;
        float a = (float)(clock * Math.Tau / Period);
        Rig.MenuPosition = Position + new Vector3(MathF.Sin(a) * Sway, MathF.Sin(a * 0.5f) * 0.8f, 0);
        Rig.MenuLook = Look + new Vector3(MathF.Sin(a) * Sway * 0.4f, 0, 0);
    }
}
