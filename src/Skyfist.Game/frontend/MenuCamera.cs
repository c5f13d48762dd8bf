using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Frontend;

/// <summary>Glides the menu camera between a view of the skyline and a close view of the garage's stand.</summary>
public sealed class MenuCamera : Component
{
    public SceneObject? Garage;
    public Vector3 MenuPosition, MenuLook;
    public Vector3 GaragePosition, GarageLook;

    /// <summary>How quickly the camera closes in, per second.</summary>
    public float Ease = 6f;

    private Vector3 look;

    protected override void OnCreate()
    {
        bool garage = Garage is not null && Garage.ActiveInHierarchy;
        Transform.Position = garage ? GaragePosition : MenuPosition;
        look = garage ? GarageLook : MenuLook;
        Transform.LookAt(look);
    }

    protected override void OnLateFrame()
    {
        bool garage = Garage is not null && Garage.ActiveInHierarchy;
        float t = 1f - MathF.Exp(-Ease * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, garage ? GaragePosition : MenuPosition, t);
        look = Vector3.Lerp(look, garage ? GarageLook : MenuLook, t);
        Transform.LookAt(look);
    }
}
