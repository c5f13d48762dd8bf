using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.World;

/// <summary>
/// Scene glue of an intro: when its level root is switched on, the view goes to the aircraft (the
/// main camera is switched off, or made to follow the aircraft from further back).
/// </summary>
public sealed class IntroStart : Component
{
    public SceneObject? Hide;
    public OrbitCamera? Camera;
    public Transform? Follow;

    protected override void OnCreate()
    {
        Hide?.SetActive(false);
        if (Camera is null || Follow is null) return;
        Camera.Target = Follow;
        Camera.SetTargetOffsets(new Vector3(0, 2f, 0), new Vector3(0, 3f, 16f));
        Camera.SnapOffsets();
    }
}
