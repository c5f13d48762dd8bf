using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Missions;

/// <summary>What a level editor's marker pass offers: a colour and solid spheres.</summary>
public interface IGizmoPass
{
    Color Color { get; set; }

    void SolidSphere(Vector3 centre, float radius);
}

/// <summary>Marks its object with a yellow ball in a level editor's marker pass; it does nothing in the game.</summary>
public sealed class DrawGizmo : Component
{
    public const float Radius = 1f;

    public void DrawMarker(IGizmoPass pass)
    {
        pass.Color = Color.Yellow;
        pass.SolidSphere(Transform.Position, Radius);
    }
}
