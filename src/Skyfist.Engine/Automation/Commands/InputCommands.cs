using System.Globalization;
using System.Numerics;

namespace Skyfist.Engine.Automation.Commands;

/// <summary><c>press BUTTON</c>: down for one frame, then up.</summary>
internal sealed class PressCommand() : ConsoleCommand("press")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "press BUTTON") is { } bad) return bad;
        if (r.Runtime.HasQuit) return "FAIL: the game has quit";
        r.Runtime.Input.Tap(r.Tokens[1].Text);
        return r.BeginPress();
    }
}

/// <summary><c>hold BUTTON</c>: down until released; <c>release BUTTON</c>.</summary>
internal sealed class ButtonCommand(string name, bool down) : ConsoleCommand(name)
{
    private readonly string usage = name + " BUTTON";

    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, usage) is { } bad) return bad;
        r.Runtime.Input.SetButton(r.Tokens[1].Text, down);
        return "ok";
    }
}

/// <summary><c>axis H V</c>: the move stick, each from -1 to 1, held until the next axis.</summary>
internal sealed class AxisCommand() : ConsoleCommand("axis")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(2, "axis H V") is { } bad) return bad;
        var t = r.Tokens;
        if (!TryAxis(t[1].Text, out float h) || !TryAxis(t[2].Text, out float v))
            return $"FAIL: axis values are numbers from -1 to 1, not '{t[1].Text} {t[2].Text}'";
        r.Runtime.Input.Move = new Vector2(h, v);
        return "ok";
    }

    private static bool TryAxis(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, ScriptRunner.Inv, out value) && value is >= -1f and <= 1f;
}

/// <summary><c>look H V</c>: camera turn in look units a frame, held like the axes.</summary>
internal sealed class LookCommand() : ConsoleCommand("look")
{
    /// <summary>Half a turn of the camera in one frame; more is a typo.</summary>
    private const float MaxLook = 720f;

    public override string? Run(ScriptRunner r)
    {
        if (r.Args(2, "look H V") is { } bad) return bad;
        var t = r.Tokens;
        if (!TryLook(t[1].Text, out float h) || !TryLook(t[2].Text, out float v))
            return $"FAIL: look values are numbers of look units a frame (a mouse pixel each), not '{t[1].Text} {t[2].Text}'";
        // Held like the axes: the camera turns by this every frame until the next look.
        r.Runtime.Input.Look = new Vector2(h, v);
        return "ok";
    }

    private static bool TryLook(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, ScriptRunner.Inv, out value) && float.IsFinite(value) && MathF.Abs(value) <= MaxLook;
}

/// <summary><c>fingers N</c>: how many fingers are on the screen.</summary>
internal sealed class FingersCommand() : ConsoleCommand("fingers")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "fingers N") is { } bad) return bad;
        var text = r.Tokens[1].Text;
        if (!int.TryParse(text, NumberStyles.Integer, ScriptRunner.Inv, out int n) || n < 0)
            return $"FAIL: fingers needs a count, 0 or more, not '{text}'";
        r.Runtime.Input.Fingers = n;
        return "ok";
    }
}

/// <summary><c>focus lost|gained</c>: the window's focus, as the desktop reports it.</summary>
internal sealed class FocusCommand() : ConsoleCommand("focus")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "focus lost|gained") is { } bad) return bad;
        string state = r.Tokens[1].Text;
        switch (state.ToLowerInvariant())
        {
            case "lost": r.Runtime.Input.SetFocus(false); return "ok";
            case "gained": r.Runtime.Input.SetFocus(true); return "ok";
            default: return $"FAIL: focus takes lost or gained, not '{state}'";
        }
    }
}
