using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Cityscape;

/// <summary>
/// How a hospital's drop-off looks: a white pad with a red cross on the ground under a white canopy with a big red cross on its roof, so it reads from the air, and a
/// tall sign for the street. Nothing here collides: the hero walks or flies in under the canopy.
/// </summary>
public static class HospitalLook
{
    public static readonly Color Red = new(0.85f, 0.1f, 0.12f);
    public static readonly Color White = new(0.95f, 0.96f, 0.97f);

    public const float CanopyHeight = 3.6f;

    /// <summary>Dresses <paramref name="pad"/>, whose origin is the middle of the drop-off on the ground.</summary>
    public static void Dress(SceneObject pad)
    {
        var steel = new Color(0.7f, 0.72f, 0.75f);
        Shapes.Mesh(pad, Primitive.Box, new Vector3(4.4f, 0.06f, 4.4f), White, new Vector3(0, 0.03f, 0));
        Part(pad, "CrossA", Primitive.Box, new Vector3(2.2f, 0.1f, 0.7f), Red, new Vector3(0, 0.05f, 0));
        Part(pad, "CrossB", Primitive.Box, new Vector3(0.7f, 0.1f, 2.2f), Red, new Vector3(0, 0.05f, 0));

        // The canopy: corner posts outside the drop-off, a white roof, the cross on top.
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -2.35f : 2.35f, z = i < 2 ? -2.35f : 2.35f;
            Part(pad, "Post" + i, Primitive.Box, new Vector3(0.16f, CanopyHeight, 0.16f), steel, new Vector3(x, CanopyHeight / 2, z));
        }
        Part(pad, "Canopy", Primitive.Box, new Vector3(5.2f, 0.3f, 5.2f), White, new Vector3(0, CanopyHeight + 0.15f, 0));
        Part(pad, "RoofCrossA", Primitive.Box, new Vector3(3.6f, 0.1f, 1.1f), Red, new Vector3(0, CanopyHeight + 0.35f, 0));
        Part(pad, "RoofCrossB", Primitive.Box, new Vector3(1.1f, 0.1f, 3.6f), Red, new Vector3(0, CanopyHeight + 0.35f, 0));

        var sign = Shapes.Child(pad, "Sign", new Vector3(2.9f, 0, 2.9f));
        Shapes.Mesh(sign, Primitive.Box, new Vector3(0.14f, 6f, 0.14f), steel, new Vector3(0, 3f, 0));
        Part(sign, "Board", Primitive.Box, new Vector3(1.5f, 1.5f, 0.12f), White, new Vector3(0, 6.4f, 0));
        Part(sign, "BoardA", Primitive.Box, new Vector3(1.1f, 0.34f, 0.16f), Red, new Vector3(0, 6.4f, 0));
        Part(sign, "BoardB", Primitive.Box, new Vector3(0.34f, 1.1f, 0.16f), Red, new Vector3(0, 6.4f, 0));
    }

    private static void Part(SceneObject parent, string name, Primitive primitive, Vector3 size, Color color, Vector3 at) =>
        Shapes.Mesh(Shapes.Child(parent, name, at), primitive, size, color);
}
