using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Level;

/// <summary>On the play camera: its field of view is the player's <see cref="Options.FieldOfView"/>, followed as it changes.</summary>
public sealed class ViewAngle : Component
{
    private CameraView? view;
    private int seen = -1;

    protected override void OnCreate() => view = GetComponent<CameraView>();

    protected override void OnLateFrame()
    {
        if (view is null || Options.Version == seen) return;
        seen = Options.Version;
        view.FieldOfView = Options.FieldOfView;
    }
}
