using System.Numerics;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// An on-screen control that holds a virtual button while the pointer is down on it. Put it on a UI
/// object with a rectangle (and an image for its look); hiding the object lets the button go.
/// </summary>
public sealed class OnScreenButton : UiControl
{
    private TouchInput? touch;
    private int id = -1;
    private bool holding;

    /// <summary>The virtual button held, resolved once on creation.</summary>
    public string Button { get; set; } = VirtualButtons.Jump;

    /// <summary>The pointer is down on this control.</summary>
    public bool IsHolding => holding;

    protected override void OnCreate()
    {
        base.OnCreate();
        touch = TouchInput.Of(Runtime);
        id = touch.Id(Button);
    }

    protected override bool TakesPress => true;

    protected override void OnPointerDown(Vector2 position) => SetHolding(true);

    protected override void OnPointerUp(Vector2 position) => SetHolding(false);

    protected override void OnPointerCancel() => SetHolding(false);

    protected override void OnDisabled() => SetHolding(false);

    private void SetHolding(bool value)
    {
        if (holding == value || touch is null) return;
        holding = value;
        if (value) touch.HoldScreen(id);
        else touch.ReleaseScreen(id);
    }
}
