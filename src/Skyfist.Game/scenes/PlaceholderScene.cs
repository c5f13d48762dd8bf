/*
 * Fills a scene from code with a camera looking down towards the origin, a flat 60 by 60 ground, a
 * row of coloured blocks and a title label. Build does it in one pass and returns nothing, so
 * callers get no handle to the objects.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Scenes;

/// <summary>A ground, a few blocks and a title: stands in for a scene until its content exists.</summary>
public static class PlaceholderScene
{
    public static void Build(Runtime rt, string title)
    {
        var camera = rt.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 9, 18);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<CameraView>();

        var ground = rt.CreateObject("Ground");
        ground.Layer = Layers.Environment;
        var g = ground.AddComponent<MeshRenderer>();
        g.Primitive = Primitive.Plane;
        g.Size = new Vector3(60, 1, 60);
        g.IsStatic = true;
        g.Material.Color = new Color(0.32f, 0.36f, 0.34f);

        var colours = new[]
        {
            new Color(0.85f, 0.33f, 0.25f), new Color(0.25f, 0.55f, 0.85f), new Color(0.95f, 0.75f, 0.2f),
            new Color(0.45f, 0.75f, 0.4f), new Color(0.7f, 0.5f, 0.85f),
        };
        // The colour list sets the number of blocks, so adding a colour adds a taller block 5
        // further right.
        for (int i = 0; i < colours.Length; i++)
        {
            var block = rt.CreateObject($"Block{i + 1}");
            float height = 2f + 1.5f * i;
            // Half the height as y rests a block's base on the ground: for i = 3 the height is 6.5
            // and the position (5, 3.25, -2). The remainder staggers alternate blocks in depth.
            block.Transform.Position = new Vector3(-10 + 5 * i, height / 2, -4 + 2 * (i % 2));
            var r = block.AddComponent<MeshRenderer>();
            r.Size = new Vector3(3, height, 3);
            r.IsStatic = true;
            r.Material.Color = colours[i];
        }

        var label = rt.CreateObject("Title").AddComponent<Label>();
        label.Text = $"Skyfist - {title}";
        label.Position = new Vector2(40, 30);
        label.FontSize = 40;
    }
}
