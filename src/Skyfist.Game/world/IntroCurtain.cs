using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.World;

/// <summary>The overlay of the helicopter hand-over: it lifts after a moment and the camera closes in on the hero again.</summary>
public sealed class IntroCurtain : Component
{
    public float Seconds = 1.2f;
    public OrbitCamera? Camera;

    protected override void OnEnabled() => CallLater(nameof(Lift), Seconds);

    public void Lift()
    {
        Camera?.ResetTargetOffsets();
        Camera?.SnapOffsets();
        Owner.SetActive(false);
    }
}
