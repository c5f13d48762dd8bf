namespace Skyfist.Game.Platform.Touch;

/// <summary>
/// A control read as held, or, for players who would rather not hold it down, as a switch each press
/// flips. A switched-on control goes off again when the hero stops, as letting go of it would.
/// </summary>
public struct HoldOrToggle
{
    private bool on, wasMoving;

    /// <summary>Whether the control counts as held this frame; read once a frame.</summary>
    public bool Read(bool held, bool pressed, bool toggle, bool moving)
    {
        if (!toggle)
        {
            on = false;
            return held;
        }
        if (pressed) on = !on;
        else if (wasMoving && !moving) on = false;
        wasMoving = moving;
        return on;
    }
}
