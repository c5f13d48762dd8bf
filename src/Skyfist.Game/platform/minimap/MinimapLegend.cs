using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Minimap;

/// <summary>
/// What the map's dots mean, beside the map the first time a player sees it: it stays up for
/// <see cref="Seconds"/> of play in which the map is on screen and nothing covers it, then the store
/// remembers it was read and it never comes back.
/// </summary>
public sealed class MinimapLegend : Component
{
    /// <summary>The map the legend explains; while it is hidden the legend waits with it.</summary>
    public SceneObject? Map;

    /// <summary>Panels that cover the map (the briefing): the legend's time does not run under them.</summary>
    public SceneObject?[] Covers = [];

    /// <summary>The store key that remembers the legend was shown; 1 once it was.</summary>
    public string SeenKey = "MapLegend";

    public float Seconds = 10f;

    private float shownFor;

    /// <summary>The legend is up on the screen.</summary>
    public bool Showing => Owner.ActiveInHierarchy;

    /// <summary>Seconds of play it has been read so far.</summary>
    public float ShownFor => shownFor;

    protected override void OnFirstFrame()
    {
        if (Store.GetInt(SeenKey) != 0) Owner.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Map is not { ActiveInHierarchy: true } || Time.TimeScale == 0f || SceneObject.AnyActive(Covers)) return;
        shownFor += Time.FrameDeltaTime;
        if (shownFor < Seconds) return;
        Store.SetInt(SeenKey, 1);
        Owner.SetActive(false);
    }

    /// <summary>The key's dots and what each stands for: a kind, or a colour of its own where a marker sets one.</summary>
    private readonly List<(Image Dot, MinimapIcon Icon, Color? Tint)> keyDots = new();
    private int shownPalette = -1;

    protected override void OnLateFrame()
    {
        if ((int)Options.Palette == shownPalette) return;
        shownPalette = (int)Options.Palette;
        foreach (var (dot, icon, tint) in keyDots) dot.Color = tint ?? MinimapMarker.ColorOf(icon, Options.Palette);
    }

    /// <summary>A legend panel: a dot of each kind, in its shape and colour, and what it stands for, one row each.</summary>
    public static MinimapLegend Build(Runtime rt, SceneObject parent, Vector2 anchor, Vector2 position, SceneObject map,
        IReadOnlyList<(MinimapIcon Icon, Color? Tint, string Text)> rows)
    {
        const float row = 24f, pad = 8f, width = 170f;
        var o = rt.CreateObject("MapLegend", parent);
        o.AddComponent<UiRect>().Place(anchor, position, new Vector2(width, pad * 2 + row * (rows.Count + 1)));
        var bg = o.AddComponent<Image>();
        bg.Color = new Color(0.07f, 0.1f, 0.14f, 0.92f);
        bg.CornerRadius = 10f;
        bg.BorderColor = new Color(0.85f, 0.9f, 1f, 0.8f);
        bg.BorderWidth = 2f;
        bg.BlocksPointer = false;
        Line(rt, o, "Title", "MAP KEY", new Vector2(pad + 4f, pad), width, 18f, new Color(1f, 0.85f, 0.25f));
        var legend = o.AddComponent<MinimapLegend>();
        for (int i = 0; i < rows.Count; i++)
        {
            float y = pad + row * (i + 1);
            var dot = rt.CreateObject("Dot" + i, o);
            dot.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(pad + 6f, y + 6f), new Vector2(12f, 12f), Vector2.Zero);
            var disc = dot.AddComponent<Image>();
            disc.Color = rows[i].Tint ?? MinimapMarker.ColorOf(rows[i].Icon, rt.Options.Palette);
            disc.Sprite = MinimapView.NewShape(rows[i].Icon);
            disc.BlocksPointer = false;
            legend.keyDots.Add((disc, rows[i].Icon, rows[i].Tint));
            Line(rt, o, "Row" + i, rows[i].Text, new Vector2(pad + 26f, y), width, 17f, Color.White);
        }
        legend.Map = map;
        return legend;
    }

    private static void Line(Runtime rt, SceneObject parent, string name, string text, Vector2 at, float width, float size, Color color)
    {
        var o = rt.CreateObject(name, parent);
        o.AddComponent<UiRect>().Place(Vector2.Zero, at, new Vector2(width - at.X - 4f, 24f), Vector2.Zero);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlign.Left;
        label.Color = color;
    }
}
