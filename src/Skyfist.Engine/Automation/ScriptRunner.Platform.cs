namespace Skyfist.Engine.Automation;

/// <summary>Commands for what the desktop does around the game: window focus and the options file.</summary>
public sealed partial class ScriptRunner
{
    private string FocusCommand(string state)
    {
        switch (state.ToLowerInvariant())
        {
            case "lost": runtime.Input.SetFocus(false); return "ok";
            case "gained": runtime.Input.SetFocus(true); return "ok";
            default: return $"FAIL: focus takes lost or gained, not '{state}'";
        }
    }

    /// <summary><c>option NAME</c> reads an option; <c>option NAME VALUE</c> sets it the way the options screen does (applied and saved).</summary>
    private string OptionCommand()
    {
        int argc = tokens.Count - 1;
        if (argc is < 1 or > 2) return $"FAIL: option takes a name and an optional value (option NAME [VALUE]; names: {string.Join(", ", App.Options.Names)})";
        string name = tokens[1].Text;
        if (argc == 1)
            return App.Options.TryGet(name, out var text, out var error) ? $"{name} = {text}" : $"FAIL: {error}";
        if (!App.Options.TrySet(name, tokens[2].Text, out var setError)) return $"FAIL: {setError}";
        return App.Options.Save() ? "ok" : "FAIL: the options could not be saved (see log)";
    }
}
