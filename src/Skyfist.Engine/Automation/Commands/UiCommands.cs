using Skyfist.Engine.Input;
using Skyfist.Engine.UI;

namespace Skyfist.Engine.Automation.Commands;

/// <summary><c>uicheck</c>: the screen as drawn now has no two top-layer widgets on each other and no text outside its card.</summary>
internal sealed class UiCheckCommand() : ConsoleCommand("uicheck")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(0, "uicheck") is { } bad) return bad;
        var faults = new List<UiLayoutFault>();
        int widgets = UiLayoutCheck.Find(r.Runtime.UI, faults);
        return faults.Count == 0
            ? $"ok ({widgets} widgets)"
            : $"FAIL: {faults.Count} layout faults: {UiLayoutCheck.Describe(faults)}";
    }
}

/// <summary><c>device touch|keyboard|pad</c>: what the player is playing with, as if they had just used it.</summary>
internal sealed class DeviceCommand() : ConsoleCommand("device")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "device touch|keyboard|pad") is { } bad) return bad;
        string name = r.Tokens[1].Text;
        InputDevice? device = name.ToLowerInvariant() switch
        {
            "touch" => InputDevice.Touch,
            "keyboard" => InputDevice.Keyboard,
            "pad" => InputDevice.Gamepad,
            _ => null,
        };
        if (device is null) return $"FAIL: device takes touch, keyboard or pad, not '{name}'";
        r.Runtime.Input.Device = device.Value;
        return "ok";
    }
}
