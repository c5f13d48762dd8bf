using System.Numerics;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// The on-screen joystick: the pointer pressed on its rectangle and dragged from the centre deflects
/// the virtual joystick (full at <see cref="Radius"/>); letting go centres it. An optional knob
/// follows the finger.
/// </summary>
public sealed class OnScreenStick : UiControl
{
    private TouchInput? touch;
    private bool touched;

    /// <summary>Reference units from the centre for a full deflection.</summary>
    public float Radius { get; set; } = 80f;

    /// <summary>A child rectangle (anchored at the centre) moved with the finger.</summary>
    public UiRect? Knob { get; set; }

    /// <summary>The deflection, each axis -1..1, y forward (up the screen).</summary>
    public Vector2 Axes { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        touch = TouchInput.Of(Runtime);
    }

    protected override bool TakesPress => true;

    protected override bool TakesDrag => true;

    protected override void OnPointerDown(Vector2 position) => Follow(position);

    protected override void OnDrag(Vector2 position, Vector2 delta) => Follow(position);

    protected override void OnPointerUp(Vector2 position) => Centre();

    protected override void OnEndDrag(Vector2 position) => Centre();

    protected override void OnPointerCancel() => Centre();

    protected override void OnDisabled() => Centre();

    private void Follow(Vector2 position)
    {
        var offset = position - Rect.Center;
        float r = MathF.Max(Radius, 1e-3f);
        if (offset.Length() > r) offset = Vector2.Normalize(offset) * r;
        Axes = new Vector2(offset.X / r, -offset.Y / r);
        touched = true;
        touch?.SetScreenStick(Axes, touched: true);
        if (Knob is not null) Knob.AnchoredPosition = offset;
    }

    private void Centre()
    {
        if (!touched) return;
        touched = false;
        Axes = Vector2.Zero;
        touch?.SetScreenStick(Vector2.Zero, touched: false);
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }
}
